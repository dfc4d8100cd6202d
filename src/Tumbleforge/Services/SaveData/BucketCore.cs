/*
 * Keeps two consent keys in one settings entry, loaded and saved through BucketBase.
 */
namespace ZDCore.SaveData;

/// <summary>Answers to the advertising-identifier consent prompt.</summary>
public sealed class BucketCore : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_CORE";

    public const string IDFA_HARD_ANSWERED = "IDFA_HARD_ANSWERED";
    public const string IDFA_HARD_ACCEPTED = "IDFA_HARD_ACCEPTED";

    public override string GetBucketKey() => BUCKET_KEY;

    /// <summary>
    /// If another bucket registered a key first, it keeps it and RegisterKeys only logs a warning.
    /// </summary>
    public override void AddKeys(Dictionary<string, BucketBase> keyBucketDict) =>
        RegisterKeys(keyBucketDict, IDFA_HARD_ANSWERED, IDFA_HARD_ACCEPTED);
}
