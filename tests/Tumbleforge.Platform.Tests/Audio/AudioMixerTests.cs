/*
 * Checks how group levels, snapshots and timed transitions become the volume a voice has at the
 * output. xUnit makes a new instance for each test, so each one gets its own headless host
 * stepping 0.1 s at a time, its own recording backend and its own three-group mixer. Levels are
 * read from the groups' EffectiveVolume and, in most tests, from the voice the backend holds after
 * a step. The last test builds its mixer from a JSON asset instead and compares the logged
 * messages.
 */
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Audio;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tests.Assets;

namespace Tumbleforge.Platform.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);
    private readonly HeadlessAudioBackend _backend = new();
    private readonly AudioMixer _mixer = new("Main");
    private readonly AudioMixerGroup _master;
    private readonly AudioMixerGroup _music;
    private readonly AudioMixerGroup _sfx;

    public AudioMixerTests()
    {
        // Field initialisers run before this body, so the host already exists when the backend is
        // put on the current audio system.
        AudioSystem.Current.Backend = _backend;
        _master = _mixer.AddGroup("Master");
        _music = _mixer.AddGroup("Music", _master, 0.5f);
        _sfx = _mixer.AddGroup("SFX", _master);
        // Added first and given no levels, so the mixer starts here; a group that a snapshot does
        // not name keeps a factor of 1.
        _mixer.AddSnapshot("All");
        _mixer.AddSnapshot("None").SetLevel(_music, 0).SetLevel(_sfx, 0);
        _mixer.AddSnapshot("Music").SetLevel(_sfx, 0);
        _mixer.AddSnapshot("Quiet").SetLevel(_master, 0.5f);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Plays a ten-second tone through the group and reads back its voice after one step. The
    /// highest id right after Play is taken as the new voice, because a voice from an earlier call
    /// in the same test may still be playing.
    /// </summary>
    private float VolumeOfVoiceIn(AudioMixerGroup group)
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.OutputGroup = group;
        source.Clip = AudioTestClips.Tone(10f);
        source.Play();
        var id = _backend.Voices.Keys.Max();
        _host.Step();
        return _backend.Voices[id].Volume;
    }

    /// <summary>
    /// For "Quiet", Music is its own 0.5 times the snapshot's 1 times the parent's 0.5, which gives
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData("All", 1f, 0.5f, 1f)]
    [InlineData("None", 1f, 0f, 0f)]
    [InlineData("Music", 1f, 0.5f, 0f)]
    [InlineData("Quiet", 0.5f, 0.25f, 0.5f)]
    public void A_group_lets_through_its_own_level_times_the_snapshot_times_its_parent(string snapshot, float master, float music, float sfx)
    {
        // A transition of zero seconds applies at once, so the levels are checked without a step.
        _mixer.FindSnapshot(snapshot)!.TransitionTo(0);

        Assert.Equal(snapshot, _mixer.CurrentSnapshot!.Name);
        Assert.Equal((master, music, sfx), (_master.EffectiveVolume, _music.EffectiveVolume, _sfx.EffectiveVolume));
        Assert.Equal(music, VolumeOfVoiceIn(_music));
        Assert.Equal(sfx, VolumeOfVoiceIn(_sfx));
    }

    [Fact]
    public void The_groups_come_in_order_and_the_first_snapshot_is_where_the_mixer_starts()
    {
        // An empty search text matches all the groups, in the order they were added; other text
        // matches without regard to case.
        Assert.Equal(["Master", "Music", "SFX"], _mixer.FindMatchingGroups(string.Empty).Select(g => g.Name));
        Assert.Equal(["Master/Music"], _mixer.FindMatchingGroups("music").Select(g => g.Path));
        Assert.Equal("All", _mixer.CurrentSnapshot!.Name);
    }

    [Fact]
    public void A_transition_moves_the_levels_linearly_in_real_time_even_with_the_game_stopped()
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.OutputGroup = _sfx;
        source.Clip = AudioTestClips.Tone(10f);
        source.Play();
        // With the game clock stopped, the fade can only move if it runs on unscaled time.
        _host.Runtime.Clock.TimeScale = 0f;

        _mixer.FindSnapshot("None")!.TransitionTo(1f);
        Assert.True(_mixer.IsTransitioning);
        _host.Step(5);
        // Five steps of 0.1 s are half of the one-second fade from 1 to 0.
        Assert.Equal(0.5f, _sfx.EffectiveVolume, 4);
        Assert.Equal(0.5f, Assert.Single(_backend.Voices).Value.Volume, 4);

        // Turning back half-way starts from where the levels are.
        _mixer.FindSnapshot("All")!.TransitionTo(1f);
        _host.Step(5);
        // The new fade runs from 0.5 to 1, so half its time gives 0.75; starting from 0 would give
        // 0.5.
        Assert.Equal(0.75f, _sfx.EffectiveVolume, 4);
        _host.Step(5);
        Assert.Equal(1f, _sfx.EffectiveVolume);
        Assert.False(_mixer.IsTransitioning);
    }

    [Fact]
    public void A_mixer_file_builds_its_groups_and_snapshots_and_names_the_fields_it_cannot_use()
    {
        using var content = new ContentFolder();
        content.Write("Audio/Mixer", """
            {
              "type": "AudioMixer",
              "m_groups": [ { "name": "Master" }, { "name": "Music", "parent": "Master", "volume": 0.6 }, { "name": "SFX", "parent": "Nowhere" } ],
              "m_snapshots": [ { "name": "All" }, { "name": "Silent", "levels": [ { "group": "Master", "volume": 0 }, { "group": "Drums", "volume": 0 } ] } ]
            }
            """);
        var logged = new List<LogEntry>();
        void Capture(LogEntry entry) => logged.Add(entry);
        // The log event is static, so the handler must come off again in the finally block or it
        // would outlive this test.
        Log.MessageLogged += Capture;
        AudioMixer mixer;
        try
        {
            mixer = Resources.Load<AudioMixer>("Audio/Mixer")!;
            Assert.Equal(["Master", "Music", "SFX"], mixer.Groups.Select(g => g.Name));
        }
        finally
        {
            Log.MessageLogged -= Capture;
        }

        Assert.Equal(0.6f, mixer.Groups[1].EffectiveVolume);
        Assert.Null(mixer.Groups[2].Parent);
        mixer.FindSnapshot("Silent")!.TransitionTo(0);
        // The snapshot names only Master; Music reaches 0 through its parent, as 0.6 times 0.
        Assert.Equal(0f, mixer.Groups[1].EffectiveVolume);
        Assert.Equal(
            ["Audio mixer 'Mixer', m_groups[2].parent: no earlier group named 'Nowhere'; 'SFX' is put at the top", "Audio mixer 'Mixer', m_snapshots[1].levels[1].group: no group named 'Drums'"],
            logged.Select(e => e.Message));
    }
}
