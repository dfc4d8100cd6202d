/*
 * Checks that a timeline director moves a child object only while it plays, and what pausing, the
 * time scale and the end of the timeline do to it. The constructor builds a one-second ride of the
 * child from X = 0 to 10, and each test then controls the director and steps the host. At 1/60 s a
 * step, six playing frames move the child by 1.
 */
using System.Numerics;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Tests.Animation;

public sealed class TimelineDirectorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TimelineDirector _director;
    private readonly Transform _mover;

    public TimelineDirectorTests()
    {
        var obj = new SceneObject("Director");
        _mover = new SceneObject("Mover").Transform;
        // The clip addresses its target by the path "Mover", looked up from the director's object,
        // so the target has to be its child.
        _mover.SetParent(obj.Transform);
        _director = obj.AddComponent<TimelineDirector>();
        _director.Timeline = Kit.Move("Ride", 1f, Vector3.Zero, new Vector3(10, 0, 0), path: "Mover");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Nothing_moves_until_played()
    {
        _host.Step(30);
        Assert.Equal(PlayState.Stopped, _director.State);
        Assert.Equal(Vector3.Zero, _mover.LocalPosition);
    }

    [Fact]
    public void Playing_moves_its_objects_on_scaled_time_and_a_zero_time_scale_freezes_it()
    {
        _director.Play();
        _host.Step(30);
        Assert.Equal(5f, _mover.LocalPosition.X, 2);
        // The frozen frames add nothing: 30 + 15 moving frames are 0.75 s, hence 7.5 at the end.
        _host.Runtime.Clock.TimeScale = 0f;
        _host.Step(30);
        Assert.Equal(5f, _mover.LocalPosition.X, 2);
        _host.Runtime.Clock.TimeScale = 1f;
        _host.Step(15);
        Assert.Equal(7.5f, _mover.LocalPosition.X, 2);
    }

    [Theory]
    [InlineData(DirectorWrapMode.Hold, 10f, PlayState.Playing)]
    [InlineData(DirectorWrapMode.Loop, 2.5f, PlayState.Playing)]
    [InlineData(DirectorWrapMode.None, 10f, PlayState.Stopped)]
    public void The_end_holds_loops_or_stops(DirectorWrapMode wrap, float x, PlayState state)
    {
        _director.WrapMode = wrap;
        _director.Play();
        // 75 frames are 1.25 s, a quarter second past the end. Looping puts the child at 2.5,
        // while None stops but leaves it at 10 and does not send it back to the start.
        _host.Step(75);
        Assert.Equal(x, _mover.LocalPosition.X, 2);
        Assert.Equal(state, _director.State);
    }

    [Fact]
    public void Pause_holds_and_resume_goes_on()
    {
        _director.Play();
        _host.Step(12);
        _director.Pause();
        _host.Step(30);
        Assert.Equal(2f, _mover.LocalPosition.X, 2);
        // Playback goes on from 0.2 s. Had the 30 paused frames counted, X would end at 9, not 4.
        _director.Resume();
        _host.Step(12);
        Assert.Equal(4f, _mover.LocalPosition.X, 2);
    }
}
