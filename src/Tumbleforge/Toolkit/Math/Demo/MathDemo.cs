/*
 * Each frame Update handles clearing and spawning, then finds the mouse point on the z = 0 plane,
 * which steers the arrow and feeds the displayed formulas. SpawnOne builds a ball with its
 * collider, moves it from point to point until CollisionHelper reports no overlap with the balls
 * in the shared list, and only then gives it a visible child and adds it to that list. Clear
 * empties the list and resets the rejection count.
 */
using System.Numerics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using PlatformInput = Tumbleforge.Platform.Input.Input;

namespace Tumbleforge.Gameplay;

/// <summary>
/// The maths demo, in the x-y plane: Space (or holding the left button) scatters balls at random points
/// of a box and a round area, placing each only where it overlaps no other; R clears them. An arrow
/// turns to the mouse, a moon circles the arrow, and the text shows a few formulas live.
/// </summary>
public sealed class MathDemo : Behaviour
{
    /// <summary>
    /// Enforced in Update only; a direct call to SpawnOne can go past it.
    /// </summary>
    private const int MAX_BALLS = 80;
    private const int TRIES_PER_BALL = 25;

    [SerializeField]
    private BoxCollider? m_boxArea;

    [SerializeField]
    private SphereCollider? m_roundArea;

    [SerializeField]
    private Transform? m_arrow;

    [SerializeField]
    private Transform? m_moon;

    [SerializeField]
    private Text? m_text;

    [SerializeField]
    private float m_moonRadius = 2.5f;

    /// <summary>
    /// In radians per second, not degrees: at 1.2 a full circle takes about 5.2 seconds.
    /// </summary>
    [SerializeField]
    private float m_moonSpeed = 1.2f;

    private readonly List<SceneObject?> _balls = new();
    /// <summary>
    /// The fixed seed repeats the sequence of radii on each run; positions and colours come from
    /// the helpers' own unseeded generators.
    /// </summary>
    private readonly Random _random = new(5);
    /// <summary>
    /// Counts points, not balls: one ball that finds no place adds 25.
    /// </summary>
    private int _rejected;
    private string _lastColour = "-";
    private string _shown = string.Empty;

    public int BallCount => _balls.Count;

    public int Rejected => _rejected;

    public IReadOnlyList<SceneObject?> Balls => _balls;

    protected override void Update()
    {
        if (PlatformInput.GetKeyDown(Key.R))
        {
            Clear();
        }

        if ((PlatformInput.GetKey(Key.Space) || PlatformInput.GetMouseButton(0)) && _balls.Count < MAX_BALLS)
        {
            SpawnOne();
        }

        var pointer = PointerOnPlane();
        if (m_arrow is not null)
        {
            // The pointer goes in as "from", which makes the up axis point at the mouse. With the
            // mouse straight to the right the turn is 0 - 90 = -90 degrees, bringing up onto +x.
            m_arrow.Rotation = MathHelper.LookAt2D(pointer, m_arrow.Position);
            if (m_moon is not null)
            {
                // The angle, in radians, is read back from the moon's position each frame, so no
                // angle is stored and a displaced moon returns to the set radius.
                var angle = MathHelper.AngleOnCircle(m_arrow.Position, m_moon.Position);
                m_moon.Position = MathHelper.MoveInCircle(m_arrow.Position, m_moonRadius, angle, m_moonSpeed, clockWise: true);
            }
        }

        ShowFormulas(pointer);
    }

