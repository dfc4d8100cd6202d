/*
 * Runs a single two-second frame through the headless host and compares what game time and real
 * time make of it. One test reads the clock directly, the other looks at the effects on waits and
 * on a playing sound.
 */
using System.Collections;
using Tumbleforge.Platform.Audio;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tests.Audio;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Platform.Tests.Timing;

/// <summary>
/// One frame that took two real seconds (a stall): game time moves by at most a third of a second,
/// real time by the whole two seconds, so real-time waits and sound keep to the wall clock.
/// </summary>
public sealed class StallTests : IDisposable
{
    private const float StallSeconds = 2f;

    private readonly HeadlessHost _host = new(frameSeconds: 0.125f);
    private readonly HeadlessAudioBackend _backend = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the host already exists when its
    /// audio system is given this backend.
    /// </summary>
    public StallTests() => AudioSystem.Current.Backend = _backend;

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void A_stalled_frame_moves_real_time_fully_and_game_time_at_most_a_third_of_a_second(float timeScale)
    {
        var clock = _host.Runtime.Clock;
        clock.TimeScale = timeScale;
        // An ordinary frame comes first, so the totals read below are not zero.
        _host.Step();
        var realBefore = clock.UnscaledTimeSinceStart;
        var gameBefore = clock.TimeSinceStart;

        // RunFrame takes the length of the frame as an argument, in place of the host's fixed
        // 0.125 s.
        _host.Runtime.RunFrame(StallSeconds);

        Assert.Equal(StallSeconds, clock.UnscaledDeltaTime);
        Assert.Equal(realBefore + StallSeconds, clock.UnscaledTimeSinceStart, 6);
        // The cap comes before the time scale. At half speed the frame moves game time by about
        // 0.167 s; capping after scaling would turn 2 × 0.5 = 1 s into a full third.
        Assert.Equal(clock.MaximumDeltaTime * timeScale, clock.DeltaTime, 6);
        Assert.Equal(gameBefore + (clock.MaximumDeltaTime * timeScale), clock.TimeSinceStart, 6);
    }

    [Theory]
    [InlineData("real-time wait of 1.5 s", true)]
    [InlineData("game-time wait of 1.5 s", false)]
    [InlineData("sound of 1.5 s", true)]
    public void After_a_stall_of_two_seconds_only_what_runs_in_real_time_is_over(string what, bool over)
    {
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        var done = false;
        AudioSource? source = null;
        switch (what)
        {
            case "real-time wait of 1.5 s":
                probe.StartCoroutine(WaitThen(new WaitForSecondsRealtime(1.5f), () => done = true));
                break;
            case "game-time wait of 1.5 s":
                probe.StartCoroutine(WaitThen(new WaitForSeconds(1.5f), () => done = true));
                break;
            default:
                source = probe.GameObject.AddComponent<AudioSource>();
                source.Clip = AudioTestClips.Tone(1.5f);
                source.Play();
                break;
        }

        // Together the three frames make 2.25 s of real time but only about 0.58 s of game time,
        // so 1.5 s lies clearly between the two. The last ordinary frame gives waits and sound a
        // chance to end after the stall.
        _host.Step();
        _host.Runtime.RunFrame(StallSeconds);
        _host.Step();

        // Only the sound case sets a source; the waits report through the flag.
        Assert.Equal(over, source is null ? done : !source.IsPlaying);
    }

    private static IEnumerator WaitThen(object wait, Action then)
    {
        yield return wait;
        then();
    }

    private sealed class Probe : Behaviour
    {
    }
}
