using System.Numerics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Splines;

/// <summary>
/// Bézier pieces in the spline's local space with an arc-length table, so that positions can be
/// asked for by distance along the curve. The table holds a fixed number of samples per piece, with
/// the distance to each (by Gauss-Legendre quadrature) and the speeds at both ends of each interval;
/// between samples distance is a cubic in the parameter matching both, which keeps equal steps of
/// distance equal along the curve to a small fraction of a percent. Queries allocate nothing.
/// </summary>
internal sealed class SplineCurve
{
    private const int RefineSteps = 30;
    private static readonly float s_golden = (MathF.Sqrt(5f) - 1f) / 2f;
    private static readonly double[] s_gaussNodes = [-0.9061798459386640, -0.5384693101056831, 0.0, 0.5384693101056831, 0.9061798459386640];
    private static readonly double[] s_gaussWeights = [0.2369268850561891, 0.4786286704993665, 0.5688888888888889, 0.4786286704993665, 0.2369268850561891];

    private Vector3[] _controls = Array.Empty<Vector3>();
    private float[] _distances = Array.Empty<float>();
    private float[] _startSpeeds = Array.Empty<float>();
    private float[] _endSpeeds = Array.Empty<float>();
    private Vector3[] _samples = Array.Empty<Vector3>();
    private int _pieces;
    private int _perPiece = 1;

    public int PieceCount => _pieces;

    public float Length { get; private set; }

    /// <summary>The single point of a one-point spline, or the origin of an empty one.</summary>
    public Vector3 LonePoint { get; private set; }

    public void Build(List<SplinePoint> points, SplineInterpolation interpolation, bool autoHandles, bool closed, int samplesPerPiece)
    {
        _pieces = SplineCurveBuilder.Build(points, interpolation, autoHandles, closed, ref _controls);
        _perPiece = Math.Max(1, samplesPerPiece);
        LonePoint = points.Count > 0 ? points[0].Position : Vector3.Zero;

        var sampleCount = _pieces == 0 ? 0 : (_pieces * _perPiece) + 1;
        if (_distances.Length != sampleCount)
        {
            _distances = new float[sampleCount];
            _startSpeeds = new float[Math.Max(0, sampleCount - 1)];
            _endSpeeds = new float[Math.Max(0, sampleCount - 1)];
            _samples = new Vector3[sampleCount];
        }

        var length = 0.0;
        for (var j = 0; j < sampleCount; j++)
        {
            SampleAt(j, out var piece, out var u);
            if (j > 0)
            {
                length += IntervalLength(j - 1);
            }

            _samples[j] = PointOf(piece, u);
            _distances[j] = (float)length;
            if (j < sampleCount - 1)
            {
                // Speeds belong to the interval: a piece's end speed differs from the next piece's start
                // speed wherever the handles on either side of a point have different lengths.
                _startSpeeds[j] = DerivativeOf(piece, u).Length();
                _endSpeeds[j] = DerivativeOf(piece, u + (1f / _perPiece)).Length();
            }
        }

        Length = (float)length;
    }

    public Vector3 Position(float distance)
    {
        if (_pieces == 0)
        {
            return LonePoint;
        }

        Locate(distance, out var piece, out var u);
        return PointOf(piece, u);
    }

    /// <summary>The direction of the curve at <paramref name="distance"/>, normalised; never zero on a curve of some length.</summary>
    public Vector3 Tangent(float distance)
    {
        if (_pieces == 0)
        {
            return Transform.ForwardAxis;
        }

        Locate(distance, out var piece, out var u);
        var derivative = DerivativeOf(piece, u);
        if (derivative.LengthSquared() > 1e-10f)
        {
            return Vector3.Normalize(derivative);
        }

        // A zero-length handle makes the derivative vanish at an end of a piece: look just inside it.
        var nudged = u < 0.5f ? u + 1e-3f : u - 1e-3f;
        derivative = DerivativeOf(piece, nudged);
        if (derivative.LengthSquared() > 1e-10f)
        {
            return Vector3.Normalize(derivative);
        }

        var chord = _controls[(piece * 4) + 3] - _controls[piece * 4];
        return chord.LengthSquared() > 1e-12f ? Vector3.Normalize(chord) : Transform.ForwardAxis;
    }

    /// <summary>The distance along the curve of the point nearest to <paramref name="point"/> (local space); the first of equals wins.</summary>
    public float NearestDistance(Vector3 point)
    {
        if (_pieces == 0)
        {
            return 0f;
        }

        // Nearest point of the sample polyline first, then a short search on the curve around it.
        var best = float.MaxValue;
        var bestSample = 0f;
        for (var j = 0; j < _samples.Length - 1; j++)
        {
            var a = _samples[j];
            var ab = _samples[j + 1] - a;
            var lengthSquared = ab.LengthSquared();
            var lambda = lengthSquared > 1e-12f ? Math.Clamp(Vector3.Dot(point - a, ab) / lengthSquared, 0f, 1f) : 0f;
            var distanceSquared = Vector3.DistanceSquared(point, a + (ab * lambda));
            if (distanceSquared < best)
            {
                best = distanceSquared;
                bestSample = j + lambda;
            }
        }

        var last = _samples.Length - 1;
        var low = Math.Max(0f, MathF.Floor(bestSample) - 1f);
        var high = Math.Min(last, MathF.Floor(bestSample) + 2f);
        // Chords cut inside bends, so compare on the curve itself, not with the polyline's distance.
        var refined = GoldenSearch(point, low, high);
        if (Vector3.DistanceSquared(point, AtSampleParameter(refined)) <= Vector3.DistanceSquared(point, AtSampleParameter(bestSample)))
        {
            bestSample = refined;
        }

        return DistanceAtSample(bestSample);
    }

