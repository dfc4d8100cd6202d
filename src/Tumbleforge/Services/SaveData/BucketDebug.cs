/*
 * Reserves one key for a bucket that BucketBase loads and saves.
 */
namespace ZDCore.SaveData;

/// <summary>Settings of the debug menu.</summary>
public sealed class BucketDebug : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_DEBUG";

    /// <summary>
    /// Member name in the saved JSON; a rename leaves the old value unread.
    /// </summary>
    public const string DEBUGGER_SETTINGS = "debugger_settings";

    public override string GetBucketKey() => BUCKET_KEY;

    public override void AddKeys(Dictionary<string, BucketBase> keyBucketDict) =>
        RegisterKeys(keyBucketDict, DEBUGGER_SETTINGS);
}
