using ZDCore;
using ZDCore.UI;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace ZDUserInterface;

/// <summary>
/// The settings pop-up: music, sound and vibration switches that slide and are remembered. Music and
/// sound are apart, so a player can keep the effects and silence the loop, or the other way round.
/// </summary>
public sealed class PopUpSettings : PopUpBase
{
    [Tumbleforge.Platform.Assets.RequiredContent]
    public const string PREFAB_NAME = "Prefabs/Popups/PopUpSettings";
    public const string ANIM_SLIDEON = "SlideOn";
    public const string ANIM_SLIDEOFF = "SlideOff";
    public const string ANIM_ON = "On";
    public const string ANIM_OFF = "Off";

    [SerializeField]
    private UIAnimator? m_soundToggle;

    /// <summary>The music switch's animator; may be absent.</summary>
    [SerializeField]
    private UIAnimator? m_musicToggle;

    [SerializeField]
    private SceneObject? m_hapticToggleGroup;

    [SerializeField]
    private UIAnimator? m_hapticToggle;

    [SerializeField]
    private SceneObject? m_feedbackButton;

    [SerializeField]
    private SceneObject? m_privacyPolicyButton;

    /// <summary>The panel holding the rows; it loses the vibration row's height where vibration is not offered.</summary>
    [SerializeField]
    private RectTransform? m_panel;

    /// <summary>The space between two rows, given up with the vibration row.</summary>
    [SerializeField]
    private float m_rowSpacing = 15f;

    protected override void Start()
    {
        ConfigureMusic();
        ConfigureSound();
        ConfigureHaptics();
        m_feedbackButton?.SetActive(false);
        m_privacyPolicyButton?.SetActive(false);
        UiSounds.Play(UiSounds.Positive);
    }

    private void ConfigureMusic() => m_musicToggle?.PlayAnimation(Orvel.Audio.MusicEnabled ? ANIM_ON : ANIM_OFF);

    private void ConfigureSound() => m_soundToggle?.PlayAnimation(Orvel.Audio.SFXEnabled ? ANIM_ON : ANIM_OFF);

    private void ConfigureHaptics()
    {
        m_hapticToggleGroup?.SetActive(Orvel.Haptics.GetSupported());
        if (m_hapticToggleGroup is { ActiveSelf: false } hidden)
        {
            CloseUpAfter(hidden);
        }

        if (m_hapticToggle is not null && m_hapticToggle.GameObject.ActiveInHierarchy)
        {
            m_hapticToggle.PlayAnimation(Orvel.Haptics.GetEnabled() ? ANIM_ON : ANIM_OFF);
        }
    }

    // The rows hang from the panel's top and vibration comes last, so a shorter panel leaves no gap.
    private void CloseUpAfter(SceneObject hiddenRow)
    {
        if (m_panel is null || hiddenRow.GetComponent<RectTransform>() is not { } row)
        {
            return;
        }

        var size = m_panel.SizeDelta;
        m_panel.SizeDelta = size with { Y = size.Y - row.SizeDelta.Y - m_rowSpacing };
    }

    public void OnSoundTogglePressed()
    {
        var enabled = !Orvel.Audio.SFXEnabled;
        Orvel.Audio.SFXEnabled = enabled;
        m_soundToggle?.PlayAnimation(enabled ? ANIM_SLIDEON : ANIM_SLIDEOFF);
        UiSounds.Play(enabled ? UiSounds.Positive : UiSounds.Negative);
    }

    public void OnMusicTogglePressed()
    {
        var enabled = !Orvel.Audio.MusicEnabled;
        Orvel.Audio.MusicEnabled = enabled;
        m_musicToggle?.PlayAnimation(enabled ? ANIM_SLIDEON : ANIM_SLIDEOFF);
        UiSounds.Play(enabled ? UiSounds.Positive : UiSounds.Negative);
    }

    public void OnHapticTogglePressed()
    {
        var enabled = !Orvel.Haptics.GetEnabled();
        Orvel.Haptics.SetEnabled(enabled);
        m_hapticToggle?.PlayAnimation(enabled ? ANIM_SLIDEON : ANIM_SLIDEOFF);
        UiSounds.Play(enabled ? UiSounds.Positive : UiSounds.Negative);
    }

    // Closing already plays the negative sound; playing it again here would sound it twice.
    public void OnClosePressed() => Close();

    public void OnEmailPressed()
    {
        if (!Orvel.Core.CheckForConnectionToPlay(null))
        {
            Orvel.Core.ShowPopUpInfo(null);
            UiSounds.Play(UiSounds.Negative);
            return;
        }

        UiSounds.Play(UiSounds.Positive);
        CreateEmail();
    }

    private static void CreateEmail()
    {
    }

    public void OnPrivacyPolicyPressed()
    {
    }

    public static string MyEscapeURL(string url) => Uri.EscapeDataString(url).Replace("+", "%20");
}

/// <summary>Its button opens the settings pop-up.</summary>
public sealed class SettingsButton : Behaviour
{
    public void OnPress() => PopUpBase.ShowPopup<PopUpSettings>(PopUpSettings.PREFAB_NAME, null);
}
