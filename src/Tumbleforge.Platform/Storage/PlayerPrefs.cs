namespace Tumbleforge.Platform.Storage;

/// <summary>
/// The settings store game code talks to. Start-up points <see cref="Current"/> at the store in the
/// user data directory; until then it is an in-memory store, so nothing reaches the disk by accident.
/// </summary>
public static class PlayerPrefs
{
    private static SettingsStore s_current = SettingsStore.InMemory();

    public static SettingsStore Current
    {
        get => s_current;
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GetInt(string key, int defaultValue = 0) => s_current.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => s_current.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => s_current.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => s_current.SetInt(key, value);

    public static void SetFloat(string key, float value) => s_current.SetFloat(key, value);

    public static void SetString(string key, string value) => s_current.SetString(key, value);

    public static bool HasKey(string key) => s_current.HasKey(key);

    public static void DeleteKey(string key) => s_current.DeleteKey(key);

    public static void DeleteAll() => s_current.DeleteAll();

    /// <summary>Writes the settings file and waits for the disk.</summary>
    public static void Save() => s_current.Save();

    /// <summary>Hands the settings file to its writer without waiting for the disk.</summary>
    public static void SaveInBackground() => s_current.SaveInBackground();
}
