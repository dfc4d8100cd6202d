/*
 * Pins down the ordinary behaviour of SettingsStore and of SettingsFileFormat, which turns entries
 * into bytes and back. The restart tests set values, save, and open a second store on the same
 * path, since a fresh store can only know what reached the disk. Others follow HasUnsavedChanges,
 * which decides whether Save writes at all. The tests that need many values or malformed texts
 * call SettingsFileFormat directly and use no file.
 */
using System.Text;
using CsCheck;
using Tumbleforge.Platform.Storage;

namespace Tumbleforge.Platform.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly LogCapture _log = new();

    private string SettingsPath => _dir.File("settings.json");

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Values picked for their edges: negative zero, whose sign is easily lost; 1/3, which needs
    /// its full digits; float.Epsilon and 1e-38f, which are subnormal; 16777217f, which already
    /// rounds to 16777216 as a float; and NaN and the infinities, which JSON numbers cannot
    /// express.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 0.1f, 1f / 3f, -2.5f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
        1e-38f, 16777217f, 3e9f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_survive_a_restart_bit_for_bit(float value)
    {
        var store = new SettingsStore(SettingsPath);
        store.SetFloat("f", value);
        store.Save();

        // The default of 123 is none of the tested values, so a lost entry cannot pass as a
        // correct read.
        var read = new SettingsStore(SettingsPath).GetFloat("f", 123f);

        // Bits are compared because 0f and -0f count as equal, so comparing the values would miss
        // a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Fact]
    public void Every_float_bit_pattern_round_trips_through_the_file_format()
    {
        // CsCheck draws random ints and fails the test when the function returns false. Taking
        // each int as the 32 bits of a float reaches subnormals and NaN as well as ordinary
        // numbers; it is a sample, not a full sweep.
        Gen.Int.Sample(bits =>
        {
            var value = BitConverter.Int32BitsToSingle(bits);
            var entries = new Dictionary<string, SettingValue> { ["f"] = SettingValue.FromFloat(value) };

            var read = SettingsFileFormat.Parse(SettingsFileFormat.Serialize(entries))["f"].FloatValue;

            // NaN has many bit patterns, but the file holds just the text "NaN", so a pattern such
            // as 0x7FC00001 only has to come back as some NaN. Other values must match bit for
            // bit.
            return float.IsNaN(value) ? float.IsNaN(read) : BitConverter.SingleToInt32Bits(read) == bits;
        });
    }

    [Fact]
    public void Ints_texts_and_odd_keys_survive_a_restart()
    {
        var texts = new[] { string.Empty, "plain", "ünïcødé ✓ 🎲", "quote \" back\\slash\nnew line\ttab", "{\"looks\":[\"like json\"]}", "<b>&amp;</b>" };
        var ints = new[] { 0, 1, -1, int.MinValue, int.MaxValue };
        var store = new SettingsStore(SettingsPath);
        for (var i = 0; i < texts.Length; i++)
        {
            // The text goes into the key as well, so quotes, line breaks and non-ASCII characters
            // pass through the escaping of names and of values. The index keeps the keys apart.
            store.SetString("text " + i + texts[i], texts[i]);
        }

        for (var i = 0; i < ints.Length; i++)
        {
            store.SetInt("int." + i, ints[i]);
        }

        store.Save();

        var restarted = new SettingsStore(SettingsPath);

        Assert.Equal(texts.Length + ints.Length, restarted.Count);
        for (var i = 0; i < texts.Length; i++)
        {
            // The default differs from each stored text. With the usual empty default, a lost
            // empty string would look like a correct read.
            Assert.Equal(texts[i], restarted.GetString("text " + i + texts[i], "missing"));
        }

        for (var i = 0; i < ints.Length; i++)
        {
            // 42 is not among the stored ints, so a lost 0 would show.
            Assert.Equal(ints[i], restarted.GetInt("int." + i, 42));
        }

        Assert.False(restarted.HasUnsavedChanges);
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData(SettingType.Int, SettingType.Float)]
    [InlineData(SettingType.Int, SettingType.String)]
    [InlineData(SettingType.Float, SettingType.Int)]
    [InlineData(SettingType.Float, SettingType.String)]
    [InlineData(SettingType.String, SettingType.Int)]
    [InlineData(SettingType.String, SettingType.Float)]
    public void Typed_read_of_another_type_gives_the_default(SettingType stored, SettingType read)
    {
        var store = new SettingsStore(SettingsPath);
        switch (stored)
        {
            case SettingType.Int: store.SetInt("k", 5); break;
            case SettingType.Float: store.SetFloat("k", 5f); break;
            default: store.SetString("k", "5"); break;
        }

        store.Save();

        // The live store and a reopened one are both checked, so the type must hold in memory and
        // through the file.
        foreach (var candidate in new[] { store, new SettingsStore(SettingsPath) })
        {
            Assert.True(candidate.HasKey("k"));
            Assert.True(candidate.TryGetRaw("k", out var raw));
            Assert.Equal(stored, raw.Type);
            // The defaults differ from the stored 5 in value, so a store that converted 5f or "5"
            // to an int would return 5 and not -7.
            switch (read)
            {
                case SettingType.Int: Assert.Equal(-7, candidate.GetInt("k", -7)); break;
                case SettingType.Float: Assert.Equal(-7.5f, candidate.GetFloat("k", -7.5f)); break;
                default: Assert.Equal("fallback", candidate.GetString("k", "fallback")); break;
            }
        }
    }

    [Fact]
    public void Missing_keys_give_the_default()
    {
        var store = new SettingsStore(SettingsPath);

        Assert.Equal(3, store.GetInt("nope", 3));
        Assert.Equal(0, store.GetInt("nope"));
        Assert.Equal(2.5f, store.GetFloat("nope", 2.5f));
        Assert.Equal(string.Empty, store.GetString("nope"));
        Assert.False(store.HasKey("nope"));
        Assert.False(store.TryGetRaw("nope", out _));
    }

    [Fact]
    public void Setting_another_type_replaces_the_entry()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("k", 1);
        store.SetString("k", "now a text");
        store.Save();

        var restarted = new SettingsStore(SettingsPath);

        Assert.Equal("now a text", restarted.GetString("k"));
        // A key holds one entry whatever its type: the text took the place of the int, so the int
        // read gives the default 0 and not the earlier 1.
        Assert.Equal(0, restarted.GetInt("k"));
    }

    [Fact]
    public void Save_replaces_the_file_and_keeps_the_previous_one_as_backup()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("generation", 1);
        store.Save();
        var first = File.ReadAllBytes(SettingsPath);
        // The first save finds no earlier file, so there is nothing to keep as a backup.
        Assert.False(File.Exists(SettingsPath + ".bak"));

        store.SetInt("generation", 2);
        store.Save();

        Assert.Equal(first, File.ReadAllBytes(SettingsPath + ".bak"));
        Assert.Equal(2, new SettingsStore(SettingsPath).GetInt("generation"));
        // The backup is a complete settings file and can be opened by its own path. The listing
        // below also shows that no temporary file is left.
        Assert.Equal(1, new SettingsStore(SettingsPath + ".bak").GetInt("generation"));
        Assert.Equal(["settings.json", "settings.json.bak"], _dir.FileNames());
    }

    [Fact]
    public void Save_creates_the_directory()
    {
        // Two folder levels are missing, so Save has to create the whole chain and not just the
        // last folder.
        var path = Path.Combine(_dir.Path, "nested", "deeper", "settings.json");
        var store = new SettingsStore(path);
        store.SetInt("a", 1);

        store.Save();

        Assert.Equal(1, new SettingsStore(path).GetInt("a"));
    }

    [Fact]
    public void Save_without_changes_writes_nothing()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.Save();
        // The file is removed behind the store's back, so its absence further down shows that no
        // write took place.
        File.Delete(SettingsPath);

        store.Save();
        // Setting a value that is already there and deleting an unknown key must not count as
        // changes, or the Save below would bring the file back.
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.DeleteKey("not there");
        store.Save();

        Assert.False(store.HasUnsavedChanges);
        Assert.False(File.Exists(SettingsPath));

        store.SetInt("a", 2);
        Assert.True(store.HasUnsavedChanges);
        store.Save();
        Assert.True(File.Exists(SettingsPath));
    }

    [Fact]
    public void A_failed_save_is_reported_and_kept_pending_until_a_later_save_succeeds()
    {
        var blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "a file where the directory should be");
        // The parent of this path is a file, so the folder cannot be created. Save has to log that
        // and return without throwing.
        var path = Path.Combine(blocker, "settings.json");
        var store = new SettingsStore(path);
        store.SetInt("a", 1);

        store.Save();

        Assert.True(store.HasUnsavedChanges);
        Assert.Contains(_log.Errors, m => m.Contains(path, StringComparison.Ordinal));

        File.Delete(blocker);
        // No value is set again: the change from the failed save is still pending, and that alone
        // makes this call write.
        store.Save();

        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(1, new SettingsStore(path).GetInt("a"));
    }

    [Fact]
    public void Deleting_one_key_or_all_keys_persists()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("keep", 1);
        store.SetInt("drop", 2);
        store.SetFloat("also", 3f);
        store.Save();

        store.DeleteKey("drop");
        store.Save();
        var afterOne = new SettingsStore(SettingsPath);

        Assert.False(afterOne.HasKey("drop"));
        Assert.Equal(1, afterOne.GetInt("keep"));
        // The keys are sorted first, so the test does not depend on the order in which the store
        // lists them.
        Assert.Equal(["also", "keep"], afterOne.Keys.Order(StringComparer.Ordinal));

        afterOne.DeleteAll();
        Assert.True(afterOne.HasUnsavedChanges);
        afterOne.Save();

        Assert.Empty(new SettingsStore(SettingsPath).Keys);
    }

    [Fact]
    public void In_memory_store_has_no_file_and_saving_writes_nothing()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("a", 1);

        store.Save();

        Assert.Null(store.FilePath);
        // Without a file there is nothing to write, yet Save still clears the unsaved mark and
        // keeps the values.
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Empty(_dir.FileNames());
    }

    [Fact]
    public void The_file_names_each_entry_with_its_type()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("count", 5);
        store.SetFloat("volume", 0.8f);
        store.SetFloat("broken", float.NaN);
        store.SetString("name", "Ada");
        store.Save();

        // Read with a general JSON parser, so the layout itself is fixed: each entry is an object
        // whose one member names the type. The float 0.8 must be written as 0.8 and not as its
        // wider double form 0.800000011920929, and NaN must be a string because JSON has no number
        // for it.
        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        var root = document.RootElement;
        var entries = root.GetProperty("entries");

        Assert.Equal(1, root.GetProperty("format").GetInt32());
        Assert.Equal(5, entries.GetProperty("count").GetProperty("int").GetInt32());
        Assert.Equal("0.8", entries.GetProperty("volume").GetProperty("float").GetRawText());
        Assert.Equal("NaN", entries.GetProperty("broken").GetProperty("float").GetString());
        Assert.Equal("Ada", entries.GetProperty("name").GetProperty("string").GetString());
    }

    [Fact]
    public void Load_rejects_values_that_do_not_fit_their_type_naming_the_entry()
    {
        // Each text breaks one rule and is paired with a piece of the expected message. 2147483648
        // is one above int.MaxValue. An entry needs exactly one typed member, so both none and two
        // are refused, and a repeated key is an error instead of the last one winning. The format
        // must be present and is refused when it is 2, and "entries" must be an object.
        var cases = new (string Json, string Expected)[]
        {
            ("{\"format\":1,\"entries\":{\"k\":{\"int\":2147483648}}}", "\"k\""),
            ("{\"format\":1,\"entries\":{\"k\":{\"int\":1.5}}}", "\"k\""),
            ("{\"format\":1,\"entries\":{\"k\":{\"float\":\"soft\"}}}", "\"k\""),
            ("{\"format\":1,\"entries\":{\"k\":{\"string\":3}}}", "\"k\""),
            ("{\"format\":1,\"entries\":{\"k\":{\"bool\":true}}}", "\"bool\""),
            ("{\"format\":1,\"entries\":{\"k\":{\"int\":1,\"float\":1}}}", "\"k\""),
            ("{\"format\":1,\"entries\":{\"k\":{}}}", "\"k\""),
            ("{\"format\":1,\"entries\":{\"k\":{\"int\":1},\"k\":{\"int\":2}}}", "twice"),
            ("{\"format\":2,\"entries\":{}}", "format"),
            ("{\"entries\":{}}", "\"format\""),
            ("{\"format\":1}", "\"entries\""),
            ("{\"format\":1,\"entries\":[]}", "\"entries\""),
        };
        foreach (var (json, expected) in cases)
        {
            var exception = Assert.Throws<SettingsFileException>(() => SettingsFileFormat.Parse(Encoding.UTF8.GetBytes(json)));
            Assert.Contains(expected, exception.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_hand_written_file_with_a_byte_order_mark_loads()
    {
        // This encoding puts the bytes EF BB BF before the first brace. Loading has to skip them
        // and not take the file for a damaged one, which would show in the log.
        File.WriteAllText(SettingsPath, "{\"format\":1,\"entries\":{\"k\":{\"int\":4}}}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.Equal(4, new SettingsStore(SettingsPath).GetInt("k"));
        Assert.Empty(_log.Entries);
    }
}
