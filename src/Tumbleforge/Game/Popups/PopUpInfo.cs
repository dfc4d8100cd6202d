using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDCore.UI;

namespace ZDUserInterface;

/// <summary>A short message with an OK button; its closed callback runs when it goes.</summary>
public sealed class PopUpInfo : PopUpBase
{
    [Tumbleforge.Platform.Assets.RequiredContent]
    public const string PREFAB_NAME = "Prefabs/Popups/PopUpInfo";

    [SerializeField]
    private Text? m_bodyText;

    public string BodyText => m_bodyText?.Value ?? string.Empty;

    /// <summary>Replaces the authored message, when a caller has its own.</summary>
    public void SetBody(string? overrideBodyText)
    {
        if (overrideBodyText is not null && m_bodyText is not null)
        {
            m_bodyText.Value = overrideBodyText;
        }
    }
}
