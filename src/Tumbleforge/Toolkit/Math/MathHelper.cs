using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Time = Tumbleforge.Platform.Timing.Time;

/// <summary>
/// Vector, angle, circle, colour and remapping formulas for games built on the toolkit. Angles are in
/// degrees unless the name or the parameter says radians; "2D" works in the x-y plane, "3D" in x-z.
/// </summary>
public static class MathHelper
{
    private const float RAD_TO_DEG = 57.29578f;

    private static readonly Random s_random = new();

    public static Vector2 Abs(Vector2 v) => Vector2.Abs(v);

    public static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    public static Vector4 Abs(Vector4 v) => Vector4.Abs(v);

    /// <summary>An empty input range maps everything to <paramref name="outMin"/> rather than to infinity.</summary>
    public static float MapFloatUnclamped(float value, float inMin, float inMax, float outMin, float outMax) =>
        inMax == inMin ? outMin : ((value - inMin) * (outMax - outMin) / (inMax - inMin)) + outMin;

    public static float MapFloatClamped(float value, float inMin, float inMax, float outMin, float outMax)
    {
        var mapped = MapFloatUnclamped(value, inMin, inMax, outMin, outMax);
        return Math.Clamp(mapped, MathF.Min(outMin, outMax), MathF.Max(outMin, outMax));
    }

    public static float Remap(float value, float from1, float to1, float from2, float to2) =>
        to1 == from1 ? from2 : ((value - from1) / (to1 - from1) * (to2 - from2)) + from2;

    public static long LongPower(long a, uint n)
    {
        long result = 1;
        for (uint i = 0; i < n; i++)
        {
            result *= a;
        }

        return result;
    }

    /// <summary>The signed angle of the step from <paramref name="vec1"/> to <paramref name="vec2"/>, measured from +x.</summary>
    public static float AngleBetween(Vector2 vec1, Vector2 vec2)
    {
        var diff = vec2 - vec1;
        var lengths = diff.Length();
        if (lengths < 1e-15f)
        {
            return 0f;
        }

        var angle = MathF.Acos(Math.Clamp(diff.X / lengths, -1f, 1f)) * RAD_TO_DEG;
        return vec2.Y < vec1.Y ? -angle : angle;
    }

    public static float AngleBetween3D(Vector3 vec1, Vector3 vec2)
    {
        var angle = AngleBetween(Vector2.Zero, new Vector2(vec2.X - vec1.X, vec2.Y - vec1.Y));
        angle = MathF.Abs(angle);
        return vec2.Z < vec1.Z ? -angle : angle;
    }

    /// <summary>The unit step towards <paramref name="target"/>; zero when the two points coincide.</summary>
    public static Vector3 DirectionTo(Vector3 from, Vector3 target)
    {
        var diff = target - from;
        var length = diff.Length();
        return length > 0f ? diff / length : Vector3.Zero;
    }

    public static Vector3 PerpendicularVector2D(Vector3 vector, bool left) =>
        left ? new Vector3(vector.Y, -vector.X, 0f) : new Vector3(-vector.Y, vector.X, 0f);

