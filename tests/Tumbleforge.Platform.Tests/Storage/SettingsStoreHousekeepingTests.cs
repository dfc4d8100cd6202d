/*
 * Exercises SettingsStore in a real temporary folder where earlier saves left files behind or
 * where the settings path is blocked. MakeUnwritable builds the blocked paths, and removing the
 * blocking file later lets a test follow the store from failure to recovery. The outcome is read
 * from the captured log, from SaveProblem and HasUnsavedChanges, and from the files on disk.
 */
using Tumbleforge.Platform.Storage;

namespace Tumbleforge.Platform.Tests.Storage;

/// <summary>What saves leave behind when they are cut short, and how a folder that cannot be written is reported.</summary>
public sealed class SettingsStoreHousekeepingTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly LogCapture _log = new();

    private string SettingsPath => _dir.File("settings.json");

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Temporary_files_of_killed_saves_are_removed_at_start_and_nothing_else_is()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("coins", 7);
        store.Save();
        var ours = Enumerable.Range(0, 3).Select(_ => $"settings.json.{Guid.NewGuid():N}.tmp").ToArray();
        // Each name misses the pattern of a save's temporary file in one way: no GUID, a suffix
        // after .tmp, another file's prefix, upper-case hex digits, or an aside file. A looser
        // match in the cleanup would delete files that no save created.
        string[] others =
        [
            "settings.json.notes.tmp",
            $"settings.json.{Guid.NewGuid():N}.tmp.keep",
            $"other.json.{Guid.NewGuid():N}.tmp",
            $"settings.json.{Guid.NewGuid().ToString("N").ToUpperInvariant()}.tmp",
            "settings.json.corrupt-20261223-043000",
        ];
        foreach (var name in ours.Concat(others))
        {
            File.WriteAllText(_dir.File(name), "{\"format\":1,\"entr");
        }

        var restarted = new SettingsStore(SettingsPath);

        Assert.Equal(7, restarted.GetInt("coins"));
        // The whole folder listing is compared, so a leftover that stays and a neighbour that goes
        // both fail the test.
        Assert.Equal(others.Append("settings.json").Order(StringComparer.Ordinal), _dir.FileNames());
        Assert.Contains(_log.Entries, e => e.Message.Contains("3 temporary file(s)", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }

    /// <summary>Ways the data folder cannot take a settings file; each returns the settings path to use.</summary>
    public static TheoryData<string, string> Unwritable => new()
    {
        { "data folder is a file", "is a file, not a folder" },
        { "settings file is a folder", "a folder has the settings file's name" },
    };

    /// <summary>
    /// Builds the obstacle and returns the settings path to open. In the first case "data" is a
    /// file, so no folder of that name can be made to hold settings.json. In the second,
    /// settings.json is itself a folder, and the inner folder keeps it from being empty. A kind
    /// that Unwritable does not list throws.
    /// </summary>
    private string MakeUnwritable(string kind)
    {
        switch (kind)
        {
            case "data folder is a file":
                File.WriteAllText(_dir.File("data"), "a file where the folder should be");
                return Path.Combine(_dir.File("data"), "settings.json");
            case "settings file is a folder":
                Directory.CreateDirectory(Path.Combine(SettingsPath, "inside"));
                return SettingsPath;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void Saving_into_a_place_that_cannot_be_written_is_reported_once_and_stays_known(string kind, string reason)
    {
        var path = MakeUnwritable(kind);
        var store = new SettingsStore(path);
        // Opening the store can already log an error, as it does when a folder has the settings
        // file's name, so only errors after this point are counted.
        var errorsAtStart = _log.Errors.Count();

        // The value changes on each pass, so every Save has something to write and fails anew;
        // fourteen failures must still give one error.
        for (var i = 0; i < 14; i++)
        {
            store.SetInt("coins", i);
            store.Save();
        }

        var error = Assert.Single(_log.Errors.Skip(errorsAtStart));
        Assert.Contains("not being saved", error, StringComparison.Ordinal);
        Assert.Contains(path, error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.NotNull(store.SaveProblem);
        Assert.True(store.HasUnsavedChanges);
    }

    [Fact]
    public void Once_the_folder_can_be_written_again_the_next_save_succeeds_and_says_so()
    {
        var path = MakeUnwritable("data folder is a file");
        var store = new SettingsStore(path);
        store.SetInt("coins", 3);
        store.Save();
        Assert.NotNull(store.SaveProblem);

        // Only the obstacle goes. No value is set again, so the save below has to write the change
        // still pending from the failed one, and it has to create the folder itself.
        File.Delete(_dir.File("data"));
        store.Save();

        Assert.Null(store.SaveProblem);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(3, new SettingsStore(path).GetInt("coins"));
        Assert.Contains(_log.Entries, e => e.Message.Contains("saved to", StringComparison.Ordinal) && e.Message.Contains("again", StringComparison.Ordinal));

        // A new failure after the recovery is news again.
        File.Delete(path);
        // Directory.Delete without its recursive flag needs an empty folder, so the files go
        // first. File.Delete does nothing if the backup does not exist.
        File.Delete(path + ".bak");
        Directory.Delete(_dir.File("data"));
        File.WriteAllText(_dir.File("data"), "blocked again");
        store.SetInt("coins", 4);
        store.Save();
        // One error for the first failure and one for this one: the successful save between them
        // ended the silence about repeated failures.
        Assert.Equal(2, _log.Errors.Count());
    }

    [Fact]
    public void A_save_flushes_the_folder_after_the_rename()
    {
        // The flush itself cannot be watched from here; this checks it runs on this system and the
        // save still gives the right file.
        Assert.True(DirectorySync.TryFlush(_dir.Path));
        var store = new SettingsStore(SettingsPath);
        store.SetInt("coins", 1);
        store.Save();
        Assert.Equal(1, new SettingsStore(SettingsPath).GetInt("coins"));
    }
}
