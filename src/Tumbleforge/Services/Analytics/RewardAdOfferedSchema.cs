namespace ZDCore;

/// <summary>How many rewarded videos were offered to the player while the record was open.</summary>
public sealed class RewardAdOfferedSchema : AnalyticsSchema
{
    public const string NAME = "reward_ad_offered";

    public RewardAdOfferedSchema()
        : base(NAME)
    {
    }

    public int OfferedCount { get; set; }
}
