using System.Numerics;
using Tumbleforge.Easing;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace ZDGameplay;

/// <summary>Draws a <see cref="Spline"/> as a line sampled at even steps of t.</summary>
public sealed class SplineDrawer : Behaviour
{
    [SerializeField]
    private bool m_updateInRealtime;

    [SerializeField]
    private Spline? m_spline;

    [SerializeField]
    private SceneObject? m_lineTemplate;

    /// <summary>The line's colour; fully transparent leaves the line's own.</summary>
    [SerializeField]
    private Color m_lineMat = Color.Clear;

    [SerializeField]
    private AnimationCurve? m_lineCurve;

    [SerializeField]
    private float m_accuracy = 100f;

    private LineRibbon? m_lr;

    private readonly List<Vector3> _samples = new();

    public LineRibbon? LineRender => m_lr;

    protected override void Start()
    {
        if (m_spline is null)
        {
            Log.Error("Spline is null");
            return;
        }

        if (m_lineTemplate is not null)
        {
            var copy = Instantiate(m_lineTemplate, Transform);
            m_lr = copy.GetComponent<LineRibbon>();
            if (m_lr is not null)
            {
                AddPointsSpline();
            }

            return;
        }

        var line = new SceneObject("LineRender");
        line.Transform.SetParent(Transform, false);
        m_lr = line.AddComponent<LineRibbon>();
        if (m_lineMat.A > 0f)
        {
            m_lr.Colour = m_lineMat;
        }

        m_lr.WidthCurve = m_lineCurve;
        AddPointsSpline();
    }

    protected override void FixedUpdate()
    {
        if (m_updateInRealtime && m_lr is not null)
        {
            AddPointsSpline();
        }
    }

    /// <summary>Samples the spline at s = 0, 1/accuracy, ... up to and including s = 1 and hands the points to the line.</summary>
    public void AddPointsSpline()
    {
        if (m_spline is null || m_lr is null || m_accuracy < 0f)
        {
            return;
        }

        _samples.Clear();
        var steps = (int)MathF.Floor(m_accuracy);
        for (var k = 0; k <= steps; k++)
        {
            // The points are world positions; the line lives under this object.
            var s = steps == 0 ? 0f : k / m_accuracy;
            _samples.Add(m_lr.Transform.InverseTransformPoint(m_spline.GetPoint(s)));
        }

        m_lr.SetPositions(_samples);
    }
}
