/*
 * Tests the audio manager against the shipped mixer and sound list, with a backend that records
 * voices instead of playing them. The first class starts the services in code, changes switches,
 * channels or adverts, advances time with RunFor, then reads the mixer snapshot, the channel
 * sources and the voices. Source volume is what fades and channel settings change; voice volume
 * also includes the mixer, so a muted sound still exists at 0. The second class loads the main
 * scene twice over one settings store to show that the switches survive a restart.
 */
using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using ZDAudio;
using ZDCore;
using ZDCore.SaveData;
using static Tumbleforge.Tests.Services.Audio.AudioServices;

namespace Tumbleforge.Tests.Services.Audio;

/// <summary>The audio manager over the shipped mixer: switches, snapshots, channels and their callbacks and fades.</summary>
public sealed class AudioManagerTests : IDisposable
{
    private readonly ServiceRun _run = new();

    public AudioManagerTests() => Start();

    public void Dispose() => _run.Dispose();

    private void RunFor(float seconds) => _run.Host.RunFor(seconds);

    [Fact]
    public void The_channels_follow_the_mixer_groups_and_survive_scene_loads()
    {
        // The number in each name is the channel's index and follows the order of the mixer
        // groups, so reordering the groups would renumber the channels.
        Assert.Equal(["Master Channel (0)", "Music Channel (1)", "SFX Channel (2)"], Manager.Channels.Select(c => c.GameObject.Name));
        Assert.Equal(["Master", "Music", "SFX"], Manager.Channels.Select(c => c.GetAudioMixerGroup()!.Name));
        Assert.All(Manager.Channels, c => Assert.Equal("DontDestroyOnLoad", c.GameObject.Scene!.Name));
        Assert.Equal("All", Mixer.CurrentSnapshot!.Name);
        // Valid channels here are 0 to 2, and both sides of that range must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => Manager.GetChannel(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => Manager.GetChannel(-1));
    }

