/*
 * Builds a damaged settings file for each named case, lets the game start on it, and checks what
 * is logged, what is kept aside and what the next run loads. Damage turns a case name into a file
 * name and its bytes; the helpers above it make a sound file through SettingsStore and then spoil
 * it. The test runs the game twice on the same folder: the first run must survive the damage and
 * save, and the second must find the saved money. The two runs do not overlap, because the first
 * is disposed before the second is created.
 */
using System.Text;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Storage;
using Tumbleforge.Tests.Services.SaveData;
using ZDCore;
using ZDCore.SaveData;

namespace Tumbleforge.Tests.Services;

/// <summary>
/// Damaged saved data put in the data folder before the game starts, then the game run through its
/// real loop: it starts, reports the damage, keeps the damaged data aside, plays on and saves a sound
/// file that the next run reads without complaint.
/// </summary>
public sealed class DamagedSaveFileTests
{
    private const string Bucket = BucketGameplaySubmodule.BUCKET_KEY;

    /// <summary>A settings file holding the given bucket entries, as bytes.</summary>
    private static byte[] SettingsFileWith(params (string Key, string Value)[] entries)
    {
        // The store writes to a temporary folder of its own and only the bytes are returned, so a
        // case can spoil them before anything reaches the folder under test.
        var directory = ServiceRun.NewDirectory();
        try
        {
            var path = Path.Combine(directory, "settings.json");
            var store = new SettingsStore(path);
            foreach (var (key, value) in entries)
            {
                store.SetString(key, value);
            }

            store.Save();
            return File.ReadAllBytes(path);
        }
        finally
        {
            ServiceRun.DeleteDirectory(directory);
        }
    }

    /// <summary>
    /// Overwrites the second byte of the found text with 0xFF, a byte that never occurs in valid
    /// UTF-8, so "plain" becomes "p", 0xFF, "ain". The position is a character index used as a byte
    /// index, which agrees only while everything before the text is ASCII. The text must be
    /// present: an index of -1 would change byte 0 instead.
    /// </summary>
    private static byte[] WithInvalidByte(byte[] bytes, string inside)
    {
        var copy = bytes.ToArray();
        var at = Encoding.UTF8.GetString(copy).IndexOf(inside, StringComparison.Ordinal);
        copy[at + 1] = 0xFF;
        return copy;
    }

