using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

/// <summary>
/// Routes the pointer (the left mouse button, which is also finger 0; finger 0 itself when touches do not
/// come from the mouse) to the UI, once a frame before the update hooks and before any world ray cast: the
/// top raycast target under the pointer wins (higher canvas sorting order first, then later in the hierarchy).
/// A press goes to the nearest object at or above it with a behaviour that overrides a pointer hook or that
/// takes clicks; the release goes to the same object; a click follows when the release is over an element
/// whose click handler is the one pressed. Dragging goes to the nearest object taking drags: when that is
/// above the pressed one (a scroll view around a button), it takes over once the pointer has moved
/// <see cref="DragThreshold"/> pixels, and the press below is let go without a click. The mouse wheel goes
/// to the nearest <see cref="IScrollHandler"/> at or above the element under the pointer. World pointer routing asks <see cref="IsPointerOverUI"/> or
/// <see cref="ClaimedPress"/> first; either runs this frame's routing if it has not run yet.
/// </summary>
public sealed class EventSystem
{
    private static readonly ConcurrentDictionary<Type, PointerHooks> s_hooks = new();

    private readonly UiSystem _ui;
    private readonly List<RaycastResult> _hits = new(8);
    private readonly List<Component> _components = new(8);
    private readonly PointerEventData _pointer = new();
    private int _processedFrame = -1;
    private bool _over;
    private bool _claimed;
    private bool _held;
    private bool _releasedLastFrame;
    private SceneObject? _pressedObject;
    private SceneObject? _pressTarget;
    private SceneObject? _pressClickTarget;
    private SceneObject? _dragTarget;
    private bool _dragHandedOver;
    private SceneObject? _hovered;
    private SceneObject? _selected;

    internal EventSystem(UiSystem ui) => _ui = ui;

    /// <summary>Pixels the pointer must move before a drag passes from a pressed element to a dragged one above it.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The event system of the current engine run.</summary>
    public static EventSystem Current => UiSystem.Current.Events;

    /// <summary>
    /// Raised when the pointer goes down over a selectable (or an element inside one), with that selectable,
    /// interactable or not: for the click sound and the haptic pulse.
    /// </summary>
    public static event Action<Selectable>? PointerPressedOnSelectable;

    /// <summary>The pointer is over a UI element that stops it this frame.</summary>
    public bool IsPointerOverUI
    {
        get
        {
            EnsureProcessed();
            return _over;
        }
    }

    /// <summary>The pointer went down over UI this frame, so the world must not take the press.</summary>
    public bool ClaimedPress
    {
        get
        {
            EnsureProcessed();
            return _claimed;
        }
    }

    /// <summary>The element that was under the pointer when it was pressed; kept until the frame after the release.</summary>
    public SceneObject? PressedObject
    {
        get
        {
            EnsureProcessed();
            return Alive(_pressedObject);
        }
    }

    /// <summary>The top element under the pointer this frame.</summary>
    public SceneObject? HoveredObject
    {
        get
        {
            EnsureProcessed();
            return Alive(_hovered);
        }
    }

    /// <summary>The selectable pressed last (cleared by a press on anything else).</summary>
    public SceneObject? CurrentSelected => Alive(_selected);

    public bool IsPointerHeld => _held;

    public Vector2 PointerPosition { get; private set; }

    public void SetSelectedGameObject(SceneObject? selected) => _selected = selected;

    /// <summary>Every raycast target under the screen point (pixels, origin top left), top first.</summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results) => _ui.RaycastAll(screen, results);

    /// <summary>Runs this frame's routing if it has not run yet.</summary>
    public void EnsureProcessed()
    {
        if (_processedFrame != _ui.Runtime.Clock.FrameCount)
        {
            Process();
        }
    }

