using System.Numerics;

namespace Tumbleforge.Platform.Input;

/// <summary>
/// The device state of one frame, as the loop hands it to behaviours. Backends and input scripts
/// write raw state through <see cref="RawInput"/>; the state derives pressed and released edges.
/// Screen positions are in pixels with the origin at the top left.
/// </summary>
public sealed class InputState
{
    private const int MouseButtonCount = 3;

    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly HashSet<Key> _repeated = new();
    private char[] _typed = new char[16];
    private int _typedCount;
    private readonly bool[] _buttonHeld = new bool[MouseButtonCount];
    private readonly bool[] _buttonDown = new bool[MouseButtonCount];
    private readonly bool[] _buttonUp = new bool[MouseButtonCount];
    private readonly List<Touch> _touches = new(2);
    private readonly Dictionary<int, Vector2> _lastTouchPositions = new();

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel notches this frame; positive away from the player.</summary>
    public float ScrollDelta { get; private set; }

    public Vector2 ScreenSize { get; internal set; } = new(1280, 720);

    public int TouchCount => _touches.Count;

    public IReadOnlyList<Touch> Touches => _touches;

    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKeyUp(Key key) => _up.Contains(key);

    public bool AnyKeyDown => _down.Count > 0;

    /// <summary>Pressed this frame, or held long enough that the keyboard repeats it this frame (for moving a caret, erasing).</summary>
    public bool GetKeyDownOrRepeat(Key key) => _down.Contains(key) || _repeated.Contains(key);

    /// <summary>
    /// The text typed since the last frame, in order, as the keyboard layout produced it (shift and dead keys
    /// applied, repeats included). Control characters are not in it: editing keys come as keys.
    /// </summary>
    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, _typedCount);

    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && _buttonHeld[button];

    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && _buttonDown[button];

    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && _buttonUp[button];

    /// <summary>Turns this frame's raw state into edges, touches and deltas.</summary>
    internal void Apply(RawInput raw)
    {
        _down.Clear();
        _up.Clear();
        foreach (var key in raw.HeldKeys)
        {
            if (!_held.Contains(key))
            {
                _down.Add(key);
            }
        }

        foreach (var key in _held)
        {
            if (!raw.HeldKeys.Contains(key))
            {
                _up.Add(key);
            }
        }

        // A key pressed and released between two frames still counts as pressed once.
        foreach (var key in raw.TappedKeys)
        {
            _down.Add(key);
            _up.Add(key);
        }

        _held.Clear();
        KeySet.AddAll(_held, raw.HeldKeys);
        _repeated.Clear();
        KeySet.AddAll(_repeated, raw.RepeatedKeys);
        CopyTyped(raw.TypedText);

        for (var b = 0; b < MouseButtonCount; b++)
        {
            var now = raw.MouseButtons[b];
            _buttonDown[b] = now && !_buttonHeld[b];
            _buttonUp[b] = !now && _buttonHeld[b];
            _buttonHeld[b] = now;
        }

        MouseDelta = raw.MousePosition - MousePosition;
        MousePosition = raw.MousePosition;
        ScrollDelta = raw.Scroll;
        ScreenSize = raw.ScreenSize;
        BuildTouches(raw);
    }

    private void CopyTyped(System.Text.StringBuilder typed)
    {
        if (_typed.Length < typed.Length)
        {
            _typed = new char[Math.Max(typed.Length, _typed.Length * 2)];
        }

        _typedCount = 0;
        foreach (var chunk in typed.GetChunks())
        {
            foreach (var c in chunk.Span)
            {
                if (!char.IsControl(c))
                {
                    _typed[_typedCount++] = c;
                }
            }
        }
    }

    private void BuildTouches(RawInput raw)
    {
        _touches.Clear();
        foreach (var (finger, position, phase) in raw.Fingers)
        {
            var delta = _lastTouchPositions.TryGetValue(finger, out var last) && phase != TouchPhase.Began ? position - last : Vector2.Zero;
            var effective = phase == TouchPhase.Moved && delta == Vector2.Zero ? TouchPhase.Stationary : phase;
            _touches.Add(new Touch(finger, position, delta, effective));
            if (phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _lastTouchPositions.Remove(finger);
            }
            else
            {
                _lastTouchPositions[finger] = position;
            }
        }
    }
}

/// <summary>What a device says this frame: held keys, buttons, pointer, wheel and fingers.</summary>
public sealed class RawInput
{
    public HashSet<Key> HeldKeys { get; } = new();

    /// <summary>Keys pressed and released again since the last frame.</summary>
    public HashSet<Key> TappedKeys { get; } = new();

    /// <summary>Held keys the keyboard repeats this frame (its own delay and rate).</summary>
    public HashSet<Key> RepeatedKeys { get; } = new();

    /// <summary>Text typed since the last frame; sources append to it.</summary>
    public System.Text.StringBuilder TypedText { get; } = new(16);

    public bool[] MouseButtons { get; } = new bool[3];

    public Vector2 MousePosition { get; set; }

    public float Scroll { get; set; }

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Fingers on the screen this frame. The left mouse button is finger 0.</summary>
    public List<(int Finger, Vector2 Position, TouchPhase Phase)> Fingers { get; } = new(2);

    /// <summary>
    /// Clears what each source states afresh every frame (keys, buttons, wheel, taps, fingers); the
    /// pointer position carries over, since a source that did not move it leaves it where it was.
    /// </summary>
    public void BeginFrame()
    {
        Scroll = 0f;
        Fingers.Clear();
        TappedKeys.Clear();
        HeldKeys.Clear();
        RepeatedKeys.Clear();
        TypedText.Clear();
        Array.Clear(MouseButtons);
    }
}

internal static class KeySet
{
    /// <summary>Adds every key of <paramref name="source"/>. Unlike UnionWith it enumerates the set as a struct, so a frame with keys held allocates nothing.</summary>
    public static void AddAll(HashSet<Key> target, HashSet<Key> source)
    {
        foreach (var key in source)
        {
            target.Add(key);
        }
    }
}

/// <summary>Static access to the running engine's input.</summary>
public static class Input
{
    private static InputState S => EngineRuntime.Current.Input;

    public static Vector2 MousePosition => S.MousePosition;

    public static float ScrollDelta => S.ScrollDelta;

    public static Vector2 ScreenSize => S.ScreenSize;

    public static int TouchCount => S.TouchCount;

    public static Touch GetTouch(int index) => S.GetTouch(index);

    public static bool GetKey(Key key) => S.GetKey(key);

    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);

    public static bool GetKeyDownOrRepeat(Key key) => S.GetKeyDownOrRepeat(key);

    public static ReadOnlySpan<char> TypedText => S.TypedText;

    public static bool GetMouseButton(int button) => S.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
}
