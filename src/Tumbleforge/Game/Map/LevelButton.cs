/*
 * Shows a level's price, coloured by whether the balance covers it, and passes taps on to the
 * level. LevelRoot pushes in the owned state and price; bank events then recolour the price while
 * this is enabled. Buying itself happens in LevelRoot.OnSelected.
 */
using System.Numerics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Mathematics;
using ZDCore.Utils;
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

    /// <summary>Price colour while the player can afford the level, so the map shows what is in reach.</summary>
    [SerializeField]
    private Color m_affordableColor = new(1f, 0.83f, 0.31f);

    [SerializeField]
    private Color m_tooDearColor = new(0.62f, 0.56f, 0.47f);

    protected override void OnEnable()
    {
        m_buyUI?.SetActive(!(m_lvlRoot?.IsPurchased ?? false));
        BaseBank.MoneyValueChanged += OnMoneyChanged;
        ShowAffordability(MonoSingleton<BaseBank>.Instance?.Money(null) ?? 0);
    }

    protected override void OnDisable()
    {
        m_buyUI?.SetActive(true);
        // The event is static, so a handler left on it would still be called after this button is
        // disabled.
        BaseBank.MoneyValueChanged -= OnMoneyChanged;
    }

    private void OnMoneyChanged(long totalAmount, string currencyID, long diffAmount)
    {
        if (currencyID.Length == 0)
        {
            ShowAffordability(totalAmount);
        }
    }

    private void ShowAffordability(long balance)
    {
        if (m_costText && m_lvlRoot)
        {
            // An exact match is affordable: at cost 100, a balance of 100 passes and 99 does not.
            m_costText!.Color = balance >= m_lvlRoot!.Cost ? m_affordableColor : m_tooDearColor;
        }
    }

    public void SetCost(long cost)
    {
        if (m_costText)
        {
            m_costText!.Text = MoneyFormat.Display(cost);
        }

        // The colour is judged by the level's own Cost, not the argument, so the level must store
        // its cost first.
        ShowAffordability(MonoSingleton<BaseBank>.Instance?.Money(null) ?? 0);
    }

    /// <summary>
    /// True means owned, which hides the buy UI.
    /// </summary>
    public void UpdateBtn(bool enable) => m_buyUI?.SetActive(!enable);

    // A tap is a press and a release on the button without a drag in between.
    protected override void OnPointerUp(PointerEventData pointer)
    {
        // Straight-line distance: 10 by 20 pixels (about 22.4) counts as a tap, 20 by 20 (about
        // 28.3) does not.
        if (Vector2.Distance(pointer.Position, pointer.PressPosition) <= TAP_SLOP_PIXELS && IsActiveAndEnabled)
        {
            m_lvlRoot?.OnSelected();
        }
    }

    private const float TAP_SLOP_PIXELS = 24f;
}
