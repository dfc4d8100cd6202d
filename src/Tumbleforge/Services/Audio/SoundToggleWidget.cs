using Tumbleforge.Platform.Scene;
using ZDCore;

namespace ZDAudio;

/// <summary>One button for all sound: it follows the music switch and sets both switches to the opposite.</summary>
public sealed class SoundToggleWidget : Behaviour
{
    [SerializeField]
    private SceneObject? m_on;

    [SerializeField]
    private SceneObject? m_off;

    protected override void Start() => UpdateVisuals();

    /// <summary>Bound to the widget's button.</summary>
    public void OnMusicTooglePressed()
    {
        var enabled = !Orvel.Audio.MusicEnabled;
        Orvel.Audio.MusicEnabled = enabled;
        Orvel.Audio.SFXEnabled = enabled;
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        var on = Orvel.Audio.MusicEnabled;
        m_on?.SetActive(on);
        m_off?.SetActive(!on);
    }
}
