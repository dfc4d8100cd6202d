/*
 * Feeds scripted touches to the game as an input overlay. Tests change the fingers between frames,
 * and each poll reports them with a phase and then clears the one-frame marks.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Input;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>Touches given finger by finger, for gestures a mouse cannot make (two fingers with one of them on a band).</summary>
internal sealed class FingerInput : IInputSource
{
    private readonly Dictionary<int, Vector2> _down = new();
    private readonly HashSet<int> _began = new();
    private readonly HashSet<int> _ended = new();

    public static FingerInput On(HeadlessHost host)
    {
        var fingers = new FingerInput();
        // With emulation on, the mouse position written by the poll could turn into a further
        // touch.
        host.Runtime.EmulateTouchFromMouse = false;
        host.Runtime.InputOverlay = fingers;
        return fingers;
    }

    public void Down(int finger, Vector2 position)
    {
        _down[finger] = position;
        _began.Add(finger);
    }

    public void Move(int finger, Vector2 position) => _down[finger] = position;

    /// <summary>
    /// The finger is only marked here. The next poll still reports it as ended at its last
    /// position, then removes it.
    /// </summary>
    public void Up(int finger) => _ended.Add(finger);

    public void Poll(RawInput raw)
    {
        foreach (var (finger, position) in _down)
        {
            // Began wins over Ended, so a test needs a frame between down and up to get an Ended.
            // A resting finger counts as Moved.
            var phase = _began.Contains(finger) ? TouchPhase.Began : _ended.Contains(finger) ? TouchPhase.Ended : TouchPhase.Moved;
            raw.Fingers.Add((finger, position, phase));
            if (finger == 0)
            {
                raw.MousePosition = position;
            }
        }

        _began.Clear();
        foreach (var finger in _ended)
        {
            _down.Remove(finger);
        }

        _ended.Clear();
    }
}
