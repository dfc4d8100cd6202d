using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tumbleforge.Platform.Diagnostics;

namespace ZDCore.SaveData;

/// <summary>
/// Lists and dictionaries are saved as texts: the JSON of a small holder record, written field by
/// field in declaration order without indentation, e.g. {"savedList":["a","b"]} and {"key":[1,2],"value":["x","y"]}.
/// </summary>
public partial class SaveDataManager
{
    private static readonly JsonSerializerOptions s_collectionJson = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>The saved form of a list.</summary>
    public sealed class ListSaveHolder<T>
    {
        public List<T>? savedList = [];
    }

    /// <summary>The saved form of a dictionary: its keys and its values as two parallel lists.</summary>
    public sealed class TemplateDictionary<K, V>
    {
        public List<K>? key = [];
        public List<V>? value = [];
    }

    /// <summary>Saves <paramref name="list"/> as text under key + subKey.</summary>
    public void SetList<T>(string key, string? subKey, List<T> list)
    {
        if (GetBucketForKey(key) is null)
        {
            return;
        }

        var holder = new ListSaveHolder<T> { savedList = list };
        if (TrySerialize(key, holder, out var text))
        {
            SetString(key, text, subKey);
        }
    }

    /// <summary>The list saved under key + subKey; a new empty list when there is none or its text cannot be read.</summary>
    public List<T> GetList<T>(string key, string? subKey)
    {
        var text = GetString(key, string.Empty, subKey);
        if (text.Length == 0)
        {
            return [];
        }

        try
        {
            return JsonSerializer.Deserialize<ListSaveHolder<T>>(text, s_collectionJson)?.savedList ?? [];
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            ReportUnreadableText(key, subKey, $"cannot be read as a list of {typeof(T).Name} ({e.Message})", "an empty list");
            return [];
        }
    }

    /// <summary>Saves <paramref name="dictionary"/> as text under key + subKey, pairs in its enumeration order.</summary>
    public void SetDictionary<K, V>(string key, string? subKey, Dictionary<K, V> dictionary)
        where K : notnull
    {
        if (GetBucketForKey(key) is null)
        {
            return;
        }

        var holder = new TemplateDictionary<K, V> { key = [.. dictionary.Keys], value = [.. dictionary.Values] };
        if (TrySerialize(key, holder, out var text))
        {
            SetString(key, text, subKey);
        }
    }

    /// <summary>
    /// The dictionary saved under key + subKey. Reading stops at the first pair it cannot add (a value
    /// list shorter than the key list, a repeated or missing key), keeping the pairs before it.
    /// </summary>
    public Dictionary<K, V> GetDictionary<K, V>(string key, string? subKey)
        where K : notnull
    {
        var result = new Dictionary<K, V>();
        var text = GetString(key, string.Empty, subKey);
        if (text.Length == 0)
        {
            return result;
        }

        TemplateDictionary<K, V>? holder;
        try
        {
            holder = JsonSerializer.Deserialize<TemplateDictionary<K, V>>(text, s_collectionJson);
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            ReportUnreadableText(key, subKey, $"cannot be read as a dictionary ({e.Message})", "an empty dictionary");
            return result;
        }

        var keys = holder?.key ?? [];
        var values = holder?.value ?? [];
        for (var i = 0; i < keys.Count; i++)
        {
            var pairKey = keys[i];
            if (i >= values.Count || pairKey is null || !result.TryAdd(pairKey, values[i]))
            {
                ReportUnreadableText(key, subKey, $"has an unusable pair at {i} as a dictionary", $"the {i} pair(s) before it, leaving out {keys.Count - i}");
                break;
            }
        }

        return result;
    }

    /// <summary>
    /// A saved text that does not read as the collection asked for: reported once like any unreadable
    /// value, with the bucket kept aside. A text found only under the older bare settings key is not
    /// written over by a save, so it is only reported.
    /// </summary>
    private void ReportUnreadableText(string key, string? subKey, string problem, string used)
    {
        if (TryRead(key, subKey, out var entry))
        {
            if (IsNewUnreadable(entry))
            {
                ReportUnreadable(entry, problem, used);
            }

            return;
        }

        Log.Warning($"The saved text \"{key}\" in the settings store {problem}; the game goes on with {used}.");
    }

    private static bool IsReadFailure(Exception e) => e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException;

    private static bool TrySerialize<THolder>(string key, THolder holder, out string text)
    {
        try
        {
            text = JsonSerializer.Serialize(holder, s_collectionJson);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"The value for the saved key \"{key}\" cannot be written as JSON ({e.Message}); the stored value is unchanged.");
            text = string.Empty;
            return false;
        }
    }
}
