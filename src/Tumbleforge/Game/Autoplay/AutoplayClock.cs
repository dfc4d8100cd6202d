using Tumbleforge.Platform;

namespace Tumbleforge.Gameplay.Autoplay;

/// <summary>
/// The wall clock of an autoplay run: the moment it started plus the simulated time since, plus the
/// stretches spent away. Given to the game's offline-earnings clock, a run that simulates hours in
/// seconds is away exactly when the player leaves, never because the machine ran fast or slow.
/// </summary>
public sealed class AutoplayClock(EngineRuntime runtime) : TimeProvider
{
    private readonly DateTimeOffset _start = System.GetUtcNow();

    /// <summary>Seconds spent away so far.</summary>
    public double AwaySeconds { get; private set; }

    /// <summary>Simulated seconds since the run started, played and away.</summary>
    public double Seconds => runtime.Clock.UnscaledTimeSinceStart + AwaySeconds;

    public override DateTimeOffset GetUtcNow() => _start + TimeSpan.FromSeconds(Seconds);

    /// <summary>The player leaves for <paramref name="seconds"/>: the clock jumps on, the game stands still.</summary>
    public void GoAway(double seconds) => AwaySeconds += Math.Max(0, seconds);
}
