/*
 * Polls the demo targets, the steering control and the shared press flag once per frame and
 * formats them into one text for the label. It only reads: the joystick, drag, offset and swipe
 * values are stored in the targets by callbacks from their controls, so this class keeps nothing
 * but the text last shown.
 */
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>Shows what each touch control reports for the current drag, and the last swipe.</summary>
public sealed class TouchDemoReadout : Behaviour
{
    [SerializeField]
    private Text? m_text;

    [SerializeField]
    private TouchDemoJoystickTarget? m_joystick;

    [SerializeField]
    private TouchDemoDragTarget? m_drag;

    [SerializeField]
    private TouchDemoOffsetTarget? m_offset;

    [SerializeField]
    private TouchDemoSwipeTarget? m_swipe;

    [SerializeField]
    private InfinityControls? m_steer;

    private string _shown = string.Empty;

    protected override void Update()
    {
        // One missing reference stops the whole readout, and the label keeps the text it had.
        if (m_text is null || m_joystick is null || m_drag is null || m_offset is null || m_swipe is null || m_steer is null)
        {
            return;
        }

        // The steering direction lies on the ground plane, so X and Z are shown; a drag straight
        // up reads (0.00, -1.00).
        var steer = m_steer.GetMoveDirecrtion();
        var text = "Touch controls: drag with the left mouse button; flick it fast for a swipe. Values are shares of the screen width.\n" +
            $"pressed {(TouchArea.IsInputDown ? "yes" : "no ")}   joystick ({m_joystick.Value.X:0.00}, {m_joystick.Value.Y:0.00})   " +
            $"drag ({m_drag.Last.X:0.000}, {m_drag.Last.Y:0.000})   offset ({m_offset.Value.X:0.00}, {m_offset.Value.Y:0.00})   " +
            $"steer ({steer.X:0.00}, {steer.Z:0.00})   last swipe: {m_swipe.LastSwipe} ({m_swipe.SwipeCount})";

        // Only a changed text is handed on, so a resting finger costs no new layout.
        if (text != _shown)
        {
            _shown = text;
            m_text.Value = text;
        }
    }
}
