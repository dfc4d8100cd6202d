using Tumbleforge.Platform;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDCore.Utils;

namespace ZDGameplay;

public enum PressType
{
    DOWN = 0,
    UP = 1,
}

public delegate void InputEvent(PressType press);

/// <summary>
/// The touch surface: a user-interface element (usually covering the screen) whose presses become
/// one global press signal that every touch-driven module listens to.
/// </summary>
public sealed class TouchArea : BaseBehaviour
{
    private static bool s_pressed;
    private static InputEvent? s_input;
    private static EngineRuntime? s_runtime;

    /// <summary>Whether the touch surface is held now.</summary>
    public static bool IsInputDown
    {
        get
        {
            Sync();
            return s_pressed;
        }
    }

    /// <summary>DOWN when the surface is pressed, UP when it is let go.</summary>
    public static event InputEvent Input
    {
        add
        {
            Sync();
            s_input += value;
        }

        remove
        {
            Sync();
            s_input -= value;
        }
    }

    public static void SendInputEvent(PressType press)
    {
        Sync();
        s_input?.Invoke(press);
    }

    public static void DownActions()
    {
        Sync();
        s_pressed = true;
        SendInputEvent(PressType.DOWN);
    }

    public static void UpActions()
    {
        Sync();
        s_pressed = false;
        SendInputEvent(PressType.UP);
    }

    protected override void OnPointerDown(PointerEventData pointer) => DownActions();

    protected override void OnPointerUp(PointerEventData pointer) => UpActions();

    // Listeners and the press belong to one engine run; the next run (a new game, the next test) starts clean.
    private static void Sync()
    {
        var current = EngineRuntime.Current;
        if (!ReferenceEquals(s_runtime, current))
        {
            s_runtime = current;
            s_input = null;
            s_pressed = false;
        }
    }
}
