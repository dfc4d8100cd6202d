/*
 * Turns a list of local points into a tube mesh: a ring of corners is placed around each point,
 * then neighbouring rings are joined by triangles. SetPositions and Awake both go through Rebuild,
 * which finds or adds the renderer once and keeps refilling the same mesh. Colour reaches the
 * renderer directly, while width and width curve are read only during a rebuild, so they must be
 * set before the points.
 */
using System.Numerics;
using Tumbleforge.Easing;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;

namespace ZDGameplay;

/// <summary>
/// A drawn line through points in the object's local space: a thin square tube whose thickness follows
/// a width curve over the line's length. It builds one mesh for a mesh renderer on the same object and
/// rebuilds it only when the points change.
/// </summary>
public sealed class LineRibbon : Behaviour
{
    private const int SIDES = 4;

    [SerializeField]
    private List<Vector3> m_positions = new();

    [SerializeField]
    private AnimationCurve? m_widthCurve;

    [SerializeField]
    private float m_width = 0.1f;

    [SerializeField]
    private Color m_colour = Color.White;

    private Mesh? _mesh;
    private MeshRenderer? _renderer;

    public int PositionCount => m_positions.Count;

    public AnimationCurve? WidthCurve
    {
        get => m_widthCurve;
        set => m_widthCurve = value;
    }

    public float Width
    {
        get => m_width;
        set => m_width = value;
    }

    public Color Colour
    {
        get => m_colour;
        set
        {
            m_colour = value;
            // Before the first rebuild there is no renderer; the stored colour is then applied by
            // Rebuild.
            if (_renderer is not null)
            {
                _renderer.Color = value;
            }
        }
    }

    public Vector3 GetPosition(int index) => m_positions[index];

    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        // The points are copied, so later changes to the caller's list do not affect the line.
        m_positions.Clear();
        for (var i = 0; i < positions.Count; i++)
        {
            m_positions.Add(positions[i]);
        }

        Rebuild();
    }

    protected override void Awake() => Rebuild();

    private void Rebuild()
    {
        _renderer ??= GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        _renderer.Color = m_colour;
        _renderer.Lit = false;
        _mesh ??= new Mesh(GameObject.Name + " line");
        var count = m_positions.Count;
        if (count < 2)
        {
            // One point gives no direction, so the mesh is emptied and a line drawn earlier
            // disappears.
            _mesh.SetData([], [], []);
            _renderer.Mesh = _mesh;
            return;
        }

        var vertices = new Vector3[count * SIDES];
        var normals = new Vector3[count * SIDES];
        for (var i = 0; i < count; i++)
        {
            // An inner point takes its direction from both neighbours, an end point from its only
            // one. The tiny Z offset keeps coinciding neighbours from normalising a zero vector.
            var along = Vector3.Normalize(m_positions[Math.Min(i + 1, count - 1)] - m_positions[Math.Max(i - 1, 0)] + new Vector3(0f, 0f, 1e-6f));
            // A cross product with a nearly parallel axis shrinks towards zero, so steep lines use
            // X instead of Y.
            var side = Vector3.Cross(along, MathF.Abs(along.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            side = Vector3.Normalize(side);
            var up = Vector3.Cross(side, along);
            // The curve is read by point index, not distance: point 2 of 5 reads it at 0.5.
            // Without keys the factor is 1.
            var half = 0.5f * m_width * (m_widthCurve is { Length: > 0 } curve ? curve.Evaluate((float)i / (count - 1)) : 1f);
            for (var k = 0; k < SIDES; k++)
            {
                var angle = k * MathF.PI * 0.5f;
                var normal = (MathF.Cos(angle) * side) + (MathF.Sin(angle) * up);
                vertices[(i * SIDES) + k] = m_positions[i] + (normal * half);
                normals[(i * SIDES) + k] = normal;
            }
        }

        // Both windings of every face, so the line shows from any side whatever the culling.
        var indices = new int[(count - 1) * SIDES * 12];
        var n = 0;
        for (var i = 0; i < count - 1; i++)
        {
            for (var k = 0; k < SIDES; k++)
            {
                var a = (i * SIDES) + k;
                // The modulo joins the last corner back to the first, closing the tube.
                var b = (i * SIDES) + ((k + 1) % SIDES);
                var c = a + SIDES;
                var d = b + SIDES;
                foreach (var index in (ReadOnlySpan<int>)[a, c, b, b, c, d, a, b, c, b, d, c])
                {
                    indices[n++] = index;
                }
            }
        }

        _mesh.SetData(vertices, normals, indices);
        _renderer.Mesh = _mesh;
    }
}
