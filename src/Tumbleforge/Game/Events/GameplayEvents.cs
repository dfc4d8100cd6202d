/*
 * Pairs each public event with a private static list: add and remove edit the list, and a Send
 * method walks its snapshot, so other code can subscribe but has to raise through that method.
 * Events without a payload share one private helper, while the three that carry a value loop for
 * themselves. The lists belong to the class and not to a scene, so a subscription lasts until it
 * is removed or ClearAllListeners runs.
 */
using Tumbleforge.Platform.Mathematics;
using ZDCore.Utils;

/// <summary>
/// The game's static event hub: components that hold no references to one another meet here.
/// A send calls every listener synchronously in subscription order and does nothing when there is none.
/// </summary>
public static class GameplayEvents
{
    /// <summary>
    /// C# treats delegate types with equal signatures as different types, so a variable of type
    /// Action cannot be subscribed directly; a method name or lambda converts. The payload-free
    /// lists share this type, which is what lets one Send helper serve them.
    /// </summary>
    public delegate void BasicDelegate();

    public delegate void BoolDelegate(bool boolean);

    public delegate void IntDelegate(int integer);

    public delegate void FloatDelegate(float floatValue);

    public delegate void LongDelegate(long longInteger);

    public delegate void StringDelegate(string text);

    public delegate void LevelIndexDelegate(Vector2Int lvlIndex);

    public delegate void ProgressRewardableDelegate(IProgressRewardable progressRewardable);

    /// <summary>
    /// A new event needs its list here, an event, a Send method, a case in ListenerCount (which
    /// throws on a name it lacks) and a Clear call below.
    /// </summary>
    private static readonly EventList<BasicDelegate> s_moneyEarned = new();
    private static readonly EventList<BoolDelegate> s_togglePinVisibility = new();
    private static readonly EventList<BasicDelegate> s_spawnMarble = new();
    private static readonly EventList<BasicDelegate> s_showMap = new();
    private static readonly EventList<LevelIndexDelegate> s_showLevel = new();
    private static readonly EventList<BasicDelegate> s_levelComplete = new();
    private static readonly EventList<BasicDelegate> s_stageComplete = new();
    private static readonly EventList<BasicDelegate> s_gameOver = new();
    private static readonly EventList<BasicDelegate> s_restartedGame = new();
    private static readonly EventList<BasicDelegate> s_gameStarted = new();
    private static readonly EventList<BasicDelegate> s_levelGenerated = new();
    private static readonly EventList<ProgressRewardableDelegate> s_newProgressRewardable = new();

    public static event BasicDelegate OnMoneyEarned { add => s_moneyEarned.Add(value); remove => s_moneyEarned.Remove(value); }

    public static event BoolDelegate OnTogglePinVisibility { add => s_togglePinVisibility.Add(value); remove => s_togglePinVisibility.Remove(value); }

    public static event BasicDelegate OnSpawnMarble { add => s_spawnMarble.Add(value); remove => s_spawnMarble.Remove(value); }

    public static event BasicDelegate OnShowMap { add => s_showMap.Add(value); remove => s_showMap.Remove(value); }

    public static event LevelIndexDelegate OnShowLevel { add => s_showLevel.Add(value); remove => s_showLevel.Remove(value); }

    public static event BasicDelegate LevelComplete { add => s_levelComplete.Add(value); remove => s_levelComplete.Remove(value); }

    public static event BasicDelegate StageComplete { add => s_stageComplete.Add(value); remove => s_stageComplete.Remove(value); }

    public static event BasicDelegate GameOver { add => s_gameOver.Add(value); remove => s_gameOver.Remove(value); }

    public static event BasicDelegate RestartedGame { add => s_restartedGame.Add(value); remove => s_restartedGame.Remove(value); }

    public static event BasicDelegate GameStarted { add => s_gameStarted.Add(value); remove => s_gameStarted.Remove(value); }

    public static event BasicDelegate LevelGeneratedEvent { add => s_levelGenerated.Add(value); remove => s_levelGenerated.Remove(value); }

    public static event ProgressRewardableDelegate NewProgressRewardable { add => s_newProgressRewardable.Add(value); remove => s_newProgressRewardable.Remove(value); }

    public static void SendMoneyEarned() => Send(s_moneyEarned);

    /// <summary>
    /// Loops here because the private Send helper accepts lists of BasicDelegate, which has no
    /// parameter to carry the value.
    /// </summary>
    public static void SendTogglePinVisibility(bool value)
    {
        foreach (var listener in s_togglePinVisibility.Snapshot)
        {
            listener(value);
        }
    }

