namespace ZDCore;

/// <summary>Something the player did to one of the game's systems: switched it on or off, or chose a reward.</summary>
public sealed class PlayerInteractionSchema : AnalyticsSchema
{
    public const string NAME = "player_interaction";

    /// <summary>A switch was flipped; <see cref="Value"/> is 1 for on, 0 for off.</summary>
    public const int TOGGLED = 0;

    public PlayerInteractionSchema()
        : base(NAME)
    {
    }

    public PlayerInteractionSchema(string systemInteractWith, int interactionAction, double value)
        : this()
    {
        SystemInteractWith = systemInteractWith;
        InteractionAction = interactionAction;
        Value = value;
    }

    /// <summary>A switch turned on or off.</summary>
    public static PlayerInteractionSchema Toggled(string systemInteractWith, bool on) => new(systemInteractWith, TOGGLED, on ? 1 : 0);

    public string SystemInteractWith { get; set; } = string.Empty;

    public int InteractionAction { get; set; }

    public double Value { get; set; }
}
