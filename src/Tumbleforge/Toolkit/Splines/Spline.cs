using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace ZDGameplay;

public enum BezierControlPointMode
{
    Free = 0,
    Aligned = 1,
    Mirrored = 2,
}

/// <summary>One of an object's own axes, picked as the up direction when something is turned to face along a spline.</summary>
public enum DirectionVector
{
    UP = 0,
    DOWN = 1,
    FORWARD = 2,
    BACKWARD = 3,
    LEFT = 4,
    RIGHT = 5,
}

/// <summary>
/// A chain of cubic Bézier curves: anchor, handle, handle, anchor... (3n + 1 points for n curves),
/// stored in the object's local space. It can be read by curve parameter or, with distributed
/// evaluation, by share of its length, so that equal steps of t cover equal distances.
/// </summary>
public sealed class Spline : Behaviour
{
    private const int DISTRIBUTION_ACCURACY = 100;

    // Below this a length is rounding noise of points that sit on one spot.
    private const float NO_LENGTH = 1e-5f;

    [SerializeField]
    private List<Vector3> m_points = new();

    [SerializeField]
    private BezierControlPointMode[] m_modes = [];

    [SerializeField]
    private bool m_loop;

    [SerializeField]
    private bool m_distributedEvaluation;

    [SerializeField]
    private bool m_isInWorldSpace;

    [SerializeField]
    private bool m_showDirection;

    [SerializeField]
    private Color m_directionColour = new(0f, 1f, 0f);

    [SerializeField]
    private int m_stepsPerCurve = 10;

    [SerializeField]
    private float m_directionScale = 0.5f;

    [SerializeField]
    private bool m_renderWhenNotSelected;

    private float[] m_segmentDistribution = [];

    public int ControlPointCount => m_points.Count;

    public int CurveCount => (m_points.Count - 1) / 3;

    public List<Vector3> Points
    {
        get => m_points;
        set => m_points = value;
    }

    public bool Loop
    {
        get => m_loop;
        set
        {
            m_loop = value;
            if (value && m_modes.Length > 0 && m_points.Count > 0)
            {
                m_modes[^1] = m_modes[0];
                SetControlPoint(0, m_points[0]);
            }
        }
    }

    public bool DistributedEvaluation
    {
        get => m_distributedEvaluation;
        set => m_distributedEvaluation = value;
    }

    /// <summary>Each curve's share of the total length, as computed when the spline was created.</summary>
    public IReadOnlyList<float> SegmentDistribution => m_segmentDistribution;

    public bool ShowDirection() => m_showDirection;

    public Color GetDirectionColour() => m_directionColour;

    public int GetDirectionStepSize() => m_stepsPerCurve;

    public float GetDirectionScale() => m_directionScale;

    public bool RenderWhenNotSelected() => m_renderWhenNotSelected;

    public bool IsInWorldSpace() => m_isInWorldSpace;

    protected override void Awake() => CalculateDistribution();

    /// <summary>The point at <paramref name="t"/> in [0, 1], in world space unless the points already are.</summary>
    public Vector3 GetPoint(float t)
    {
        var local = CurvePointAt(t);
        return m_isInWorldSpace ? local : Transform.TransformPoint(local);
    }

    /// <summary>The first derivative at curve parameter <paramref name="t"/>, turned and scaled like the spline object.</summary>
    public Vector3 GetVelocity(float t) => Transform.TransformPoint(GetVelocityGlobal(t)) - Transform.Position;

    /// <summary>The first derivative at curve parameter <paramref name="t"/>, in the points' own space.</summary>
    public Vector3 GetVelocityGlobal(float t)
    {
        var i = GetPointIndex(ref t);
        return GetFirstDerivative(m_points[i], m_points[i + 1], m_points[i + 2], m_points[i + 3], t);
    }

    /// <summary>The first point of the curve holding curve parameter <paramref name="t"/>; <paramref name="t"/> becomes the curve's own parameter.</summary>
    public int GetPointIndex(ref float t)
    {
        var curves = CurveCount;
        if (t >= 1f)
        {
            t = 1f;
            return m_points.Count - 4;
        }

        t = MathUtil.Clamp01(t) * curves;
        var i = (int)t;
        if (i >= curves)
        {
            i = curves - 1;
        }

        t -= i;
        return i * 3;
    }

    public Vector3 GetControlPoint(int index) => m_points[index];