    internal void Process()
    {
        var runtime = _ui.Runtime;
        _processedFrame = runtime.Clock.FrameCount;
        if (_releasedLastFrame)
        {
            _pressedObject = null;
            _releasedLastFrame = false;
        }

        _claimed = false;
        ReadPointer(runtime, out var position, out var down, out var up, out var held, out var canHover);
        var delta = position - PointerPosition;
        PointerPosition = position;

        _ui.Rebuild();
        RaycastResult? top = null;
        if (held || down || up || canHover)
        {
            _ui.Raycast(position, _hits, firstOnly: true);
            top = _hits.Count > 0 ? _hits[0] : null;
        }

        _over = top is not null;
        _hovered = top?.GameObject;
        _pointer.Position = position;
        _pointer.Delta = delta;
        _pointer.Button = 0;

        if (down)
        {
            Press(top, position);
        }
        else if (held && _held && delta != Vector2.Zero)
        {
            Drag(position);
        }

        var wheel = runtime.Input.ScrollDelta;
        if (wheel != 0f && top is { } under && FindScrollHandler(under.GameObject) is { } scrolled)
        {
            _pointer.ScrollDelta = new Vector2(0f, wheel);
            try
            {
                scrolled.OnScroll(_pointer);
            }
            catch (Exception exception)
            {
                Log.Write(LogType.Exception, $"Pointer scroll on {scrolled}: {exception.GetType().Name}: {exception.Message}", exception.ToString());
            }

            _pointer.ScrollDelta = Vector2.Zero;
        }

        if (up && _held)
        {
            Release(top);
        }

        _held = held;
        RefreshSelectables(top);
    }

    private void Press(RaycastResult? top, Vector2 position)
    {
        _held = true;
        _claimed = top is not null;
        var hit = top?.GameObject;
        _pressedObject = hit;
        _pointer.PressPosition = position;
        _pointer.PressedObject = hit;
        _pointer.PressWorldPosition = top?.WorldPosition ?? Vector3.Zero;
        _pressTarget = FindUp(hit, PointerCall.Down);
        _pressClickTarget = FindUp(hit, PointerCall.Click);
        _pressTarget ??= _pressClickTarget;
        _dragTarget = FindUp(hit, PointerCall.Drag);
        _dragHandedOver = false;
        var selectable = FindSelectable(hit);
        _selected = selectable?.GameObject;
        if (_pressTarget is not null)
        {
            Send(_pressTarget, PointerCall.Down);
        }

        if (selectable is not null)
        {
            try
            {
                PointerPressedOnSelectable?.Invoke(selectable);
            }
            catch (Exception exception)
            {
                Log.Write(LogType.Exception, $"PointerPressedOnSelectable: {exception.GetType().Name}: {exception.Message}", exception.ToString());
            }
        }
    }

    private void Drag(Vector2 position)
    {
        var dragTarget = Alive(_dragTarget);
        if (_dragHandedOver || (dragTarget is not null && dragTarget == Alive(_pressTarget)))
        {
            if (dragTarget is not null)
            {
                Send(dragTarget, PointerCall.Drag);
            }

            return;
        }

        if (dragTarget is null)
        {
            return;
        }

        if (Vector2.Distance(position, _pointer.PressPosition) < DragThreshold)
        {
            return;
        }

        // The drag belongs to the element above: the press below ends without a click.
        if (Alive(_pressTarget) is { } pressed)
        {
            Send(pressed, PointerCall.Up);
        }

        _pressTarget = null;
        _pressClickTarget = null;
        _dragHandedOver = true;
        Send(dragTarget, PointerCall.Down);
        Send(dragTarget, PointerCall.Drag);
    }

    private void Release(RaycastResult? top)
    {
        _releasedLastFrame = true;
        if (Alive(_pressTarget) is { } target)
        {
            Send(target, PointerCall.Up);
        }
        else if (_dragHandedOver && Alive(_dragTarget) is { } dragged)
        {
            Send(dragged, PointerCall.Up);
        }

        _dragTarget = null;
        _dragHandedOver = false;

        var clickUnder = FindUp(top?.GameObject, PointerCall.Click);
        if (clickUnder is not null && clickUnder == Alive(_pressClickTarget))
        {
            Send(clickUnder, PointerCall.Click);
        }

        _pressTarget = null;
        _pressClickTarget = null;
    }

    private void RefreshSelectables(RaycastResult? top)
    {
        var hovered = FindSelectable(top?.GameObject);
        var selectables = _ui.Selectables;
        for (var i = selectables.Count - 1; i >= 0 && i < selectables.Count; i--)
        {
            var selectable = selectables[i];
            selectable.Refresh(hovered: ReferenceEquals(selectable, hovered), instant: false);
        }
    }

