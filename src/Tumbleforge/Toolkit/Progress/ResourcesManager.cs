using Tumbleforge.Platform.Diagnostics;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>Named 64-bit amounts (gems, keys) kept in the settings store as "Resource_" + id, announced as they change.</summary>
public sealed class ResourcesManager : MonoSingleton<ResourcesManager>
{
    public const string PREFS_RESOURCE = "Resource_";

    public delegate void ResourceDelegate(string resourceId, long amount);

    public static readonly EventList<ResourceDelegate> ResourceValueChanged = new();

    private readonly Dictionary<string, long> m_resourcesValues = new();

    public static void ClearAllListeners() => ResourceValueChanged.Clear();

    public override void Init()
    {
    }

    public bool IsRegistered(string resourceId) => m_resourcesValues.ContainsKey(resourceId);

    /// <summary>Reads the saved amount and announces it. A second registration of an id only announces it again.</summary>
    public void RegisterResource(string resourceId)
    {
        var amount = PlayerPrefsExtension.GetLong(PREFS_RESOURCE + resourceId, 0);
        if (!m_resourcesValues.TryAdd(resourceId, amount))
        {
            amount = m_resourcesValues[resourceId];
        }

        Send(resourceId, amount);
    }

    /// <summary>The amount of a registered resource; 0, with one warning, for an id never registered.</summary>
    public long GetResource(string resourceId)
    {
        if (m_resourcesValues.TryGetValue(resourceId, out var amount))
        {
            return amount;
        }

        Log.Warning($"The resource \"{resourceId}\" is not registered; it reads as 0.");
        return 0;
    }

    /// <summary>Adds <paramref name="value"/>; the amount stops at the largest or smallest 64-bit value rather than wrapping round.</summary>
    public void Add(string resourceId, long value) => Store(resourceId, MoneyMath.Add(GetResource(resourceId), value));

    public void OverrideValue(string resourceId, long newValue) => Store(resourceId, newValue);

    public bool Purchase(string resourceId, long cost)
    {
        var amount = GetResource(resourceId);
        if (amount < cost)
        {
            return false;
        }

        Store(resourceId, MoneyMath.Subtract(amount, cost));
        return true;
    }

    public bool CanAfford(string resourceId, long cost) => GetResource(resourceId) >= cost;

    private void Store(string resourceId, long amount)
    {
        PlayerPrefsExtension.SetLong(PREFS_RESOURCE + resourceId, amount);
        m_resourcesValues[resourceId] = amount;
        Send(resourceId, amount);
    }

    private static void Send(string resourceId, long amount)
    {
        foreach (var listener in ResourceValueChanged.Snapshot)
        {
            listener(resourceId, amount);
        }
    }
}
