using Tumbleforge.Platform.Scene;
using ZDCore.SaveData;

namespace ZDCore.Interface;

/// <summary>The scene component through which the saved data store asks the game for its own buckets.</summary>
public abstract class SaveDataInterface : Behaviour, SaveDataManager.IDelegate
{
    public virtual void CreateProjectBuckets(List<BucketBase> bucketsToAdd)
    {
    }
}
