using System.Globalization;
using System.Numerics;

namespace Tumbleforge.Platform.Input;

/// <summary>
/// Timed input read from a text file, one event per line: "FRAME ACTION ARGS". Lines starting with
/// '#' and blank lines are ignored. Actions:
/// "key down NAME", "key up NAME", "key tap NAME" (down and up within the frame),
/// "pointer down X Y", "pointer move X Y", "pointer up X Y" (left button, finger 0),
/// "right down X Y", "right up X Y" (second finger for pinches), "wheel N" (notches; positive spreads).
/// Key names are those of <see cref="Key"/> (H, Escape, Alpha1, Keypad1, KeypadPlus, Equals ...).
/// </summary>
public sealed class InputScript
{
    private InputScript(IReadOnlyList<InputEvent> events) => Events = events;

    public IReadOnlyList<InputEvent> Events { get; }

    public int LastFrame => Events.Count == 0 ? 0 : Events[^1].Frame;

    public static InputScript Load(string file) => Parse(File.ReadAllText(file), file);

    public static InputScript Parse(string text, string sourceName = "input script")
    {
        var events = new List<InputEvent>();
        var lineNumber = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNumber++;
            var line = rawLine.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            events.Add(ParseLine(line, sourceName, lineNumber));
        }

        // A stable order: events of one frame keep the order they were written in (List.Sort would shuffle them).
        return new InputScript(events.OrderBy(e => e.Frame).ToList());
    }

    private static InputEvent ParseLine(string line, string source, int lineNumber)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        FormatException Bad(string why) => new($"{source}, line {lineNumber}: {why} in \"{line}\"");

        if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 0)
        {
            throw Bad("expected a frame number and an action");
        }

        switch (parts[1])
        {
            case "key" when parts.Length == 4:
                if (!Enum.TryParse<Key>(parts[3], ignoreCase: true, out var key) || key == Key.None)
                {
                    throw Bad($"unknown key '{parts[3]}'");
                }

                var kind = parts[2] switch
                {
                    "down" => InputEventKind.KeyDown,
                    "up" => InputEventKind.KeyUp,
                    "tap" => InputEventKind.KeyTap,
                    _ => throw Bad("expected key down, up or tap"),
                };
                return new InputEvent(frame, kind, key, default, 0f);
            case "pointer" or "right" when parts.Length == 5:
                if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    || !float.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
                {
                    throw Bad("expected a position X Y");
                }

                var pointerKind = (parts[1], parts[2]) switch
                {
                    ("pointer", "down") => InputEventKind.PointerDown,
                    ("pointer", "move") => InputEventKind.PointerMove,
                    ("pointer", "up") => InputEventKind.PointerUp,
                    ("right", "down") => InputEventKind.RightDown,
                    ("right", "up") => InputEventKind.RightUp,
                    _ => throw Bad("expected pointer down, move or up, or right down or up"),
                };
                return new InputEvent(frame, pointerKind, Key.None, new Vector2(x, y), 0f);
            case "wheel" when parts.Length == 3:
                if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var notches))
                {
                    throw Bad("expected a number of notches");
                }

                return new InputEvent(frame, InputEventKind.Wheel, Key.None, default, notches);
            default:
                throw Bad("unknown action");
        }
    }
}

public enum InputEventKind
{
    KeyDown,
    KeyUp,
    KeyTap,
    PointerDown,
    PointerMove,
    PointerUp,
    RightDown,
    RightUp,
    Wheel,
}

public readonly record struct InputEvent(int Frame, InputEventKind Kind, Key Key, Vector2 Position, float Amount);
