namespace Tumbleforge.Gameplay.Autoplay;

/// <summary>How an autoplay run is bounded: it gives up once <paramref name="MinuteCap"/> simulated minutes have passed.</summary>
public sealed record AutoplayOptions(int MinuteCap = AutoplayOptions.DefaultMinuteCap)
{
    public const int DefaultMinuteCap = 120;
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
