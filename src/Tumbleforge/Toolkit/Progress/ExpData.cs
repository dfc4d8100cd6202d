using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Scene;

namespace ZDGameplay;

/// <summary>The experience table: entry i is what it takes to leave level i.</summary>
public sealed class ExpData : ConfigAsset
{
    [SerializeField]
    public LevelData[] levelData = Array.Empty<LevelData>();

    [Serializable]
    public sealed class LevelData
    {
        [SerializeField]
        public int nextLevelXP;

        public LevelData()
        {
        }

        public LevelData(int nextLevelXP) => this.nextLevelXP = nextLevelXP;
    }

    public static ExpData Create(params int[] thresholds) =>
        new() { levelData = thresholds.Select(t => new LevelData(t)).ToArray() };
}
