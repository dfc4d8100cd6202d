/*
 * Names the saved tournament values and claims their keys for one bucket. ProjectSaveDataInterface
 * supplies the bucket, SaveDataManager has it register its keys during Initialise, and typed reads
 * and writes through the manager then reach it by key.
 */
using ZDCore.SaveData;

namespace ZDGameplay;

/// <summary>The tournament in progress: its index, rounds, eliminations and competitors.</summary>
public sealed class BucketTournaments : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_TOURNAMENT";

    public const string CURRENT_TOURNAMENT_INDEX = "CURRENT_TOURNAMENT_INDEX";
    public const string HIGHEST_BEATEN_TOURNAMENT_INDEX = "HIGHEST_BEATEN_TOURNAMENT_INDEX";
    public const string CURRENT_TOURNAMENT_CURRENT_ROUND = "CURRENT_TOURNAMENT_CURRENT_ROUND";
    public const string CURRENT_TOURNAMENT_FINAL_ROUND = "CURRENT_TOURNAMENT_FINAL_ROUND";
    public const string CURRENT_TOURNAMENT_ELIMINATION_AMOUNT = "CURRENT_TOURNAMENT_ELIMINATION_AMOUNT";
    public const string CURRENT_TOURNAMENT_COMPETITORS = "CURRENT_TOURNAMENT_COMPETITORS";
    public const string CURRENT_TOURNAMENT_TITLE = "CURRENT_TOURNAMENT_TITLE";

    public override string GetBucketKey() => BUCKET_KEY;

    /// <summary>
    /// SaveDataManager.SetValue silently drops a value whose key no bucket has registered, and
    /// reads of such a key return the caller's default, so a constant added above must be listed
    /// here too.
    /// </summary>
    public override void AddKeys(Dictionary<string, BucketBase> keyBucketDict) =>
        RegisterKeys(
            keyBucketDict,
            CURRENT_TOURNAMENT_INDEX,
            HIGHEST_BEATEN_TOURNAMENT_INDEX,
            CURRENT_TOURNAMENT_CURRENT_ROUND,
            CURRENT_TOURNAMENT_FINAL_ROUND,
            CURRENT_TOURNAMENT_ELIMINATION_AMOUNT,
            CURRENT_TOURNAMENT_COMPETITORS,
            CURRENT_TOURNAMENT_TITLE);
}
