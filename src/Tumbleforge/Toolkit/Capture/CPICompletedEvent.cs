using Tumbleforge.Platform;
using Tumbleforge.Platform.Scene;

/// <summary>A callback without arguments.</summary>
public delegate void BasicDelegate();

/// <summary>The capture scene's "level complete" signal, raised from a button or an animation event.</summary>
public sealed class CPICompletedEvent : Behaviour
{
    private static BasicDelegate? s_levelComplete;
    private static EngineRuntime? s_runtime;

    public static event BasicDelegate CPILevelComplete
    {
        add
        {
            Sync();
            s_levelComplete += value;
        }

        remove
        {
            Sync();
            s_levelComplete -= value;
        }
    }

    public static void SendLevelCompleteEvent()
    {
        Sync();
        s_levelComplete?.Invoke();
    }

    /// <summary>For wiring in content: a button's click or an animation event.</summary>
    public void TriggerCompleteEvent() => SendLevelCompleteEvent();

    // Listeners belong to one engine run; a new run starts with none.
    private static void Sync()
    {
        var current = EngineRuntime.Current;
        if (!ReferenceEquals(s_runtime, current))
        {
            s_runtime = current;
            s_levelComplete = null;
        }
    }
}
