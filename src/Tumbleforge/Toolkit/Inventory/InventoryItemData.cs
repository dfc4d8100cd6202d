using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Scene;

/// <summary>One cosmetic item as authored: the id the inventory keeps and the picture a shop shows.</summary>
public sealed class InventoryItemData : ConfigAsset
{
    [SerializeField]
    public string clientID = string.Empty;

    /// <summary>The picture: a sprite name or, where there is no sprite, a colour such as #FF8800.</summary>
    [SerializeField]
    public string displayImage = string.Empty;
}
