using System.Globalization;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Gameplay;

/// <summary>The tappable price tag of a level.</summary>
public sealed class LevelButton : Behaviour
{
    [SerializeField]
    private LevelRoot? m_lvlRoot;

    [SerializeField]
    private SceneObject? m_buyUI;

    [SerializeField]
    private TextMesh? m_costText;

    public LevelRoot? Level => m_lvlRoot;

    public SceneObject? BuyUI => m_buyUI;

    public string CostText => m_costText?.Text ?? string.Empty;

    protected override void OnEnable() => m_buyUI?.SetActive(!(m_lvlRoot?.IsPurchased ?? false));

    protected override void OnDisable() => m_buyUI?.SetActive(true);

    public void SetCost(long cost)
    {
        if (m_costText)
        {
            m_costText!.Text = cost.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void UpdateBtn(bool enable) => m_buyUI?.SetActive(!enable);
}
