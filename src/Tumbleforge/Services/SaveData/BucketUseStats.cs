/*
 * Names the saved usage statistics and claims their keys for one bucket.
 * SaveDataManager.CreateBuckets adds it before the game's own buckets, and Initialise registers
 * the keys of every bucket before loading any.
 */
namespace ZDCore.SaveData;

/// <summary>Install, boot and session statistics.</summary>
public sealed class BucketUseStats : BucketBase
{
    /// <summary>
    /// Must differ from other bucket keys: AddBucket refuses a second bucket with the same text
    /// unless told to replace the first.
    /// </summary>
    public const string BUCKET_KEY = "BUCKET_USE_STATS";

    public const string STATS_INSTALL_TIME = "stats_install_time";
    public const string ORIGINAL_INSTALL_VERSION = "original_install_version";
    public const string CURRENT_INSTALL_VERSION = "current_install_version";
    public const string STATS_BOOT_COUNT = "stats_boot_count";
    /// <summary>
    /// FullKey joins key and sub-key without a separator, so "stats_boot_count" with the sub-key
    /// "_this_version" would give this same full key.
    /// </summary>
    public const string STATS_BOOT_COUNT_THIS_VERSION = "stats_boot_count_this_version";
    public const string STATS_SESSION_COUNT = "stats_session_count";
    public const string STATS_SESSION_COUNT_THIS_VERSION = "stats_session_count_this_version";
    public const string STATS_SESSION_FINISHED_TIME_STAMP = "stats_session_finished_time_stamp";
    public const string ACCUMULATIVE_SESSION_TIME = "accumulative_session_time";
    public const string TOTAL_NUMBER_OF_PLAYS = "total_number_of_plays";
    public const string INTERSTITIALS_WATCHED = "interstitials_watched";

    public override string GetBucketKey() => BUCKET_KEY;

    public override void AddKeys(Dictionary<string, BucketBase> keyBucketDict) =>
        RegisterKeys(keyBucketDict, STATS_INSTALL_TIME, ORIGINAL_INSTALL_VERSION, CURRENT_INSTALL_VERSION, STATS_BOOT_COUNT, STATS_BOOT_COUNT_THIS_VERSION, STATS_SESSION_COUNT, STATS_SESSION_COUNT_THIS_VERSION, STATS_SESSION_FINISHED_TIME_STAMP, ACCUMULATIVE_SESSION_TIME, TOTAL_NUMBER_OF_PLAYS, INTERSTITIALS_WATCHED);
}
