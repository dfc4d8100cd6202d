namespace ZDCore;

/// <summary>
/// The publisher's store. There is none on the desktop: its notifications never come, and the first
/// subscription says so in the log.
/// </summary>
public sealed class MarketService
{
    public delegate void MarketDelegate();

    private readonly DesktopNotice m_notice = new("Store (currencies and products)");
    private MarketDelegate? m_currencyUpdated;
    private MarketDelegate? m_productPurchased;
    private MarketDelegate? m_productsFetched;

    public bool IsAvailable => false;

    public event MarketDelegate CurrencyUpdated
    {
        add
        {
            m_notice.Report();
            m_currencyUpdated += value;
        }

        remove => m_currencyUpdated -= value;
    }

    public event MarketDelegate ProductPurchased
    {
        add
        {
            m_notice.Report();
            m_productPurchased += value;
        }

        remove => m_productPurchased -= value;
    }

    public event MarketDelegate ProductsFetched
    {
        add
        {
            m_notice.Report();
            m_productsFetched += value;
        }

        remove => m_productsFetched -= value;
    }

    /// <summary>Subscriptions to the three notifications, for checks that a component cleaned up after itself.</summary>
    public int ListenerCount =>
        (m_currencyUpdated?.GetInvocationList().Length ?? 0)
        + (m_productPurchased?.GetInvocationList().Length ?? 0)
        + (m_productsFetched?.GetInvocationList().Length ?? 0);
}
