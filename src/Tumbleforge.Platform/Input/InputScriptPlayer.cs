/*
 * Feeds a scripted list of input events into the RawInput of each frame. Poll consumes the events
 * that have come due, folds presses, releases and pointer moves into fields kept between calls,
 * then merges those fields into raw. They must persist because RawInput.BeginFrame clears keys and
 * buttons, while an event only marks a change. Taps, text and wheel turns last for a single poll.
 */
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;

namespace Tumbleforge.Platform.Input;

/// <summary>Plays an <see cref="InputScript"/> into the loop: each event on its frame, on top of the device's state.</summary>
public sealed class InputScriptPlayer(InputScript script, Func<int> currentFrame) : IInputSource
{
    private int _next;
    private readonly bool[] _buttons = new bool[3];
    private System.Numerics.Vector2? _position;
    private readonly HashSet<Key> _held = new();
    private bool _endReported;

    public bool Finished => _next >= script.Events.Count;

    public void Poll(RawInput raw)
    {
        var frame = currentFrame();
        var scroll = 0f;
        // Stops at the first event not yet due, so events must be in ascending frame order.
        // Skipped frames are caught up: with events at 3, 5 and 9 and the frame at 6, the first
        // two play now.
        while (_next < script.Events.Count && script.Events[_next].Frame <= frame)
        {
            var e = script.Events[_next++];
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                    _held.Add(e.Key);
                    break;
                case InputEventKind.KeyUp:
                    _held.Remove(e.Key);
                    break;
                case InputEventKind.KeyTap:
                    // Bypasses _held, so InputState reports both edges in one frame.
                    raw.TappedKeys.Add(e.Key);
                    break;
                case InputEventKind.PointerDown:
                    _buttons[0] = true;
                    _position = e.Position;
                    break;
                case InputEventKind.PointerMove:
                    _position = e.Position;
                    break;
                case InputEventKind.PointerUp:
                    _buttons[0] = false;
                    _position = e.Position;
                    break;
                case InputEventKind.RightDown:
                    _buttons[1] = true;
                    _position = e.Position;
                    break;
                case InputEventKind.RightUp:
                    _buttons[1] = false;
                    _position = e.Position;
                    break;
                case InputEventKind.Wheel:
                    scroll += e.Amount;
                    break;
                case InputEventKind.Text:
                    raw.TypedText.Append(e.Text);
                    break;
            }
        }

        if (Finished && !_endReported)
        {
            // Lets whoever drives a scripted run (a person watching, a test) know the input is all in.
            _endReported = true;
            Log.Info($"Input script played to its end at frame {frame}.");
        }

        KeySet.AddAll(raw.HeldKeys, _held);
        // Null until the first pointer event, which leaves the device's position in place;
        // afterwards the script's position wins on every poll.
        if (_position.HasValue)
        {
            raw.MousePosition = _position.Value;
        }

        for (var b = 0; b < _buttons.Length; b++)
        {
            // Combined with OR, so a scripted release cannot let go of a button the device holds.
            raw.MouseButtons[b] |= _buttons[b];
        }

        raw.Scroll += scroll;
    }
}
