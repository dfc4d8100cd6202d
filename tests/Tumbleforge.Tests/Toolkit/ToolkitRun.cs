using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Services;
using ZDGameplay;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>
/// A run of the services with the toolkit's hubs emptied. Runs over the same folder with the settings
/// on disk, one after the other, are restarts of the game.
/// </summary>
internal sealed class ToolkitRun : IDisposable
{
    public ToolkitRun(string? dataDirectory = null)
    {
        ClearHubs();
        Run = new ServiceRun(dataDirectory, settingsOnDisk: dataDirectory is not null);
        Run.StartServices();
    }

    public ServiceRun Run { get; }

    public Support.GameTestHost Host => Run.Host;

    public void Step(int frames = 1) => Host.Step(frames);

    public static T Make<T>(string name)
        where T : Tumbleforge.Platform.Scene.Component, new() => new SceneObject(name).AddComponent<T>();

    private bool _disposed;

    /// <summary>Ends the run (saving first); a second call does nothing, so a test can end it early and restart.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Zandor.Save();
        Run.Dispose();
        ClearHubs();
    }

    private static void ClearHubs() => ToolkitHubs.Clear();

    /// <summary>Runs <paramref name="before"/>, then <paramref name="after"/> as the next start of the game over the same data folder.</summary>
    public static void AcrossRestart(Action<ToolkitRun> before, Action<ToolkitRun> after)
    {
        var directory = ServiceRun.NewDirectory();
        try
        {
            using (var first = new ToolkitRun(directory))
            {
                before(first);
            }

            using (var second = new ToolkitRun(directory))
            {
                after(second);
            }
        }
        finally
        {
            ServiceRun.DeleteDirectory(directory);
        }
    }
}

/// <summary>The toolkit's static hubs and pools, emptied between runs.</summary>
internal static class ToolkitHubs
{
    public static void Clear()
    {
        RankingManager.ClearAllListeners();
        ExperienceManager.ClearAllListeners();
        ScoreManager.ClearAllListeners();
        ResourcesManager.ClearAllListeners();
        ItemInventory.ClearAllListeners();
        GhostPlayer.GhostReset.Clear();
        RandomAINameManager.ResetPools();
    }
}
