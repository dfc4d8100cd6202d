using System.Numerics;
using PlatformInput = Tumbleforge.Platform.Input.Input;

namespace ZDGameplay;

public interface IJoyControllable
{
    void ControlChanged(Vector2 offset);

    void ControlStop();

    void ControlStart();
}

public interface IDragControllable
{
    void ControlChanged(Vector2 offset);

    void ControlStop();

    void ControlStart();
}

public interface IOffsetControllable
{
    void ControlChanged(Vector2 offset);

    void ControlStop();

    void ControlStart();
}

/// <summary>
/// The pointer as the touch controls measure it: screen pixels with the origin at the bottom left and
/// y up (so dragging up is positive), and the screen width that turns pixels into device-independent values.
/// </summary>
public static class TouchScreen
{
    public static Vector3 PointerPosition
    {
        get
        {
            var mouse = PlatformInput.MousePosition;
            return new Vector3(mouse.X, PlatformInput.ScreenSize.Y - mouse.Y, 0f);
        }
    }

    public static float Width => MathF.Max(PlatformInput.ScreenSize.X, 1f);

    /// <summary>A y-up pointer position back in the engine's top-left screen pixels.</summary>
    public static Vector2 ToEngineScreen(Vector3 pointer) => new(pointer.X, PlatformInput.ScreenSize.Y - pointer.Y);
}
