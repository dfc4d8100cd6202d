using ZDCore.Utils;

namespace ZDGameplay.Demos;

/// <summary>Two named resources of the toolkit gallery, gems and keys, earned and spent with buttons.</summary>
public sealed class ResourcesDemo : BaseBehaviour
{
    public const string GEMS = "gems";
    public const string KEYS = "keys";

    protected override void Awake()
    {
        // Registered before the widgets start, so they show the saved amounts at once.
        var resources = ResourcesManager.Instance!;
        foreach (var id in new[] { GEMS, KEYS })
        {
            if (!resources.IsRegistered(id))
            {
                resources.RegisterResource(id);
            }
        }
    }

    public void AddGems() => ResourcesManager.Instance?.Add(GEMS, 250);

    public void AddKey() => ResourcesManager.Instance?.Add(KEYS, 1);

    /// <summary>A chest costs a key and pays gems.</summary>
    public void OpenChest()
    {
        if (ResourcesManager.Instance is { } resources && resources.Purchase(KEYS, 1))
        {
            resources.Add(GEMS, 1000);
        }
    }

    public void SpendGems() => ResourcesManager.Instance?.Purchase(GEMS, 400);
}
