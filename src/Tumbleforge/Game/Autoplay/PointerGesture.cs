using System.Numerics;
using Tumbleforge.Platform.Input;

namespace Tumbleforge.Gameplay.Autoplay;

/// <summary>What the player does next, in screen pixels.</summary>
internal readonly record struct AutoplayMove(AutoplayMoveKind Kind, Vector2 From = default, Vector2 To = default, int Frames = 0)
{
    public static AutoplayMove Wait(int frames) => new(AutoplayMoveKind.Wait, Frames: frames);

    public static AutoplayMove Tap(Vector2 at) => new(AutoplayMoveKind.Tap, at, at);

    public static AutoplayMove Drag(Vector2 from, Vector2 to) => new(AutoplayMoveKind.Drag, from, to);

    public static AutoplayMove Escape() => new(AutoplayMoveKind.Escape);
}

internal enum AutoplayMoveKind
{
    Wait,
    Tap,
    Drag,
    Escape,
}

/// <summary>
/// Plays one move into the raw input, frame by frame, as a finger (the left button) would: a tap is a
/// press and a release on the same pixel, a drag presses, moves over several frames, rests a frame on
/// the target and lets go there, and Escape is a key tap. The pointer stays where the last move left it.
/// </summary>
internal sealed class PointerGesture
{
    /// <summary>Frames the pointer takes from the start of a drag to its end.</summary>
    public const int DragMoveFrames = 8;

    /// <summary>Frames left alone after a move before the next one.</summary>
    public const int AnswerFrames = 6;

    private AutoplayMove _move;
    private int _frame;
    private int _length;

    /// <summary>Where the pointer is, once any move placed it.</summary>
    public Vector2? Position { get; private set; }

    public bool IsPlaying => _frame < _length;

    public void Start(AutoplayMove move)
    {
        _move = move;
        _frame = 0;
        _length = move.Kind switch
        {
            AutoplayMoveKind.Tap => 2,
            // Press, the moves, a frame resting on the target, the release.
            AutoplayMoveKind.Drag => DragMoveFrames + 3,
            AutoplayMoveKind.Escape => 1,
            _ => Math.Max(move.Frames, 1),
        };
        if (move.Kind != AutoplayMoveKind.Wait)
        {
            // The game answers a move over the next frames (a button's press, a screen coming up): look again after that.
            _length += AnswerFrames;
        }
    }

    /// <summary>Writes this frame of the move (nothing once it is over, but the pointer's place).</summary>
    public void Emit(RawInput raw)
    {
        if (IsPlaying)
        {
            EmitFrame(raw, _frame++);
        }

        if (Position is { } position)
        {
            raw.MousePosition = position;
        }
    }

    private void EmitFrame(RawInput raw, int frame)
    {
        switch (_move.Kind)
        {
            case AutoplayMoveKind.Tap:
                Position = _move.From;
                raw.MouseButtons[0] |= frame == 0;
                break;
            case AutoplayMoveKind.Escape when frame == 0:
                raw.TappedKeys.Add(Key.Escape);
                break;
            case AutoplayMoveKind.Drag:
                var along = Math.Clamp(frame / (float)DragMoveFrames, 0f, 1f);
                Position = Vector2.Lerp(_move.From, _move.To, along);
                // Held through the moves and a frame resting on the target, let go on the frame after.
                raw.MouseButtons[0] |= frame <= DragMoveFrames + 1;
                break;
        }
    }
}
