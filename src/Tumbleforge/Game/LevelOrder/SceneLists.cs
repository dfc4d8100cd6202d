using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Scene;

/// <summary>A scene named in content; an empty name stands for no scene.</summary>
[Serializable]
public sealed class SceneReference
{
    [SerializeField]
    private string m_name = string.Empty;

    public SceneReference()
    {
    }

    public SceneReference(string name) => m_name = name ?? string.Empty;

    public string GetName() => m_name;

    public bool Exists() => !string.IsNullOrEmpty(m_name);

    public override string ToString() => m_name;
}

/// <summary>Filters levels or stages by their client id.</summary>
public delegate bool FilterByClientId(string clientId);

namespace ZDGameplay
{
    /// <summary>
    /// The looping rule shared by both scene lists: past the last level, the last
    /// <c>buffer</c> levels repeat in order (a buffer of 0 or less loops the whole list).
    /// </summary>
    public static class LevelLooping
    {
        public static int LoopedLevel(int levelIndex, int loopedLevelBuffer, int levelCount)
        {
            if (levelCount <= 0)
            {
                throw new InvalidOperationException("A scene list without levels has no level to loop to.");
            }

            // A buffer larger than the list (a list asked directly, without SetOrder clamping it) would
            // point before the first level; it loops the whole list instead.
            var buffer = loopedLevelBuffer <= 0 || loopedLevelBuffer > levelCount ? levelCount : loopedLevelBuffer;
            if (levelIndex < levelCount)
            {
                return levelIndex;
            }

            return levelCount - buffer + ((levelIndex - levelCount) % buffer);
        }
    }

    /// <summary>One scene per level, with a start and a final scene around it.</summary>
    public class SimpleSceneListData : ConfigAsset
    {
        [SerializeField]
        private SceneReference startScene = new();

        [SerializeField]
        private SceneReference finalScene = new();

        [SerializeField]
        private SceneData[] levels = Array.Empty<SceneData>();

        public SceneReference StartScene => startScene;

        public SceneReference FinalScene => finalScene;

        /// <summary>Builds a list in code, for tools and tests.</summary>
        public static SimpleSceneListData Create(string start, string final, params SceneData[] levels) =>
            new() { startScene = new SceneReference(start), finalScene = new SceneReference(final), levels = levels };

        public int LoopedLevel(int levelIndex, int loopedLevelbuffer) => LevelLooping.LoopedLevel(levelIndex, loopedLevelbuffer, levels.Length);

        public virtual SceneReference GetScene(int levelIndex, int loopedLevelBuffer) => levels[LoopedLevel(levelIndex, loopedLevelBuffer)].scene;

        public virtual int GetLevelCount() => levels.Length;

        public virtual GameRequests.Level GetLevelData(int levelIndex, int loopedLevelBuffer) => throw new NotImplementedException("The simple scene list serves no server level records.");

        public virtual SceneData GetSceneData(int levelIndex, int loopedLevelBuffer) => levels[LoopedLevel(levelIndex, loopedLevelBuffer)];

        public T? GetCustomData<T>(int levelIndex, int loopedLevelBuffer)
            where T : class => GetSceneData(levelIndex, loopedLevelBuffer).CustomData as T;

        [Serializable]
        public sealed class SceneData
        {
            [SerializeField]
            public SceneReference scene = new();

            [SerializeField]
            private ConfigAsset? m_customData;

            public SceneData()
            {
            }

            public SceneData(string scene, ConfigAsset? customData = null)
            {
                this.scene = new SceneReference(scene);
                m_customData = customData;
            }

            public ConfigAsset? CustomData => m_customData;
        }
    }

    /// <summary>Levels of several scenes each (stages or chunks), with start, in-between and final scenes.</summary>
    public class MultiSceneListData : ConfigAsset
    {
        [SerializeField]
        private bool isDifficultyScaleData;

        [SerializeField]
        private StageDifficultyData? stageDifficultyData;

