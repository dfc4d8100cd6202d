/*
 * Claims the two keys of the pending analytics queue for one bucket, so the item texts and their
 * count are written together in a single settings entry.
 */
namespace ZDCore.SaveData;

/// <summary>Analytics records waiting to be sent.</summary>
public sealed class BucketAnalyticsProviderLocalStorage : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_ANALYTICS_PROVIDER_LOCAL_STORAGE";

    public const string ITEM_JSON = "item_json";
    public const string ITEM_COUNT = "item_count";

    public override string GetBucketKey() => BUCKET_KEY;

    public override void AddKeys(Dictionary<string, BucketBase> keyBucketDict) =>
        RegisterKeys(keyBucketDict, ITEM_JSON, ITEM_COUNT);
}
