/*
 * Clicks the two sound switches in a running game and checks that everything showing their state
 * agrees: the audio flags, the mixer's snapshot and the handles in the pop-up. The theory then
 * starts a second game on the same directory and also checks the saved values and group volumes
 * there. Orvel is static, so the helpers read from whichever game is running, and the first game
 * must be disposed before the second starts.
 */
using Tumbleforge.Platform.Audio;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Economy;
using Tumbleforge.Tests.Services;
using ZDCore;
using ZDCore.SaveData;
using ZDUserInterface;

namespace Tumbleforge.Tests.Screens;

/// <summary>The music and sound switches of the settings pop-up, clicked in the running game and found again after a restart.</summary>
public sealed class SettingsSwitchTests
{
    // Where the switch's handle rests in the shipped pop-up, on and off.
    private const float HandleOn = 30f;
    private const float HandleOff = -30f;

    /// <summary>
    /// Looked up anew at each use, so after a restart it gives the new game's mixer.
    /// </summary>
    private static AudioMixer Mixer => Orvel.Audio.Manager!.Channels[0].GetAudioMixerGroup()!.Mixer;

    private static float GroupVolume(int channel) => Orvel.Audio.Manager!.Channels[channel].GetAudioMixerGroup()!.EffectiveVolume;

    /// <summary>
    /// Needs the map to be up, since it clicks the settings button there, and expects the pop-up to
    /// exist as soon as the click returns.
    /// </summary>
    private static PopUpSettings OpenSettings(EconomyGame game)
    {
        game.Click(EngineObject.FindObjectOfType<SettingsButton>()!);
        var popUp = EngineObject.FindObjectOfType<PopUpSettings>();
        Assert.NotNull(popUp);

        // Past the pop-up's intro, so the switches stand where they are drawn.
        game.Host.RunFor(0.5f);
        return popUp;
    }

    /// <summary>
    /// The row name appears twice in the path: "Music" gives "Panel/MusicRow/MusicSwitch".
    /// </summary>
    private static RectTransform Switch(PopUpSettings popUp, string row) =>
        popUp.Transform.Find($"Panel/{row}Row/{row}Switch")!.GameObject.GetComponent<RectTransform>()!;

    /// <summary>
    /// Compared exactly with the resting positions, so run the game on after a click until the
    /// handle has stopped.
    /// </summary>
    private static float Handle(PopUpSettings popUp, string row) =>
        Switch(popUp, row).Transform.Find("Handle")!.LocalPosition.X;

    /// <summary>
    /// Both switches start on, so a click means off. The snapshot is named after what is still
    /// heard: clicking only music leaves "SFX", clicking both leaves "None".
    /// </summary>
    [Theory]
    [InlineData(false, false, "All")]
    [InlineData(true, false, "SFX")]
    [InlineData(false, true, "Music")]
    [InlineData(true, true, "None")]
    public void Each_switch_mutes_its_own_group_and_both_are_applied_at_the_next_start(bool clickMusic, bool clickSound, string snapshot)
    {
        var musicOn = !clickMusic;
        var soundOn = !clickSound;
        var directory = ServiceRun.NewDirectory();
        try
        {
            using (var game = new EconomyGame(directory, settingsOnDisk: true))
            {
                game.WaitForMap();
                var popUp = OpenSettings(game);
                Assert.Equal((HandleOn, HandleOn), (Handle(popUp, "Music"), Handle(popUp, "Sound")));
                if (clickMusic)
                {
                    game.Click(Switch(popUp, "Music"));
                }

                if (clickSound)
                {
                    game.Click(Switch(popUp, "Sound"));
                }

                game.Host.RunFor(0.5f);
                Assert.Equal((musicOn, soundOn), (Orvel.Audio.MusicEnabled, Orvel.Audio.SFXEnabled));
                Assert.Equal(snapshot, Mixer.CurrentSnapshot!.Name);
                Assert.Equal(
                    (musicOn ? HandleOn : HandleOff, soundOn ? HandleOn : HandleOff),
                    (Handle(popUp, "Music"), Handle(popUp, "Sound")));
            }

            using var restarted = new EconomyGame(directory, settingsOnDisk: true);
            restarted.WaitForMap();

            // The fallback is true, so a switch turned off passes only if false was really saved.
            Assert.Equal(
                (musicOn, soundOn),
                (Orvel.Core.GetBool(BucketAudio.MUSIC_ENABLED, true), Orvel.Core.GetBool(BucketAudio.SFX_ENABLED, true)));
            Assert.Equal((musicOn, soundOn), (Orvel.Audio.MusicEnabled, Orvel.Audio.SFXEnabled));
            Assert.Equal(snapshot, Mixer.CurrentSnapshot!.Name);
            Assert.Equal(musicOn ? 0.6f : 0f, GroupVolume(ZDAudio.AudioManager.CHANNEL_MUSIC));
            Assert.Equal(soundOn ? 1f : 0f, GroupVolume(ZDAudio.AudioManager.CHANNEL_SFX));

            // Opened again, the pop-up shows both switches as they were left.
            var reopened = OpenSettings(restarted);
            Assert.Equal(
                (musicOn ? HandleOn : HandleOff, soundOn ? HandleOn : HandleOff),
                (Handle(reopened, "Music"), Handle(reopened, "Sound")));
        }
        finally
        {
            // Runs after a failed check too. The restarted game is declared inside the try, so it
            // is disposed before its directory is deleted.
            ServiceRun.DeleteDirectory(directory);
        }
    }

    [Fact]
    public void A_second_click_turns_the_music_back_on_and_leaves_the_sound_as_it_was()
    {
        using var game = new EconomyGame();
        game.WaitForMap();
        var popUp = OpenSettings(game);
        game.Click(Switch(popUp, "Sound"));
        game.Click(Switch(popUp, "Music"));
        game.Host.RunFor(0.5f);
        Assert.Equal("None", Mixer.CurrentSnapshot!.Name);

        // From both off, this click brings back the music alone, so the snapshot goes from "None"
        // to "Music" and not to "All".
        game.Click(Switch(popUp, "Music"));
        game.Host.RunFor(0.5f);

        Assert.Equal((true, false), (Orvel.Audio.MusicEnabled, Orvel.Audio.SFXEnabled));
        Assert.Equal("Music", Mixer.CurrentSnapshot!.Name);
        Assert.Equal((HandleOn, HandleOff), (Handle(popUp, "Music"), Handle(popUp, "Sound")));
    }
}