    public static Vector3 RotateDirectionByAngle(Vector3 direction, float angle) =>
        Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathUtil.Deg2Rad));

    /// <summary>
    /// The turn in the x-y plane that points an object's up axis from <paramref name="target"/> through
    /// <paramref name="from"/>. Angles in the x-y plane count anticlockwise about +z whatever way the
    /// engine's forward points, so the turn is about +z.
    /// </summary>
    public static Quaternion LookAt2D(Vector3 from, Vector3 target)
    {
        var angle = (MathF.Atan2(from.Y - target.Y, from.X - target.X) * RAD_TO_DEG) - 90f;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathUtil.Deg2Rad);
    }

    public static float AngleOnCircle(Vector3 circleCenter, Vector3 pointOnCircle) =>
        MathF.Atan2(pointOnCircle.Y - circleCenter.Y, pointOnCircle.X - circleCenter.X);

    public static float AngleOnCircle3D(Vector3 circleCenter, Vector3 point) =>
        MathF.Atan2(point.Z - circleCenter.Z, point.X - circleCenter.X);

    /// <summary>The next point of a circular walk: the angle advances by this frame's time.</summary>
    public static Vector3 MoveInCircle(Vector3 circleCenter, float radius, float angleOnCircle, float angularVelocity, bool clockWise)
    {
        var a = angleOnCircle + ((clockWise ? -1f : 1f) * angularVelocity * Time.DeltaTime);
        return new Vector3(circleCenter.X + (radius * MathF.Cos(a)), circleCenter.Y + (radius * MathF.Sin(a)), 0f);
    }

    public static Vector3 MoveInCircleByAngle3D(Vector3 circleCenter, float startAngle, float angle) =>
        new(circleCenter.X + MathF.Cos(startAngle + angle), 0f, circleCenter.Z + MathF.Sin(startAngle + angle));

    public static Vector3 PointOnCircle(Vector3 circleCenter, float angle) =>
        new(circleCenter.X + MathF.Cos(angle), circleCenter.Y + MathF.Sin(angle), 0f);

    public static Vector3 PointOnCircle3D(Vector3 circleCenter, float angle) =>
        new(circleCenter.X + MathF.Cos(angle), 0f, circleCenter.Z + MathF.Sin(angle));

    public static Vector3 RotateByAngle(Vector3 vector, float angle)
    {
        var a = MathF.Atan2(vector.Z, vector.X);
        return new Vector3(MathF.Cos(a + angle), 0f, MathF.Sin(a + angle));
    }

    public static Transform? GetClosest(Vector3 referencePoint, Transform[] objects, float maxDistance)
    {
        ArgumentNullException.ThrowIfNull(objects);
        Transform? best = null;
        var bestDistance = maxDistance;
        foreach (var candidate in objects)
        {
            if (!EngineObject.IsAlive(candidate))
            {
                continue;
            }

            var distance = Vector3.Distance(candidate.Position, referencePoint);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = candidate;
            }
        }

        return best;
    }

    public static Vector3 GetClosest(Vector3 referencePoint, Vector3[] objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        var best = new Vector3(float.NegativeInfinity);
        var bestDistance = float.PositiveInfinity;
        foreach (var candidate in objects)
        {
            var distance = Vector3.DistanceSquared(candidate, referencePoint);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = candidate;
            }
        }

        return best;
    }

    public static float NormalizeAngle(float eulerAngle)
    {
        var angle = eulerAngle % 360f;
        return angle < 0f ? angle + 360f : angle;
    }

    /// <summary>Clamps into [min, max] moved by whole turns to the window that holds <paramref name="angle"/>.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        var turns = MathF.Floor((angle - (((min + max) / 2f) - 180f)) / 360f) * 360f;
        return Math.Clamp(angle, turns + min, turns + max);
    }

    public static Quaternion RoundRotation2D(Quaternion rotation, float anglePrecision)
    {
        var z = MathUtil.ToEuler(rotation).Z;
        var below = MathF.Floor(z / anglePrecision) * anglePrecision;
        var above = below + anglePrecision;
        var rounded = z - below < above - z ? below : above;
        return MathUtil.Euler(0f, 0f, rounded);
    }

    public static Vector3 LimitMagnitude(Vector3 v, float maxMagnitude)
    {
        var lengthSquared = v.LengthSquared();
        return lengthSquared > maxMagnitude * maxMagnitude ? v * (maxMagnitude / MathF.Sqrt(lengthSquared)) : v;
    }

    /// <summary>Equal keys span nothing to interpolate over, so they give the minimum value rather than 0 / 0.</summary>
    public static float KeyInterpolate(float key, float minKey, float maxKey, float minValue, float maxValue)
    {
        var span = maxKey - minKey;
        var share = span == 0f ? 0f : MathUtil.Clamp01((key - minKey) / span);
        return minValue + ((maxValue - minValue) * share);
    }

    public static Color MakeRandomColour()
    {
        var hue = (float)s_random.NextDouble() * 0.8f;
        var saturation = 0.5f + ((float)s_random.NextDouble() * 0.3f);
        var value = 0.8f + ((float)s_random.NextDouble() * 0.2f);
        return FromHsv(hue, saturation, value);
    }

    /// <summary>A text that is not a web colour gives transparent black.</summary>
    public static Color HexToColor(string hexCode) =>
        Color.TryParseHex("#" + hexCode, out var colour) ? colour : Color.Clear;

    public static string ColorToHex(Color colour) =>
        $"{Channel(colour.R):X2}{Channel(colour.G):X2}{Channel(colour.B):X2}{Channel(colour.A):X2}";

    public static bool AreColoursEqual(Color colour1, Color colour2, float tolerance) =>
        MathF.Abs(colour1.R - colour2.R) < tolerance
        && MathF.Abs(colour1.G - colour2.G) < tolerance
        && MathF.Abs(colour1.B - colour2.B) < tolerance
        && MathF.Abs(colour1.A - colour2.A) < tolerance;

    /// <summary>Hue, saturation and value each from 0 to 1.</summary>
    public static Color FromHsv(float hue, float saturation, float value)
    {
        var h = (hue - MathF.Floor(hue)) * 6f;
        var sector = (int)h % 6;
        var f = h - MathF.Floor(h);
        var p = value * (1f - saturation);
        var q = value * (1f - (saturation * f));
        var t = value * (1f - (saturation * (1f - f)));
        return sector switch
        {
            0 => new Color(value, t, p),
            1 => new Color(q, value, p),
            2 => new Color(p, value, t),
            3 => new Color(p, q, value),
            4 => new Color(t, p, value),
            _ => new Color(value, p, q),
        };
    }

    private static int Channel(float c) => (int)MathF.Round(MathUtil.Clamp01(c) * 255f);
}