    public static void SendSpawnMarbleEvent() => Send(s_spawnMarble);

    /// <summary>
    /// GameManager.Restart raises this before it replaces the screen, so listeners there must not
    /// count on the game screen having been put up by that call.
    /// </summary>
    public static void SendShowMap() => Send(s_showMap);

    public static void SendShowLevel(Vector2Int lvlIndex)
    {
        foreach (var listener in s_showLevel.Snapshot)
        {
            listener(lvlIndex);
        }
    }

    /// <summary>
    /// Both overloads of GameManager.StageComplete raise this event rather than StageComplete, and
    /// do so after replacing the screen. In the overload with a reward, ShowReward has already been
    /// called on a LevelCompleteScreen when listeners run.
    /// </summary>
    public static void SendLevelCompleteEvent() => Send(s_levelComplete);

    public static void SendStageCompleteEvent() => Send(s_stageComplete);

    public static void SendGameOverEvent() => Send(s_gameOver);

    public static void SendRestartGameEvent() => Send(s_restartedGame);

    /// <summary>
    /// GameManager.StartGame calls this last, after replacing the screen and starting the stage, so
    /// its listeners run with both calls behind them.
    /// </summary>
    public static void SendGameStartedEvent() => Send(s_gameStarted);

    public static void SendLevelGeneratedEvent() => Send(s_levelGenerated);

    /// <summary>
    /// One argument goes to each listener in turn, so a change one listener makes to a shared
    /// object is seen by those after it.
    /// </summary>
    public static void SendNewProgressRewardable(IProgressRewardable progressRewardable)
    {
        foreach (var listener in s_newProgressRewardable.Snapshot)
        {
            listener(progressRewardable);
        }
    }

    /// <summary>Number of listeners of <see cref="OnShowMap"/>, <see cref="OnShowLevel"/> and the rest, by event name.</summary>
    public static int ListenerCount(string eventName) => eventName switch
    {
        nameof(OnMoneyEarned) => s_moneyEarned.Count,
        nameof(OnTogglePinVisibility) => s_togglePinVisibility.Count,
        nameof(OnSpawnMarble) => s_spawnMarble.Count,
        nameof(OnShowMap) => s_showMap.Count,
        nameof(OnShowLevel) => s_showLevel.Count,
        nameof(LevelComplete) => s_levelComplete.Count,
        nameof(StageComplete) => s_stageComplete.Count,
        nameof(GameOver) => s_gameOver.Count,
        nameof(RestartedGame) => s_restartedGame.Count,
        nameof(GameStarted) => s_gameStarted.Count,
        nameof(LevelGeneratedEvent) => s_levelGenerated.Count,
        nameof(NewProgressRewardable) => s_newProgressRewardable.Count,
        _ => throw new ArgumentException($"No gameplay event named '{eventName}'.", nameof(eventName)),
    };

    /// <summary>Drops every listener: a new engine run starts with an empty hub.</summary>
    public static void ClearAllListeners()
    {
        // A list left out here would carry its listeners into the next engine run, where they
        // would be called again.
        s_moneyEarned.Clear();
        s_togglePinVisibility.Clear();
        s_spawnMarble.Clear();
        s_showMap.Clear();
        s_showLevel.Clear();
        s_levelComplete.Clear();
        s_stageComplete.Clear();
        s_gameOver.Clear();
        s_restartedGame.Clear();
        s_gameStarted.Clear();
        s_levelGenerated.Clear();
        s_newProgressRewardable.Clear();
    }

    /// <summary>
    /// There is no catch, so an exception from one listener skips the rest and reaches the code
    /// that raised the event.
    /// </summary>
    private static void Send(EventList<BasicDelegate> list)
    {
        foreach (var listener in list.Snapshot)
        {
            listener();
        }
    }
}

/// <summary>Payload of <see cref="GameplayEvents.NewProgressRewardable"/>; nothing in the game implements it.</summary>
public interface IProgressRewardable
{
    bool HasUnlockedAllProgressRewardItems();

    /// <summary>
    /// The return type is not nullable, so null is no agreed sign for "nothing left";
    /// HasUnlockedAllProgressRewardItems answers that.
    /// </summary>
    string GetNextProgressRewardUnlock();

    void UnlockItemWithClientId(string clientID, bool equip);

    void SkipItemWithClientId(string clientID);
}
