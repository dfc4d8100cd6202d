using Tumbleforge.Platform.Scene;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>
/// Levels reached by gaining experience against a table of thresholds. With accumulative experience
/// the thresholds are totals; otherwise each level starts again from what was left over.
/// </summary>
public sealed class Experience : BaseBehaviour
{
    [SerializeField]
    private ExpData? m_xpData;

    [SerializeField]
    private bool m_accumulativeXP = true;

    [SerializeField]
    private bool m_resetXPOnLevelUp;

    [SerializeField]
    private bool m_loopLastLevel;

    private bool m_initialized;
    private int m_level;
    private int m_currentXP;
    private int m_currentXPTarget;
    private int m_lastXPTarget;
    private int m_maxLevel;

    public int Level => m_level;

    public int CurrentXP => m_currentXP;

    public int MaxLevel => m_maxLevel;

    public int CurrentXPTarget => m_currentXPTarget;

    public int LastXPTarget => m_lastXPTarget;

    public bool Initialized => m_initialized;

    /// <summary>Progress through the current level, 0 to 1; 1 when the level has no span left (the end of the table).</summary>
    public float CurrentXPNormalized
    {
        get
        {
            var floor = m_accumulativeXP ? m_lastXPTarget : 0;
            var span = m_currentXPTarget - floor;
            return span <= 0 ? 1f : (m_currentXP - floor) / (float)span;
        }
    }

    protected override void Awake()
    {
        if (!m_initialized)
        {
            Init(0, 0);
        }
    }

    public void Configure(ExpData data, bool accumulative, bool resetOnLevelUp, bool loopLastLevel)
    {
        m_xpData = data;
        m_accumulativeXP = accumulative;
        m_resetXPOnLevelUp = resetOnLevelUp;
        m_loopLastLevel = loopLastLevel;
        Init(m_level, m_currentXP);
    }

    public void Init(int level, int currentXP)
    {
        m_level = level;
        m_currentXP = currentXP;
        m_maxLevel = Entries;
        var l = Math.Min(level, m_maxLevel - 1);
        m_currentXPTarget = Threshold(l);
        m_lastXPTarget = l > 0 ? Threshold(l - 1) : 0;
        m_initialized = true;
    }

    /// <summary>Adds experience; true when it took the player up a level (one level per call, however large the gain).</summary>
    public bool GiveXP(int xp)
    {
        if (Entries == 0 || (m_level >= m_maxLevel && !m_loopLastLevel))
        {
            return false;
        }

        m_currentXP += xp;
        if (m_currentXP < m_currentXPTarget)
        {
            return false;
        }

        if (!m_accumulativeXP)
        {
            m_currentXP -= m_currentXPTarget;
        }

        if (m_resetXPOnLevelUp)
        {
            m_currentXP = 0;
        }

        m_level += 1;

        // Looping or not, the new level has the next thresholds; keeping the old ones would level up again on every gain.
        m_lastXPTarget = m_currentXPTarget;
        m_currentXPTarget = Threshold(Math.Min(m_level, Entries - 1));
        return true;
    }

    private int Entries => m_xpData?.levelData.Length ?? 0;

    private int Threshold(int entry) => entry >= 0 && entry < Entries ? m_xpData!.levelData[entry].nextLevelXP : 0;
}
