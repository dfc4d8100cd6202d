/*
 * Drives the headless host with one pointer and reads the core service's mouse-button queries
 * after each frame. The test presses, holds and releases, and the single Step before each group of
 * assertions ties it to one frame.
 */
using System.Numerics;
using ZDCore;

namespace Tumbleforge.Tests.Services;

/// <summary>Finger input of the core service on the desktop, where the left mouse button is finger 0.</summary>
public sealed class CoreInputTests : IDisposable
{
    private readonly ServiceRun _run = new();

    public void Dispose() => _run.Dispose();

    private static (bool Down, bool Held, bool Up) Finger(int index) =>
        (Orvel.Core.GetMouseButtonDown(index), Orvel.Core.GetMouseButton(index), Orvel.Core.GetMouseButtonUp(index));

    [Fact]
    public void A_click_is_a_press_hold_and_release_of_finger_0_only()
    {
        var input = _run.Host.Host.Input;

        input.PointerDown(new Vector2(100, 100));
        _run.Host.Step();
        Assert.Equal((true, true, false), Finger(0));

        _run.Host.Step();
        Assert.Equal((false, true, false), Finger(0));
        Assert.Equal((false, false, false), Finger(1));

        // The release frame reports Up with Held already false, and the step after it clears Up
        // again.
        input.PointerUp();
        _run.Host.Step();
        Assert.Equal((false, false, true), Finger(0));

        _run.Host.Step();
        Assert.Equal((false, false, false), Finger(0));
    }
}