    /// <summary>Tries random points of the two areas in turn until one holds a ball that overlaps nothing.</summary>
    public bool SpawnOne()
    {
        if (m_boxArea is null || m_roundArea is null)
        {
            return false;
        }

        var radius = 0.25f + ((float)_random.NextDouble() * 0.45f);
        var ball = new SceneObject("Ball" + _balls.Count);
        ball.Transform.SetParent(Transform, true);
        // The collider must exist before the overlap test, which counts an object without one as
        // overlapping and would reject each try.
        ball.AddComponent<SphereCollider>().Radius = radius;
        for (var attempt = 0; attempt < TRIES_PER_BALL; attempt++)
        {
            // An even sum picks the box, an odd one the round area. With 3 balls placed, try 0
            // uses the round area and try 1 the box, so a full area does not block spawning.
            var point = (_balls.Count + attempt) % 2 == 0 ? m_boxArea.Bounds.RandomPointInBounds() : m_roundArea.RandomPointInSphere();
            ball.Transform.Position = new Vector3(point.X, point.Y, 0f);
            // The 2 is a centre distance beyond which balls are not compared. Radii stay below
            // 0.7, so two balls touch at under 1.4; radii of 1 or more would need a larger value.
            if (!CollisionHelper.DoesIntersectWithOtherSpawnedObjects(ball, _balls, 2f))
            {
                var colour = MathHelper.MakeRandomColour();
                _lastColour = MathHelper.ColorToHex(colour);
                // The scale sits on a child so that the ball's own scale, and with it the
                // collider's size, stays unchanged.
                var look = new SceneObject("Look");
                look.Transform.SetParent(ball.Transform, false);
                look.Transform.LocalScale = new Vector3(radius * 2f);
                var renderer = look.AddComponent<MeshRenderer>();
                renderer.Primitive = PrimitiveType.Sphere;
                renderer.Color = colour;
                _balls.Add(ball);
                return true;
            }

            _rejected++;
        }

        Destroy(ball);
        return false;
    }

    public void Clear()
    {
        foreach (var ball in _balls)
        {
            Destroy(ball);
        }

        _balls.Clear();
        _rejected = 0;
    }

    private void ShowFormulas(Vector3 pointer)
    {
        if (m_text is null || m_arrow is null)
        {
            return;
        }

        var origin = m_arrow.Position;
        var angle = MathHelper.AngleBetween(new Vector2(origin.X, origin.Y), new Vector2(pointer.X, pointer.Y));
        var distance = Vector3.Distance(origin, pointer);
        // The exponent stops at 62 because 2 to the 63rd overflows a long, and up to 80 balls can
        // be present. For an angle of -90 the line shows 270 normalised and -45 clamped; a
        // distance of 5 gives a pull of 0.50 and a mapped value of 50.
        var text = "Maths and collision: Space or hold the left button to scatter balls that never overlap (CollisionHelper, ColliderExtension); R clears.\n" +
            $"balls {_balls.Count}  rejected points {_rejected}  last colour #{_lastColour}  2^balls = {MathHelper.LongPower(2, (uint)Math.Min(_balls.Count, 62))}\n" +
            $"angle to mouse {angle:0.0}  normalised {MathHelper.NormalizeAngle(angle):0.0}  clamped to [-45, 45] {MathHelper.ClampAngle(angle, -45f, 45f):0.0}  " +
            $"distance {distance:0.00}  pull KeyInterpolate(2..8) {MathHelper.KeyInterpolate(distance, 2f, 8f, 0f, 1f):0.00}  " +
            $"MapFloatClamped(0..10 -> 0..100) {MathHelper.MapFloatClamped(distance, 0f, 10f, 0f, 100f):0}";
        if (text != _shown)
        {
            _shown = text;
            m_text.Value = text;
        }
    }

    private static Vector3 PointerOnPlane()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            return Vector3.Zero;
        }

        var ray = camera.ScreenPointToRay(PlatformInput.MousePosition);
        // A ray almost parallel to the plane would make the division below blow up, so the origin
        // is used instead.
        if (MathF.Abs(ray.Direction.Z) < 1e-5f)
        {
            return Vector3.Zero;
        }

        // Solves origin.Z + t * direction.Z = 0 for t: from Z = -10 with direction Z = 1, t is 10.
        var point = ray.GetPoint(-ray.Origin.Z / ray.Direction.Z);
        return new Vector3(point.X, point.Y, 0f);
    }
}
