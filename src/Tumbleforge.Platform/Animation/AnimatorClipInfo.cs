namespace Tumbleforge.Platform.Animation;

/// <summary>A clip a layer is playing, with its share of the layer's pose.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight)
{
    /// <summary>Seconds of one pass.</summary>
    public float Length => Clip.Length;
}
