/*
 * Checks the item lists that ItemInventory saves under an inventory id, and how an Accessor finds
 * entries by index and saves that index. Several tests configure a second inventory with the same
 * id, which makes it load what the first one saved. The item events are static and not tied to one
 * inventory, so a listener is told the inventory id along with the item.
 */
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using ZDCore;
using ZDGameplay;

namespace Tumbleforge.Tests.Toolkit;

public sealed class InventoryTests : IDisposable
{
    private readonly ToolkitRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_fresh_inventory_starts_with_its_defaults_unlocked_equipped_and_seen_and_saved()
    {
        var inventory = new ItemInventory();
        inventory.ConfigureSystem(["A", "B"], "hats");

        Assert.Equal(["A", "B"], inventory.GetUnlockedItems());
        Assert.Equal(["A", "B"], inventory.GetEquippedItems());
        Assert.Equal(["A", "B"], inventory.GetSeenItems());
        // Read from the store and not from the inventory, to show that the equipped list was
        // saved; the last argument is the id given to ConfigureSystem.
        Assert.Equal("{\"savedList\":[\"A\",\"B\"]}", Zandor.GetString(SavedDataKeys.EQUIPED_ITEMS, "", "hats"));
    }

    [Fact]
    public void Unlocked_equipped_skipped_and_seen_items_are_kept_across_a_restart()
    {
        // AcrossRestart hands a run to each half, so the one from the field is ended first. xUnit
        // disposes the class afterwards, so ToolkitRun has to accept a second Dispose.
        _run.Dispose();
        ToolkitRun.AcrossRestart(
            run =>
            {
                var inventory = new ItemInventory();
                inventory.ConfigureSystem(["red"], "marbles");
                inventory.UnlockItem("blue");
                inventory.Equip("blue");
                inventory.UnEquip("red");
                inventory.SkipItemWithClientID("gold");
            },
            run =>
            {
                var inventory = new ItemInventory();
                inventory.ConfigureSystem(["red"], "marbles");
                Assert.Equal(["red", "blue"], inventory.GetUnlockedItems());
                // The default "red" was taken off and stays off, because the saved equipped list
                // is not empty.
                Assert.Equal(["blue"], inventory.GetEquippedItems());
                Assert.True(inventory.HasSkippedItem("gold"));
                // Skipping "gold" marks it as seen although it was never unlocked.
                Assert.Equal(["red", "blue", "gold"], inventory.GetSeenItems());
            });
    }

    [Fact]
    public void Unlocked_items_with_nothing_equipped_get_every_default_equipped()
    {
        var first = new ItemInventory();
        first.ConfigureSystem(["A"], "hats");
        first.UnlockItem("C");
        first.UnEquipAll();

        var again = new ItemInventory();
        again.ConfigureSystem(["A", "B"], "hats");

        // The defaults are equipped just as they are passed in: "B" is equipped without being
        // unlocked, while "C" is unlocked but no default and stays off.
        Assert.Equal(["A", "B"], again.GetEquippedItems());
        Assert.False(again.HasUnlockedItem("B"));
    }

    [Fact]
    public void Equipping_a_locked_or_equipped_item_does_nothing_and_sends_nothing()
    {
        var inventory = new ItemInventory();
        inventory.ConfigureSystem(["A"], "hats");
        var sent = new List<string>();
        // Added after ConfigureSystem, so equipping the defaults cannot put anything in the list.
        ItemInventory.ItemEquipped.Add((id, inventoryId) => sent.Add(id + "@" + inventoryId));

        inventory.Equip("locked");
        inventory.Equip("A");
        Assert.Empty(sent);

        inventory.UnlockItem("B");
        inventory.Equip("B");
        Assert.Equal(["B@hats"], sent);
    }

    [Fact]
    public void Skipping_an_unlocked_item_only_saves()
    {
        var inventory = new ItemInventory();
        inventory.ConfigureSystem(["A"], "hats");
        var skipped = 0;
        ItemInventory.ItemSkipped.Add((_, _) => skipped++);

        // "A" is a default and so already unlocked: no event goes out and the skipped count stays
        // at 0.
        inventory.SkipItemWithClientID("A");

        Assert.Equal(0, skipped);
        Assert.Equal(0, inventory.NumberOfCosmeticsSkipped());
    }

