using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using Tumbleforge.Tests.Support;
using ZDCore;

namespace Tumbleforge.Tests.Services;

/// <summary>
/// A test run of the game with its own user data folder: analytics and (when asked) the settings
/// file go there. Two runs over the same folder, one after the other, are a restart of the game.
/// </summary>
internal sealed class ServiceRun : IDisposable
{
    private readonly string m_previousDataDirectory;
    private readonly bool m_ownsDirectory;

    /// <summary>
    /// A run over <paramref name="dataDirectory"/> (a new folder, removed afterwards, when null); with
    /// <paramref name="settingsOnDisk"/> the settings store is the file "settings.json" there.
    /// </summary>
    public ServiceRun(string? dataDirectory = null, bool settingsOnDisk = false)
    {
        m_previousDataDirectory = GameEnvironment.DataDirectory;
        m_ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? NewDirectory();
        BaseBank.ClearAllListeners();
        Host = new GameTestHost();
        GameEnvironment.DataDirectory = DataDirectory;
        if (settingsOnDisk)
        {
            PlayerPrefs.Current = new SettingsStore(SettingsPath);
        }
    }

    public GameTestHost Host { get; }

    public string DataDirectory { get; }

    public string SettingsPath => Path.Combine(DataDirectory, "settings.json");

    public string AnalyticsPath => Path.Combine(DataDirectory, AnalyticsService.FILE_NAME);

    public List<LogEntry> Logged => Host.Logged;

    /// <summary>Creates the start-up component in code, as the main scene would.</summary>
    public Bootstrap StartServices() => new SceneObject("Bootstrap").AddComponent<Bootstrap>();

    public void LoadMainScene() => Host.Runtime.Scenes.LoadScene("Main");

    /// <summary>The lines of the analytics file as they are on disk now.</summary>
    public string[] AnalyticsLines() => File.Exists(AnalyticsPath) ? File.ReadAllLines(AnalyticsPath) : [];

    // Long enough for any disk: tests wait for the settings writer, they do not time it.
    private static readonly TimeSpan WriterWait = TimeSpan.FromSeconds(30);

    /// <summary>Waits for the settings writer to finish the saves handed to it so far.</summary>
    public void WaitForSaves() => Assert.True(PlayerPrefs.Current.WaitForWrites(WriterWait), "the settings writer did not finish");

    /// <summary>
    /// What a new run would read from the settings file once the saves handed over so far are written,
    /// whatever this run still holds in memory.
    /// </summary>
    public SettingsStore SettingsOnDiskNow()
    {
        WaitForSaves();
        return new(SettingsPath);
    }

    /// <summary>
    /// Copies the settings file into <paramref name="folder"/> as a kill at this moment would leave it,
    /// once the writer has finished what it was handed (nothing when there is no file yet).
    /// </summary>
    public void CopySettingsAsKilled(string folder)
    {
        WaitForSaves();
        if (File.Exists(SettingsPath))
        {
            File.Copy(SettingsPath, Path.Combine(folder, "settings.json"));
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        // A write still on its way would bring the folder back after it is deleted.
        PlayerPrefs.Current.WaitForWrites(WriterWait);
        BaseBank.ClearAllListeners();
        GameEnvironment.DataDirectory = m_previousDataDirectory;
        if (m_ownsDirectory)
        {
            DeleteDirectory(DataDirectory);
        }
    }

    public static string NewDirectory()
    {
        var directory = Path.Combine(Path.GetTempPath(), "tumbleforge-services", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        return directory;
    }

    public static void DeleteDirectory(string directory)
    {
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (IOException)
        {
        }
    }
}
