/*
 * Pins the text a bucket is stored as, in both directions. Tests of writing take the entry apart
 * with StoredForm, while tests of reading plant a hand-made entry, restart the rig and read it
 * through the store. A compressed entry is a JSON object whose data member is the Base64 of a
 * gzipped JSON table; an uncompressed one is the table itself. StoredForm does not use the store's
 * own code, so an error made alike in its writer and reader cannot cancel out.
 */
using System.Text.Json;
using ZDCore.SaveData;

namespace Tumbleforge.Tests.Services.SaveData;

/// <summary>The exact text each bucket is kept as, so saves stay readable by every version.</summary>
public sealed class StoredFormTests : IDisposable
{
    private readonly SaveDataRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_bucket_is_one_settings_entry_holding_version_compressed_and_base64_gzip_json()
    {
        var store = _rig.Store;
        // One setter per value type, so the table below shows how each is represented. The empty
        // sub-key here adds nothing to the stored name.
        store.SetLong("simple_bank_money", 250, "");
        store.SetInt("upgrade_manager_upgrade", 3, "speed");
        store.SetFloat("upgrade_decay", 0.1f, "speed");
        store.SetBool("upgrade_purchased", true, "speed");
        store.SetString("current_cosmetic", "hat \"top\" ✓", null);
        store.SetList("unlocked_items", "hats", new List<string> { "a", "b" });
        store.SetDictionary("seen_cosmetics", "shop", new Dictionary<int, string> { [1] = "x", [2] = "y" });
        store.Save();

        using var outer = JsonDocument.Parse(_rig.Settings.GetString("BUCKET_GAMEPLAYSUBMODULE"));
        var members = outer.RootElement.EnumerateObject().ToList();
        // The member order is checked too, not just the presence of the three names.
        Assert.Equal(["version", "compressed", "data"], members.Select(m => m.Name));
        Assert.Equal("0.0.1.0", members[0].Value.GetString());
        Assert.Equal(JsonValueKind.True, members[1].Value.ValueKind);

        var table = StoredForm.DecodeTable(_rig.Settings.GetString("BUCKET_GAMEPLAYSUBMODULE"));
        // A long is kept as text, which preserves digits that a reader using doubles would lose
        // beyond 2^53.
        Assert.Equal("250", table.GetProperty("simple_bank_money").GetString());
        // The sub-key is appended straight to the key with no separator: "upgrade_manager_upgrade"
        // and "speed" give "upgrade_manager_upgradespeed". Changing this would orphan saved
        // values.
        Assert.Equal("3", table.GetProperty("upgrade_manager_upgradespeed").GetRawText());
        // The raw text is compared to pin the short form 0.1; widening the float to a double first
        // would write 0.10000000149011612.
        Assert.Equal("0.1", table.GetProperty("upgrade_decayspeed").GetRawText());
        // A bool is stored as a number, 1 for true, and not as a JSON boolean.
        Assert.Equal("1", table.GetProperty("upgrade_purchasedspeed").GetRawText());
        Assert.Equal("hat \"top\" ✓", table.GetProperty("current_cosmetic").GetString());
        // Collections are JSON text inside a JSON string, so the table itself holds just plain
        // values.
        Assert.Equal("{\"savedList\":[\"a\",\"b\"]}", table.GetProperty("unlocked_itemshats").GetString());
        Assert.Equal("{\"key\":[1,2],\"value\":[\"x\",\"y\"]}", table.GetProperty("seen_cosmeticsshop").GetString());
        Assert.Equal(7, table.EnumerateObject().Count());
    }

    [Fact]
    public void A_bucket_never_changed_has_no_entry()
    {
        _rig.Store.SetInt("MUSIC_ENABLED", 0, null);
        _rig.Store.Save();

        Assert.True(_rig.Settings.HasKey("Audio"));
        Assert.False(_rig.Settings.HasKey("BUCKET_GAMEPLAYSUBMODULE"));
        // The save adds no entries for the unchanged buckets, so a fresh store stays small.
        Assert.Equal(["Audio"], _rig.Settings.Keys);
    }

