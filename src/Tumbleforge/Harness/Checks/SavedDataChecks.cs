/*
 * Writes a sample under each string constant of SavedDataKeys, saves, opens a second
 * SaveDataManager over the same in-memory settings and compares what that one reads with what was
 * written. KeyTable collects the keys by reflection and s_kinds gives the type of each, which
 * selects the branch in Write, Sample, Missing and Read; those four must agree. Values are
 * compared as the text Show makes of them, so one loop serves all the types.
 */
using System.Reflection;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Storage;
using ZDCore;
using ZDCore.SaveData;
using ZDCore.UnitTests;

namespace Tumbleforge.Gameplay.Checks;

/// <summary>The saved-data store keeps what the game saves, over a store of its own (the player's data is not touched).</summary>
public static class SavedDataChecks
{
    public const string GROUP = "Saved data";

    /// <summary>
    /// Each key is tried alone and with this sub-key, so a store that mixes the two up is noticed.
    /// </summary>
    private const string SUB_KEY = "_check";

    /// <summary>
    /// A new member needs a case in Write, which does nothing for a kind it does not list, and in
    /// Sample, Missing and Read, whose last branch treats such a kind as a text list.
    /// </summary>
    private enum Kind
    {
        Int,
        Long,
        Float,
        Bool,
        Text,
        TextList,
    }

    /// <summary>The type each key of the key table is saved as; a key missing here fails the check.</summary>
    private static readonly Dictionary<string, Kind> s_kinds = new(StringComparer.Ordinal)
    {
        [SavedDataKeys.SIMPLE_BANK_MONEY] = Kind.Long,
        [SavedDataKeys.UPGRADE_MANAGER_UPGRADE] = Kind.Int,
        [SavedDataKeys.UPGRADE_DECAY] = Kind.Float,
        [SavedDataKeys.WHILE_AWAY_TIME_STAMP] = Kind.Int,
        [SavedDataKeys.UPGRADE_AFFORD_COST] = Kind.Int,
        [SavedDataKeys.UPGRADE_UNAFFORD_COST] = Kind.Int,
        [SavedDataKeys.UPGRADE_PURCHASED] = Kind.Bool,
        [SavedDataKeys.CURRENT_LEVEL] = Kind.Int,
        [SavedDataKeys.CURRENT_XP] = Kind.Int,
        [SavedDataKeys.BEST_SCORE] = Kind.Int,
        [SavedDataKeys.CURRENT_TOURNAMENT_INDEX] = Kind.Int,
        [SavedDataKeys.HIGHEST_BEATEN_TOURNAMENT_INDEX] = Kind.Int,
        [SavedDataKeys.CURRENT_TOURNAMENT_CURRENT_ROUND] = Kind.Int,
        [SavedDataKeys.CURRENT_TOURNAMENT_FINAL_ROUND] = Kind.Int,
        [SavedDataKeys.CURRENT_TOURNAMENT_ELIMINATION_AMOUNT] = Kind.Int,
        [SavedDataKeys.CURRENT_TOURNAMENT_COMPETITORS] = Kind.TextList,
        [SavedDataKeys.UNLOCKED_ITEMS] = Kind.TextList,
        [SavedDataKeys.EQUIPED_ITEMS] = Kind.TextList,
        [SavedDataKeys.SKIPPED_ITEMS] = Kind.TextList,
        [SavedDataKeys.SEEN_COSMETICS] = Kind.TextList,
        [SavedDataKeys.CURRENT_COSMETIC] = Kind.Text,
        [SavedDataKeys.MUSIC_ENABLED] = Kind.Bool,
        [SavedDataKeys.SFX_ENABLED] = Kind.Bool,
        [SavedDataKeys.HAPTIC_ENABLED] = Kind.Bool,
        [SavedDataKeys.DEBUGGER_SETTINGS] = Kind.TextList,
        [SavedDataKeys.PROGRESS_MANAGER_LEVEL_INDEX] = Kind.Int,
        [SavedDataKeys.PROGRESS_MANAGER_STAGE_INDEX] = Kind.Int,
        [SavedDataKeys.TOTAL_NUMBER_OF_PLAYS] = Kind.Int,
    };

    [ZDUnitTest(UnitTestType.EDIT_MODE, GROUP, "Every key of the key table survives a save and a restart", 0)]
    public static void EveryKeyRoundTrips(ZDUnitTestCallback callback)
    {
        var sound = true;
        var table = KeyTable();
        // Keys without a type fail the check here and are left out of both loops below, where
        // s_kinds[key] would throw for them.
        foreach (var key in table.Where(k => !s_kinds.ContainsKey(k)))
        {
            Log.Error($"Saved data key \"{key}\" has no type in the saved-data check; add it there.");
            sound = false;
        }

        // Both managers are opened over this one object, which is how the check imitates a
        // restart.
        var settings = SettingsStore.InMemory();
        var store = Open(settings);
        foreach (var key in table.Where(s_kinds.ContainsKey))
        {
            foreach (var subKey in new[] { null, SUB_KEY })
            {
                Write(store, key, subKey, s_kinds[key]);
            }
        }

        // Saving has to come before the second Open, so that the new manager finds the samples in
        // the settings.
        store.Save();
        var reopened = Open(settings);
        foreach (var key in table.Where(s_kinds.ContainsKey))
        {
            // A key no bucket owns is not kept: it reads as its default after a restart.
            var kept = reopened.GetBucketForKey(key) is not null;
            foreach (var subKey in new[] { null, SUB_KEY })
            {
                var read = Read(reopened, key, subKey, s_kinds[key]);
                // The expectation works both ways: a key without a bucket that did read back its
                // sample would be reported too.
                var expected = kept ? Sample(key, subKey, s_kinds[key]) : Missing(s_kinds[key]);
                if (read != expected)
                {
                    Log.Error($"Saved data key \"{SaveDataManager.FullKey(key, subKey)}\" ({s_kinds[key]}): read back {read}, expected {expected}.");
                    sound = false;
                }
            }
        }

        callback.Report(sound);
    }

