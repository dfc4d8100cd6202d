/*
 * Chains additively loaded scenes in world space through a cursor, the position and forward for
 * the next root, held by SceneHandler. A load coroutine sets the cursor and then requests its
 * scenes; a SceneRoot that wakes reads the cursor, places itself there and calls RegisterRoot,
 * which moves the cursor to that root's end. Scene names and roots are kept per scenario id so
 * that unloading can find them again. Because a root's place depends on the one registered before
 * it, the order in which roots wake decides the layout.
 */
using System.Collections;
using System.Numerics;
using Tumbleforge.Platform;
using Tumbleforge.Platform.Scene;
using ZDCore.Utils;

namespace ZDGameplay
{
    /// <summary>
    /// Loads groups of scenes additively as scenarios and lays their <see cref="SceneRoot"/>s end to
    /// end in world space: each root's start point lands where the previous root ended.
    /// </summary>
    public sealed class SceneHandler : MonoSingleton<SceneHandler>
    {
        public const string MAIN_SCENE_PATH = "Scenes/Main";
        public const string CPI_SCENE_PATH = "Scenes/Capture";

        /// <summary>
        /// Gap added once per scenario load, before its first root, and not between roots of the
        /// same scenario.
        /// </summary>
        [SerializeField]
        private Vector3 m_sceneStartOffset;

        [SerializeField]
        private bool m_useOrientation;

        /// <summary>
        /// A zero vector means there is no direction to follow, and SceneRoot then keeps its own
        /// rotation.
        /// </summary>
        private Vector3 m_nextRootForward = Vector3.UnitZ;
        private Vector3 m_nextRootPosition;
        /// <summary>
        /// Kept without the scene start offset, so a load that reuses this position can add the
        /// offset afresh.
        /// </summary>
        private Vector3 m_lastScenarioStartPosition;
        private readonly Dictionary<string, List<string>> m_loadedSceneNames = new(StringComparer.Ordinal);
        private readonly Dictionary<string, List<SceneRoot>> m_loadedSceneRoots = new(StringComparer.Ordinal);

        // Roots that come up outside a scenario load (a scene loaded by hand) are kept under this key.
        private string m_currentLoadingStage = string.Empty;

        public bool IsUsingOrientation => m_useOrientation;

        public Vector3 OrientationForNextRoot => m_nextRootForward;

        public Vector3 PositionForNextRoot => m_nextRootPosition;

        public Vector3 LastScenarioStartlPosition => m_lastScenarioStartPosition;

        public Vector3 SceneStartOffset
        {
            get => m_sceneStartOffset;
            set => m_sceneStartOffset = value;
        }

        public bool UseOrientation
        {
            get => m_useOrientation;
            set => m_useOrientation = value;
        }

        /// <summary>The scenario ids loaded now, in load order.</summary>
        public IReadOnlyCollection<string> LoadedScenarios => m_loadedSceneNames.Keys;

        public void LoadScenario(string key, string scene, Action? sceneLoaded = null, bool resetPosition = false, bool keepSamePos = false) =>
            StartCoroutine(GenerateScenarioInternal(key, [scene], sceneLoaded, resetPosition, keepSamePos));

        public void LoadScenario(string key, string[] scenes, Action? scenarioLoaded = null, bool resetPosition = false, bool keepSamePos = false) =>
            StartCoroutine(GenerateScenarioInternal(key, scenes, scenarioLoaded, resetPosition, keepSamePos));

        public void UnloadScenario(string key, Action? callback = null) => StartCoroutine(Unload(key, callback));

        public void UnloadAll(Action? callback = null) => StartCoroutine(Unload(null, callback));

        /// <summary>
        /// Hands out the handler's own list, not a copy, and throws KeyNotFoundException when no
        /// root has registered under the id, even if its scenes were requested.
        /// </summary>
        public List<SceneRoot> GetAllRootsForScenario(string scenarioId) => m_loadedSceneRoots[scenarioId];

        /// <summary>The names of the scenes loaded for a scenario (empty when it is not loaded).</summary>
        public IReadOnlyList<string> GetSceneNamesForScenario(string scenarioId) =>
            m_loadedSceneNames.TryGetValue(scenarioId, out var names) ? names : [];

        /// <summary>
        /// Moves the cursor to the root's end and files the root under the scenario whose load
        /// began last. The root must already have its final position and rotation, as both go into
        /// the result: a root at (0, 0, 15) whose EndPoint is (0, 0, 5) leaves the cursor at (0, 0,
        /// 20).
        /// </summary>
        public void RegisterRoot(SceneRoot newSceneRoot)
        {
            var forward = newSceneRoot.EndPointForward;
            // A direction shorter than about 1e-6 (1e-12 squared) is kept as it is, because
            // normalizing a zero vector yields NaN components.
            m_nextRootForward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : forward;
            m_nextRootPosition = newSceneRoot.Transform.Position + newSceneRoot.EndPoint;
            ListOf(m_loadedSceneRoots, m_currentLoadingStage).Add(newSceneRoot);
        }

