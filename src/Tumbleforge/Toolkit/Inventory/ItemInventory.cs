/*
 * Keeps four lists of item ids in memory, loaded by ConfigureSystem and written back together by
 * Save. ConfigureSystem has to run first, because it sets the id that serves both as storage
 * sub-key and as the second argument of the events. Unlocking, equipping, unequipping and skipping
 * check the item against the lists, change them, save, and tell listeners through Send. The events
 * are static, so a listener hears from all inventories and tells them apart by the inventory id it
 * is given.
 */
using ZDCore;

namespace ZDGameplay;

/// <summary>
/// Which cosmetic items, by client id, the player has unlocked, equipped, skipped and seen in one
/// inventory (the inventory id is the sub-key of its four saved lists). Every change is saved and announced.
/// </summary>
public sealed class ItemInventory
{
    public delegate void StringDelegate(string clientID, string inventoryID);

    public static readonly ZDCore.Utils.EventList<StringDelegate> ItemEquipped = new();
    public static readonly ZDCore.Utils.EventList<StringDelegate> ItemUnEquipped = new();
    public static readonly ZDCore.Utils.EventList<StringDelegate> ItemUnlocked = new();
    public static readonly ZDCore.Utils.EventList<StringDelegate> ItemSkipped = new();

    private string m_inventoryId = string.Empty;
    private List<string> m_unlockedItems = new();
    private List<string> m_skippedItems = new();
    private List<string> m_seenItems = new();
    private List<string> m_equippedItems = new();

    public string InventoryId => m_inventoryId;

    /// <summary>
    /// Removes the listeners of all inventories at once, not just those interested in one of them.
    /// </summary>
    public static void ClearAllListeners()
    {
        ItemEquipped.Clear();
        ItemUnEquipped.Clear();
        ItemUnlocked.Clear();
        ItemSkipped.Clear();
    }

    public void ConfigureSystem(InventoryItemData? defaultItem, string inventoryID) =>
        ConfigureSystem(defaultItem is null ? Array.Empty<string>() : new[] { defaultItem.clientID }, inventoryID);

    /// <summary>
    /// A null array stays null here and is read as empty by the string overload; a null element
    /// inside the array throws.
    /// </summary>
    public void ConfigureSystem(InventoryItemData[]? defaultItems, string inventoryID) =>
        ConfigureSystem(defaultItems?.Select(item => item.clientID).ToArray(), inventoryID);

    /// <summary>Loads the inventory's lists; a fresh one starts with the defaults unlocked, equipped and seen.</summary>
    public void ConfigureSystem(string[]? defaultItems, string inventoryID)
    {
        m_inventoryId = inventoryID;
        m_seenItems = Zandor.GetList<string>(SavedDataKeys.SEEN_COSMETICS, m_inventoryId);
        m_equippedItems = Zandor.GetList<string>(SavedDataKeys.EQUIPED_ITEMS, m_inventoryId);
        m_skippedItems = Zandor.GetList<string>(SavedDataKeys.SKIPPED_ITEMS, m_inventoryId);
        m_unlockedItems = Zandor.GetList<string>(SavedDataKeys.UNLOCKED_ITEMS, m_inventoryId);

        // A single id stored under CURRENT_COSMETIC is moved into the equipped list and its key
        // deleted. This has to follow the loading above, since Equip ignores an id that is not in
        // the unlocked list; the key goes even then. It also has to precede the defaults, so that
        // an id equipped here keeps them from being added.
        var current = Zandor.GetString(SavedDataKeys.CURRENT_COSMETIC, string.Empty, m_inventoryId);
        if (current.Length > 0)
        {
            Equip(current);
            Orvel.Core.DeleteKey(SavedDataKeys.CURRENT_COSMETIC, m_inventoryId);
        }

        var defaults = defaultItems ?? Array.Empty<string>();
        if (m_unlockedItems.Count > 0)
        {
            // With items unlocked but none equipped the defaults go back on, so the effect of
            // UnEquipAll lasts only until the next ConfigureSystem. They bypass Equip, so no
            // ItemEquipped is sent.
            if (m_equippedItems.Count == 0)
            {
                m_equippedItems.AddRange(defaults);
            }
        }
        else
        {
            // Freshness is judged by the unlocked list alone, and the defaults are added without
            // any event.
            foreach (var id in defaults)
            {
                m_unlockedItems.Add(id);
                m_equippedItems.Add(id);
                m_seenItems.Add(id);
            }
        }

        Save();
    }

