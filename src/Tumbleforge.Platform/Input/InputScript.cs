using System.Globalization;
using System.Numerics;

namespace Tumbleforge.Platform.Input;

/// <summary>
/// Timed input read from a text file, one event per line: "FRAME ACTION ARGS", frames counting from 1.
/// Everything from a '#' to the end of its line is a comment; blank lines are ignored. Actions:
/// "key down NAME", "key up NAME", "key tap NAME" (down and up within the frame),
/// "pointer down X Y", "pointer move X Y", "pointer up X Y" (left button, finger 0),
/// "right down X Y", "right up X Y" (second finger for pinches), "wheel N" (notches; positive spreads),
/// "text \"hello\"" (characters typed within the frame; \" and \\ for a quote and a backslash; a '#'
/// inside the quotes is part of the text).
/// Key names are those of <see cref="Key"/> (H, Escape, Alpha1, Keypad1, KeypadPlus, Equals ...).
/// A line that would feed the game something no device can produce (a key by number, a position
/// or wheel turn that is not a finite, plausible number) is refused with its line number.
/// </summary>
public sealed class InputScript
{
    /// <summary>Positions are screen pixels; a window is at most this wide, so a pointer may be at most this far off it.</summary>
    public const float MaxCoordinate = 16384f;

    /// <summary>More notches than any wheel turns within a frame.</summary>
    public const float MaxWheelNotches = 100f;

    private static readonly Dictionary<string, Key> s_keysByName = Enum.GetValues<Key>()
        .Where(key => key != Key.None)
        .ToDictionary(key => key.ToString(), StringComparer.OrdinalIgnoreCase);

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
            var comment = CommentStart(rawLine);
            var line = (comment < 0 ? rawLine : rawLine[..comment]).Trim();
            if (line.Length == 0)
            {
                continue;
            }

