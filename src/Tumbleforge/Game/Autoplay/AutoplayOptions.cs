namespace Tumbleforge.Gameplay.Autoplay;

/// <summary>
/// How an autoplay run is bounded and paced: it gives up once <paramref name="MinuteCap"/> simulated
/// minutes have passed, and with <paramref name="AwayMinutes"/> above 0 it leaves the game for that
/// long after every <see cref="AwayEveryMinutes"/> minutes of play, as an idle player would.
/// </summary>
public sealed record AutoplayOptions(int MinuteCap = AutoplayOptions.DefaultMinuteCap, int AwayMinutes = 0)
{
    public const int DefaultMinuteCap = 120;

    /// <summary>Simulated minutes of play between two stretches away.</summary>
    public const int AwayEveryMinutes = 10;
}

/// <summary>Where an autoplay run stands.</summary>
public enum AutoplayOutcome
{
    Playing,

    /// <summary>Every level of the map is owned and completed.</summary>
    MapCompleted,

    /// <summary>The minute cap passed first.</summary>
    OutOfTime,
}
