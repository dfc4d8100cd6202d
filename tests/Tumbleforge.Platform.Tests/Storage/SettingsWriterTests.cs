/*
 * Tests SaveInBackground, which hands the current settings to a writer and lets the caller go on.
 * The usual path is to change a value, hand it over, call WaitForWrites, and then check the
 * store's flags and read the file through a fresh store. HasChangesNotHandedOver clears at the
 * hand-over, while HasUnsavedChanges stays set if the write fails. A plain Save can follow
 * background saves and has to land after them.
 */
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Storage;

namespace Tumbleforge.Platform.Tests.Storage;

/// <summary>Saves handed to the settings file's writer: off the caller's thread, in order, atomic, failures told on the caller's thread.</summary>
public sealed class SettingsWriterTests : IDisposable
{
    // Long enough for any disk; the tests wait for the writer, they do not time it.
    private static readonly TimeSpan WriterWait = TimeSpan.FromSeconds(30);

    private readonly TempDirectory _dir = new();
    private readonly LogCapture _log = new();

    private string SettingsPath => _dir.File("settings.json");

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void A_background_save_reaches_the_file_once_the_writer_is_done()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("coins", 7);

        store.SaveInBackground();
        // This depends on the hand-over alone, so it can be checked before waiting for the writer.
        Assert.False(store.HasChangesNotHandedOver);
        Assert.True(store.WaitForWrites(WriterWait));

        Assert.False(store.HasUnsavedChanges);
        Assert.False(store.IsWriting);
        Assert.Equal(7, new SettingsStore(SettingsPath).GetInt("coins"));
    }

    [Fact]
    public void Many_saves_in_a_row_end_with_the_latest_settings_and_a_sound_backup()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("coins", 0);
        // The note's length equals coins in each saved state, starting with 0 and an empty text. A
        // file that mixed two saves would show up as a mismatch.
        store.SetString("note", string.Empty);
        store.Save();

        // However many of these the writer skips as out of date, each file it writes is whole.
        for (var i = 1; i <= 200; i++)
        {
            store.SetInt("coins", i);
            store.SetString("note", new string('x', i));
            store.SaveInBackground();
        }

        Assert.True(store.WaitForWrites(WriterWait));

        var reopened = new SettingsStore(SettingsPath);
        Assert.Equal(200, reopened.GetInt("coins"));
        Assert.Equal(200, reopened.GetString("note").Length);
        Assert.Empty(_log.Errors);
        Assert.Equal(["settings.json", "settings.json.bak"], _dir.FileNames());
        var backup = new SettingsStore(SettingsPath + SettingsStore.BackupSuffix);
        // Which save became the backup depends on how many the writer skipped: anything from the
        // first save's 0 up to 199, the last before the final one. The next check shows that it is
        // whole.
        Assert.InRange(backup.GetInt("coins"), 0, 199);
        Assert.Equal(backup.GetInt("coins"), backup.GetString("note").Length);
    }

    [Fact]
    public void A_save_that_waits_comes_after_the_background_saves_before_it()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("coins", 1);
        store.SaveInBackground();
        store.SetInt("coins", 2);

        // The write of 1 may still be under way. Save has to finish after it, or the older value
        // could replace 2 in the file.
        store.Save();

        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(2, new SettingsStore(SettingsPath).GetInt("coins"));
    }

    [Fact]
    public void Handing_over_the_same_settings_twice_writes_them_once()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("coins", 1);
        store.SaveInBackground();
        Assert.True(store.WaitForWrites(WriterWait));
        // With the file deleted, a second write of the same settings would be seen, because it
        // would bring the file back.
        File.Delete(SettingsPath);

        store.SaveInBackground();
        Assert.True(store.WaitForWrites(WriterWait));

        Assert.False(File.Exists(SettingsPath));
    }

    [Fact]
    public void A_failed_background_write_is_logged_once_on_the_saving_thread_and_tried_again_by_the_next_save()
    {
        File.WriteAllText(_dir.File("data"), "a file where the folder should be");
        var path = Path.Combine(_dir.File("data"), "settings.json");
        var store = new SettingsStore(path);
        var mainThread = Environment.CurrentManagedThreadId;
        var loggedOn = new List<int>();
        // The handler runs inside the logging call, so the thread it records is the one that
        // logged the message.
        void Watch(LogEntry entry) => loggedOn.Add(Environment.CurrentManagedThreadId);
        Log.MessageLogged += Watch;
        try
        {
            // Waiting on each pass makes the five writes fail one by one instead of letting the
            // writer skip some, and still only one error may be logged.
            for (var i = 0; i < 5; i++)
            {
                store.SetInt("coins", i);
                store.SaveInBackground();
                Assert.True(store.WaitForWrites(WriterWait));
            }

            Assert.Contains("not being saved", Assert.Single(_log.Errors), StringComparison.Ordinal);
            Assert.NotNull(store.SaveProblem);
            // The settings were handed over but never reached the disk, so this flag stays true
            // while the hand-over flag below is false.
            Assert.True(store.HasUnsavedChanges);
            Assert.False(store.HasChangesNotHandedOver);

            // Nothing changed since, yet the next save tries again.
            File.Delete(_dir.File("data"));
            store.SaveInBackground();
            Assert.True(store.WaitForWrites(WriterWait));

            Assert.Null(store.SaveProblem);
            Assert.False(store.HasUnsavedChanges);
            Assert.Equal(4, new SettingsStore(path).GetInt("coins"));
            Assert.Contains(_log.Entries, e => e.Message.Contains("saved to", StringComparison.Ordinal) && e.Message.Contains("again", StringComparison.Ordinal));
            // Covers both the failure and the recovery message: the writer finds the result, but
            // the calling thread does the logging.
            Assert.All(loggedOn, thread => Assert.Equal(mainThread, thread));
        }
        finally
        {
            // The event is static and would keep calling this handler in later tests if it stayed
            // attached after a failed assertion.
            Log.MessageLogged -= Watch;
        }
    }

    [Fact]
    public void An_in_memory_store_saves_in_the_background_without_a_file()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("coins", 3);

        store.SaveInBackground();

        Assert.False(store.HasUnsavedChanges);
        Assert.False(store.IsWriting);
        // With no file there is no write to wait for, so even a zero timeout must report success.
        Assert.True(store.WaitForWrites(TimeSpan.Zero));
    }
}