    [Fact]
    public void An_old_current_cosmetic_is_equipped_once_and_then_deleted()
    {
        var inventory = new ItemInventory();
        inventory.ConfigureSystem(["A"], "hats");
        inventory.UnlockItem("B");
        // Put in the store by hand after the first inventory was configured, so that only the
        // second ConfigureSystem finds it.
        Zandor.SetString(SavedDataKeys.CURRENT_COSMETIC, "B", "hats");

        var again = new ItemInventory();
        again.ConfigureSystem(["A"], "hats");

        Assert.True(again.HasEquippedItem("B"));
        // Getting the fallback "none" back shows that the key is gone, so a later start cannot
        // equip it again.
        Assert.Equal("none", Zandor.GetString(SavedDataKeys.CURRENT_COSMETIC, "none", "hats"));
    }
}

public sealed class AccessorTests : IDisposable
{
    private readonly ToolkitRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Passing itself as a type argument gives Levels a base class of its own, whose static members
    /// are apart from those of Tips.
    /// </summary>
    private sealed class Levels : Accessor<string, Levels>
    {
        public override string SetIndexSaveKey() => "cosmetic_unlock_index";

        /// <summary>
        /// True keeps the index in the Zandor store; Tips does not override this, and its index
        /// goes to PlayerPrefs.
        /// </summary>
        public override bool UseBuckets() => true;
    }

    private sealed class Tips : Accessor<string, Tips>
    {
        public override string SetIndexSaveKey() => "tip_index";
    }

    private static Levels Accessor(int count, bool loop, bool clamp, int loopLastX)
    {
        var accessor = Levels.Instance!;
        accessor.SetList(Enumerable.Range(0, count).Select(i => "e" + i).ToArray());
        // The fields are set by name, so renaming one breaks these tests when they run and not
        // when they compile. The accessor is the shared instance, so each call replaces the
        // settings of the one before.
        Authored.Set(accessor, "m_loop", loop);
        Authored.Set(accessor, "m_clamp", clamp);
        Authored.Set(accessor, "m_loopLastX", loopLastX);
        return accessor;
    }

    /// <summary>
    /// Plain looping takes the remainder: 25 of 10 gives e5. With loopLastX 3, indexes past the end
    /// go round the last three entries: 10, 11 and 12 give e7, e8 and e9, and 13 gives e7 again,
    /// while 4 is still e4. A loopLastX of 0, below 0 or above the count falls back to plain
    /// looping. A negative index gives e0 when looping. An empty list gives null under each rule,
    /// as does an index past the end with neither rule on.
    /// </summary>
    [Theory]
    [InlineData(10, true, false, -1, 25, "e5")]
    [InlineData(10, false, true, -1, 25, "e9")]
    [InlineData(10, true, false, 3, 10, "e7")]
    [InlineData(10, true, false, 3, 11, "e8")]
    [InlineData(10, true, false, 3, 12, "e9")]
    [InlineData(10, true, false, 3, 13, "e7")]
    [InlineData(10, true, false, 3, 4, "e4")]
    [InlineData(10, true, false, -1, -3, "e0")]
    [InlineData(10, false, false, -1, 10, null)]
    [InlineData(0, true, false, -1, 5, null)]
    [InlineData(0, true, false, 3, 0, null)]
    [InlineData(0, false, true, -1, 2, null)]
    [InlineData(10, true, false, 0, 25, "e5")]
    [InlineData(10, true, false, -2, 13, "e3")]
    [InlineData(10, true, false, 20, 13, "e3")]
    public void Entries_are_found_by_index_with_the_wrapping_rules(int count, bool loop, bool clamp, int loopLastX, int index, string? expected)
    {
        Assert.Equal(expected, Accessor(count, loop, clamp, loopLastX).Get(index));
    }

    [Fact]
    public void The_index_is_saved_in_the_bucket_or_the_settings_store_as_the_accessor_says()
    {
        var levels = Accessor(10, true, false, -1);
        levels.IncrementIndex(3);
        levels.IncrementIndex(9);
        // The index is saved as the plain sum 3 + 9 = 12; only the lookup wraps it, to entry 2.
        Assert.Equal(12, Zandor.GetInt("cosmetic_unlock_index", 0));
        Assert.Equal("e2", levels.GetCurrent());

        var tips = Tips.Instance!;
        tips.SetList(new List<string> { "a", "b" });
        tips.SetIndex(1);
        Assert.Equal(1, PlayerPrefs.GetInt("tip_index", 0));
        Assert.Equal("b", tips.GetCurrent());
        Assert.Null(new SceneObject("x").GetComponent<Tips>());
    }
}