        [SerializeField]
        private SceneReference startScene = new();

        [SerializeField]
        private SceneReference inbetweenScene = new();

        [SerializeField]
        private SceneReference finalScene = new();

        [SerializeField]
        private SceneData[] levels = Array.Empty<SceneData>();

        public SceneReference StartScene => startScene;

        public SceneReference InbetweenScene => inbetweenScene;

        public SceneReference FinalScene => finalScene;

        public bool IsDifficultyScaleData => isDifficultyScaleData;

        public StageDifficultyData? StageDifficulty => stageDifficultyData;

        /// <summary>Builds a list in code, for tools and tests.</summary>
        public static MultiSceneListData Create(string start, string inbetween, string final, params SceneData[] levels) => new()
        {
            startScene = new SceneReference(start),
            inbetweenScene = new SceneReference(inbetween),
            finalScene = new SceneReference(final),
            levels = levels,
        };

        public virtual int LoopedLevel(int levelIndex, int loopedLevelbuffer) => LevelLooping.LoopedLevel(levelIndex, loopedLevelbuffer, levels.Length);

        public virtual SceneReference[] GetScenes(int levelIndex, int loopedLevelBuffer) => levels[LoopedLevel(levelIndex, loopedLevelBuffer)].scenes;

        public virtual SceneData GetSceneData(int levelIndex, int loopedLevelBuffer) => levels[LoopedLevel(levelIndex, loopedLevelBuffer)];

        public virtual string GetClientId(int stageIndex, int loopedLevelBuffer) => levels[LoopedLevel(stageIndex, loopedLevelBuffer)].clientId;

        public virtual int GetLevelCount() => levels.Length;

        public virtual GameRequests.Level GetLevelData(int levelIndex, int loopedLevelBuffer) => throw new NotImplementedException("The multi-scene list serves no server level records.");

        public T? GetCustomData<T>(int levelIndex, int loopedLevelBuffer)
            where T : class => GetSceneData(levelIndex, loopedLevelBuffer).CustomData as T;

        [Serializable]
        public sealed class SceneData
        {
            [SerializeField]
            public string clientId = string.Empty;

            [SerializeField]
            public SceneReference[] scenes = Array.Empty<SceneReference>();

            [SerializeField]
            private ConfigAsset? m_customData;

            public SceneData()
            {
            }

            public SceneData(string clientId, params string[] scenes)
            {
                this.clientId = clientId;
                this.scenes = scenes.Select(s => new SceneReference(s)).ToArray();
            }

            public ConfigAsset? CustomData => m_customData;
        }
    }

    /// <summary>Difficulty labels per level; authored alongside a multi-scene list and read by nothing.</summary>
    public class StageDifficultyData : ConfigAsset
    {
        [SerializeField]
        public string[] difficultyList = ["Easy", "Easy medium", "Medium", "Medium Hard", "Hard"];

        [SerializeField]
        public LevelDifficulty[] levels = Array.Empty<LevelDifficulty>();

        [Serializable]
        public sealed class LevelDifficulty
        {
            [SerializeField]
            public string[] difficulties = Array.Empty<string>();
        }
    }

    /// <summary>Marks the root of a scene's hierarchy in authoring; no behaviour.</summary>
    public sealed class SceneRootHierarchy : Behaviour
    {
    }
}

/// <summary>Marks a project's own scene root in authoring; no behaviour.</summary>
public sealed class ProjectSceneRoot : Behaviour
{
}

namespace GameRequests
{
    /// <summary>A level record as a level server would send it; nothing in this game produces one.</summary>
    [Serializable]
    public sealed class Level
    {
        public string category = string.Empty;
        public string levelType = string.Empty;
        public string clientID = string.Empty;
        public string[] stageIDs = Array.Empty<string>();
    }

    /// <summary>A server's order of level ids; nothing in this game produces one.</summary>
    [Serializable]
    public sealed class LevelOrder
    {
        public string[] orderedLevelIDs = Array.Empty<string>();
    }
}