    private float GoldenSearch(Vector3 point, float low, float high)
    {
        var x1 = high - (s_golden * (high - low));
        var x2 = low + (s_golden * (high - low));
        var f1 = Vector3.DistanceSquared(point, AtSampleParameter(x1));
        var f2 = Vector3.DistanceSquared(point, AtSampleParameter(x2));
        for (var i = 0; i < RefineSteps; i++)
        {
            if (f1 <= f2)
            {
                high = x2;
                x2 = x1;
                f2 = f1;
                x1 = high - (s_golden * (high - low));
                f1 = Vector3.DistanceSquared(point, AtSampleParameter(x1));
            }
            else
            {
                low = x1;
                x1 = x2;
                f1 = f2;
                x2 = low + (s_golden * (high - low));
                f2 = Vector3.DistanceSquared(point, AtSampleParameter(x2));
            }
        }

        return (low + high) / 2f;
    }

    /// <summary>Distance along the table at a sample parameter (whole numbers are the samples).</summary>
    private float DistanceAtSample(float sample)
    {
        var j = Math.Clamp((int)MathF.Floor(sample), 0, _distances.Length - 2);
        IntervalDistance(j, Math.Clamp(sample - j, 0f, 1f), out var along, out _);
        return Math.Clamp(_distances[j] + along, _distances[j], _distances[j + 1]);
    }

    private void Locate(float distance, out int piece, out float u)
    {
        distance = Math.Clamp(distance, 0f, Length);

        // Largest sample whose distance is not past the one asked for, below the last sample.
        var low = 0;
        var high = _distances.Length - 2;
        while (low < high)
        {
            var mid = (low + high + 1) >> 1;
            if (_distances[mid] <= distance)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        SplitSample(low + InvertInterval(low, distance - _distances[low]), out piece, out u);
    }

    /// <summary>Where in interval j (0..1 of its parameter) the distance from its start is <paramref name="along"/>.</summary>
    private float InvertInterval(int j, float along)
    {
        var span = _distances[j + 1] - _distances[j];
        if (span <= 0f)
        {
            return 0f;
        }

        var lambda = Math.Clamp(along / span, 0f, 1f);
        for (var i = 0; i < 4; i++)
        {
            IntervalDistance(j, lambda, out var value, out var slope);
            if (slope <= 1e-9f)
            {
                break;
            }

            lambda = Math.Clamp(lambda - ((value - along) / slope), 0f, 1f);
        }

        return lambda;
    }

    /// <summary>Distance from the start of interval j at <paramref name="lambda"/>, and its rate: a cubic matching the distances and speeds at both ends.</summary>
    private void IntervalDistance(int j, float lambda, out float value, out float slope)
    {
        var span = _distances[j + 1] - _distances[j];
        var step = 1f / _perPiece;
        var m0 = _startSpeeds[j] * step;
        var m1 = _endSpeeds[j] * step;
        var l2 = lambda * lambda;
        var l3 = l2 * lambda;
        value = ((l3 - (2f * l2) + lambda) * m0) + (((-2f * l3) + (3f * l2)) * span) + ((l3 - l2) * m1);
        slope = (((3f * l2) - (4f * lambda) + 1f) * m0) + (((-6f * l2) + (6f * lambda)) * span) + (((3f * l2) - (2f * lambda)) * m1);
    }

    /// <summary>Arc length of sample interval j by five-point Gauss-Legendre quadrature of the speed.</summary>
    private double IntervalLength(int j)
    {
        SampleAt(j, out var piece, out var u0);
        var half = 0.5 / _perPiece;
        var middle = u0 + half;
        var sum = 0.0;
        for (var i = 0; i < 5; i++)
        {
            var u = (float)(middle + (half * s_gaussNodes[i]));
            sum += s_gaussWeights[i] * DerivativeOf(piece, u).Length();
        }

        return sum * half;
    }

    private void SplitSample(float sample, out int piece, out float u)
    {
        var global = sample / _perPiece;
        piece = Math.Clamp((int)MathF.Floor(global), 0, _pieces - 1);
        u = Math.Clamp(global - piece, 0f, 1f);
    }

    /// <summary>The piece and parameter of sample j; the last sample is the end of the last piece.</summary>
    private void SampleAt(int j, out int piece, out float u)
    {
        piece = Math.Min(j / _perPiece, _pieces - 1);
        u = (j - (piece * _perPiece)) / (float)_perPiece;
    }

    private Vector3 AtSampleParameter(float sample)
    {
        SplitSample(sample, out var piece, out var u);
        return PointOf(piece, u);
    }

    private Vector3 PointOf(int piece, float u)
    {
        var i = piece * 4;
        return CubicBezier.Point(_controls[i], _controls[i + 1], _controls[i + 2], _controls[i + 3], u);
    }

    private Vector3 DerivativeOf(int piece, float u)
    {
        var i = piece * 4;
        return CubicBezier.Derivative(_controls[i], _controls[i + 1], _controls[i + 2], _controls[i + 3], u);
    }
}
