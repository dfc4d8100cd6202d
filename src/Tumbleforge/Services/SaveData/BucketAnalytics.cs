/*
 * Gives one analytics key its own settings entry; loading, change tracking and writing come from
 * BucketBase.
 */
namespace ZDCore.SaveData;

/// <summary>Which one-off analytics records were sent.</summary>
public sealed class BucketAnalytics : BucketBase
{
    /// <summary>
    /// Renaming this makes LoadFromDisk miss the stored entry.
    /// </summary>
    public const string BUCKET_KEY = "BUCKET_ANALYTICS";

    public const string SENT_PLAYER_INSTALL_EVENT = "sent_player_install_event";

    public override string GetBucketKey() => BUCKET_KEY;

    public override void AddKeys(Dictionary<string, BucketBase> keyBucketDict) =>
        RegisterKeys(keyBucketDict, SENT_PLAYER_INSTALL_EVENT);
}
