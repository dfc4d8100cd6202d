namespace Tumbleforge.Platform.Animation;

/// <summary>
/// Where one layer of one animator stands: its current state and, during a transition, the state it
/// is fading into. During a transition the current state is the one being left, as callers that wait
/// for a state to begin expect.
/// </summary>
internal sealed class LayerPlayback
{
    public LayerPlayback(int slotCount, float weight)
    {
        Weight = weight;
        Out = new float[slotCount * 4];
        Snapshot = new float[slotCount * 4];
        OutMask = new byte[slotCount];
        FrozenMask = new byte[slotCount];
    }

    public int Current { get; set; } = -1;

    /// <summary>Normalised time of the current state.</summary>
    public double CurrentTime;

    /// <summary>True until the current state first advances: events at its start time are still due.</summary>
    public bool CurrentFresh;

    public int Next { get; set; } = -1;

    public double NextTime;

    public bool NextFresh;

    public float Elapsed { get; set; }

    public float Duration { get; set; }

    /// <summary>The transition interrupted another: it fades from the pose held at that moment.</summary>
    public bool SourceFrozen { get; set; }

    public float Weight { get; set; }

    /// <summary>Changes whenever the layer is sent to another state, so a pass in progress can tell it was overtaken.</summary>
    public int Generation { get; set; }

    public bool InTransition => Next >= 0;

    public float TransitionWeight => Duration > 0f ? Math.Clamp(Elapsed / Duration, 0f, 1f) : 1f;

    /// <summary>The layer's pose from its last evaluation: four channels per slot and which of them it set.</summary>
    public float[] Out { get; }

    public byte[] OutMask { get; }

    /// <summary>The pose when the current transition began, for channels only one side animates.</summary>
    public float[] Snapshot { get; }

    /// <summary>The channels the layer set when an interrupted transition froze its pose.</summary>
    public byte[] FrozenMask { get; }

    public void Play(int state, double normalizedTime)
    {
        Generation++;
        Current = state;
        CurrentTime = normalizedTime;
        CurrentFresh = true;
        Next = -1;
        SourceFrozen = false;
        Elapsed = 0f;
        Duration = 0f;
    }

    public void FinishTransition()
    {
        Current = Next;
        CurrentTime = NextTime;
        CurrentFresh = NextFresh;
        Next = -1;
        SourceFrozen = false;
        Elapsed = 0f;
        Duration = 0f;
    }
}

/// <summary>The value of one parameter of one animator; triggers are kept in <see cref="Bool"/>.</summary>
internal struct ParameterValue
{
    public bool Bool;
    public int Int;
    public float Float;
}

/// <summary>Which slot and channels one curve of one state writes.</summary>
internal readonly record struct CurveBinding(int Slot, int FirstChannel, int ChannelCount)
{
    public static readonly CurveBinding Unbound = new(-1, 0, 0);

    public byte Bits => (byte)(((1 << ChannelCount) - 1) << FirstChannel);
}