    private static SaveDataManager Open(SettingsStore settings)
    {
        var store = new SaveDataManager(settings);
        store.Initialise(new ProjectSaveDataInterface());
        return store;
    }

    // Samples differ per key and sub-key, so a value read back under the wrong key shows.
    private static int Seed(string key, string? subKey) => 1 + (int)(StableHash(SaveDataManager.FullKey(key, subKey)) % 100_000);

    /// <summary>
    /// 32-bit FNV-1a, taken over UTF-16 characters instead of bytes and relying on uint
    /// multiplication to wrap. string.GetHashCode differs from one process to the next in .NET;
    /// this gives the same samples in each run, so a failure can be repeated.
    /// </summary>
    private static uint StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return hash;
    }

    private static void Write(SaveDataManager store, string key, string? subKey, Kind kind)
    {
        // Seeds run from 1 to 100,000, so no number sample can equal the -1 that Read passes as
        // default. A hash of 2166136261 leaves 36261 and gives seed 36262.
        var seed = Seed(key, subKey);
        switch (kind)
        {
            case Kind.Int:
                store.SetInt(key, seed, subKey);
                break;
            case Kind.Long:
                // The base is far above int.MaxValue, so a long cut down to 32 bits on the way
                // shows.
                store.SetLong(key, 9_000_000_000_000L + seed, subKey);
                break;
            case Kind.Float:
                // Dividing by 8 is exact in a float for these seeds, so no rounding blurs the
                // comparison: 36262 becomes 4532.75.
                store.SetFloat(key, seed / 8f, subKey);
                break;
            case Kind.Bool:
                store.SetBool(key, seed % 2 == 0, subKey);
                break;
            case Kind.Text:
                store.SetString(key, "check " + seed, subKey);
                break;
            case Kind.TextList:
                // SetList takes the sub-key before the value, unlike the other setters. Two
                // entries also show whether order and separation are kept.
                store.SetList(key, subKey, new List<string> { "check", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) });
                break;
        }
    }

    /// <summary>
    /// Must build the same value from the seed as Write does for each kind, or a store that works
    /// would fail the check.
    /// </summary>
    private static string Sample(string key, string? subKey, Kind kind)
    {
        var seed = Seed(key, subKey);
        return kind switch
        {
            Kind.Int => Show(seed),
            Kind.Long => Show(9_000_000_000_000L + seed),
            Kind.Float => Show(seed / 8f),
            Kind.Bool => Show(seed % 2 == 0),
            Kind.Text => Show("check " + seed),
            _ => Show(new List<string> { "check", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) }),
        };
    }

    // What a missing key reads as, with the defaults Read passes.
    private static string Missing(Kind kind) => kind switch
    {
        Kind.Int => Show(-1),
        Kind.Long => Show(-1L),
        Kind.Float => Show(-1f),
        Kind.Bool => Show("either"),
        Kind.Text => Show("(none)"),
        _ => Show(new List<string>()),
    };

    /// <summary>
    /// The defaults passed here must match Missing, which states what an absent key is expected to
    /// show.
    /// </summary>
    private static string Read(SaveDataManager store, string key, string? subKey, Kind kind)
    {
        switch (kind)
        {
            case Kind.Int:
                return Show(store.GetInt(key, -1, subKey));
            case Kind.Long:
                return Show(store.GetLong(key, -1L, subKey));
            case Kind.Float:
                return Show(store.GetFloat(key, -1f, subKey));
            case Kind.Bool:
                // Read with both defaults: a kept value reads the same either way.
                var withFalse = store.GetBool(key, false, subKey);
                // An absent bool returns whichever default it is given, so the two reads differ
                // and the result is "either", as in Missing.
                return withFalse == store.GetBool(key, true, subKey) ? Show(withFalse) : Show("either");
            case Kind.Text:
                return Show(store.GetString(key, "(none)", subKey));
            default:
                // GetList is given no default; an absent list is expected to come back empty and
                // show as [].
                return Show(store.GetList<string>(key, subKey));
        }
    }

    /// <summary>
    /// bool is not IFormattable, so it takes the last arm with strings and is shown in quotes, as
    /// "True". The quotes also keep the text "5" apart from the number 5.
    /// </summary>
    private static string Show(object value) => value switch
    {
        List<string> list => "[" + string.Join(", ", list) + "]",
        IFormattable formattable => formattable.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => "\"" + value + "\"",
    };

    /// <summary>The keys game and toolkit code save under.</summary>
    private static List<string> KeyTable() =>
        typeof(SavedDataKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();
}