    public void UnlockItem(string clientID)
    {
        if (string.IsNullOrEmpty(clientID) || m_unlockedItems.Contains(clientID))
        {
            return;
        }

        m_unlockedItems.Add(clientID);
        m_seenItems.Add(clientID);
        Send(ItemUnlocked, clientID);
        Save();
    }

    public void Equip(string clientID)
    {
        // The second test keeps an id from entering the equipped list twice. Other equipped items
        // stay on, so a caller that wants one item at a time must unequip the old one itself.
        if (!HasUnlockedItem(clientID) || HasEquippedItem(clientID))
        {
            return;
        }

        m_equippedItems.Add(clientID);
        Save();
        Send(ItemEquipped, clientID);
    }

    public void UnEquip(string clientID)
    {
        // A locked item is refused too, so an item that should come off has to be unequipped
        // before LockItemWithClientId is called.
        if (!HasUnlockedItem(clientID) || !HasEquippedItem(clientID))
        {
            return;
        }

        m_equippedItems.Remove(clientID);
        Save();
        Send(ItemUnEquipped, clientID);
    }

    /// <summary>
    /// Sends no ItemUnEquipped, so a display that relies on the events has to be refreshed by the
    /// caller.
    /// </summary>
    public void UnEquipAll()
    {
        m_equippedItems.Clear();
        Save();
    }

    /// <summary>Locks the item again; an equipped item stays in the equipped list.</summary>
    public void LockItemWithClientId(string clientID)
    {
        if (m_unlockedItems.Remove(clientID))
        {
            Save();
        }
    }

    public void SkipItemWithClientID(string clientID)
    {
        if (!string.IsNullOrEmpty(clientID) && !m_unlockedItems.Contains(clientID))
        {
            m_skippedItems.Add(clientID);
            m_seenItems.Add(clientID);
            Send(ItemSkipped, clientID);
        }

        Save();
    }

    public void ClearSkippedItems()
    {
        m_skippedItems.Clear();
        Save();
    }

    /// <summary>Forgets that the item was seen; kept in memory until the next save.</summary>
    public void RemoveFromSeenItems(string clientID) => m_seenItems.Remove(clientID);

    public int NumberOfItemsUnlocked() => m_unlockedItems.Count;

    /// <summary>
    /// Counts skips rather than distinct items: skipping the same id twice gives 2.
    /// </summary>
    public int NumberOfCosmeticsSkipped() => m_skippedItems.Count;

    /// <summary>
    /// Hands out the list itself, as the next two getters do, so a caller's edit changes the
    /// inventory without an event and is stored by the next Save.
    /// </summary>
    public List<string> GetEquippedItems() => m_equippedItems;

    public List<string> GetUnlockedItems() => m_unlockedItems;

    public List<string> GetSeenItems() => m_seenItems;

    public bool HasUnlockedItem(string clientID) => !string.IsNullOrEmpty(clientID) && m_unlockedItems.Contains(clientID);

    public bool HasSkippedItem(string clientID) => !string.IsNullOrEmpty(clientID) && m_skippedItems.Contains(clientID);

    public bool HasEquippedItem(string clientID) => !string.IsNullOrEmpty(clientID) && m_equippedItems.Contains(clientID);

    public void Save()
    {
        Zandor.SetList(SavedDataKeys.UNLOCKED_ITEMS, m_unlockedItems, m_inventoryId);
        Zandor.SetList(SavedDataKeys.EQUIPED_ITEMS, m_equippedItems, m_inventoryId);
        Zandor.SetList(SavedDataKeys.SKIPPED_ITEMS, m_skippedItems, m_inventoryId);
        Zandor.SetList(SavedDataKeys.SEEN_COSMETICS, m_seenItems, m_inventoryId);
        Zandor.Save();
    }

    /// <summary>
    /// Listeners run one after another inside the calling method, and an exception from one of them
    /// leaves through that method.
    /// </summary>
    private void Send(ZDCore.Utils.EventList<StringDelegate> notification, string clientID)
    {
        foreach (var listener in notification.Snapshot)
        {
            listener(clientID, m_inventoryId);
        }
    }
}
