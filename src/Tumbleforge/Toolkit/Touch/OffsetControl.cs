/*
 * Supplies PointerDragBase with an offset target and a fixed reference point; the base class
 * handles the press, dead zone and scaling, and calls back into the overrides here.
 */
using System.Numerics;

namespace ZDGameplay;

/// <summary>Reports the finger's total offset from where it went down (or from the last <see cref="PointerDragBase.ResetOffset"/>).</summary>
public sealed class OffsetControl : PointerDragBase
{
    private IOffsetControllable? m_controllable;

    /// <summary>
    /// With factor 1 on a 1000-pixel-wide screen, a finger 100 and then 200 pixels from the press
    /// reports 0.1, then 0.2.
    /// </summary>
    private protected override bool FollowsFinger => false;

    private protected override bool HasControllable => m_controllable is not null;

    public void RegisterControllable(IOffsetControllable controllable) => m_controllable = controllable;

    public void DeregisterControllble() => m_controllable = null;

    /// <summary>
    /// Picks up a press already held, measuring from the finger's present position.
    /// </summary>
    protected override void Start()
    {
        if (m_controllable is not null && TouchArea.IsInputDown)
        {
            DownActions();
        }
    }

    private protected override void Changed(Vector2 offset) => m_controllable?.ControlChanged(offset);

    private protected override void Started() => m_controllable?.ControlStart();

    private protected override void Stopped() => m_controllable?.ControlStop();
}