    private static void ReadPointer(EngineRuntime runtime, out Vector2 position, out bool down, out bool up, out bool held, out bool canHover)
    {
        var input = runtime.Input;
        if (runtime.EmulateTouchFromMouse)
        {
            position = input.MousePosition;
            down = input.GetMouseButtonDown(0);
            up = input.GetMouseButtonUp(0);
            held = input.GetMouseButton(0);
            canHover = true;
            return;
        }

        position = default;
        down = up = held = canHover = false;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.FingerId != 0)
            {
                continue;
            }

            position = touch.Position;
            down = touch.Phase == TouchPhase.Began;
            up = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            held = !up;
            return;
        }
    }

    /// <summary>The object at or above <paramref name="obj"/> with an enabled behaviour taking this call.</summary>
    private static SceneObject? FindUp(SceneObject? obj, PointerCall call)
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour { IsActiveAndEnabled: true } behaviour && Takes(behaviour, call))
                {
                    return t.GameObject;
                }
            }
        }

        return null;
    }

    private static IScrollHandler? FindScrollHandler(SceneObject? obj)
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour { IsActiveAndEnabled: true } and IScrollHandler handler)
                {
                    return handler;
                }
            }
        }

        return null;
    }

    private static Selectable? FindSelectable(SceneObject? obj)
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Selectable { IsActiveAndEnabled: true } selectable)
                {
                    return selectable;
                }
            }
        }

        return null;
    }

    private static bool Takes(Behaviour behaviour, PointerCall call)
    {
        if (call == PointerCall.Click)
        {
            return behaviour is IPointerClickHandler;
        }

        var hooks = s_hooks.GetOrAdd(behaviour.GetType(), static type => new PointerHooks(type));
        return call switch
        {
            PointerCall.Down => hooks.Down || hooks.Up || hooks.Drag || behaviour is IPointerClickHandler,
            PointerCall.Up => hooks.Up,
            PointerCall.Drag => hooks.Drag,
            _ => false,
        };
    }

    private void Send(SceneObject target, PointerCall call)
    {
        _components.Clear();
        _components.AddRange(target.Components);
        foreach (var component in _components)
        {
            if (component is not Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                continue;
            }

            try
            {
                switch (call)
                {
                    case PointerCall.Down when s_hooks.GetOrAdd(behaviour.GetType(), static type => new PointerHooks(type)).Down:
                        behaviour.OnPointerDown(_pointer);
                        break;
                    case PointerCall.Up when Takes(behaviour, PointerCall.Up):
                        behaviour.OnPointerUp(_pointer);
                        break;
                    case PointerCall.Drag when Takes(behaviour, PointerCall.Drag):
                        behaviour.OnPointerDrag(_pointer);
                        break;
                    case PointerCall.Click when behaviour is IPointerClickHandler clickable:
                        clickable.OnPointerClick(_pointer);
                        break;
                }
            }
            catch (Exception exception)
            {
                Log.Write(LogType.Exception, $"Pointer {call} on {behaviour}: {exception.GetType().Name}: {exception.Message}", exception.ToString());
            }
        }

        _components.Clear();
    }

    private static SceneObject? Alive(SceneObject? obj) => EngineObject.IsAlive(obj) ? obj : null;

    private enum PointerCall
    {
        Down,
        Up,
        Drag,
        Click,
    }

    /// <summary>Which of the behaviour pointer hooks a type overrides.</summary>
    private sealed class PointerHooks
    {
        public PointerHooks(Type type)
        {
            Down = Overrides(type, nameof(Behaviour.OnPointerDown));
            Up = Overrides(type, nameof(Behaviour.OnPointerUp));
            Drag = Overrides(type, nameof(Behaviour.OnPointerDrag));
        }

        public bool Down { get; }

        public bool Up { get; }

        public bool Drag { get; }

        private static bool Overrides(Type type, string name)
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(PointerEventData)]);
            return method is not null && method.DeclaringType != typeof(Behaviour);
        }
    }
}