    /// <summary>Moves a control point to <paramref name="point"/>, given in world space (or as stored, for a spline whose points are world positions).</summary>
    public void SetControlPoint(int index, Vector3 point)
    {
        // The point is given where GetPoint reports points, so that it reads back as it was set.
        var stored = m_isInWorldSpace ? point : Transform.InverseTransformPoint(point);
        var last = m_points.Count - 1;
        if (index % 3 == 0)
        {
            var delta = stored - m_points[index];
            if (m_loop && index == 0)
            {
                m_points[1] += delta;
                m_points[last - 1] += delta;
                m_points[last] = stored;
            }
            else if (m_loop && index == last)
            {
                m_points[0] = stored;
                m_points[1] += delta;
                m_points[index - 1] += delta;
            }
            else
            {
                if (index > 0)
                {
                    m_points[index - 1] += delta;
                }

                if (index + 1 <= last)
                {
                    m_points[index + 1] += delta;
                }
            }
        }

        m_points[index] = stored;
        EnforceMode(index);
    }

    public BezierControlPointMode GetControlPointMode(int index) => m_modes[(index + 1) / 3];

    public void SetControlPointMode(int index, BezierControlPointMode mode)
    {
        var modeIndex = (index + 1) / 3;
        m_modes[modeIndex] = mode;
        if (m_loop)
        {
            if (modeIndex == 0)
            {
                m_modes[^1] = mode;
            }
            else if (modeIndex == m_modes.Length - 1)
            {
                m_modes[0] = mode;
            }
        }

        EnforceMode(index);
    }

    /// <summary>Moves the handle opposite the one at <paramref name="index"/> so that the anchor's mode holds.</summary>
    public void EnforceMode(int index)
    {
        var modeIndex = (index + 1) / 3;
        var mode = m_modes[modeIndex];
        if (mode == BezierControlPointMode.Free || (!m_loop && (modeIndex == 0 || modeIndex == m_modes.Length - 1)))
        {
            return;
        }

        var middle = modeIndex * 3;
        int fixedIndex;
        int enforcedIndex;
        if (index <= middle)
        {
            fixedIndex = middle - 1 < 0 ? m_points.Count - 2 : middle - 1;
            enforcedIndex = middle + 1 >= m_points.Count ? 1 : middle + 1;
        }
        else
        {
            fixedIndex = middle + 1 >= m_points.Count ? 1 : middle + 1;
            enforcedIndex = middle - 1 < 0 ? m_points.Count - 2 : middle - 1;
        }

        var anchor = m_points[middle];
        var tangent = anchor - m_points[fixedIndex];
        if (mode == BezierControlPointMode.Aligned)
        {
            var length = tangent.Length();
            tangent = length > 0f ? tangent / length * Vector3.Distance(anchor, m_points[enforcedIndex]) : Vector3.Zero;
        }

        m_points[enforcedIndex] = anchor + tangent;
    }

    /// <summary>Splits the curve that ends at anchor <paramref name="point"/> with a new anchor halfway along its chord.</summary>
    public void AddPointAtIndex(int point)
    {
        var p = point * 3;
        if (point == 0 || p > m_points.Count)
        {
            return;
        }

        var a = (m_points[p - 3] + m_points[p]) * 0.5f;
        m_points.InsertRange(p - 1, [a - Vector3.UnitX, a, a + Vector3.UnitX]);
        Array.Resize(ref m_modes, m_modes.Length + 1);
        m_modes[^1] = m_modes[^2];
        EnforceMode(m_points.Count - 4);
        if (m_loop)
        {
            m_points[^1] = m_points[0];
            m_modes[^1] = m_modes[0];
            EnforceMode(0);
        }
    }

    public void InitSpline()
    {
        if (m_points.Count == 0)
        {
            Reset();
        }
    }

