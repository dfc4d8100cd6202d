/*
 * Tests the sound and vibration components by acting as the player does and counting what comes
 * out. The constructor starts the services once the vibration indicator is visible. Press tests
 * tap buttons of a PressFeedbackScene, then compare the click voices in the silent backend with
 * the pulses on the indicator. The toggle and one-shot tests build their components in code,
 * filling the fields a designer would set, and call them directly. Playback state lives in static
 * services, so the ServiceRun is disposed after each test.
 */
using Tumbleforge.Platform.Haptics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Machines;
using ZDAudio;
using ZDCore;
using ZDHaptics.Haptics;
using static Tumbleforge.Tests.Services.Audio.AudioServices;

namespace Tumbleforge.Tests.Services.Audio;

/// <summary>The designer components: the automatic click sound and pulse, the one-shot player and the sound toggle.</summary>
public sealed class AudioComponentTests : IDisposable
{
    private readonly ServiceRun _run = new();

    public AudioComponentTests()
    {
        // Vibration counts as supported only when the indicator is on before the haptics service starts.
        HapticsSystem.For(_run.Host.Runtime).Indicator.Visible = true;
        Start();
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Counts the voices present now, not a total: it falls back to 0 when the click has ended.
    /// Pulses below keeps adding up for the whole test.
    /// </summary>
    private static int ClickSounds => VoicesOf(Sounds.AutoButton).Count;

    private static int Pulses => HapticsSystem.Current.Indicator.PulseCount;

    [Fact]
    public void A_press_clicks_and_pulses_for_the_element_under_the_pointer_not_the_one_selected_before()
    {
        var scene = new PressFeedbackScene(_run.Host.Host);
        scene.Right.GameObject.Tag = AudioAutoButton.DONT_TRIGGER_AUTO_SOUND_TAG;

        // Right (no click sound wanted) was selected last; the press is on Left.
        EventSystem.Current.SetSelectedGameObject(scene.Right.GameObject);
        _run.Host.Host.Input.PointerDown(PressFeedbackScene.LeftCentre);
        // The pointer is still down here, so the checks below show that feedback comes with the
        // press, not the release.
        _run.Host.Step();
        Assert.Equal(1, ClickSounds);
        Assert.Equal(1, Pulses);
        Assert.Equal(HapticsDesktop.PulseOf(HapticsManager.HapticType.SELECTION).Strength, HapticsSystem.Current.Indicator.LastStrength);
        _run.Host.Host.Input.PointerUp();
        // Ten steps let the click voice end, so the next press is counted from 0.
        _run.Host.Step(10);

        // Left was selected last; a press on Right gives its pulse but not the sound it opted out of.
        EventSystem.Current.SetSelectedGameObject(scene.Left.GameObject);
        scene.Tap(PressFeedbackScene.RightCentre);
        Assert.Equal(0, ClickSounds);
        Assert.Equal(2, Pulses);

        // A press beside every control gives nothing, whatever was selected.
        EventSystem.Current.SetSelectedGameObject(scene.Left.GameObject);
        scene.Tap(PressFeedbackScene.Background);
        Assert.Equal(0, ClickSounds);
        Assert.Equal(2, Pulses);
    }

    [Fact]
    public void The_click_and_the_pulse_follow_their_switches_and_their_own_opt_out_tags()
    {
        var scene = new PressFeedbackScene(_run.Host.Host);
        scene.Left.GameObject.Tag = HapticsManager.DONT_TRIGGER_HAPTIC_TAG;

        scene.Tap(PressFeedbackScene.LeftCentre);
        // The tag on Left stops its pulse alone; the click still sounds.
        Assert.Equal((1, 0), (ClickSounds, Pulses));
        _run.Host.Step(10);

        Orvel.Audio.SFXEnabled = false;
        Orvel.Haptics.SetEnabled(false);
        scene.Tap(PressFeedbackScene.RightCentre);
        Assert.Equal((0, 0), (ClickSounds, Pulses));

        Orvel.Haptics.SetEnabled(true);
        scene.Tap(PressFeedbackScene.RightCentre);
        // Pulses is a running total, so 1 means that neither the tagged press nor the one with
        // haptics off added to it.
        Assert.Equal((0, 1), (ClickSounds, Pulses));
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void The_sound_toggle_follows_the_music_switch_and_sets_both_to_its_opposite(bool music, bool sfx, bool after)
    {
        // Only the music switch decides the result. With music off and effects on, the widget
        // shows Off, and a press turns both on; with music on and effects off, it turns both off.
        Orvel.Audio.MusicEnabled = music;
        Orvel.Audio.SFXEnabled = sfx;
        var on = new SceneObject("On");
        var off = new SceneObject("Off");
        var toggle = NewWidget(on, off);
        _run.Host.Step();
        Assert.Equal((music, !music), (on.ActiveSelf, off.ActiveSelf));

        toggle.OnMusicTooglePressed();

        Assert.Equal((after, after), (Orvel.Audio.MusicEnabled, Orvel.Audio.SFXEnabled));
        Assert.Equal((after, !after), (on.ActiveSelf, off.ActiveSelf));
    }

    [Fact]
    public void The_one_shot_player_plays_its_clip_or_one_of_its_list_and_nothing_for_an_empty_list()
    {
        var player = NewPlayer(Sounds.UpgradeButton, [Sounds.CoinWidgetTallyUp, Sounds.CoinWidgetTallyDown]);
        player.Play();
        Assert.Single(VoicesOf(Sounds.UpgradeButton));

        // If both clips are equally likely, the chance that 20 draws miss one of them is about 1
        // in 500,000, so the NotEmpty checks below hardly ever fail by luck.
        for (var i = 0; i < 20; i++)
        {
            player.PlayRandom();
        }

        Assert.Equal(20, VoicesOf(Sounds.CoinWidgetTallyUp).Count + VoicesOf(Sounds.CoinWidgetTallyDown).Count);
        Assert.NotEmpty(VoicesOf(Sounds.CoinWidgetTallyUp));
        Assert.NotEmpty(VoicesOf(Sounds.CoinWidgetTallyDown));

        var empty = NewPlayer(Sounds.UpgradeButton, []);
        empty.PlayRandom();
        // One voice from Play and 20 from PlayRandom: no step has run, so none has ended, and the
        // empty list added nothing.
        Assert.Equal(21, Backend.Voices.Count);
    }

    [Fact]
    public void Random_one_shots_draw_the_clip_volume_and_pitch_from_their_ranges()
    {
        AudioClipReference[] clips = [Sounds.ButtonPositive, Sounds.ButtonNegative];
        Zandor.PlayRandomOneShotSFX([], 1f);
        Zandor.PlayRandomOneShotSFX(null, 1f);
        Assert.Empty(Backend.Voices);

        for (var i = 0; i < 30; i++)
        {
            Zandor.PlayRandomOneShotSFX(clips, volumeMin: 0.2f, volumeMax: 0.4f, pitchMin: 1.1f, pitchMax: 1.3f);
            // Pitch belongs to the channel's shared source and the next play overwrites it, so it
            // is checked inside the loop. Volume stays with each voice and can wait until the end.
            Assert.InRange(Source(AudioManager.CHANNEL_SFX).Pitch, 1.1f, 1.3f);
        }

        Assert.Equal(30, Backend.Voices.Count);
        // The volume drawn is scaled by 0.8, so a range of 0.2 to 0.4 is heard as 0.16 to 0.32.
        Assert.All(Backend.Voices.Values, v => Assert.InRange(v.Volume, 0.8f * 0.2f, 0.8f * 0.4f));
        Assert.Equal(2, Backend.Voices.Values.Select(v => v.Clip).Distinct().Count());
    }

    private static SoundToggleWidget NewWidget(SceneObject on, SceneObject off)
    {
        var holder = new SceneObject("Sound Toggle");
        // The object is inactive while the widget is added, so both fields are set before it
        // becomes active and first shows its state.
        holder.SetActive(false);
        var widget = holder.AddComponent<SoundToggleWidget>();
        Authored.Set(widget, "m_on", on);
        Authored.Set(widget, "m_off", off);
        holder.SetActive(true);
        return widget;
    }

    private static PlayOneShotAudio NewPlayer(AudioClipReference clip, AudioClipReference[] clips)
    {
        // The fields are filled after the component is added to an active object, which is enough
        // here because the tests call Play or PlayRandom only afterwards.
        var player = new SceneObject("Player").AddComponent<PlayOneShotAudio>();
        Authored.Set(player, "m_audio", clip);
        Authored.Set(player, "m_audioArray", clips);
        return player;
    }
}