        private IEnumerator GenerateScenarioInternal(string scenarioId, string[] scenes, Action? scenarioLoaded, bool resetPosition, bool keepSamePosition)
        {
            m_currentLoadingStage = scenarioId;
            Vector3 start;
            // keepSamePosition wins when both flags are set and leaves the stored start alone, so
            // a scenario can be loaded at the same place repeatedly. With neither flag, loading
            // continues from the current cursor.
            if (keepSamePosition)
            {
                start = m_lastScenarioStartPosition;
            }
            else if (resetPosition)
            {
                start = Vector3.Zero;
                m_lastScenarioStartPosition = Vector3.Zero;
            }
            else
            {
                start = m_nextRootPosition;
                m_lastScenarioStartPosition = start;
            }

            // Set before the scenes are requested, because their roots read it when they wake. The
            // offset is added after the start was stored, so it does not pile up: with a stored
            // start of (0, 0, 40) and an offset of (0, 0, 2), each load with keepSamePosition
            // begins at (0, 0, 42).
            m_nextRootPosition = start + m_sceneStartOffset;
            var names = ListOf(m_loadedSceneNames, scenarioId);
            foreach (var scene in scenes)
            {
                names.Add(scene);
                SceneHelper.LoadSceneByName(scene, LoadSceneMode.Additive);
            }

            yield return null;
            scenarioLoaded?.Invoke();
            // Cleared so that the next scenario does not turn its first root to this one's exit;
            // roots waking before this point can still follow the root ahead of them. The callback
            // above still sees the last direction.
            m_nextRootForward = Vector3.Zero;
        }

        /// <summary>
        /// A null key unloads all scenarios. The cursor is not moved back, so a later load with
        /// neither position flag continues beyond the space of the removed scenes.
        /// </summary>
        private IEnumerator Unload(string? key, Action? callback)
        {
            if (key is not null)
            {
                UnloadStage(key);
                m_loadedSceneNames.Remove(key);
                m_loadedSceneRoots.Remove(key);
            }
            else
            {
                // Loops over a copy of the keys, so a change to the dictionary during teardown
                // cannot break the enumeration.
                foreach (var id in m_loadedSceneNames.Keys.ToArray())
                {
                    UnloadStage(id);
                }

                m_loadedSceneNames.Clear();
                m_loadedSceneRoots.Clear();
            }

            yield return null;
            callback?.Invoke();
        }

        // The scenes go whether or not they registered roots: the keys are removed either way, so a
        // scenario left loaded here could never be unloaded afterwards.
        private void UnloadStage(string scenarioId)
        {
            if (m_loadedSceneRoots.TryGetValue(scenarioId, out var roots))
            {
                foreach (var root in roots)
                {
                    // A root destroyed since it registered is still listed here, and this test
                    // skips it.
                    if (root)
                    {
                        Destroy(root.GameObject);
                    }
                }
            }

            if (m_loadedSceneNames.TryGetValue(scenarioId, out var names))
            {
                foreach (var name in names)
                {
                    SceneHelper.UnloadScene(name);
                }
            }
        }

        /// <summary>
        /// Stores a new list on first use, so loading an id that is already present appends to its
        /// lists instead of replacing them.
        /// </summary>
        private static List<T> ListOf<T>(Dictionary<string, List<T>> map, string key)
        {
            if (!map.TryGetValue(key, out var list))
            {
                list = new List<T>();
                map[key] = list;
            }

            return list;
        }
    }

    /// <summary>
    /// The root of a scenario scene. Its start and end points (local offsets from the root) are where
    /// the previous scene's chain arrives and where the next one continues.
    /// </summary>
    public sealed class SceneRoot : Behaviour
    {
        [SerializeField]
        private Vector3 m_endPosition;

        [SerializeField]
        private Vector3 m_startPosition;

        [SerializeField]
        private Vector3 m_endPointForward = Vector3.UnitZ;

        /// <summary>
        /// Turned by the root's rotation but not shifted by its position, so callers add or
        /// subtract it themselves.
        /// </summary>
        public Vector3 EndPoint => Vector3.Transform(m_endPosition, Transform.Rotation);

        public Vector3 StartPoint => Vector3.Transform(m_startPosition, Transform.Rotation);

        public Vector3 EndPointForward => Vector3.Transform(m_endPointForward, Transform.Rotation);

        /// <summary>Sets the local points in code, for tools and tests (before the root registers).</summary>
        public void SetPoints(Vector3 startPosition, Vector3 endPosition, Vector3 endPointForward)
        {
            m_startPosition = startPosition;
            m_endPosition = endPosition;
            m_endPointForward = endPointForward;
        }

        protected override void Awake()
        {
            if (!SceneHandler.Exist)
            {
                return;
            }

            var handler = SceneHandler.Instance!;
            var forward = handler.OrientationForNextRoot;
            if (handler.IsUsingOrientation && forward.LengthSquared() > 1e-12f)
            {
                Transform.Rotation = Transform.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
            }

            // The rotation must be settled first, since StartPoint depends on it. Subtracting
            // StartPoint puts the start, not the pivot, on the cursor: a cursor of (0, 0, 10) and
            // a StartPoint of (0, 0, -5) give position (0, 0, 15). Registering comes last because
            // it reads this position.
            Transform.Position = handler.PositionForNextRoot - StartPoint;
            handler.RegisterRoot(this);
        }
    }

    /// <summary>Small helpers over the engine's scene loading.</summary>
    public static class SceneHelper
    {
        public static void ReloadScene() =>
            EngineRuntime.Current.Scenes.LoadScene(EngineRuntime.Current.Scenes.ActiveScene.Name, LoadSceneMode.Single);

        /// <summary>
        /// Returns false without loading when the scene cannot be loaded; true tells that the load
        /// was requested.
        /// </summary>
        public static bool LoadSceneByName(string m_name, LoadSceneMode mode)
        {
            if (!IsSceneValid(m_name))
            {
                return false;
            }

            EngineRuntime.Current.Scenes.LoadScene(m_name, mode);
            return true;
        }

        public static bool IsSceneValid(string m_name) => SceneManager.CanLoadScene(m_name);

        public static bool UnloadScene(string m_name) => EngineRuntime.Current.Scenes.UnloadScene(m_name);

        public static string[] GetAllSceneNamesInBuildIndex() => SceneManager.SceneNamesInContent();
    }
}
