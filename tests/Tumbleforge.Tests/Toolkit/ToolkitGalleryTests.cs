/*
 * Plays whole demo scenes as a user would: each test loads one, feeds pointer and key input frame
 * by frame, then checks object positions, component values and the Info text. Input set on the
 * host is seen only when a frame is stepped, so every press, move and release is followed by
 * steps. Dispose also checks the log, so a logged error or exception fails a test whose own
 * assertions passed.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Support;
using ZDGameplay;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>The toolkit gallery's scenes loaded from the shipped content and played with scripted mouse and keys.</summary>
public sealed class ToolkitGalleryTests : IDisposable
{
    private readonly GameTestHost _host = new();

    /// <summary>
    /// TouchArea's listeners are static and outlive a scene, so they are cleared before each test
    /// as well as after it.
    /// </summary>
    public ToolkitGalleryTests() => TouchArea.ClearAllListeners();

    public void Dispose()
    {
        Assert.DoesNotContain(_host.Logged, e => e.Type is LogType.Exception or LogType.Error);
        TouchArea.ClearAllListeners();
        _host.Dispose();
    }

    private ManualInput Input => _host.Host.Input;

    private void Load(string name)
    {
        _host.Runtime.Scenes.LoadScene(name);
        // Gives the scene's components frames to start up before a test looks at them or sends
        // input.
        _host.Step(2);
    }

    private static T Find<T>()
        where T : Component => EngineObject.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    /// <summary>
    /// Single throws unless exactly one text object is named Info, so a missing or doubled readout
    /// fails here rather than matching the wrong text.
    /// </summary>
    private static string Info() => EngineObject.FindObjectsOfType<Text>().Single(t => t.GameObject.Name == "Info").Value;

    /// <summary>Holds the left button and walks the pointer by <paramref name="step"/> pixels a frame.</summary>
    private void Drag(Vector2 from, Vector2 step, int frames, bool release = true)
    {
        Input.PointerDown(from);
        _host.Step();
        for (var i = 1; i <= frames; i++)
        {
            // Each position is computed from the start point, so after the last frame the pointer
            // is exactly from + step * frames. With release set to false the button stays down and
            // the caller has to lift it.
            Input.PointerPosition = from + (step * i);
            _host.Step();
        }

        if (release)
        {
            Input.PointerUp();
            _host.Step();
        }
    }

    [Fact]
    public void Flocking_the_joystick_steers_the_leader_and_forty_agents_follow_it()
    {
        Load("Toolkit/Flocking");
        var leader = Find<FlockDemoLeader>();
        var flock = Find<FlockLead>();
        Assert.Equal(40, flock.SizeOfFlock());
        var start = leader.Transform.Position;

        // Pull the stick to the right and hold it there for four seconds.
        Drag(new Vector2(640, 400), new Vector2(10, 0), 20, release: false);
        _host.Step(220);
        Input.PointerUp();
        _host.Step(180);
        Assert.True(leader.Transform.Position.X - start.X > 8f, $"{leader.Transform.Position}");

        // Keys steer too.
        Input.KeyDown(Key.W);
        _host.Step(60);
        Input.KeyUp(Key.W);
        _host.Step(240);

        var readout = Find<FlockDemoReadout>();
        // Bounds the spread from both sides: the agents must neither collapse onto one spot nor
        // scatter away from each other.
        Assert.InRange(readout.Spread, 0.5f, 12f);
        foreach (var agent in EngineObject.FindObjectsOfType<FlockAgent>())
        {
            Assert.False(float.IsNaN(agent.Transform.Position.X));
        }

        Assert.Contains("Flock of 40", Info());
    }

    [Fact]
    public void Splines_riders_go_round_the_track_posts_line_it_and_the_pattern_shuttles()
    {
        Load("Toolkit/Splines");
        var track = EngineObject.FindObjectsOfType<Spline>().Single();
        Assert.Equal(16, track.Transform.ChildCount - 1); // the posts and the drawn line
        // One point more than the number of steps along the track, 120.
        Assert.Equal(121, track.GetComponent<SplineDrawer>()!.LineRender!.PositionCount);

        var rider = EngineObject.FindObjectsOfType<PatternMovement>().First(m => m.GameObject.Name == "Rider1");
        var car = EngineObject.FindObjectsOfType<Pattern>().Single();
        var first = rider.Transform.Position;
        _host.RunFor(3f);
        var third = rider.Transform.Position;
        // The rider has to be well away after 3 seconds; otherwise one that stood still would pass
        // the check for being back at its start after 9 seconds.
        Assert.True(Vector3.Distance(first, third) > 3f);
        _host.RunFor(6f);
        Assert.True(Vector3.Distance(first, rider.Transform.Position) < 0.6f, "a rider is back where it was after one lap");
        Assert.True(car.Current >= 0);

        // Space pauses every movement; the marker finds the track point nearest the mouse.
        Input.Tap(Key.Space);
        _host.Step();
        // Read one frame after the tap, once the pause has taken hold. Exact equality 30 frames
        // later shows that no movement is left.
        var paused = rider.Transform.Position;
        Input.PointerPosition = new Vector2(640, 300);
        _host.Step(30);
        Assert.Equal(paused, rider.Transform.Position);
        Assert.InRange(Find<SplineDemoControls>().ClosestT, 0f, 1f);
        Assert.Contains("resume", Info());
        Input.Tap(Key.Space);
        _host.Step(10);
        Assert.NotEqual(paused, rider.Transform.Position);
    }

    [Fact]
    public void Touch_every_control_drives_its_object_and_the_text_shows_values_and_the_last_swipe()
    {
        Load("Toolkit/Touch");
        var stick = Find<TouchDemoJoystickTarget>();
        var drag = Find<TouchDemoDragTarget>();
        var offset = Find<TouchDemoOffsetTarget>();
        var swipe = Find<TouchDemoSwipeTarget>();
        var steer = Find<InfinityControls>();
        Vector3 stickHome = stick.Transform.Position, dragHome = drag.Transform.Position, offsetHome = offset.Transform.Position, steerHome = steer.Transform.Position;

        // A slow drag up and to the right, held for a second.
        Drag(new Vector2(640, 500), new Vector2(4, -3), 40, release: false);
        _host.Step(60);
        Assert.True(stick.Value.X > 0.5f && stick.Value.Y > 0.3f, $"{stick.Value}");
        Assert.True(offset.Value.X > 0.1f, $"{offset.Value}");
        Assert.Contains("joystick (", Info());
        Input.PointerUp();
        _host.Step();
        Assert.True(stick.Transform.Position.X > stickHome.X && stick.Transform.Position.Z < stickHome.Z);
        Assert.True(drag.Transform.Position.X > dragHome.X);
        // The offset target returns to its home on release, whereas the joystick, drag and
        // steering targets stay where they were moved.
        Assert.Equal(offsetHome, offset.Transform.Position);
        Assert.True(steer.Transform.Position.X > steerHome.X || steer.Transform.Position.Z < steerHome.Z);
        // The long, slow drag must not count as a swipe; the flick below covers 300 pixels in
        // three frames and must.
        Assert.Equal("none yet", swipe.LastSwipe);

        // A fast flick to the left.
        Drag(new Vector2(900, 360), new Vector2(-100, 0), 3);
        Assert.Equal("left", swipe.LastSwipe);
        // Another frame, so that the text can show the swipe already recorded by the target.
        _host.Step();
        Assert.Contains("last swipe: left", Info());
    }

    [Fact]
    public void Math_scattered_balls_never_overlap_and_the_formulas_show()
    {
        Load("Toolkit/Math");
        var demo = Find<MathDemo>();
        Input.KeyDown(Key.Space);
        _host.Step(90);
        Input.KeyUp(Key.Space);
        _host.Step();
        // The count is a range because the test relies on neither an exact spawn rate nor every
        // attempt finding room.
        Assert.InRange(demo.BallCount, 20, 80);
        var balls = demo.Balls.Select(b => (b!.Transform.Position, b.GetComponent<Tumbleforge.Platform.Physics.SphereCollider>()!.Radius)).ToList();
        for (var i = 0; i < balls.Count; i++)
        {
            for (var j = i + 1; j < balls.Count; j++)
            {
                // Two spheres are apart when their centres are at least the sum of their radii
                // from each other; 1e-3 allows for float rounding. Starting j at i + 1 checks each
                // pair once.
                Assert.True(Vector3.Distance(balls[i].Position, balls[j].Position) >= balls[i].Radius + balls[j].Radius - 1e-3f, $"balls {i} and {j} overlap");
            }
        }

        Input.PointerPosition = new Vector2(900, 200);
        _host.Step(2);
        Assert.Contains("angle to mouse", Info());
        Assert.Contains($"balls {demo.BallCount}", Info());
        Input.Tap(Key.R);
        _host.Step(2);
        Assert.Equal(0, demo.BallCount);
    }
}
