/*
 * Covers what SettingsStore does on opening when its file or the backup is damaged, missing or a
 * folder. In the main path WriteTwoGenerations leaves a sound file and backup, Damage derives bad
 * bytes, the test writes them over one of the files, and constructing a store sets off the
 * recovery. The result is then read from the store's entries, the bytes of the file moved aside
 * and the captured log. A fixed clock makes the names of aside files predictable.
 */
using System.Text;
using Tumbleforge.Platform.Storage;

namespace Tumbleforge.Platform.Tests.Storage;

/// <summary>Unreadable settings files: reported, moved aside intact, and replaced by the backup when it is sound.</summary>
public sealed class SettingsStoreRecoveryTests : IDisposable
{
    private static readonly DateTimeOffset s_moment = new(2026, 12, 23, 4, 30, 0, TimeSpan.Zero);
    /// <summary>
    /// The text form of s_moment that ends an aside file's name: 23 December 2026, 04:30:00 at
    /// offset zero, gives 20261223-043000. The two values must change together.
    /// </summary>
    private const string Stamp = "20261223-043000";

    private readonly TempDirectory _dir = new();
    private readonly LogCapture _log = new();
    private readonly FixedClock _clock = new(s_moment);

    private string SettingsPath => _dir.File("settings.json");

    private string BackupPath => SettingsPath + ".bak";

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>Ways a settings file goes bad, each made from the sound file it replaces.</summary>
    public static TheoryData<string> Damages => new()
    {
        "cut in half", "garbage", "empty", "not an object", "wrong entry shape",
        "bad UTF-8 in an entry name", "bad UTF-8 in a member name", "bad UTF-8 in a text", "bad UTF-8 after a sound prefix",
    };

    /// <summary>
    /// Gives the bytes for one kind of damage. Only the half cut and the sound-prefix case use the
    /// sound bytes, so a caller that wants another kind may pass an empty array. The names must
    /// match those in Damages; an unknown one throws.
    /// </summary>
    private static byte[] Damage(string damage, byte[] sound) => damage switch
    {
        "cut in half" => sound[..(sound.Length / 2)],
        "garbage" => [0x00, 0xFF, 0x13, 0x37, 0x7B, 0x22, 0xC3, 0x28, 0x0A],
        "empty" => [],
        "not an object" => Encoding.UTF8.GetBytes("[1, 2, 3]"),
        "wrong entry shape" => Encoding.UTF8.GetBytes("{\"format\":1,\"entries\":{\"coins\":5}}"),
        "bad UTF-8 in an entry name" => WithByte("{\"format\":1,\"entries\":{\"co#ins\":{\"int\":5}}}", 0xFF),
        "bad UTF-8 in a member name" => WithByte("{\"format\":1,\"entries\":{\"coins\":{\"in#t\":5}}}", 0xC3),
        "bad UTF-8 in a text" => WithByte("{\"format\":1,\"entries\":{\"note\":{\"string\":\"a#b\"}}}", 0x80),
        // The sound file with one of its letters replaced: the JSON shape is untouched.
        "bad UTF-8 after a sound prefix" => ReplaceFirst(sound, (byte)'n', 0xFE),
        _ => throw new ArgumentOutOfRangeException(nameof(damage)),
    };

    /// <summary>The text as UTF-8 with its '#' replaced by a byte that cannot start or continue a character there.</summary>
    private static byte[] WithByte(string text, byte invalid)
    {
        // An ASCII '#' is a single byte in UTF-8, so swapping it keeps the length and every other
        // offset. The text must contain one: without it IndexOf gives -1 and the assignment
        // throws.
        var bytes = Encoding.UTF8.GetBytes(text);
        bytes[Array.IndexOf(bytes, (byte)'#')] = invalid;
        return bytes;
    }

