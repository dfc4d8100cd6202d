/*
 * Holds the player's progress in an Experience component and tells listeners about it through two
 * static event lists. Init must run first: it finds or adds the component and then loads the saved
 * state if saving is on; until then the properties read 0 and GiveXP does nothing. GiveXP passes
 * the amount to the component, raises LevelUp and XPChanged, and writes to the store when saving
 * is on.
 */
using Tumbleforge.Platform.Scene;
using ZDCore;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>The experience of the player, announced as it changes and, when asked, kept between runs.</summary>
public sealed class ExperienceManager : MonoSingleton<ExperienceManager>
{
    public delegate void FloatDelegate(float value);

    public delegate void IntDelegate(int level);

    public static readonly EventList<FloatDelegate> XPChanged = new();
    public static readonly EventList<IntDelegate> LevelUp = new();

    [SerializeField]
    private bool m_saveBetweenBoots;

    private Experience? m_xp;

    public Experience? XP => m_xp;

    public int Level => m_xp?.Level ?? 0;

    public int CurrentXP => m_xp?.CurrentXP ?? 0;

    public int MaxLevel => m_xp?.MaxLevel ?? 0;

    public float CurrentXPNormalized => m_xp?.CurrentXPNormalized ?? 0f;

    public bool SaveBetweenBoots
    {
        get => m_saveBetweenBoots;
        set => m_saveBetweenBoots = value;
    }

    public static void ClearAllListeners()
    {
        XPChanged.Clear();
        LevelUp.Clear();
    }

    public override void Init()
    {
        m_xp = GetComponent<Experience>() ?? GameObject.AddComponent<Experience>();
        LoadSaved();
    }

    /// <summary>Takes the saved level and experience, when this manager keeps them between runs.</summary>
    public void LoadSaved()
    {
        if (m_saveBetweenBoots && m_xp is not null)
        {
            m_xp.Init(Zandor.GetInt(SavedDataKeys.CURRENT_LEVEL, 0), Zandor.GetInt(SavedDataKeys.CURRENT_XP, 0));
        }
    }

    public void GiveXP(int xp)
    {
        if (m_xp is null)
        {
            return;
        }

        if (m_xp.GiveXP(xp))
        {
            // LevelUp goes out before XPChanged because ExperienceWidget only sets a flag here,
            // and its next bar run needs that flag to restart at the new level.
            foreach (var listener in LevelUp.Snapshot)
            {
                listener(m_xp.Level);
            }

            if (m_saveBetweenBoots)
            {
                Zandor.SetInt(SavedDataKeys.CURRENT_LEVEL, m_xp.Level);
            }

            // A level-up announces a full bar, 1, instead of the new level's progress;
            // ExperienceWidget fills to the end and then reads CurrentXPNormalized itself.
            SendXPChanged(1f);
        }
        else
        {
            SendXPChanged(m_xp.CurrentXPNormalized);
        }

        if (m_saveBetweenBoots)
        {
            Zandor.SetInt(SavedDataKeys.CURRENT_XP, m_xp.CurrentXP);
        }
    }

    private static void SendXPChanged(float value)
    {
        foreach (var listener in XPChanged.Snapshot)
        {
            listener(value);
        }
    }
}
