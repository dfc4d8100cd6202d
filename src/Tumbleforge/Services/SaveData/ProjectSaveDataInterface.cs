using ZDCore.Interface;
using ZDCore.SaveData;

/// <summary>Supplies this game's buckets to the saved data store; the tournaments keep their own, or nothing of them would be kept.</summary>
public sealed class ProjectSaveDataInterface : SaveDataInterface
{
    public override void CreateProjectBuckets(List<BucketBase> bucketsToAdd)
    {
        bucketsToAdd.Add(new BucketGameplaySubmodule());
        bucketsToAdd.Add(new BucketGameplay());
        bucketsToAdd.Add(new ZDGameplay.BucketTournaments());
    }
}