            events.Add(ParseLine(line, rawLine.Trim(), sourceName, lineNumber));
        }

        // A stable order: events of one frame keep the order they were written in (List.Sort would shuffle them).
        return new InputScript(events.OrderBy(e => e.Frame).ToList());
    }

    private static InputEvent ParseLine(string line, string shownLine, string source, int lineNumber)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        FormatException Bad(string why) => new($"{source}, line {lineNumber}: {why} in \"{shownLine}\"");

        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
        {
            throw Bad("expected a frame number and an action");
        }

        if (frame < 1)
        {
            throw Bad("frames count from 1");
        }

        if (parts.Length < 2)
        {
            throw Bad("expected a frame number and an action");
        }

        var arguments = parts.AsSpan(2);
        switch (parts[1])
        {
            case "key":
                return ParseKey(frame, arguments, Bad);
            case "pointer" or "right":
                return ParsePointer(frame, parts[1], arguments, Bad);
            case "wheel":
                if (arguments.Length != 1)
                {
                    throw Bad("wheel needs one number of notches");
                }

                var notches = ParseNumber(arguments[0], "of notches", Bad);
                if (MathF.Abs(notches) > MaxWheelNotches)
                {
                    throw Bad($"wheel turns at most {MaxWheelNotches} notches either way, not {arguments[0]}");
                }

                return new InputEvent(frame, InputEventKind.Wheel, Key.None, default, notches);
            case "text":
                var afterAction = line.IndexOf(parts[1], parts[0].Length, StringComparison.Ordinal) + parts[1].Length;
                return new InputEvent(frame, InputEventKind.Text, Key.None, default, 0f, ParseQuoted(line.AsSpan(afterAction).Trim(), Bad));
            default:
                throw Bad($"unknown action '{parts[1]}' (key, pointer, right, wheel or text)");
        }
    }

    private static InputEvent ParseKey(int frame, ReadOnlySpan<string> arguments, Func<string, FormatException> bad)
    {
        if (arguments.Length != 2)
        {
            throw bad("key needs down, up or tap and a key name");
        }

        var kind = arguments[0] switch
        {
            "down" => InputEventKind.KeyDown,
            "up" => InputEventKind.KeyUp,
            "tap" => InputEventKind.KeyTap,
            _ => throw bad("expected key down, up or tap"),
        };

        // By name only: Enum.TryParse would also take "999" and hand the game a key no keyboard has.
        if (!s_keysByName.TryGetValue(arguments[1], out var key))
        {
            throw bad($"unknown key '{arguments[1]}'");
        }

        return new InputEvent(frame, kind, key, default, 0f);
    }

    private static InputEvent ParsePointer(int frame, string device, ReadOnlySpan<string> arguments, Func<string, FormatException> bad)
    {
        if (arguments.Length == 0)
        {
            throw bad(device == "pointer" ? "pointer needs down, move or up, then x and y" : "right needs down or up, then x and y");
        }

        var kind = (device, arguments[0]) switch
        {
            ("pointer", "down") => InputEventKind.PointerDown,
            ("pointer", "move") => InputEventKind.PointerMove,
            ("pointer", "up") => InputEventKind.PointerUp,
            ("right", "down") => InputEventKind.RightDown,
            ("right", "up") => InputEventKind.RightUp,
            _ => throw bad("expected pointer down, move or up, or right down or up"),
        };

        if (arguments.Length != 3)
        {
            throw bad($"{device} {arguments[0]} needs x and y");
        }

        var x = ParseNumber(arguments[1], "for x and y", bad);
        var y = ParseNumber(arguments[2], "for x and y", bad);
        if (MathF.Abs(x) > MaxCoordinate || MathF.Abs(y) > MaxCoordinate)
        {
            throw bad($"a position is at most {MaxCoordinate} pixels either way, not {arguments[1]} {arguments[2]}");
        }

        return new InputEvent(frame, kind, Key.None, new Vector2(x, y), 0f);
    }

    /// <summary>Where a comment begins: the first '#' outside a quoted text, or -1.</summary>
    private static int CommentStart(string line)
    {
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            switch (line[i])
            {
                case '\\' when quoted:
                    i++;
                    break;
                case '"':
                    quoted = !quoted;
                    break;
                case '#' when !quoted:
                    return i;
            }
        }

        return -1;
    }

    /// <summary>One text in double quotes, with \" and \\ standing for a quote and a backslash; nothing may follow it.</summary>
    private static string ParseQuoted(ReadOnlySpan<char> argument, Func<string, FormatException> bad)
    {
        if (argument.Length == 0 || argument[0] != '"')
        {
            throw bad("text needs the characters in double quotes, as text \"hello\"");
        }

        var builder = new System.Text.StringBuilder(argument.Length);
        for (var i = 1; i < argument.Length; i++)
        {
            var c = argument[i];
            if (c == '"')
            {
                if (i != argument.Length - 1)
                {
                    throw bad("nothing may follow the closing quote of a text (write \\\" for a quote inside it)");
                }

                if (builder.Length == 0)
                {
                    throw bad("text needs at least one character");
                }

                return builder.ToString();
            }

            if (c == '\\')
            {
                if (i + 1 >= argument.Length || argument[i + 1] is not ('"' or '\\'))
                {
                    throw bad("in a text a backslash goes before a quote or another backslash only (\\\" or \\\\)");
                }

                c = argument[++i];
            }
            else if (char.IsControl(c))
            {
                throw bad("a text may not hold control characters");
            }

            builder.Append(c);
        }

        throw bad("the text has no closing quote");
    }

    /// <summary>A finite decimal number; "NaN", "Infinity" and numbers too big for a float are refused.</summary>
    private static float ParseNumber(string text, string what, Func<string, FormatException> bad)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            throw bad($"needs a finite number {what}, not '{text}'");
        }

        return value;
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
    Text,
}

/// <summary>One scripted event; <see cref="Text"/> is set for typed text only.</summary>
public readonly record struct InputEvent(int Frame, InputEventKind Kind, Key Key, Vector2 Position, float Amount, string? Text = null);
