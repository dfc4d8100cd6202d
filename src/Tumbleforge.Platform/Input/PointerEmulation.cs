using System.Numerics;

namespace Tumbleforge.Platform.Input;

/// <summary>
/// Touches from a mouse: the left button is finger 0. Holding the right button makes a two-finger
/// touch: one finger stays where the button went down, shifted <see cref="RightDragGap"/> pixels to the
/// left, and the other follows the pointer, so dragging right spreads the fingers and dragging left
/// pinches them. A wheel notch plays a short two-finger spread (up) or pinch (down) around the pointer.
/// </summary>
public sealed class PointerEmulation
{
    private const float WheelStartGap = 120f;
    private const float WheelStep = 60f;

    /// <summary>Distance between the two fingers when the right button goes down.</summary>
    public const float RightDragGap = 80f;

    private bool _leftWasDown;
    private bool _pinchActive;
    private Vector2 _pinchAnchor;
    private int _wheelFramesLeft;
    private float _wheelDirection;
    private Vector2 _wheelCentre;

    public void Fill(RawInput raw)
    {
        raw.Fingers.Clear();
        var mouse = raw.MousePosition;
        var left = raw.MouseButtons[0];
        if (left || _leftWasDown)
        {
            var phase = left && !_leftWasDown ? TouchPhase.Began : left ? TouchPhase.Moved : TouchPhase.Ended;
            raw.Fingers.Add((0, mouse, phase));
        }

        _leftWasDown = left;

        var right = raw.MouseButtons[1];
        if (right && !_pinchActive)
        {
            _pinchActive = true;
            _pinchAnchor = mouse - new Vector2(RightDragGap, 0f);
        }

        if (_pinchActive)
        {
            var phase = right ? TouchPhase.Moved : TouchPhase.Ended;
            if (!left && !_leftWasDown)
            {
                raw.Fingers.Add((0, _pinchAnchor, phase));
            }

            raw.Fingers.Add((1, mouse, phase));
            _pinchActive = right;
            return;
        }

        if (raw.Scroll != 0f && _wheelFramesLeft == 0 && raw.Fingers.Count == 0)
        {
            _wheelFramesLeft = 3;
            _wheelDirection = MathF.Sign(raw.Scroll);
            _wheelCentre = mouse;
        }

        if (_wheelFramesLeft > 0 && raw.Fingers.Count == 0)
        {
            // Frame 1 places two fingers, frame 2 moves them apart or together, frame 3 lifts them.
            var step = 3 - _wheelFramesLeft;
            var gap = WheelStartGap + (_wheelDirection * WheelStep * Math.Min(step, 1));
            var phase = step == 0 ? TouchPhase.Began : step == 1 ? TouchPhase.Moved : TouchPhase.Ended;
            var offset = new Vector2(gap * 0.5f, 0f);
            raw.Fingers.Add((0, _wheelCentre - offset, phase));
            raw.Fingers.Add((1, _wheelCentre + offset, phase));
            _wheelFramesLeft--;
        }
    }
}
