/*
 * Holds two parameterless progress notifications in static lists: subscribers enter through the
 * event accessors, and the matching Send method calls them one after another, so a listener that
 * throws keeps those after it from running.
 */
using ZDCore.Utils;

namespace ZDGameCore.Events;

/// <summary>Stage-progress notifications of the progress service.</summary>
public static class GameCoreEvents
{
    private static readonly EventList<Action> s_levelCompleted = new();
    private static readonly EventList<Action> s_gameStageStarted = new();

    public static event Action LevelCompleted { add => s_levelCompleted.Add(value); remove => s_levelCompleted.Remove(value); }

    public static event Action GameStageStarted { add => s_gameStageStarted.Add(value); remove => s_gameStageStarted.Remove(value); }

    public static void SendLevelCompletedEvent()
    {
        foreach (var listener in s_levelCompleted.Snapshot)
        {
            listener();
        }
    }

    public static void SendGameStageStartedEvent()
    {
        foreach (var listener in s_gameStageStarted.Snapshot)
        {
            listener();
        }
    }

    /// <summary>
    /// GameplayEvents keeps lists of its own, so emptying both hubs takes both calls.
    /// </summary>
    public static void ClearAllListeners()
    {
        s_levelCompleted.Clear();
        s_gameStageStarted.Clear();
    }
}
