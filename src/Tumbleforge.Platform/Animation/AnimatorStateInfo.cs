namespace Tumbleforge.Platform.Animation;

/// <summary>Where a layer's state stands: which state, how far through it, and how long it is.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int shortNameHash, int fullPathHash, float normalizedTime, float length, float speed, bool loop)
    {
        ShortNameHash = shortNameHash;
        FullPathHash = fullPathHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>The hash of the state's name; 0 when the layer plays nothing.</summary>
    public int ShortNameHash { get; }

    /// <summary>The hash of "Layer.State".</summary>
    public int FullPathHash { get; }

    /// <summary>0 at the start, 1 at the end of the first pass, beyond 1 while looping or holding the end.</summary>
    public float NormalizedTime { get; }

    /// <summary>The length of the state's clip in seconds (0 without a clip).</summary>
    public float Length { get; }

    /// <summary>The state's own speed, times its speed parameter.</summary>
    public float Speed { get; }

    public bool Loop { get; }

    /// <summary>Whether the state is called <paramref name="name"/>, by itself or as "Layer.State".</summary>
    public bool IsName(string name)
    {
        var hash = AnimationHash.Of(name);
        return ShortNameHash != 0 && (hash == ShortNameHash || hash == FullPathHash);
    }
}
