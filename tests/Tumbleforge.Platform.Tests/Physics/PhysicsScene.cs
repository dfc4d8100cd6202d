/*
 * Supplies the scene objects and the call recorder that physics tests share. The builders create
 * an object, place it, add its collider and return the component that tests work with; only Ball
 * adds a Rigidbody, so boxes, floors and ramps stay static unless a test adds one. ContactLog sits
 * on an object and turns each call into a line such as "collision enter Floor", which tests
 * compare word for word. Changing a default size, an object name or that wording therefore changes
 * the results of many tests.
 */
using System.Numerics;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Tests.Physics;

/// <summary>Small builders for the objects physics tests are made of.</summary>
internal static class PhysicsScene
{
    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.25f, float mass = 1f)
    {
        // The name matters beyond diagnostics, because ContactLog writes the collider's name into
        // its lines.
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    public static BoxCollider Box(string name, Vector3 center, Vector3 size, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = center;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A floor whose top face is at y = 0.</summary>
    public static BoxCollider Floor(float width = 20f) => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(width, 1f, width));

    /// <summary>A strip descending towards +X with the given slope (height drops by slope per unit of X), from x = -5 to 5.</summary>
    public static Mesh RampMesh(float slope, int cells = 10, float halfWidth = 2f)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (var i = 0; i <= cells; i++)
        {
            // Walks from -5 to 5 in equal parts. The loop includes i = cells, so 10 cells give 11
            // rows of two vertices each.
            var x = -5f + (10f * i / cells);
            vertices.Add(new Vector3(x, -slope * x, -halfWidth));
            vertices.Add(new Vector3(x, -slope * x, halfWidth));
        }

        for (var i = 0; i < cells; i++)
        {
            // Each row adds two vertices, so cell i starts at 2 * i: cell 3 uses 6 and 7 from its
            // own row and 8 and 9 from the next.
            var a = 2 * i;
            var b = a + 1;
            var c = a + 2;
            var d = a + 3;

            // Counter-clockwise seen from above, so the faces point up.
            indices.AddRange([a, b, d, a, d, c]);
        }

        // The surface is y = -slope * x, so its upward normal is (slope, 1, 0) scaled to length 1.
        // One normal serves all vertices because the strip is flat.
        var normal = Vector3.Normalize(new Vector3(slope, 1f, 0f));
        var mesh = new Mesh("Ramp");
        mesh.SetData(vertices.ToArray(), vertices.Select(_ => normal).ToArray(), indices.ToArray());
        return mesh;
    }

    /// <summary>
    /// The object stays at the origin, so tests can take the surface height at any x on the strip
    /// as -slope * x.
    /// </summary>
    public static MeshCollider Ramp(float slope, bool doubleSided = true)
    {
        var obj = new SceneObject("Ramp");
        var collider = obj.AddComponent<MeshCollider>();
        collider.DoubleSided = doubleSided;
        collider.Mesh = RampMesh(slope);
        return collider;
    }
}

/// <summary>Writes down every trigger and collision call its object receives.</summary>
internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Calls are kept in the order they arrive, and the list is not cleared between phases of a
    /// test, so later checks have to list the earlier calls too.
    /// </summary>
    public List<string> Calls { get; } = [];

    public List<Collision> Snapshots { get; } = [];

    public Vector3 LastNormal { get; private set; }

    public Vector3 LastRelativeVelocity { get; private set; }

    /// <summary>
    /// Counts by the start of the line, so "trigger enter" matches any partner and a longer prefix
    /// narrows it to one name.
    /// </summary>
    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("trigger enter " + other.Name);

    protected internal override void OnTriggerExit(Collider other) => Calls.Add("trigger exit " + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Calls.Add("collision enter " + collision.Collider.Name);
        // An enter without contact points leaves the normal from an earlier one in place. The
        // relative velocity is replaced on each enter, and an exit changes neither.
        if (collision.ContactCount > 0)
        {
            LastNormal = collision.GetContact(0).Normal;
        }

        LastRelativeVelocity = collision.RelativeVelocity;
    }

    protected internal override void OnCollisionExit(Collision collision) => Calls.Add("collision exit " + collision.Collider.Name);
}
