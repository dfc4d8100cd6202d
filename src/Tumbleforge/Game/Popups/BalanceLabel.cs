/*
 * Draws the balance once on enabling and then follows the bank's change event until disabled.
 */
using System.Globalization;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDCore.Utils;

namespace Tumbleforge.Gameplay;

/// <summary>Shows the bank's balance in the text on its object, redrawn when the balance changes.</summary>
public sealed class BalanceLabel : Behaviour
{
    private Text? _text;

    protected override void OnEnable()
    {
        _text = GetComponent<Text>();
        BaseBank.MoneyValueChanged += OnMoneyChanged;
        // The event reports only later changes, so the current balance is drawn here, or 0 without
        // a bank.
        Show(MonoSingleton<BaseBank>.Instance?.Money(null) ?? 0);
    }

    protected override void OnDisable() => BaseBank.MoneyValueChanged -= OnMoneyChanged;

    private void OnMoneyChanged(long totalAmount, string currencyID, long diffAmount)
    {
        // Changes that name a currency are ignored.
        if (currencyID.Length == 0)
        {
            Show(totalAmount);
        }
    }

    private void Show(long money)
    {
        if (_text is not null)
        {
            // Invariant grouping shows 1234567 as 1,234,567 under any system culture.
            _text.Value = money.ToString("N0", CultureInfo.InvariantCulture);
        }
    }
}