    [Fact]
    public void A_hand_made_entry_reads_with_every_number_form_a_json_reader_may_give()
    {
        // Whole numbers written as doubles, 64-bit numbers and numbers as text, as other writers produce them.
        var table = """
            {
              "upgrade_manager_upgradespeed": 4.0,
              "upgrade_manager_upgradesize": 4e0,
              "current_level": 9007199254740993,
              "current_xp": "15",
              "upgrade_decayspeed": 1,
              "upgrade_decaysize": "0.25",
              "simple_bank_money": 12345678901234,
              "upgrade_purchasedspeed": true,
              "best_score": 2.5
            }
            """;
        _rig.Settings.SetString("BUCKET_GAMEPLAYSUBMODULE", StoredForm.Encode(table));
        _rig.Settings.Save();

        var store = _rig.Restart();

        Assert.Equal(4, store.GetInt("upgrade_manager_upgrade", 0, "speed"));
        Assert.Equal(4, store.GetInt("upgrade_manager_upgrade", 0, "size"));
        // This is 2^53 + 1, which a double cannot hold, so getting it back exactly shows that it
        // was not read through one.
        Assert.Equal(9007199254740993L, store.GetLong("current_level", 0, null));
        // The same entry is too large for an int, so this read gives the default and logs the one
        // error expected at the end.
        Assert.Equal(-1, store.GetInt("current_level", -1, null));
        Assert.Equal(15, store.GetInt("current_xp", 0, null));
        Assert.Equal(1f, store.GetFloat("upgrade_decay", 0f, "speed"));
        Assert.Equal(0.25f, store.GetFloat("upgrade_decay", 0f, "size"));
        Assert.Equal(12345678901234L, store.GetLong("simple_bank_money", 0, null));
        // A JSON true is accepted on reading, although the store itself writes 1.
        Assert.True(store.GetBool("upgrade_purchased", false, "speed"));
        // The stored 2.5 comes out as the int 2 and is not reported, unlike the value that is out
        // of range.
        Assert.Equal(2, store.GetInt("best_score", 0, null));

        // The one value that does not fit the type it is read as is reported; the rest are sound.
        Assert.Contains("\"current_level\"", Assert.Single(_rig.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// A missing compressed member means the same as false: in both cases the values are read
    /// directly from the outer object.
    /// </summary>
    [Theory]
    [InlineData("""{"MUSIC_ENABLED":0,"SFX_ENABLED":1}""")]
    [InlineData("""{"compressed":false,"MUSIC_ENABLED":0,"SFX_ENABLED":1}""")]
    public void An_uncompressed_entry_is_the_table_itself(string stored)
    {
        _rig.Settings.SetString("Audio", stored);
        _rig.Settings.Save();

        var store = _rig.Restart();

        Assert.False(store.GetBool("MUSIC_ENABLED", true, null));
        Assert.True(store.GetBool("SFX_ENABLED", false, null));
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void Base64_broken_into_lines_still_reads()
    {
        var stored = StoredForm.Encode("{\"current_xp\":21,\"current_level\":4,\"best_score\":99000}");
        var data = System.Text.Json.JsonDocument.Parse(stored).RootElement.GetProperty("data").GetString()!;
        // The doubled backslash puts a JSON escape into the text, not a real line break, which
        // would be invalid inside a JSON string. Once the outer JSON is parsed, the data has a
        // line break after every 16 characters, and the Base64 step has to tolerate them.
        var wrapped = string.Join("\\n", data.Chunk(16).Select(c => new string(c)));
        _rig.Settings.SetString("BUCKET_GAMEPLAYSUBMODULE", stored.Replace(data, wrapped, StringComparison.Ordinal));
        _rig.Settings.Save();

        var store = _rig.Restart();

        Assert.Equal(21, store.GetInt("current_xp", 0, null));
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void Non_finite_floats_are_stored_as_text_and_read_back()
    {
        // JSON has no number for infinity or NaN, so these are written as text, and the float read
        // has to accept that text again.
        _rig.Store.SetFloat("upgrade_decay", float.PositiveInfinity, "a");
        _rig.Store.SetFloat("upgrade_decay", float.NaN, "b");
        _rig.Store.Save();

        var table = _rig.StoredTable("BUCKET_GAMEPLAYSUBMODULE");
        Assert.Equal("Infinity", table.GetProperty("upgrade_decaya").GetString());
        Assert.Equal("NaN", table.GetProperty("upgrade_decayb").GetString());

        var store = _rig.Restart();
        Assert.Equal(float.PositiveInfinity, store.GetFloat("upgrade_decay", 0f, "a"));
        Assert.True(float.IsNaN(store.GetFloat("upgrade_decay", 0f, "b")));
    }

    [Fact]
    public void The_stored_form_the_store_builds_decodes_to_its_own_table()
    {
        var bucket = new BucketGameplay();
        bucket.SetValue(BucketGameplay.SAMPLE_KEY, SavedValue.FromInt(42));

        // The bucket builds its entry text without a store or settings, so a failure here points
        // at the encoding itself and not at saving.
        var table = StoredForm.DecodeTable(bucket.BuildCompressedData());

        Assert.Equal(42, table.GetProperty("sample_ley").GetInt32());
    }
}
