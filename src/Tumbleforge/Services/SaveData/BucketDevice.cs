/*
 * Keeps one key in a settings entry of its own, so saving it leaves the other buckets' entries
 * untouched.
 */
namespace ZDCore.SaveData;

/// <summary>The device's own identifiers.</summary>
public sealed class BucketDevice : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_DEVICE";

    public const string VENDOR_ID = "vendor_id";

    public override string GetBucketKey() => BUCKET_KEY;

    public override void AddKeys(Dictionary<string, BucketBase> keyBucketDict) =>
        RegisterKeys(keyBucketDict, VENDOR_ID);
}
