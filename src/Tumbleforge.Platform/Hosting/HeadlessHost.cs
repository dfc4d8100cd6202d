using Tumbleforge.Platform.Input;

namespace Tumbleforge.Platform.Hosting;

/// <summary>
/// Runs the engine without a window at a fixed time step, with input given by the caller: the loop
/// tests and benchmarks drive, and the one the app uses with --headless.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ManualInput _manual = new();

    public HeadlessHost(float frameSeconds = 1f / 60f)
    {
        FrameSeconds = frameSeconds;
        Runtime = EngineRuntime.StartNew();
        Runtime.InputSource = _manual;
    }

    public EngineRuntime Runtime { get; }

    public float FrameSeconds { get; set; }

    /// <summary>Input held from frame to frame until changed: keys, pointer, buttons.</summary>
    public ManualInput Input => _manual;

    /// <summary>The run's clipboard (in memory): what the UI copied, and what a paste will insert.</summary>
    public IClipboard Clipboard => Runtime.Clipboard;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.RunFrame(FrameSeconds);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds)
    {
        var frames = (int)MathF.Ceiling((seconds / FrameSeconds) - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds or the frame limit is reached; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void Dispose() => Runtime.Quit();
}

/// <summary>Input set in code: keys and buttons stay as set until changed; taps last one frame.</summary>
public sealed class ManualInput : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _taps = new();
    private readonly HashSet<Key> _repeats = new();
    private readonly System.Text.StringBuilder _typed = new();
    private readonly bool[] _buttons = new bool[3];
    private float _scroll;

    public System.Numerics.Vector2 PointerPosition { get; set; }

    public System.Numerics.Vector2 ScreenSize { get; set; } = new(1280, 720);

    public void KeyDown(Key key) => _held.Add(key);

    public void KeyUp(Key key) => _held.Remove(key);

    /// <summary>Presses and releases the key within the next frame.</summary>
    public void Tap(Key key) => _taps.Add(key);

    /// <summary>Makes a held key repeat in the next frame, as a keyboard does after its delay.</summary>
    public void Repeat(Key key) => _repeats.Add(key);

    /// <summary>Types <paramref name="text"/> within the next frame, as the keyboard's characters.</summary>
    public void Type(string text) => _typed.Append(text);

    public void PointerDown(System.Numerics.Vector2 position, int button = 0)
    {
        PointerPosition = position;
        _buttons[button] = true;
    }

    public void PointerUp(int button = 0) => _buttons[button] = false;

    public void Scroll(float notches) => _scroll += notches;

    public void Poll(RawInput raw)
    {
        KeySet.AddAll(raw.HeldKeys, _held);
        KeySet.AddAll(raw.TappedKeys, _taps);
        _taps.Clear();
        KeySet.AddAll(raw.RepeatedKeys, _repeats);
        _repeats.Clear();
        raw.TypedText.Append(_typed);
        _typed.Clear();
        for (var b = 0; b < _buttons.Length; b++)
        {
            raw.MouseButtons[b] |= _buttons[b];
        }

        raw.MousePosition = PointerPosition;
        raw.ScreenSize = ScreenSize;
        raw.Scroll += _scroll;
        _scroll = 0f;
    }
}
