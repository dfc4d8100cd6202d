/*
 * Button presses change the selected index or the shared ItemInventory, and Refresh then redraws
 * the rows, the preview and the texts from that state. Nothing on screen is kept as separate
 * state, so a new action must end in Refresh to become visible. Start configures the inventory
 * before the first Refresh queries it, and gives FreeUnlockAccessor the same item list, so a free
 * unlock refers to the skins shown here.
 */
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDCore.Utils;

namespace ZDGameplay.Demos;

/// <summary>
/// The cosmetic shop of the toolkit gallery: marble skins from an authored list that the player
/// unlocks, equips (one at a time), skips, and sees; a free unlock is served by a saved index.
/// </summary>
public sealed class CosmeticShopDemo : BaseBehaviour
{
    public const string INVENTORY_ID = "marble_skins";

    [SerializeField]
    private InventoryItemData[] m_items = Array.Empty<InventoryItemData>();

    [SerializeField]
    private InventoryItemData? m_defaultItem;

    /// <summary>
    /// Matched to m_items by index, as are the frames below; either array may be shorter, and
    /// Refresh skips the items that have no entry.
    /// </summary>
    [SerializeField]
    private Text[] m_itemStates = Array.Empty<Text>();

    [SerializeField]
    private Image[] m_itemFrames = Array.Empty<Image>();

    [SerializeField]
    private Image? m_preview;

    [SerializeField]
    private Text? m_selectedText;

    [SerializeField]
    private Text? m_freeUnlockText;

    [SerializeField]
    private FreeUnlockAccessor? m_freeUnlocks;

    private readonly ItemInventory m_inventory = new();
    /// <summary>
    /// Index into m_items, kept in range by Select; it stays 0 when the list is empty.
    /// </summary>
    private int m_selected;

    public ItemInventory Inventory => m_inventory;

    public int Selected => m_selected;

    protected override void Start()
    {
        m_inventory.ConfigureSystem(m_defaultItem, INVENTORY_ID);
        m_freeUnlocks?.SetList(m_items);
        Refresh();
    }

    public void Select0() => Select(0);

    public void Select1() => Select(1);

    public void Select2() => Select(2);

    public void Select3() => Select(3);

    public void Select4() => Select(4);

    public void Select5() => Select(5);

    public void Select(int index)
    {
        // With six items, Select(9) gives 5 and Select(-1) gives 0. The inner Max keeps the upper
        // bound at 0 for an empty list, as Clamp throws when the maximum is below the minimum.
        m_selected = Math.Clamp(index, 0, Math.Max(0, m_items.Length - 1));
        var id = SelectedId;
        // The id is added straight to the inventory's own list, so the Contains check prevents
        // duplicates and Save has to be called here by hand.
        if (!m_inventory.GetSeenItems().Contains(id))
        {
            m_inventory.GetSeenItems().Add(id);
            m_inventory.Save();
        }

        Refresh();
    }

    /// <summary>Button: unlock the selected skin.</summary>
    public void Unlock()
    {
        m_inventory.UnlockItem(SelectedId);
        Refresh();
    }

    /// <summary>Button: wear the selected skin; the one worn before comes off.</summary>
    public void Equip()
    {
        var id = SelectedId;
        // A locked skin can't be worn. Nothing has changed at this point, so no redraw is needed.
        if (!m_inventory.HasUnlockedItem(id))
        {
            return;
        }

        // Iterates over a copy, because UnEquip may change the equipped collection and that would
        // break a running enumeration.
        foreach (var worn in m_inventory.GetEquippedItems().ToArray())
        {
            m_inventory.UnEquip(worn);
        }

        m_inventory.Equip(id);
        Refresh();
    }

    /// <summary>Button: pass on the selected skin for now.</summary>
    public void Skip()
    {
        m_inventory.SkipItemWithClientID(SelectedId);
        Refresh();
    }

    /// <summary>Button: take the free unlock the saved index points at and move the index on.</summary>
    public void ClaimFreeUnlock()
    {
        // Does nothing when there is no accessor or no current item. The item is read before the
        // index moves, so the unlocked skin is the one the text announced.
        if (m_freeUnlocks?.GetCurrent() is { } item)
        {
            m_inventory.UnlockItem(item.clientID);
            m_freeUnlocks.IncrementIndex(1);
        }

        Refresh();
    }

    private string SelectedId => m_items.Length == 0 ? string.Empty : m_items[m_selected].clientID;

    private void Refresh()
    {
        for (var i = 0; i < m_items.Length; i++)
        {
            var id = m_items[i].clientID;
            if (i < m_itemStates.Length)
            {
                m_itemStates[i].Value = StateOf(id);
            }

            if (i < m_itemFrames.Length)
            {
                m_itemFrames[i].OutlineColor = i == m_selected ? new Color(1f, 0.8f, 0.1f) : new Color(0.23f, 0.18f, 0.22f);
                m_itemFrames[i].OutlineWidth = i == m_selected ? 6f : 2f;
            }
        }

        // If no listed item matches the worn id, wornItem is null and the preview keeps its
        // present colour.
        var worn = m_inventory.GetEquippedItems().LastOrDefault();
        var wornItem = m_items.FirstOrDefault(item => item.clientID == worn);
        // displayImage is read as a hex colour that tints the preview, not as a picture; text that
        // doesn't parse leaves the colour alone.
        if (m_preview is not null && wornItem is not null && Color.TryParseHex(wornItem.displayImage, out var colour))
        {
            m_preview.Color = colour;
        }

        if (m_selectedText is not null && m_items.Length > 0)
        {
            m_selectedText.Value = m_items[m_selected].Name + ": " + StateOf(SelectedId);
        }

        if (m_freeUnlockText is not null)
        {
            var next = m_freeUnlocks?.GetCurrent();
            m_freeUnlockText.Value = next is null ? "No free unlock" : "Free unlock: " + next.Name;
        }
    }

    private string StateOf(string id)
    {
        // The order decides the label: equipped wins over unlocked, and skipped only shows for a
        // skin that is neither. A locked skin not yet selected reads "Locked (new)", and selecting
        // it drops the suffix.
        if (m_inventory.HasEquippedItem(id))
        {
            return "Equipped";
        }

        if (m_inventory.HasUnlockedItem(id))
        {
            return "Unlocked";
        }

        var state = m_inventory.HasSkippedItem(id) ? "Skipped" : "Locked";
        return m_inventory.GetSeenItems().Contains(id) ? state : state + " (new)";
    }
}

/// <summary>Serves the skins in order by the saved free-unlock index; past the end it cycles through the last two.</summary>
public sealed class FreeUnlockAccessor : Accessor<InventoryItemData, FreeUnlockAccessor>
{
    public override bool PerisistBetweenScenes => false;

    public override string SetIndexSaveKey() => BucketGameplaySubmodule.COSMETIC_UNLOCK_INDEX;

    public override bool UseBuckets() => true;
}
