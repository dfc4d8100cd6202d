using System.Numerics;

namespace Tumbleforge.Platform.Input;

/// <summary>A pointer press, drag or release delivered to an object: where it is and where it started.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen position in pixels, origin top left.</summary>
    public Vector2 Position { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 Delta { get; set; }

    /// <summary>The mouse wheel's turn this frame, in notches (y positive away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>0 for the left button (finger 0).</summary>
    public int Button { get; set; }

    /// <summary>The world point the pointer ray hit on press, if it hit a collider.</summary>
    public Vector3 PressWorldPosition { get; set; }

    /// <summary>The object that was under the pointer when it was pressed.</summary>
    public Scene.SceneObject? PressedObject { get; set; }
}
