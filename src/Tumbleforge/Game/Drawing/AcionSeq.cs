using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Splines;

/// <summary>One piece of a drawn track: the extrusion that grows, its caps, its pad and how long it takes.</summary>
[Serializable]
public sealed class AcionSeq
{
    /// <summary>The extrusion whose extrude-to fraction is animated.</summary>
    public SplineExtrusion? ShapeExtrusion;

    /// <summary>Whose start and end caps are switched on while drawn and off when cleared; may be absent.</summary>
    public SplineExtrusion? VolumeCaps;

    public SceneObject? MeshParent;

    /// <summary>The marker shown while the piece is not drawn.</summary>
    public SceneObject? DrawingPad;

    /// <summary>Seconds the drawing takes.</summary>
    public float Time;

    public bool IsDrawn;
}
