/*
 * Compares the play state, position and volume of audio sources with the voices a headless backend
 * holds. Each test has its own host and backend, and expected durations are counted in steps of
 * 0.01 s, so half a second is 50 steps. Sources usually come from NewSource, are changed through
 * their properties and then stepped, and FramesUntilSilent measures how much playback is left.
 * Source and backend are checked separately because they can differ: a delayed source counts as
 * playing before it has a voice.
 */
using System.Numerics;
using Tumbleforge.Platform.Audio;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Tests.Audio;

/// <summary>Playback state of sources, stepped headless at 100 frames a second.</summary>
public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Seconds per step; the frame counts in the tests depend on it.
    /// </summary>
    private const float Frame = 0.01f;

    private readonly HeadlessHost _host = new(Frame);
    private readonly HeadlessAudioBackend _backend = new();

    public AudioSourceTests() => AudioSystem.Current.Backend = _backend;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Only assigns the clip, so a test can set pitch, loop or group before it calls Play.
    /// </summary>
    private static AudioSource NewSource(AudioClip? clip = null)
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>Frames until the source stops playing, at most 1000.</summary>
    private int FramesUntilSilent(AudioSource source)
    {
        // Playing is checked before each step, so a source that is already silent gives 0.
        for (var frames = 0; frames < 1000; frames++)
        {
            if (!source.IsPlaying)
            {
                return frames;
            }

            _host.Step();
        }

        // Still playing after 1000 steps, which is 10 s. No test expects -1, so a source that
        // never ends fails its test instead of hanging it.
        return -1;
    }

    /// <summary>
    /// The half-second clip at pitch 2 lasts 0.25 s, or 25 frames; at pitch 0.5 it lasts 1 s, or
    /// 100 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 50)]
    [InlineData(2f, 1f, 25)]
    [InlineData(0.5f, 1f, 100)]
    [InlineData(1f, 0f, 50)] // the game's time scale does not hold sound back
    [InlineData(1f, 3f, 50)]
    public void A_clip_that_does_not_loop_ends_after_its_length_over_its_pitch_in_real_time(float pitch, float timeScale, int frames)
    {
        var source = NewSource(AudioTestClips.Tone(0.5f));
        source.Pitch = pitch;
        _host.Runtime.Clock.TimeScale = timeScale;

        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(frames, FramesUntilSilent(source));
        // A clip that ends by itself gives up its voice, and its position goes back to 0 rather
        // than staying at the end.
        Assert.Empty(_backend.Voices);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_clip_goes_round_and_stops_only_when_told()
    {
        var source = NewSource(AudioTestClips.Tone(0.2f));
        source.Loop = true;
        source.Play();

        // 30 frames are 0.3 s: once round the 0.2 s clip and 0.1 s into the second round.
        _host.Step(30);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 3);
        Assert.True(Assert.Single(_backend.Voices).Value.Loop);

        // Clearing Loop lets the current round finish, so the 0.1 s left takes 10 frames.
        source.Loop = false;
        Assert.Equal(10, FramesUntilSilent(source));
    }

    [Fact]
    public void One_shots_overlap_on_one_source_each_with_its_own_volume_and_end()
    {
        var main = AudioTestClips.Tone(1f, "main");
        var shortShot = AudioTestClips.Tone(0.1f, "short");
        var longShot = AudioTestClips.Tone(0.3f, "long");
        var source = NewSource(main);
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(shortShot, 0.5f);
        source.PlayOneShot(shortShot, 1f);
        source.PlayOneShot(longShot);

        Assert.Equal(4, _backend.Voices.Count);
        // Each one-shot's volume is multiplied by the source's 0.5: the first gives 0.25 and the
        // second 0.5. The values are sorted so that the order of the voices does not matter.
        Assert.Equal([0.25f, 0.5f, 0.5f, 0.5f], _backend.Voices.Values.Select(v => v.Volume).Order());

        // After 0.1 s both short shots have ended; 0.2 s later the 0.3 s shot has ended too, and
        // the one-second main clip plays on.
        _host.Step(10);
        Assert.Equal(["long", "main"], _backend.Voices.Values.Select(v => v.Clip.Name).Order());
        _host.Step(20);
        Assert.Equal(["main"], _backend.Voices.Values.Select(v => v.Clip.Name));
        Assert.True(source.IsPlaying);

        // Stop ends the main clip and every one-shot.
        source.PlayOneShot(longShot);
        source.Stop();
        Assert.Empty(_backend.Voices);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_everything_where_it_is_and_UnPause_goes_on_from_there()
    {
        var source = NewSource(AudioTestClips.Tone(0.5f));
        source.Play();
        source.PlayOneShot(AudioTestClips.Tone(0.2f));
        _host.Step(10);

        source.Pause();
        // 100 steps are a full second, longer than either clip, so both voices would have ended if
        // time still ran for them.
        _host.Step(100);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 3);
        Assert.All(_backend.Voices.Values, v => Assert.True(v.Paused));
        Assert.Equal(2, _backend.Voices.Count);

        source.UnPause();
        Assert.True(source.IsPlaying);
        Assert.All(_backend.Voices.Values, v => Assert.False(v.Paused));
        // 0.1 s of the 0.5 s clip was played before the pause, which leaves 40 frames.
        Assert.Equal(40, FramesUntilSilent(source));
    }

    [Fact]
    public void A_delayed_play_counts_as_playing_and_reaches_the_output_after_the_delay()
    {
        var source = NewSource(AudioTestClips.Tone(0.1f));
        // The delay is given in samples at DelaySampleRate, so a tenth of that rate is 0.1 s, or
        // 10 frames.
        source.Play(AudioSource.DelaySampleRate / 10); // 0.1 s

        Assert.True(source.IsPlaying);
        Assert.Empty(_backend.Voices);
        _host.Step(10);
        Assert.Single(_backend.Voices);
        // The delay takes nothing from the clip: all of its 0.1 s is still to play once the voice
        // appears.
        Assert.Equal(10, FramesUntilSilent(source));
    }

    [Fact]
    public void Moving_the_play_position_seeks_the_output_too()
    {
        var source = NewSource(AudioTestClips.Tone(1f));
        source.Play();
        source.Time = 0.75f;

        // No step is needed for the seek to reach the backend. The last quarter of the one-second
        // clip then takes 25 frames.
        Assert.Equal(0.75f, Assert.Single(_backend.Voices).Value.StartSeconds);
        Assert.Equal(25, FramesUntilSilent(source));
    }

    [Fact]
    public void Disabling_or_destroying_a_source_stops_it_and_an_empty_clip_plays_nothing()
    {
        var disabled = NewSource(AudioTestClips.Tone(1f));
        disabled.Play();
        // Disabling stops the source at once, while the destroyed one below is given a step before
        // the voices are checked.
        disabled.Enabled = false;
        Assert.False(disabled.IsPlaying);

        var destroyed = NewSource(AudioTestClips.Tone(1f));
        destroyed.Play();
        EngineObject.Destroy(destroyed.GameObject);
        _host.Step();
        Assert.Empty(_backend.Voices);

        // Neither a clip without samples nor a null one-shot may take up a voice, at the backend
        // or in the audio system's own count.
        var silent = NewSource(AudioClip.Create("empty", [], 1, 44100));
        silent.Play();
        silent.PlayOneShot(null);
        Assert.False(silent.IsPlaying);
        Assert.Equal(0, AudioSystem.Current.VoiceCount);
    }

    [Fact]
    public void PlayClipAtPoint_plays_at_the_point_and_volume_given_and_removes_its_object_after_the_clip()
    {
        var source = AudioSource.PlayClipAtPoint(AudioTestClips.Tone(0.2f), new Vector3(3, 4, 5), 0.4f)!;

        Assert.Equal(new Vector3(3, 4, 5), source.Transform.Position);
        Assert.Equal(0.4f, Assert.Single(_backend.Voices).Value.Volume);
        // 20 frames play the whole 0.2 s clip and free its voice; one step later the object that
        // carried it is destroyed too.
        _host.Step(20);
        Assert.Empty(_backend.Voices);
        _host.Step();
        Assert.True(source.GameObject.IsDestroyed);
        // Without a clip there is no source to return, which is why the call above needs the
        // null-forgiving mark.
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
    }

    [Fact]
    public void Losing_the_focus_silences_everything_until_it_comes_back()
    {
        var source = NewSource(AudioTestClips.Tone(5f));
        source.Volume = 0.8f;
        source.Play();

        // Without focus the voice stays and only its volume drops to 0, so the source still counts
        // as playing and its own 0.8 returns with the focus.
        AudioSystem.Current.HasFocus = false;
        _host.Step();
        Assert.Equal(0f, Assert.Single(_backend.Voices).Value.Volume);
        Assert.True(source.IsPlaying);

        AudioSystem.Current.HasFocus = true;
        _host.Step();
        Assert.Equal(0.8f, Assert.Single(_backend.Voices).Value.Volume);

        source.Mute = true;
        _host.Step();
        Assert.Equal(0f, Assert.Single(_backend.Voices).Value.Volume);
    }

    [Fact]
    public void A_new_backend_takes_over_the_voices_playing_from_where_they_are()
    {
        var looping = NewSource(AudioTestClips.Tone(1f));
        looping.Loop = true;
        looping.Play();
        var paused = NewSource(AudioTestClips.Tone(1f));
        paused.Play();
        _host.Step(30);
        // Paused after the steps, so both voices stand at 0.3 s when the backend is changed.
        paused.Pause();

        var next = new HeadlessAudioBackend();
        AudioSystem.Current.Backend = next;

        // The new backend has both voices without a step, each with its position and paused state
        // carried over; false sorts before true.
        Assert.Equal(2, next.Voices.Count);
        Assert.All(next.Voices.Values, v => Assert.Equal(0.3f, v.StartSeconds, 3));
        Assert.Equal([false, true], next.Voices.Values.Select(v => v.Paused).Order());
    }

    [Fact]
    public void Pitch_changes_reach_the_output_and_speed_up_what_is_left()
    {
        var source = NewSource(AudioTestClips.Tone(1f));
        source.Play();
        _host.Step(50); // half of it played

        source.Pitch = 2f;
        _host.Step();
        Assert.Equal(2f, Assert.Single(_backend.Voices).Value.Pitch);
        // The step above already played 0.02 s of the clip at pitch 2, so 0.48 s is left, which
        // takes 24 frames at double speed.
        Assert.Equal(24, FramesUntilSilent(source));
    }

    [Fact]
    public void Playing_looping_clips_one_shots_and_a_snapshot_fade_allocate_nothing_per_frame()
    {
        var mixer = new AudioMixer("Mixer");
        var group = mixer.AddGroup("Master");
        mixer.AddSnapshot("Loud");
        var quiet = mixer.AddSnapshot("Quiet").SetLevel(group, 0.2f);
        var shot = AudioTestClips.Tone(0.05f);
        var sources = new List<AudioSource>();
        for (var i = 0; i < 20; i++)
        {
            var source = NewSource(AudioTestClips.Tone(0.37f));
            source.OutputGroup = group;
            source.Loop = true;
            source.Play();
            source.PlayOneShot(shot);
            sources.Add(source);
        }

        // Warm up: pools and the backend's table reach their size, and the ended one-shots come back to the pool.
        _host.Step(20);
        // A second round of one-shots, played once the first 0.05 s shots have ended, so that
        // reusing pooled voices is also done before measuring.
        foreach (var source in sources)
        {
            source.PlayOneShot(shot);
        }

        _host.Step(20);
        quiet.TransitionTo(0.5f);

        // Counts only what this thread allocates. The 200 frames measured are 2 s, so they hold
        // the whole half-second fade and several rounds of the 0.37 s loops.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Only the looping voices are left; the one-shots must have been given back.
        Assert.Equal(20, AudioSystem.Current.VoiceCount);
        Assert.Equal(0.2f, group.EffectiveVolume);
    }
}
