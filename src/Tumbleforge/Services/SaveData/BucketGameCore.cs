/*
 * Holds the two integers ProgressManager loads in its constructor and stores on each override.
 */
namespace ZDCore.SaveData;

/// <summary>The progress service's current level and stage.</summary>
public sealed class BucketGameCore : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_GAME_CORE";

    public const string PROGRESS_MANAGER_LEVEL_INDEX = "progress_manager_level_index";
    /// <summary>
    /// With levelSize 3, completing stage 2 stores 3 here, then 0, and raises the level index.
    /// </summary>
    public const string PROGRESS_MANAGER_STAGE_INDEX = "progress_manager_stage_index";

    public override string GetBucketKey() => BUCKET_KEY;

    public override void AddKeys(Dictionary<string, BucketBase> keyBucketDict) =>
        RegisterKeys(keyBucketDict, PROGRESS_MANAGER_LEVEL_INDEX, PROGRESS_MANAGER_STAGE_INDEX);
}
