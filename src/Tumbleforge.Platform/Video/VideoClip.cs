using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Video;

/// <summary>One picture of a clip: a sprite (a content path to an image) drawn in a colour.</summary>
[Serializable]
public sealed class VideoFrame
{
    public string sprite = string.Empty;
    public Color color = Color.White;
}

/// <summary>
/// A short clip played as an image sequence: its frames are shown one after another at a fixed
/// rate. A loaded asset under content/, like an animation clip.
/// </summary>
public sealed class VideoClip : ConfigAsset
{
    [SerializeField, InRange(1, 240)]
    private float m_frameRate = 12f;

    [SerializeField]
    private List<VideoFrame> m_frames = new();

    public float FrameRate
    {
        get => m_frameRate;
        init => m_frameRate = value;
    }

    public IReadOnlyList<VideoFrame> Frames
    {
        get => m_frames;
        init => m_frames = new List<VideoFrame>(value);
    }

    public int FrameCount => m_frames.Count;

    /// <summary>Seconds of one pass through every frame.</summary>
    public double Length => m_frames.Count / (double)m_frameRate;
}