    public void Reset()
    {
        m_points = [new(1f, 0f, 0f), new(2f, 0f, 0f), new(3f, 0f, 0f), new(4f, 0f, 0f)];
        m_modes = [BezierControlPointMode.Free, BezierControlPointMode.Free];
    }

    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        t = MathUtil.Clamp01(t);
        var s = 1f - t;
        return (s * s * p0) + (2f * s * t * p1) + (t * t * p2);
    }

    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, float t) =>
        (2f * (1f - t) * (p1 - p0)) + (2f * t * (p2 - p1));

    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = MathUtil.Clamp01(t);
        var s = 1f - t;
        return (s * s * s * p0) + (3f * s * s * t * p1) + (3f * s * t * t * p2) + (t * t * t * p3);
    }

    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = MathUtil.Clamp01(t);
        var s = 1f - t;
        return (3f * s * s * (p1 - p0)) + (6f * s * t * (p2 - p1)) + (3f * t * t * (p3 - p2));
    }

    public static float AccuracyToStepSize(float accuracy) =>
        accuracy <= 0f ? 0.2f : Math.Clamp(1f / accuracy, 0.001f, 0.2f);

    /// <summary>The length of the polyline through points taken by curve parameter, in the points' own space.</summary>
    public float GetLengthApproximately(float startNormalizedT, float endNormalizedT, float accuracy)
    {
        var lo = MathF.Max(MathF.Min(startNormalizedT, endNormalizedT), 0f);
        var hi = MathF.Min(MathF.Max(startNormalizedT, endNormalizedT), 1f);
        var step = (hi - lo) * AccuracyToStepSize(accuracy);
        if (step <= 0f)
        {
            return 0f;
        }

        var length = 0f;
        var previous = CurvePointByParameter(lo);
        var s = lo + step;
        for (var k = 2; s < hi; k++)
        {
            var next = CurvePointByParameter(s);
            length += Vector3.Distance(previous, next);
            previous = next;
            s = lo + (k * step);
        }

        return length + Vector3.Distance(previous, CurvePointByParameter(hi));
    }

    /// <summary>The sampled point nearest <paramref name="worldPos"/>, with its t; the end t = 1 itself is not sampled.</summary>
    public Vector3 FindClosestPoint(Vector3 worldPos, out float normalizedT, float accuracy)
    {
        normalizedT = -1f;
        var best = float.PositiveInfinity;
        var bestPoint = Vector3.Zero;
        var step = AccuracyToStepSize(accuracy);
        var s = 0f;
        for (var k = 1; s < 1f; k++)
        {
            var point = GetPoint(s);
            var distance = Vector3.DistanceSquared(worldPos, point);
            if (distance < best)
            {
                best = distance;
                normalizedT = s;
                bestPoint = point;
            }

            s = k * step;
        }

        return bestPoint;
    }

    /// <summary>
    /// Each curve's share of the total length. A spline of no length at all gets equal shares, so that
    /// distributed evaluation still walks it from end to end.
    /// </summary>
    public void CalculateDistribution()
    {
        var curves = Math.Max(CurveCount, 0);
        if (m_segmentDistribution.Length != curves)
        {
            m_segmentDistribution = new float[curves];
        }

        if (curves == 0)
        {
            return;
        }

        var total = GetLengthApproximately(0f, 1f, DISTRIBUTION_ACCURACY);
        for (var i = 0; i < curves; i++)
        {
            m_segmentDistribution[i] = total > NO_LENGTH
                ? GetLengthApproximately((float)i / curves, (float)(i + 1) / curves, DISTRIBUTION_ACCURACY) / total
                : 1f / curves;
        }
    }

    private Vector3 CurvePointAt(float t)
    {
        if (t >= 1f)
        {
            var last = m_points.Count - 4;
            return GetPoint(m_points[last], m_points[last + 1], m_points[last + 2], m_points[last + 3], 1f);
        }

        return CurvePointByParameter(m_distributedEvaluation ? ShareToParameter(t) : t);
    }

    private Vector3 CurvePointByParameter(float u)
    {
        var i = GetPointIndex(ref u);
        return GetPoint(m_points[i], m_points[i + 1], m_points[i + 2], m_points[i + 3], u);
    }

    /// <summary>
    /// Turns a share of the length into a curve parameter. A curve of no length covers no share; a t
    /// that lands on it maps to its start instead of dividing by its empty share.
    /// </summary>
    private float ShareToParameter(float t)
    {
        var curves = m_segmentDistribution.Length;
        if (curves == 0)
        {
            return t;
        }

        var b = 1f / curves;
        var before = 0f;
        for (var i = 0; i < curves; i++)
        {
            var share = m_segmentDistribution[i];
            if (before + share >= t || i == curves - 1)
            {
                var local = share > 0f ? (t - before) / share : 0f;
                return (b * i) + (b * local);
            }

            before += share;
        }

        return t;
    }
}