    [Theory]
    [InlineData(true, true, "All")]
    [InlineData(true, false, "Music")]
    [InlineData(false, true, "SFX")]
    [InlineData(false, false, "None")]
    public void The_switches_pick_the_snapshot_are_saved_and_are_reported(bool music, bool sfx, string snapshot)
    {
        Orvel.Audio.MusicEnabled = music;
        Orvel.Audio.SFXEnabled = sfx;

        Assert.Equal(snapshot, Mixer.CurrentSnapshot!.Name);
        // The music group plays at 0.6 when on and the effects group at 1; switched off, either
        // must be exactly 0.
        Assert.Equal(music ? 0.6f : 0f, Manager.Channels[1].GetAudioMixerGroup()!.EffectiveVolume);
        Assert.Equal(sfx ? 1f : 0f, Manager.Channels[2].GetAudioMixerGroup()!.EffectiveVolume);
        Assert.Equal((music, sfx), (Orvel.Core.GetBool(BucketAudio.MUSIC_ENABLED), Orvel.Core.GetBool(BucketAudio.SFX_ENABLED)));
        var lines = _run.AnalyticsLines();
        // One record is expected per assignment, even in the row where both are set to true, the
        // state a fresh start already has.
        Assert.Equal(2, lines.Count(l => l.Contains("\"player_interaction\"", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.Contains("\"Audio Music\"", StringComparison.Ordinal) && l.Contains($"\"Value\":{(music ? 1 : 0)}", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"Audio SFX\"", StringComparison.Ordinal) && l.Contains($"\"Value\":{(sfx ? 1 : 0)}", StringComparison.Ordinal));
    }

    [Fact]
    public void An_advert_mutes_everything_and_its_end_brings_back_the_snapshot_of_the_switches()
    {
        // With music off the snapshot to return to is SFX, which tells a real restore from a fall
        // back to All.
        Orvel.Audio.MusicEnabled = false;
        Manager.HandleAdStartedShow();
        Assert.Equal("None", Mixer.CurrentSnapshot!.Name);
        Assert.Equal(0f, Manager.Channels[0].GetAudioMixerGroup()!.EffectiveVolume);

        Manager.HandleAdShown("rewarded");
        Assert.Equal("SFX", Mixer.CurrentSnapshot!.Name);
        // The second round mutes by the direct call and ends by a failed advert, which must
        // restore the switches just as a shown one does.
        Manager.MuteForAds();
        Manager.HandleAdFailedShow();
        Assert.Equal("SFX", Mixer.CurrentSnapshot!.Name);
    }

    [Fact]
    public void Each_play_calls_its_own_callback_once_when_its_clip_has_had_time_to_end()
    {
        var clip = Sounds.ButtonNegative;
        var length = clip.audioClip!.Length;
        var calls = new List<string>();

        Orvel.Audio.PlaySFX(clip, callback: () => calls.Add("first"));
        RunFor(0.1f);
        // Starts on the same channel while the first play is still running. The first callback
        // must still come at its own time, neither lost nor moved.
        Orvel.Audio.PlaySFX(clip, callback: () => calls.Add("second"));
        Assert.Same(clip.audioClip, Source(AudioManager.CHANNEL_SFX).Clip);

        // The time is now one clip length after the first play but 0.1 s short of that for the
        // second, so only the first callback is due.
        RunFor(length - 0.1f);
        Assert.Equal(["first"], calls);
        RunFor(0.1f);
        Assert.Equal(["first", "second"], calls);
        // An extra second shows that neither callback repeats.
        RunFor(1f);
        Assert.Equal(["first", "second"], calls);
    }

    [Fact]
    public void A_play_without_force_on_a_playing_channel_is_dropped_whole()
    {
        var called = false;
        Orvel.Audio.PlayMusic(Sounds.MusicMain, looping: true);
        Orvel.Audio.SetChannelVolume(AudioManager.CHANNEL_MUSIC, 0.3f);

        // The channel is busy, so nothing of this call may take effect: clip, pitch, volume and
        // looping stay as they were, and the callback is not kept for later.
        Orvel.Audio.PlayMusic(Sounds.NewRecord, force: false, callback: () => called = true, pitch: 2f);
        RunFor(2f);

        var source = Source(AudioManager.CHANNEL_MUSIC);
        Assert.Equal((Sounds.MusicMain.audioClip, 1f, 0.3f, true), (source.Clip, source.Pitch, source.Volume, source.Loop));
        Assert.False(called);

        // A forced play sets the volume from the clip and the channel again.
        Manager.GetChannel(AudioManager.CHANNEL_MUSIC).SetVolume(0.5f);
        Orvel.Audio.PlayMusic(Sounds.NewRecord);
        Assert.Equal(Sounds.NewRecord.volume * 0.5f, source.Volume);
        Assert.False(source.Loop);
    }

    public static TheoryData<string, float, float> PauseThenUnpause => new()
    {
        { "pause at once, unpause fading", 0f, 0.5f },
        { "pause fading, unpause at once", 0.5f, 0f },
        { "pause fading, unpause fading", 0.5f, 0.5f },
        { "pause at once, unpause at once", 0f, 0f },
        { "negative times act at once", -1f, -1f },
    };

    [Theory]
    [MemberData(nameof(PauseThenUnpause))]
    public void Unpause_always_brings_a_paused_channel_back_to_its_volume(string label, float pauseTime, float unpauseTime)
    {
        var channel = Manager.GetChannel(AudioManager.CHANNEL_MUSIC);
        var source = channel.GetAudioSource()!;
        // A new reference without a volume plays at full clip volume, so the source can be
        // compared with the channel volume alone at the end.
        Orvel.Audio.PlayMusic(new AudioClipReference(Sounds.MusicMain.audioClip), looping: true);

        Manager.PauseChannel(AudioManager.CHANNEL_MUSIC, pauseTime);
        // One second outlasts the longest fade of 0.5 s, so the channel is fully paused in all the
        // rows.
        RunFor(1f);
        Assert.True(channel.GetChannelPaused());
        Assert.False(source.IsPlaying);
        var timeWhilePaused = source.Time;
        RunFor(0.5f);
        // The playing position must stand still while paused, so that unpausing resumes the clip
        // instead of skipping ahead.
        Assert.Equal(timeWhilePaused, source.Time);

        Manager.UnpauseChannel(AudioManager.CHANNEL_MUSIC, unpauseTime);
        // Checked before any step: the source must play from the moment of the call, even when its
        // volume still has to fade in.
        Assert.True(source.IsPlaying, label);
        RunFor(1f);
        Assert.False(channel.GetChannelPaused());
        Assert.True(source.IsPlaying);
        Assert.Equal(channel.GetVolume(), source.Volume);
    }

    [Fact]
    public void A_fading_pause_lowers_the_volume_linearly_and_ends_paused_at_silence()
    {
        var source = Source(AudioManager.CHANNEL_MUSIC);
        Orvel.Audio.PlayMusic(new AudioClipReference(Sounds.MusicMain.audioClip), looping: true);

        Manager.PauseChannel(AudioManager.CHANNEL_MUSIC, 1f);
        RunFor(0.5f);
        // Halfway through a 1 s fade from 1 to 0 the volume is near 0.5; the margin of 0.05 allows
        // for whole frames.
        Assert.InRange(source.Volume, 0.45f, 0.55f);
        Assert.True(source.IsPlaying);
        RunFor(0.6f);
        Assert.Equal(0f, source.Volume);
        Assert.False(source.IsPlaying);

        // Unpausing at once while a pause still fades keeps the channel playing afterwards.
        Manager.UnpauseChannel(AudioManager.CHANNEL_MUSIC, 0f);
        Manager.PauseChannel(AudioManager.CHANNEL_MUSIC, 1f);
        RunFor(0.2f);
        Manager.UnpauseChannel(AudioManager.CHANNEL_MUSIC, 0f);
        // Runs well past the end of the 1 s pause fade. If that fade were still alive, it would
        // stop the source here.
        RunFor(1.5f);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_later_volume_fade_on_a_channel_replaces_the_earlier_one()
    {
        var source = Source(AudioManager.CHANNEL_SFX);
        Orvel.Audio.SetChannelVolumeInTime(AudioManager.CHANNEL_SFX, 0f, 2f);
        RunFor(1f);
        Assert.InRange(source.Volume, 0.45f, 0.55f);

        Orvel.Audio.SetChannelVolumeInTime(AudioManager.CHANNEL_SFX, 1f, 0.5f);
        // The first fade would have reached 0 one second after it was replaced. Waiting 3 s shows
        // that it no longer pulls the volume down.
        RunFor(3f);
        Assert.Equal(1f, source.Volume);

        // A time of 0 sets the volume within the call, with no step needed.
        Orvel.Audio.SetChannelVolumeInTime(AudioManager.CHANNEL_SFX, 0.2f, 0f);
        Assert.Equal(0.2f, source.Volume);
    }

    [Fact]
    public void One_shots_overlap_on_a_channel_at_the_clip_volume_times_the_volume_given()
    {
        var tally = Sounds.CoinWidgetTallyUp;
        Orvel.Audio.PlayOneShotSFX(tally, 0.5f);
        Orvel.Audio.PlayOneShotSFX(tally, 1f, pitch: 1.5f);

        // The volumes are sorted because the order of the voices is not part of the rule.
        Assert.Equal([tally.volume * 0.5f, tally.volume], VoicesOf(tally).Select(v => v.Volume).Order());
        // Pitch is set on the shared source, so the latest one-shot decides it.
        Assert.Equal(1.5f, Source(AudioManager.CHANNEL_SFX).Pitch);
        Orvel.Audio.SFXEnabled = false;
        // The mixer change reaches voices already playing on the next step. They go silent but are
        // not stopped.
        _run.Host.Step();
        Assert.All(VoicesOf(tally), v => Assert.Equal(0f, v.Volume));
    }

    [Fact]
    public void The_one_off_player_plays_at_its_point_at_the_clip_volume()
    {
        var clip = new AudioClipReference(Sounds.UpgradeButton.audioClip, 0.8f);
        Manager.PlayClipAtPoint(clip, new Vector3(1, 2, 3));
        var placed = EngineObject.FindObjectsOfType<Tumbleforge.Platform.Audio.AudioSource>().Single(s => s.GameObject.Name == "One shot audio");
        Assert.Equal(new Vector3(1, 2, 3), placed.Transform.Position);
        Assert.Equal(0.8f, Assert.Single(VoicesOf(clip)).Volume);

        // A one-shot outside the channels plays at the origin, at the clip volume times the volume given.
        Manager.PlayOneShot(clip, AudioManager.CHANNEL_ONESHOT, 0.5f);
        Assert.Equal([0.4f, 0.8f], VoicesOf(clip).Select(v => v.Volume).Order());
        // Channel 7 does not exist, so Play falls back to a one-off sound instead of throwing as
        // GetChannel does.
        Manager.Play(clip, channel: 7);
        Assert.Equal(3, VoicesOf(clip).Count);

        // No time has passed since the three plays, so a clip length and a small margin ends them
        // all; their temporary objects must be gone too.
        RunFor(clip.audioClip!.Length + 0.1f);
        Assert.Empty(VoicesOf(clip));
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Tumbleforge.Platform.Audio.AudioSource>(), s => s.GameObject.Name == "One shot audio");
    }

    [Theory]
    [InlineData(AudioManager.CHANNEL_ONESHOT)]
    [InlineData(7)]
    public void Sounds_outside_the_channels_go_through_the_effects_group_and_obey_its_switch(int channel)
    {
        var clip = new AudioClipReference(Sounds.UpgradeButton.audioClip, 0.8f);
        Orvel.Audio.SFXEnabled = false;
        Manager.PlayOneShot(clip, channel);
        Manager.Play(clip, channel);
        _run.Host.Step();
        // A switch that is off does not refuse the sounds: both start and are held at 0, so they
        // can be heard once it is on.
        Assert.Equal(2, VoicesOf(clip).Count);
        Assert.All(VoicesOf(clip), v => Assert.Equal(0f, v.Volume));

        Orvel.Audio.SFXEnabled = true;
        _run.Host.Step();
        // Compared to 5 decimals, because the volume is a product of float factors.
        Assert.All(VoicesOf(clip), v => Assert.Equal(0.8f, v.Volume, 5));

        Manager.HandleAdStartedShow();
        _run.Host.Step();
        Assert.All(VoicesOf(clip), v => Assert.Equal(0f, v.Volume));
    }

    [Fact]
    public void Missing_clips_are_ignored_and_call_nobody_back()
    {
        var called = false;
        Orvel.Audio.PlaySFX(null, callback: () => called = true);
        Orvel.Audio.PlaySFX(Sounds.Example, callback: () => called = true);
        Orvel.Audio.PlayOneShotSFX(Sounds.PrizeBoxCoins);
        Manager.PlayClipAtPoint(null, Vector3.Zero);
        // Stop ignores channel numbers out of range, where GetChannel throws.
        Manager.Stop(-1);
        Manager.Stop(9);
        // Gives a wrongly kept callback time to arrive before the check.
        RunFor(1f);

        Assert.False(called);
        Assert.Empty(Backend.Voices);
    }
}

/// <summary>The switches across a restart of the services over the same settings store.</summary>
public sealed class AudioRestartTests
{
    [Theory]
    [InlineData(true, true, "All")]
    [InlineData(true, false, "Music")]
    [InlineData(false, true, "SFX")]
    [InlineData(false, false, "None")]
    public void The_saved_switches_are_shown_in_the_mixer_as_soon_as_the_game_starts_again(bool music, bool sfx, string snapshot)
    {
        // Lives outside both runs, so it is the only thing that carries the switches from one to
        // the next.
        var settings = SettingsStore.InMemory();
        using (var first = new ServiceRun())
        {
            // Set after the run is created and before the scene loads, because loading starts the
            // services that read the saved switches.
            PlayerPrefs.Current = settings;
            first.LoadMainScene();
            Orvel.Audio.MusicEnabled = music;
            Orvel.Audio.SFXEnabled = sfx;
            first.Host.Runtime.SetPaused(true);
            first.Host.Runtime.Quit();
        }

        using var next = new ServiceRun();
        PlayerPrefs.Current = settings;
        next.LoadMainScene();

        Assert.Equal((music, sfx), (Orvel.Audio.MusicEnabled, Orvel.Audio.SFXEnabled));
        // No switch has been touched in this run, so the snapshot can only come from the saved
        // values.
        Assert.Equal(snapshot, Mixer.CurrentSnapshot!.Name);
        Orvel.Audio.PlaySFX(Sounds.ButtonPositive);
        Orvel.Audio.PlayMusic(Sounds.MusicMain, looping: true);
        // One step lets the mixer volumes reach the new voices before they are read.
        next.Host.Step();
        Assert.Equal(sfx ? Sounds.ButtonPositive.volume : 0f, Assert.Single(VoicesOf(Sounds.ButtonPositive)).Volume);
        // The music voice is heard at its group's 0.6, while the effects group leaves the clip
        // volume as it is.
        Assert.Equal(music ? 0.6f : 0f, Assert.Single(VoicesOf(Sounds.MusicMain)).Volume, 5);
    }
}
