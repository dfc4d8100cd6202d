using Tumbleforge.Platform;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Scene;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>
/// A knock-out series against generated opponents, kept in the tournaments bucket: the current
/// tournament, its round and final round, and the field of competitors. Winning the final round
/// records the tournament as beaten and moves on; losing a round draws a fresh field of the same size.
/// </summary>
public class TournamentManagerBase : BaseBehaviour
{
    public const string TOURNAMENT_AREA_KEY = "TOURNAMENT_AREA_KEY";

    private static readonly Random s_random = new();

    /// <summary>Name of the scene that shows the results, loaded beside the running scenes.</summary>
    [SerializeField]
    protected string m_resultsAreaScene = string.Empty;

    [SerializeField]
    protected float m_competitorBadgePercentage = 0.5f;

    /// <summary>One badge per tournament, in tournament order: a sprite name or a colour.</summary>
    [SerializeField]
    protected List<string> m_tournamentBadges = new();

    [SerializeField]
    protected SceneObject? m_resultsArea;

    [SerializeField]
    protected int m_loopIndex;

    protected Component? m_resultsAreaComponent;

    protected bool m_isActive;

    private Scene? m_loadedResultsArea;

    /// <summary>The last tournament manager created.</summary>
    public static TournamentManagerBase? Instance { get; private set; }

    public bool IsActive => m_isActive;

    public IReadOnlyList<string> TournamentBadges => m_tournamentBadges;

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    public virtual void CacheSettings()
    {
    }

    public virtual void GameSettingsReceived()
    {
    }

    /// <summary>Draws a new field of <paramref name="competitorCount"/> opponents and saves it.</summary>
    public virtual void SetupCompetitors(int competitorCount)
    {
        var competitors = new List<TournamentCompetitorBase>(Math.Max(0, competitorCount));
        for (var i = 0; i < competitorCount; i++)
        {
            competitors.Add(new TournamentCompetitorBase(RandomAINameManager.GetRandomName(), GetRandomTournamentBadgeID()));
        }

        Zandor.SetList(BucketTournaments.CURRENT_TOURNAMENT_COMPETITORS, competitors);
    }

    /// <summary>A badge for a new competitor, or -1; with the default share about half carry one.</summary>
    public int GetRandomTournamentBadgeID()
    {
        var draw = (float)s_random.NextDouble();
        if (draw < m_competitorBadgePercentage || m_tournamentBadges.Count == 0)
        {
            return -1;
        }

        return s_random.Next(m_tournamentBadges.Count);
    }

    /// <summary>
    /// Ends a round. A lost round draws a fresh field; a won final round beats the tournament
    /// (true) and moves on to the next one; any other won round moves on to the next round.
    /// </summary>
    public virtual bool CheckTournamentComplete<T>(bool playerFailed, bool saveData, bool generateNewTournament)
        where T : TournamentCompetitorBase
    {
        if (playerFailed)
        {
            SetupCompetitors(GetCompetitorData<T>().Count);
            return false;
        }

        var index = Zandor.GetInt(BucketTournaments.CURRENT_TOURNAMENT_INDEX, 0);
        bool won;
        if (IsFinalRound())
        {
            if (Zandor.GetInt(BucketTournaments.HIGHEST_BEATEN_TOURNAMENT_INDEX, -1) < index)
            {
                Zandor.SetInt(BucketTournaments.HIGHEST_BEATEN_TOURNAMENT_INDEX, index);
            }

            Zandor.SetInt(BucketTournaments.CURRENT_TOURNAMENT_INDEX, index + 1);
            if (generateNewTournament)
            {
                PopulateNewTournamentData(false);
            }

            won = true;
        }
        else
        {
            Zandor.SetInt(BucketTournaments.CURRENT_TOURNAMENT_CURRENT_ROUND, GetCurrentRound() + 1);
            won = false;
        }

        if (saveData)
        {
            Zandor.Save();
        }

        return won;
    }

    public void PopulateNewTournamentData(bool forceOverwrite)
    {
        if (m_isActive && (IsFinalRound() || forceOverwrite))
        {
            Zandor.Save();
        }
    }

