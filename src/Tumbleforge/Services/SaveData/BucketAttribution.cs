/*
 * Groups the attribution keys in one bucket, so a change to one value rewrites them all as a
 * single settings entry at the next save.
 */
namespace ZDCore.SaveData;

/// <summary>Attribution and conversion-value bookkeeping.</summary>
public sealed class BucketAttribution : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_ATTRIBUTION";

    public const string MIGRATED_TO_APPSFLYER = "migrated_to_appsflyer";
    public const string CURRENT_CV = "current_cv";
    public const string SESSION_TIME_SINCE_LAST_CV_UPDATE = "session_time_since_last_cv_update";
    public const string ATTR_TOTAL_REVENUE = "attr_total_revenue";
    public const string ATTR_TOTAL_IMPRESSIONS = "attr_total_impressions";
    public const string REVENUE_SINCE_LAST_CV_UPDATE = "revenue_since_last_cv_update";

    public override string GetBucketKey() => BUCKET_KEY;

    /// <summary>
    /// A new key must be added here too, or it is not registered to this bucket; one registered
    /// earlier by another bucket stays there with a warning.
    /// </summary>
    public override void AddKeys(Dictionary<string, BucketBase> keyBucketDict) =>
        RegisterKeys(keyBucketDict, MIGRATED_TO_APPSFLYER, CURRENT_CV, SESSION_TIME_SINCE_LAST_CV_UPDATE, ATTR_TOTAL_REVENUE, ATTR_TOTAL_IMPRESSIONS, REVENUE_SINCE_LAST_CV_UPDATE);
}
