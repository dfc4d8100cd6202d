using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Services;
using Tumbleforge.Tests.Services.SaveData;
using ZDCore;
using ZDCore.Utils;

namespace Tumbleforge.Tests.Economy;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    public ManualClock()
        : this(Start)
    {
    }

    public DateTimeOffset Now { get; set; } = start;

    public int EpochSeconds => (int)Now.ToUnixTimeSeconds();

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan time) => Now += time;
}

/// <summary>
/// The wall clock of a running game: it moves with the engine's real time, frame by frame, and
/// <see cref="Skip"/> moves it on without frames, as while the game was not running.
/// </summary>
internal sealed class EngineWallClock(Tumbleforge.Platform.EngineRuntime runtime, DateTimeOffset start) : TimeProvider
{
    private TimeSpan _skipped;

    public int EpochSeconds => (int)GetUtcNow().ToUnixTimeSeconds();

    public override DateTimeOffset GetUtcNow() => start + _skipped + TimeSpan.FromSeconds(runtime.Clock.UnscaledTimeSinceStart);

    public void Skip(TimeSpan time) => _skipped += time;
}

/// <summary>
/// The whole game, launched on a test run with its own data folder: main scene, map, game screen
/// with the coin counter and the upgrade buttons. Numbers are written with the invariant culture
/// while it runs, so formatted texts can be compared.
/// </summary>
internal sealed class EconomyGame : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <param name="beforeFirstFrame">Runs once the scene is created, before its first frame (the upgrades are configured on that frame).</param>
    public EconomyGame(string? dataDirectory = null, bool settingsOnDisk = false, bool developer = false, Action<EconomyGame>? beforeFirstFrame = null)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Run = new ServiceRun(dataDirectory, settingsOnDisk);
        GameLauncher.Launch(Run.Host.Runtime, new LaunchOptions(Developer: developer));
        beforeFirstFrame?.Invoke(this);
        Run.Host.Step();
    }

    public ServiceRun Run { get; }

    public Tumbleforge.Tests.Support.GameTestHost Host => Run.Host;

    public BaseBank Bank => MonoSingleton<BaseBank>.Instance!;

    public UpgradeManager Model => UpgradeManager.Instance!;

    public ConfigParams Config => ZDGameplay.GenericConfig<ConfigParams>.Instance!;

    public CoinWidget Coins => EngineObject.FindObjectOfType<CoinWidget>()!;

    public UpgradeButton Button(string upgradeType) =>
        EngineObject.FindObjectsOfType<UpgradeButton>().Single(b => b.UpgradeType == upgradeType);

    public void WaitForMap() =>
        Assert.True(Host.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 0 }, 600));

    /// <summary>Stops every marble spawner and clears the marbles, so no payment moves the balance.</summary>
    public void QuietMachines()
    {
        WaitForMap();
        foreach (var spawner in EngineObject.FindObjectsOfType<MarbleSpawner>(includeInactive: true))
        {
            spawner.Enabled = false;
        }

        foreach (var marble in EngineObject.FindObjectsOfType<Marble>(includeInactive: true))
        {
            EngineObject.Destroy(marble.GameObject);
        }

        Host.Step();
    }

    /// <summary>A left click in the middle of the object on screen, as the mouse would make it.</summary>
    public void Click(Component target)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        target.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        Host.Host.Input.PointerDown(centre);
        Host.Step();
        Host.Host.Input.PointerUp();
        Host.Step();
    }

    public JsonElement[] AnalyticsRecords(string name) =>
        Run.AnalyticsLines()
            .Select(line => JsonDocument.Parse(line).RootElement.Clone())
            .Where(record => record.GetProperty("name").GetString() == name)
            .ToArray();

    public void Dispose()
    {
        Run.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }
}

internal static class SavedOnDisk
{
    /// <summary>The gameplay bucket's table as it is in the settings file now, decoded by hand.</summary>
    public static JsonElement GameplayTable(ServiceRun run) =>
        StoredForm.DecodeTable(run.SettingsOnDiskNow().GetString(BucketGameplaySubmodule.BUCKET_KEY));

    public static int? Int(ServiceRun run, string fullKey)
    {
        var stored = run.SettingsOnDiskNow().GetString(BucketGameplaySubmodule.BUCKET_KEY);
        if (string.IsNullOrEmpty(stored))
        {
            return null;
        }

        return StoredForm.DecodeTable(stored).TryGetProperty(fullKey, out var value) ? value.GetInt32() : null;
    }
}
