using System.Globalization;
using Tumbleforge.Platform.Storage;

namespace ZDGameplay;

/// <summary>Longs and bools over the settings store, which itself keeps only ints, floats and texts.</summary>
public static class PlayerPrefsExtension
{
    /// <summary>
    /// The decimal text under <paramref name="key"/> as a 64-bit integer: <paramref name="defaultValue"/>
    /// when there is no text (or it is empty), 0 when the text is not a number.
    /// </summary>
    public static long GetLong(string key, long defaultValue)
    {
        var text = PlayerPrefs.GetString(key, string.Empty);
        if (text.Length == 0)
        {
            return defaultValue;
        }

        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    public static void SetLong(string key, long value) =>
        PlayerPrefs.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public static void SetBool(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);

    /// <summary>Whether the integer under <paramref name="key"/> is 1; any other integer reads as false.</summary>
    public static bool GetBool(string key, bool defaultValue) => PlayerPrefs.GetInt(key, defaultValue ? 1 : 0) == 1;
}
