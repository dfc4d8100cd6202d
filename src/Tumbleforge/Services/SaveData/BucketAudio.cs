/*
 * Groups two switches so that a change to either rewrites both in one settings entry.
 */
namespace ZDCore.SaveData;

/// <summary>The music and sound-effect switches.</summary>
public sealed class BucketAudio : BucketBase
{
    /// <summary>
    /// Has no BUCKET_ prefix; saves are looked up under exactly this text.
    /// </summary>
    public const string BUCKET_KEY = "Audio";

    public const string MUSIC_ENABLED = "MUSIC_ENABLED";
    public const string SFX_ENABLED = "SFX_ENABLED";

    public override string GetBucketKey() => BUCKET_KEY;

    public override void AddKeys(Dictionary<string, BucketBase> keyBucketDict) =>
        RegisterKeys(keyBucketDict, MUSIC_ENABLED, SFX_ENABLED);
}
