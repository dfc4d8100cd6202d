using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Easing;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes leaving and reaching it.</summary>
[Serializable]
public struct CurveKey
{
    [SerializeField]
    private float m_time;

    [SerializeField]
    private float m_value;

    /// <summary>The slope (value per second) with which the curve arrives at this key; infinite holds the previous key's value up to it.</summary>
    [SerializeField]
    private float m_inTangent;

    /// <summary>The slope with which the curve leaves this key; infinite holds this key's value up to the next.</summary>
    [SerializeField]
    private float m_outTangent;

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        m_time = time;
        m_value = value;
        m_inTangent = inTangent;
        m_outTangent = outTangent;
    }

    public readonly float Time => m_time;

    public readonly float Value => m_value;

    public readonly float InTangent => m_inTangent;

    public readonly float OutTangent => m_outTangent;
}

/// <summary>
/// A curve of one value over time, authored as keys with tangents and read with cubic Hermite
/// interpolation between them. Outside its keys it holds the first or the last key's value; with no
/// keys it is 0. Reading it allocates nothing, so an ease built on it may run every frame.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    [SerializeField]
    private List<CurveKey> m_keys = new();

    private bool _sorted;

    public AnimationCurve()
    {
    }

    public AnimationCurve(params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        m_keys.AddRange(keys);
        Sort();
    }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<CurveKey> Keys
    {
        get
        {
            EnsureSorted();
            return m_keys;
        }
    }

    public int Length => m_keys.Count;

    /// <summary>A straight line from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new CurveKey(timeStart, valueStart, 0f, slope), new CurveKey(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped curve between the two points: flat where it starts and where it ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new CurveKey(timeStart, valueStart), new CurveKey(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new CurveKey(timeStart, value), new CurveKey(timeEnd, value));

    /// <summary>Adds a key in its place by time; returns its index.</summary>
    public int AddKey(CurveKey key)
    {
        EnsureSorted();
        var index = 0;
        while (index < m_keys.Count && m_keys[index].Time <= key.Time)
        {
            index++;
        }

        m_keys.Insert(index, key);
        return index;
    }

    public float Evaluate(float time)
    {
        EnsureSorted();
        var keys = m_keys;
        var count = keys.Count;
        if (count == 0)
        {
            return 0f;
        }

        var first = keys[0];
        if (count == 1 || !(time > first.Time))
        {
            // NaN lands here too: a curve never answers NaN for a NaN time.
            return first.Value;
        }

        var last = keys[count - 1];
        if (time >= last.Time)
        {
            return last.Value;
        }

        var upper = 1;
        while (keys[upper].Time <= time)
        {
            upper++;
        }

        return Segment(keys[upper - 1], keys[upper], time);
    }

    private static float Segment(CurveKey from, CurveKey to, float time)
    {
        var span = to.Time - from.Time;
        if (float.IsInfinity(from.OutTangent) || float.IsInfinity(to.InTangent))
        {
            return from.Value;
        }

        var s = (time - from.Time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2f * s3) - (3f * s2) + 1f;
        var h10 = s3 - (2f * s2) + s;
        var h01 = (-2f * s3) + (3f * s2);
        var h11 = s3 - s2;
        return (h00 * from.Value) + (h10 * span * from.OutTangent) + (h01 * to.Value) + (h11 * span * to.InTangent);
    }

    // Keys loaded from content arrive in whatever order they were written.
    private void EnsureSorted()
    {
        if (!_sorted)
        {
            Sort();
        }
    }

    private void Sort()
    {
        for (var i = 1; i < m_keys.Count; i++)
        {
            var key = m_keys[i];
            var j = i - 1;
            while (j >= 0 && m_keys[j].Time > key.Time)
            {
                m_keys[j + 1] = m_keys[j];
                j--;
            }

            m_keys[j + 1] = key;
        }

        _sorted = true;
    }
}
