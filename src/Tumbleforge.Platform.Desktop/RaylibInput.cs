using System.Numerics;
using Raylib_cs;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Input;

namespace Tumbleforge.Platform.Desktop;

/// <summary>
/// Reads keyboard, mouse and window size from raylib each frame. Raylib gathers events at the end
/// of the previous frame, so the state read here is what happened since then.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly (Key Key, KeyboardKey Raylib)[] _keys;
    private readonly Dictionary<int, Key> _byRaylibCode;

    public RaylibInput()
    {
        var keys = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            var code = KeyMap.ToRaylib(key);
            if (code != KeyboardKey.Null)
            {
                keys.Add((key, code));
            }
        }

        _keys = keys.ToArray();
        _byRaylibCode = new Dictionary<int, Key>(_keys.Length);
        foreach (var (key, code) in _keys)
        {
            _byRaylibCode[(int)code] = key;
        }
    }

    public void Poll(RawInput raw)
    {
        foreach (var (key, code) in _keys)
        {
            if (Raylib.IsKeyDown(code))
            {
                raw.HeldKeys.Add(key);
            }

            if (Raylib.IsKeyPressedRepeat(code))
            {
                raw.RepeatedKeys.Add(key);
            }
        }

        // Characters as the keyboard layout made them, one codepoint at a time.
        int codepoint;
        while ((codepoint = Raylib.GetCharPressed()) != 0)
        {
            if (codepoint <= 0xFFFF)
            {
                raw.TypedText.Append((char)codepoint);
            }
            else if (codepoint <= 0x10FFFF)
            {
                var offset = codepoint - 0x10000;
                raw.TypedText.Append((char)(0xD800 + (offset >> 10))).Append((char)(0xDC00 + (offset & 0x3FF)));
            }
        }

        // A key pressed and let go between two frames is only in raylib's press queue.
        int pressed;
        while ((pressed = Raylib.GetKeyPressed()) != 0)
        {
            if (_byRaylibCode.TryGetValue(pressed, out var key) && !raw.HeldKeys.Contains(key))
            {
                raw.TappedKeys.Add(key);
            }
        }

        raw.MouseButtons[0] |= Raylib.IsMouseButtonDown(MouseButton.Left);
        raw.MouseButtons[1] |= Raylib.IsMouseButtonDown(MouseButton.Right);
        raw.MouseButtons[2] |= Raylib.IsMouseButtonDown(MouseButton.Middle);
        raw.MousePosition = Raylib.GetMousePosition();
        raw.Scroll += Raylib.GetMouseWheelMove();
        raw.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}

/// <summary>The system clipboard through raylib (text only). Needs the window, so it lives as long as the host's loop.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => Raylib.SetClipboardText(text ?? string.Empty);
}

/// <summary>Our key names onto raylib's key codes.</summary>
internal static class KeyMap
{
    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Alpha0 and <= Key.Alpha9 => KeyboardKey.Zero + (key - Key.Alpha0),
        >= Key.Keypad0 and <= Key.Keypad9 => KeyboardKey.Kp0 + (key - Key.Keypad0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.KeypadPlus => KeyboardKey.KpAdd,
        Key.KeypadMinus => KeyboardKey.KpSubtract,
        Key.KeypadEnter => KeyboardKey.KpEnter,
        Key.Escape => KeyboardKey.Escape,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Delete => KeyboardKey.Delete,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Equals => KeyboardKey.Equal,
        Key.Minus => KeyboardKey.Minus,
        Key.BackQuote => KeyboardKey.Grave,
        Key.Comma => KeyboardKey.Comma,
        Key.Period => KeyboardKey.Period,
        Key.Slash => KeyboardKey.Slash,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        _ => KeyboardKey.Null,
    };
}
