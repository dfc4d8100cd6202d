namespace ZDCore;

/// <summary>A pop-up that was shown: its type and how it was closed.</summary>
public sealed class PopUpSchema : AnalyticsSchema
{
    public const string NAME = "popup";

    public PopUpSchema()
        : base(NAME)
    {
    }

    public string PopUpType { get; set; } = string.Empty;

    public string CloseType { get; set; } = string.Empty;
}
