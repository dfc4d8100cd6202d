using System.Collections;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>Drops a new marble at its spawn point every <c>SpawnTime</c> seconds once started.</summary>
public sealed class MarbleSpawner : Behaviour
{
    [SerializeField]
    private bool m_addForce;

    [SerializeField]
    private float m_throwForce;

    [SerializeField]
    private Transform? m_spawnPoint;

    /// <summary>Colour given to this spawner's marbles so the eye can follow them; clear keeps the template's.</summary>
    [SerializeField]
    private Color m_marbleColor = Color.Clear;

    private Marble? m_currentMarble;
    private ConfigParams.MarbleConfig? m_config;
    private bool m_isSpawning;

    public bool IsSpawning => m_isSpawning;

    public Marble? CurrentMarble => m_currentMarble;

    /// <summary>Marbles this spawner has made so far.</summary>
    public int SpawnedCount { get; private set; }

    protected override void Start() => FetchConfig();

    private void FetchConfig() => m_config ??= GenericConfig<ConfigParams>.Instance?.MarbleParam;

    protected override void OnDisable() => m_isSpawning = false;

    public void StartSpawnMarbles()
    {
        if (m_isSpawning || !IsActiveAndEnabled)
        {
            return;
        }

        FetchConfig();
        StartCoroutine(SpawnMarbles());
    }

    public IEnumerator SpawnMarbles()
    {
        // Each pass is one spawn cycle; the next starts as soon as the wait ends.
        while (true)
        {
            m_isSpawning = true;
            m_currentMarble = GetElement();
            if (m_currentMarble is null)
            {
                m_isSpawning = false;
                yield break;
            }

            SpawnedCount++;
            var point = m_spawnPoint ?? Transform;
            m_currentMarble.Init(point.Position, this);
            if (m_addForce)
            {
                m_currentMarble.AddForce(point.Forward * m_throwForce);
            }

            yield return SpawnWait(m_config?.SpawnTime ?? 1f);
            m_isSpawning = false;
        }
    }

    // One wait object per interval: a new one only when the interval changes (an upgrade).
    private WaitForSeconds SpawnWait(float seconds)
    {
        if (_spawnWait is null || _spawnWait.Seconds != seconds)
        {
            _spawnWait = new WaitForSeconds(seconds);
        }

        return _spawnWait;
    }

    private WaitForSeconds? _spawnWait;

    public Marble? GetElement()
    {
        var template = m_config?.MarblePrefab;
        if (template is null)
        {
            Tumbleforge.Platform.Diagnostics.Log.Error($"{GameObject.HierarchyPath}: ConfigParams.MarbleParam has no marble template (m_marblePrefab).");
            return null;
        }

        var copy = Instantiate(template, Transform, worldPositionStays: false);
        if (m_marbleColor.A > 0f && copy.GetComponentInChildren<MeshRenderer>() is { } look)
        {
            look.Color = m_marbleColor;
        }

        return copy.GetComponent<Marble>();
    }

    public void ReturnToPool(Marble marble) => Destroy(marble.GameObject);
}