    public bool IsFinalRound() => GetCurrentRound() == GetFinalRound();

    public int GetCurrentRound() => Zandor.GetInt(BucketTournaments.CURRENT_TOURNAMENT_CURRENT_ROUND, 1);

    public int GetFinalRound() => Zandor.GetInt(BucketTournaments.CURRENT_TOURNAMENT_FINAL_ROUND, 1);

    public int GetEliminationAmount() => Zandor.GetInt(BucketTournaments.CURRENT_TOURNAMENT_ELIMINATION_AMOUNT, 0);

    public int GetCurrentTournamentIndex() => Zandor.GetInt(BucketTournaments.CURRENT_TOURNAMENT_INDEX, 0);

    public int GetHighestBeatenTournamentIndex() => Zandor.GetInt(BucketTournaments.HIGHEST_BEATEN_TOURNAMENT_INDEX, -1);

    public bool HasActiveTournament() => GetCompetitorData<TournamentCompetitorBase>().Count > 1;

    public List<T> GetCompetitorData<T>()
        where T : TournamentCompetitorBase
    {
        var result = new List<T>();
        result.AddRange(Zandor.GetList<T>(BucketTournaments.CURRENT_TOURNAMENT_COMPETITORS));
        return result;
    }

    public void RemoveCompetitor<T>(T competitorBase)
        where T : TournamentCompetitorBase
    {
        var competitors = Zandor.GetList<T>(BucketTournaments.CURRENT_TOURNAMENT_COMPETITORS);
        var index = competitors.FindIndex(c => c.GetName() == competitorBase.GetName() && c.GetBadgeID() == competitorBase.GetBadgeID());
        if (index >= 0)
        {
            competitors.RemoveAt(index);
        }

        Zandor.SetList(BucketTournaments.CURRENT_TOURNAMENT_COMPETITORS, competitors);
    }

    /// <summary>The badge at <paramref name="index"/>; none for -1 or an index with no badge.</summary>
    public string? GetTournamentBadgeSprite(int index) =>
        index >= 0 && index < m_tournamentBadges.Count ? m_tournamentBadges[index] : null;

    public string? GetCurrentTournamentSprite() => GetTournamentBadgeSprite(GetCurrentTournamentIndex());

    public string? GetPlayersCurrentBadge()
    {
        var highest = GetHighestBeatenTournamentIndex();
        return highest == -1 ? null : GetTournamentBadgeSprite(highest);
    }

    public virtual string? GetCurrentTournamentClientID() => null;

    public void SetResultsArea<T>(T component)
        where T : Component => m_resultsAreaComponent = component;

    /// <summary>The results area's component as a <typeparamref name="T"/>; none when absent or of another type.</summary>
    public T? GetResultsArea<T>()
        where T : Component => m_resultsAreaComponent as T;

    /// <summary>Loads the results area scene beside the running ones and calls <paramref name="callback"/> once it is loaded.</summary>
    public static void LoadTournamentArea(Action? callback)
    {
        var manager = Instance;
        if (manager is null || manager.m_resultsAreaScene.Length == 0)
        {
            Tumbleforge.Platform.Diagnostics.Log.Warning("No tournament results scene is set; the results area is not shown.");
            return;
        }

        try
        {
            manager.m_loadedResultsArea = EngineRuntime.Current.Scenes.LoadScene(manager.m_resultsAreaScene, LoadSceneMode.Additive);
        }
        catch (ContentException e)
        {
            // The problems of the scene file were logged one line each as it was read.
            Tumbleforge.Platform.Diagnostics.Log.Warning($"The tournament results scene \"{manager.m_resultsAreaScene}\" cannot be loaded ({e.Problems.Count} problem(s)); the results area is not shown.");
            return;
        }

        callback?.Invoke();
    }

    public static void UnloadTournamentArea(Action? callback)
    {
        var manager = Instance;
        if (manager?.m_loadedResultsArea is { } scene)
        {
            EngineRuntime.Current.Scenes.UnloadScene(scene);
            manager.m_loadedResultsArea = null;
            manager.m_resultsAreaComponent = null;
        }

        callback?.Invoke();
    }
}
