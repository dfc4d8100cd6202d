using Tumbleforge.Platform.Storage;

namespace Tumbleforge.Gameplay;

/// <summary>
/// Which first-time hints the player has outgrown, kept in the settings store (1 once the gesture was
/// made), so a hint never comes back after a restart. A game reset wipes the store and brings them back.
/// </summary>
public static class FirstTimeHints
{
    /// <summary>Set once the player has pressed a worker in a level.</summary>
    public const string WORKER_DRAG_DONE = "hint_worker_drag_done";

    /// <summary>Set once the player has bought a level from the map.</summary>
    public const string MAP_BUY_DONE = "hint_map_buy_done";

    public static bool IsDone(string key) => PlayerPrefs.GetInt(key, 0) == 1;

    public static void MarkDone(string key)
    {
        if (!IsDone(key))
        {
            PlayerPrefs.SetInt(key, 1);
        }
    }
}