    private static byte[] ReplaceFirst(byte[] bytes, byte from, byte to)
    {
        // Works on a copy, so the caller's array stays as it was. Only the first match changes,
        // and a byte that does not occur would throw through index -1.
        var copy = bytes.ToArray();
        copy[Array.IndexOf(copy, from)] = to;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_reported_moved_aside_intact_and_the_sound_backup_is_used(string damage)
    {
        WriteTwoGenerations();
        var damaged = Damage(damage, File.ReadAllBytes(SettingsPath));
        File.WriteAllBytes(SettingsPath, damaged);

        var store = new SettingsStore(SettingsPath, _clock);

        var aside = SettingsPath + ".corrupt-" + Stamp;
        // The aside file must hold the very bytes that were damaged, and the next check shows that
        // the file was moved and not copied.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.False(File.Exists(SettingsPath));
        var error = Assert.Single(_log.Errors);
        Assert.Contains(SettingsPath, error, StringComparison.Ordinal);
        Assert.Contains(aside, error, StringComparison.Ordinal);
        Assert.Contains(_log.Warnings, w => w.Contains(BackupPath, StringComparison.Ordinal));

        // The damaged file was made from generation 2, so generation 1 and the note "first" can
        // only have come from the backup.
        Assert.Equal(1, store.GetInt("generation"));
        Assert.Equal("first", store.GetString("note"));
        // What came from the backup is not yet in the settings file, so the store counts as
        // changed and its next Save will write.
        Assert.True(store.HasUnsavedChanges);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_without_a_backup_gives_an_empty_store(string damage)
    {
        // A single save leaves no backup, because there was no earlier file to keep.
        var store = new SettingsStore(SettingsPath);
        store.SetInt("generation", 1);
        store.Save();
        var damaged = Damage(damage, File.ReadAllBytes(SettingsPath));
        File.WriteAllBytes(SettingsPath, damaged);

        var restarted = new SettingsStore(SettingsPath, _clock);

        Assert.Empty(restarted.Keys);
        Assert.Equal(damaged, File.ReadAllBytes(SettingsPath + ".corrupt-" + Stamp));
        Assert.Contains(SettingsPath, Assert.Single(_log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void The_report_says_what_is_wrong()
    {
        // This is valid JSON with a text where an int belongs, so the report has to name the entry
        // and the type and not just a syntax error.
        File.WriteAllText(SettingsPath, "{\"format\":1,\"entries\":{\"coins\":{\"int\":\"many\"}}}");

        _ = new SettingsStore(SettingsPath, _clock);

        var error = Assert.Single(_log.Errors);
        Assert.Contains("\"coins\"", error, StringComparison.Ordinal);
        Assert.Contains("int", error, StringComparison.Ordinal);
    }

    [Fact]
    public void When_both_files_are_damaged_the_store_starts_empty_and_both_are_kept()
    {
        WriteTwoGenerations();
        var damagedMain = Damage("cut in half", File.ReadAllBytes(SettingsPath));
        var damagedBackup = Damage("garbage", File.ReadAllBytes(BackupPath));
        File.WriteAllBytes(SettingsPath, damagedMain);
        File.WriteAllBytes(BackupPath, damagedBackup);

        var store = new SettingsStore(SettingsPath, _clock);

        Assert.Empty(store.Keys);
        Assert.Equal(damagedMain, File.ReadAllBytes(SettingsPath + ".corrupt-" + Stamp));
        Assert.Equal(damagedBackup, File.ReadAllBytes(BackupPath + ".corrupt-" + Stamp));
        // Each damaged file gets its own error, so two are expected here, one of them naming the
        // backup.
        Assert.Equal(2, _log.Errors.Count());
        Assert.Contains(_log.Errors, e => e.Contains(BackupPath, StringComparison.Ordinal));

        // Saving afterwards must not touch either aside file.
        store.SetInt("fresh", 1);
        store.Save();
        // The second save turns the first one's file into the backup, so both the settings path
        // and the backup path are written while the aside files exist.
        store.SetInt("fresh", 2);
        store.Save();

        Assert.Equal(damagedMain, File.ReadAllBytes(SettingsPath + ".corrupt-" + Stamp));
        Assert.Equal(damagedBackup, File.ReadAllBytes(BackupPath + ".corrupt-" + Stamp));
        Assert.Equal(2, new SettingsStore(SettingsPath).GetInt("fresh"));
    }

    [Fact]
    public void An_earlier_aside_file_is_never_overwritten()
    {
        // The clock stands still, so all three aside files would get the same name; the store has
        // to add -2 and then -3. Moving each bad file away frees the settings path for the next
        // content.
        var contents = new[] { "first {", "second [", "third \"" };
        foreach (var content in contents)
        {
            File.WriteAllText(SettingsPath, content);
            _ = new SettingsStore(SettingsPath, _clock);
        }

        var aside = SettingsPath + ".corrupt-" + Stamp;
        Assert.Equal(contents[0], File.ReadAllText(aside));
        Assert.Equal(contents[1], File.ReadAllText(aside + "-2"));
        Assert.Equal(contents[2], File.ReadAllText(aside + "-3"));
    }

    [Fact]
    public void After_recovering_from_the_backup_the_next_save_writes_a_sound_file()
    {
        WriteTwoGenerations();
        File.WriteAllText(SettingsPath, "{ not json");
        var store = new SettingsStore(SettingsPath, _clock);

        // No value is set before this call. The store writes because loading from the backup left
        // it with unsaved changes.
        store.Save();

        var restarted = new SettingsStore(SettingsPath);
        Assert.Equal(1, restarted.GetInt("generation"));
        Assert.True(File.Exists(SettingsPath + ".corrupt-" + Stamp));
    }

    [Fact]
    public void A_missing_file_with_a_sound_backup_is_restored_from_the_backup()
    {
        WriteTwoGenerations();
        File.Delete(SettingsPath);

        var store = new SettingsStore(SettingsPath, _clock);

        Assert.Equal(1, store.GetInt("generation"));
        // A missing file is not treated as damage: the log gets a warning that names the backup,
        // but no error.
        Assert.Empty(_log.Errors);
        Assert.Contains(_log.Warnings, w => w.Contains(BackupPath, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_missing_file_with_a_damaged_backup_keeps_the_backup_aside(string damage)
    {
        WriteTwoGenerations();
        // With the settings file gone, the backup is the only source left. When it is damaged too,
        // the store starts empty, and the aside name is built from the backup's own name.
        File.Delete(SettingsPath);
        var damaged = Damage(damage, File.ReadAllBytes(BackupPath));
        File.WriteAllBytes(BackupPath, damaged);

        var store = new SettingsStore(SettingsPath, _clock);

        Assert.Empty(store.Keys);
        Assert.Equal(damaged, File.ReadAllBytes(BackupPath + ".corrupt-" + Stamp));
        Assert.Contains(BackupPath, Assert.Single(_log.Errors), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("bad UTF-8 in an entry name")]
    [InlineData("bad UTF-8 in a text")]
    public void The_report_of_a_file_that_is_not_UTF_8_says_so_and_where(string damage)
    {
        var damaged = Damage(damage, []);
        File.WriteAllBytes(SettingsPath, damaged);

        _ = new SettingsStore(SettingsPath, _clock);

        var error = Assert.Single(_log.Errors);
        Assert.Contains("not UTF-8", error, StringComparison.Ordinal);
        // The rest of these texts is ASCII, so the first byte of 0x80 or more is the planted one.
        // In the entry name case 0xFF replaces the '#' at index 26, so the message must contain
        // "offset 26".
        Assert.Contains($"offset {Array.IndexOf(damaged, damaged.First(b => b >= 0x80))}", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_with_the_settings_file_name_is_reported_and_left_alone()
    {
        // The inner folder shows whether the contents survive: a folder in the file's place is
        // reported but, unlike a damaged file, not renamed.
        Directory.CreateDirectory(Path.Combine(SettingsPath, "the player's things"));

        var store = new SettingsStore(SettingsPath, _clock);

        Assert.Empty(store.Keys);
        Assert.True(Directory.Exists(Path.Combine(SettingsPath, "the player's things")));
        var error = Assert.Single(_log.Errors);
        Assert.Contains("is a folder", error, StringComparison.Ordinal);
        Assert.Contains("not moved", error, StringComparison.Ordinal);
    }

    [Fact]
    public void No_file_at_all_is_a_quiet_empty_start()
    {
        var store = new SettingsStore(SettingsPath, _clock);

        Assert.Empty(store.Keys);
        // With neither file nor backup, opening must not mark the store as changed, log anything
        // or create a file.
        Assert.False(store.HasUnsavedChanges);
        Assert.Empty(_log.Entries);
        Assert.Empty(_dir.FileNames());
    }

    /// <summary>Leaves generation 2 in the file and generation 1 ("first") in the backup.</summary>
    private void WriteTwoGenerations()
    {
        // The second Save turns the file of the first into the backup. Both entries change between
        // the saves, so a test can tell from either one which generation it has read.
        var store = new SettingsStore(SettingsPath);
        store.SetInt("generation", 1);
        store.SetString("note", "first");
        store.Save();
        store.SetInt("generation", 2);
        store.SetString("note", "second");
        store.Save();
    }
}
