using System.Numerics;
using Tumbleforge.Platform.Scene;
using ZDCore.Utils;

namespace ZDGameplay.Demos;

/// <summary>
/// An opponent of the race demo, driven by a ghost recording: it runs in its own lane, scores its
/// progress on the ranking, and is pulled along or held back by how far the player is.
/// </summary>
public sealed class RaceOpponent : BaseBehaviour, IGhostPlayer
{
    [SerializeField]
    private float m_laneY;

    [SerializeField]
    private string m_displayName = string.Empty;

    /// <summary>How strongly the gap to the player changes playback speed.</summary>
    [SerializeField]
    private float m_rubberBandStrength = 0.04f;

    [SerializeField]
    private float m_rubberBandLimit = 0.12f;

    private RankedPlayer? m_ranked;
    private RaceDemo? m_race;
    private bool m_moving;

    public bool Finished { get; private set; }

    public float Progress { get; private set; }

    public string DisplayName => m_displayName;

    public RankedPlayer? Ranked => m_ranked;

    public void Begin(RaceDemo race)
    {
        m_race = race;
        m_ranked = GetComponent<RankedPlayer>() ?? GameObject.AddComponent<RankedPlayer>();
        m_ranked.Init(m_displayName, false);
        Transform.Position = new Vector3(race.StartX, m_laneY, 0f);
    }

    public void Go() => m_moving = true;

    public void SetRecordData(Vector3 position, Quaternion rotation, List<GhostManager.Metadata>? metadata)
    {
        Transform.Position = new Vector3(position.X, m_laneY, position.Z);
        Transform.Rotation = rotation;
        if (m_race is null)
        {
            return;
        }

        Progress = m_race.ProgressOf(position.X);
        m_ranked?.SetPoints(m_race.PointsFor(Progress, 0));
    }

    public void TriggerEvent(int recordedEvent, List<GhostManager.Metadata>? metadata)
    {
    }

    public void Finish()
    {
        Finished = true;
        Progress = 1f;
        if (m_race is not null)
        {
            Transform.Position = new Vector3(m_race.FinishX, m_laneY, 0f);
            m_ranked?.SetPoints(m_race.PointsFor(1f, m_race.TakeFinishOrder()));
        }
    }

    public bool IsMoving() => m_moving && !Finished;

    /// <summary>Above 1 behind the player, below 1 ahead, within the limit.</summary>
    public float RubberBandingValue()
    {
        if (m_race is null)
        {
            return 1f;
        }

        var gap = (m_race.PlayerProgress - Progress) * (m_race.FinishX - m_race.StartX);
        return 1f + Math.Clamp(gap * m_rubberBandStrength, -m_rubberBandLimit, m_rubberBandLimit);
    }
}