    /// <summary>Where the damage sits: "file" (settings.json moved aside), "backup" (settings.json.bak moved aside) or "bucket" (an aside entry kept).</summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "bad UTF-8 in an entry name", "file" },
        { "bad UTF-8 in a text", "file" },
        { "bad UTF-8 only in the backup", "backup" },
        { "cut in half", "file" },
        { "gzip bomb bucket", "bucket" },
        { "money \"abc\"", "bucket" },
        { "money 1e30", "bucket" },
        { "money an object", "bucket" },
    };

    private static (string File, byte[] Bytes) Damage(string damage)
    {
        var audio = (BucketAudio.BUCKET_KEY, StoredForm.Encode("{\"MUSIC_ENABLED\":0}"));
        // The argument is pasted in as raw JSON, so it decides the type of the money value:
        // "\"abc\"" gives a string, "1e30" a number far beyond the range of long, and
        // "{\"coins\":5}" an object. The bucket around it stays well-formed, with a normal
        // best_score beside the bad value.
        var money = (string json) => SettingsFileWith(audio, (Bucket, StoredForm.Encode($"{{\"best_score\":3,\"simple_bank_money\":{json}}}")));
        return damage switch
        {
            "bad UTF-8 in an entry name" => ("settings.json", WithInvalidByte(SettingsFileWith(audio), "Audio")),
            "bad UTF-8 in a text" => ("settings.json", WithInvalidByte(SettingsFileWith(audio, ("note", "plain words")), "plain")),
            "bad UTF-8 only in the backup" => ("settings.json.bak", WithInvalidByte(SettingsFileWith(audio), "Audio")),
            "cut in half" => ("settings.json", SettingsFileWith(audio)[..40]),
            "gzip bomb bucket" => ("settings.json", SettingsFileWith(audio, (Bucket, StoredForm.Bomb(BucketStoredForm.MaxUnpackedBytes + 4096)))),
            "money \"abc\"" => ("settings.json", money("\"abc\"")),
            "money 1e30" => ("settings.json", money("1e30")),
            "money an object" => ("settings.json", money("{\"coins\":5}")),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_game_starts_reports_keeps_the_damage_aside_and_saves_a_sound_file(string damage, string where)
    {
        var folder = ServiceRun.NewDirectory();
        try
        {
            var (fileName, bytes) = Damage(damage);
            // Only this one file is written, so in the backup case the game finds a damaged
            // settings.json.bak and no settings.json at all.
            File.WriteAllBytes(Path.Combine(folder, fileName), bytes);
            string? storedBucket = null;
            if (where == "bucket")
            {
                // Read before the game starts, because the run rewrites settings.json and the
                // original entry is needed later to compare with the one kept aside.
                new SettingsStore(Path.Combine(folder, "settings.json")).TryGetRaw(Bucket, out var raw);
                storedBucket = raw.StringValue;
            }

            using (var run = new ServiceRun(folder, settingsOnDisk: true))
            {
                run.LoadMainScene();
                ZDGameplay.GenericConfig<ConfigParams>.Instance!.MoneyValue = 0;
                run.Host.Step();
                BaseBank.Instance!.AddMoney(25, "none", "collect", null);
                run.Host.RunFor(3);

                var errors = run.Logged.Where(e => e.Type == LogType.Error).Select(e => e.Message).ToList();
                Assert.NotEmpty(errors);
                // The damage has to be logged as an error, yet a message of any level that
                // contains "Exception" fails the test, so handled damage must be reported in the
                // game's own words.
                Assert.DoesNotContain(run.Logged, e => e.Message.Contains("Exception", StringComparison.Ordinal));
                // Exactly 25 shows that the balance began at 0 and that nothing was taken over
                // from the damaged amount.
                Assert.Equal(25, BaseBank.Instance!.Money(null));

                var disk = run.SettingsOnDiskNow();
                switch (where)
                {
                    case "file":
                    case "backup":
                        // One aside file is required, no more, and its bytes must equal the
                        // damaged input, so the data is moved away unrepaired. The error must name
                        // the full path of the file that was damaged.
                        var aside = Assert.Single(Directory.GetFiles(folder, fileName + ".corrupt-*"));
                        Assert.Equal(bytes, File.ReadAllBytes(aside));
                        Assert.Contains(errors, e => e.Contains(Path.Combine(folder, fileName), StringComparison.Ordinal));
                        break;
                    default:
                        // Here the file itself is sound, so the damaged entry is kept inside it
                        // under a new key, with its stored text unchanged.
                        var asideKey = Assert.Single(disk.Keys, k => k.StartsWith(Bucket + ".corrupt-", StringComparison.Ordinal));
                        Assert.Equal(storedBucket, disk.GetString(asideKey));
                        Assert.Contains(errors, e => e.Contains(asideKey, StringComparison.Ordinal));
                        break;
                }

                run.Host.Runtime.SetPaused(true);
                run.Host.Runtime.Quit();
            }

            // The next run reads what the first one saved, without a word of complaint.
            using var next = new ServiceRun(folder, settingsOnDisk: true);
            next.LoadMainScene();
            next.Host.Step();
            // This run adds no money, so the 25 has to come from what the first run saved.
            Assert.Equal(25, BaseBank.Instance!.Money(null));
            Assert.DoesNotContain(next.Logged, e => e.Type >= LogType.Error);
        }
        finally
        {
            // The second run is declared inside the try block, so it is disposed before its folder
            // is deleted.
            ServiceRun.DeleteDirectory(folder);
        }
    }
}
