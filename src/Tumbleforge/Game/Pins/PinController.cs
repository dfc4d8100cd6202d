using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>
/// Keeps the pins of one level that still wait for their object. The first time none is left the
/// level is complete, unless completion is configured to be triggered by hand.
/// </summary>
public sealed class PinController : Behaviour
{
    private LevelRoot? m_levelRoot;

    private readonly List<Pin> m_pins = new();

    public LevelRoot? Level => m_levelRoot ? m_levelRoot : null;

    /// <summary>The pins still waiting for their correct object.</summary>
    public IReadOnlyList<Pin> WaitingPins => m_pins;

    protected override void Awake() => m_levelRoot = GetComponent<LevelRoot>();

    public void AddPin(Pin pin)
    {
        if (!m_pins.Contains(pin))
        {
            m_pins.Add(pin);
        }
    }

    public void RemovePin(Pin pin)
    {
        m_pins.Remove(pin);
        if (ManuallyTriggerLevelComplete || m_pins.Count > 0)
        {
            return;
        }

        Log.Error("Called");
        Level?.LevelCompleted();
    }

    /// <summary>
    /// Takes a served pin off the list without completing anything: a level completed in an earlier
    /// session puts its workers back on their pins, which is no new completion.
    /// </summary>
    public void RemoveWithoutCompleting(Pin pin) => m_pins.Remove(pin);

    // With this set, completion is left to the stage-complete shortcut.
    private static bool ManuallyTriggerLevelComplete => GenericConfig<ConfigParams>.Instance?.ManuallyTriggerLevelComplete ?? false;
}
