/*
 * Checks how a CameraBrain moves the main camera between virtual cameras: which one is live, and
 * how position, rotation and field of view blend when that changes. The constructor puts the
 * Camera and the brain on one object with a linear one-second blend. Tests add cameras through
 * Virtual, change their priority or enabled state, step the host and then read the main camera.
 * Frame counts rely on the host's default step, 60 to a second.
 */
using System.Numerics;
using Tumbleforge.Platform.Cameras;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tweening;

namespace Tumbleforge.Platform.Tests.Cameras;

public sealed class CameraDirectorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Camera _main;
    private readonly CameraBrain _brain;

    public CameraDirectorTests()
    {
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _main = obj.AddComponent<Camera>();
        _brain = obj.AddComponent<CameraBrain>();
        _brain.BlendDuration = 1f;
        _brain.BlendEase = Ease.Linear;
        _main.Transform.Position = new Vector3(0, 0, 50);
        // One frame passes with no virtual camera, so each test starts with the main camera where
        // the line above put it.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Angles and field of view are in degrees. With equal priorities the order in which cameras
    /// are made matters, as the later one wins.
    /// </summary>
    private static VirtualCamera Virtual(string name, Vector3 position, Vector3 euler, float fov, int priority = 0)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var camera = obj.AddComponent<VirtualCamera>();
        camera.FieldOfView = fov;
        camera.Priority = priority;
        return camera;
    }

    [Fact]
    public void Without_virtual_cameras_the_main_camera_is_left_alone()
    {
        // A brain with nothing to follow must not write to the camera, so these values have to
        // survive ten frames.
        _main.Transform.Position = new Vector3(3, 4, 5);
        _main.FieldOfView = 42f;
        _host.Step(10);
        Assert.Equal(new Vector3(3, 4, 5), _main.Transform.Position);
        Assert.Equal(42f, _main.FieldOfView);
        Assert.False(_brain.IsBlending);
    }

    [Fact]
    public void The_first_virtual_camera_cuts_in_and_a_higher_priority_blends_over_the_duration()
    {
        var a = Virtual("A", new Vector3(0, 0, 10), Vector3.Zero, 40f, priority: 1);
        _host.Step();
        // There is no earlier virtual camera to blend from, so the view is at A after a single
        // step.
        Assert.Equal(a.State.Position, _main.Transform.Position);
        Assert.Equal(40f, _main.FieldOfView, 3);
        Assert.False(_brain.IsBlending);

        var b = Virtual("B", new Vector3(10, 0, 10), new Vector3(0, 90, 0), 80f, priority: 2);
        _host.Step();
        Assert.True(_brain.IsBlending);
        Assert.Same(b, _brain.LiveCamera);
        // In the frame where B takes over, the blend is still at its start: B is already live, but
        // the view has not left A.
        Assert.Equal(a.State.Position, _main.Transform.Position);

        // Halfway through a linear one-second blend.
        _host.Step(30);
        Assert.True(_brain.IsBlending);
        // Half of the way from x 0 to 10 is 5, and half of the way from 40 to 80 degrees is 60.
        Assert.Equal(5f, _main.Transform.Position.X, 2);
        Assert.Equal(60f, _main.FieldOfView, 1);

        _host.Step(30);
        Assert.False(_brain.IsBlending);
        Assert.Equal(b.State.Position, _main.Transform.Position);
        Assert.Equal(80f, _main.FieldOfView, 3);
    }

    [Fact]
    public void Disabling_the_live_camera_blends_back_to_the_next_one()
    {
        var a = Virtual("A", new Vector3(0, 0, 10), Vector3.Zero, 40f, priority: 1);
        var b = Virtual("B", new Vector3(10, 0, 10), Vector3.Zero, 80f, priority: 2);
        // Both cameras exist before the first step, so B becomes live directly, without passing
        // through A.
        _host.Step();
        Assert.Same(b, _brain.LiveCamera);
        b.Enabled = false;
        _host.Step();
        Assert.Same(a, _brain.LiveCamera);
        Assert.True(_brain.IsBlending);
        // The blend takes 60 frames after the step that started it; one more makes sure that it
        // has ended.
        _host.Step(61);
        Assert.Equal(a.State.Position, _main.Transform.Position);
    }

    [Fact]
    public void Equal_priorities_go_to_the_camera_raised_last()
    {
        var a = Virtual("A", Vector3.Zero, Vector3.Zero, 40f, priority: 5);
        var b = Virtual("B", Vector3.One, Vector3.Zero, 40f, priority: 5);
        _host.Step();
        Assert.Same(b, _brain.LiveCamera);
        // Dropping to 0 first makes the next line a real rise, which puts A after B among equals.
        a.Priority = 0;
        a.Priority = 5;
        _host.Step();
        Assert.Same(a, _brain.LiveCamera);
    }

    [Fact]
    public void Rotation_blends_the_short_way_round()
    {
        // 170 and -170 degrees about up are 20 degrees apart, not 340.
        Virtual("A", Vector3.Zero, new Vector3(0, 170, 0), 60f, priority: 1);
        _host.Step();
        Virtual("B", Vector3.Zero, new Vector3(0, -170, 0), 60f, priority: 2);
        _host.Step();
        var previous = _main.Transform.Rotation;
        var largest = 0f;
        // 70 frames cover the whole 60-frame blend with some to spare.
        for (var i = 0; i < 70; i++)
        {
            _host.Step();
            largest = MathF.Max(largest, AngleBetween(previous, _main.Transform.Rotation));
            previous = _main.Transform.Rotation;
        }

        // The short way is 20 degrees over 60 frames, about 0.33 a frame; the long way would be
        // about 5.7. The lower bound shows that the camera turned at all.
        Assert.InRange(largest, 0.01f, 1f);
    }

    [Fact]
    public void Switching_at_random_frames_never_jumps()
    {
        // Each step of a one-second blend covers at most its share of the distance, eased; a switch
        // mid-blend starts from where the camera is, so no frame moves further than that bound.
        _brain.BlendEase = Ease.InOutSine;
        var cameras = new[]
        {
            Virtual("A", new Vector3(0, 0, 10), new Vector3(0, 0, 0), 30f),
            Virtual("B", new Vector3(20, 5, 10), new Vector3(-30, 120, 0), 90f),
            Virtual("C", new Vector3(-15, 10, -20), new Vector3(10, -150, 20), 50f),
        };
        cameras[0].Priority = 10;
        _host.Step();
        // A fixed seed gives the same switches in each run, so a failing frame number can be found
        // again.
        var random = new Random(7);
        var previous = _main.Transform.Position;
        var previousRotation = _main.Transform.Rotation;
        var previousFov = _main.FieldOfView;
        var top = 10;
        // The longest distance between two cameras. For the positions above it is B to C, about
        // 46.4, which allows a move of about 1.24 a frame.
        var farthest = 0f;
        foreach (var a in cameras)
        {
            foreach (var b in cameras)
            {
                farthest = MathF.Max(farthest, Vector3.Distance(a.State.Position, b.State.Position));
            }
        }

        for (var frame = 0; frame < 1200; frame++)
        {
            // About one frame in twenty raises a camera, so many switches fall within a 60-frame
            // blend. Each rise goes above all earlier priorities, so the chosen camera becomes
            // live, or stays live if it already was.
            if (random.Next(20) == 0)
            {
                cameras[random.Next(cameras.Length)].Priority = ++top;
            }

            _host.Step();
            var moved = Vector3.Distance(previous, _main.Transform.Position);
            var turned = AngleBetween(previousRotation, _main.Transform.Rotation);
            var widened = MathF.Abs(_main.FieldOfView - previousFov);
            // At most the farthest distance, 180 degrees and 60 degrees of view are left to cover;
            // the steepest step of an in-out sine over 60 frames is pi/2 of the average step.
            Assert.True(moved <= farthest / 60f * 1.6f, $"frame {frame} moved {moved}");
            // The factor 1.6 lies just above pi/2, about 1.571. It allows 4.8 degrees of turn and,
            // on the next line, 1.6 degrees of view in one frame.
            Assert.True(turned <= 180f / 60f * 1.6f, $"frame {frame} turned {turned}");
            Assert.True(widened <= 60f / 60f * 1.6f, $"frame {frame} widened {widened}");
            previous = _main.Transform.Position;
            previousRotation = _main.Transform.Rotation;
            previousFov = _main.FieldOfView;
        }
    }

    [Fact]
    public void A_camera_tagged_main_loses_the_view_to_a_deeper_camera()
    {
        var other = new SceneObject("Developer").AddComponent<Camera>();
        Assert.Same(_main, Camera.Main);
        // Depth outranks the tag, but only while the deeper camera is enabled. Camera.Main follows
        // each change at once, without a step.
        other.Depth = 100;
        Assert.Same(other, Camera.Main);
        other.Enabled = false;
        Assert.Same(_main, Camera.Main);
    }

    [Fact]
    public void Blending_allocates_nothing_per_frame()
    {
        var a = Virtual("A", new Vector3(0, 0, 10), Vector3.Zero, 40f, priority: 1);
        var b = Virtual("B", new Vector3(10, 0, 10), new Vector3(0, 90, 0), 80f, priority: 2);
        // 100 s are 6000 frames, so the blend is sure to be still running through the 120 that are
        // measured.
        _brain.BlendDuration = 100f;
        _host.Step(5);
        // Raises A above B's 2, which starts the blend; the five steps after it keep the cost of
        // starting out of the measurement.
        a.Priority = 3;
        _host.Step(5);
        Assert.True(_brain.IsBlending);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        _ = b;
    }

    /// <summary>
    /// Gives the angle between two rotations in degrees. A quaternion and its negative are the same
    /// rotation, hence the absolute value, and rounding can push the dot product just above 1,
    /// where Acos returns NaN, hence the limit. The dot product is the cosine of half the angle, so
    /// 0.5 gives 60 degrees, doubled to 120.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }
}
