/*
 * Samples a keyed curve of one or more channels at a given time. The values and tangents are
 * interleaved by key, so channel ch of key i sits at i * ChannelCount + ch, while times and modes
 * have one entry per key. Tangents are worked out once in the constructor, which keeps the arrays
 * it is given, so changing them later would leave the tangents stale. Sample clamps outside the
 * key range, finds the segment by binary search, and then holds, blends linearly or evaluates a
 * cubic according to the mode of the segment's left key.
 */
namespace Tumbleforge.Platform.Animation;

/// <summary>A curve as flat arrays, ready to sample without allocating.</summary>
internal sealed class CompiledCurve
{
    private readonly float[] _times;
    private readonly float[] _values;
    private readonly float[] _tangents;
    private readonly KeyInterpolation[] _modes;

    public CompiledCurve(string path, AnimatedProperty property, int channelCount, float[] times, float[] values, KeyInterpolation[] modes)
    {
        Path = path;
        Property = property;
        ChannelCount = channelCount;
        _times = times;
        _values = values;
        _modes = modes;
        _tangents = AutoTangents(times, values, channelCount);
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public int ChannelCount { get; }

    /// <summary>
    /// Needs at least one key, as Sample does; the times must be in ascending order for this to be
    /// the end.
    /// </summary>
    public float EndTime => _times[^1];

    public void Sample(float time, Span<float> destination)
    {
        var c = ChannelCount;
        var last = _times.Length - 1;
        // A single key has no segment to interpolate, so its value holds for any time.
        if (last == 0 || time <= _times[0])
        {
            _values.AsSpan(0, c).CopyTo(destination);
            return;
        }

        if (time >= _times[last])
        {
            _values.AsSpan(last * c, c).CopyTo(destination);
            return;
        }

        // The time now lies strictly between the first and last key, so key i + 1 exists.
        var i = SegmentAt(time);
        var t0 = _times[i];
        var span = _times[i + 1] - t0;
        // Testing the span first keeps the division below from dividing by zero; such a segment
        // yields its later key.
        if (span <= 0f || _modes[i] == KeyInterpolation.Constant)
        {
            _values.AsSpan((span <= 0f ? i + 1 : i) * c, c).CopyTo(destination);
            return;
        }

        var s = (time - t0) / span;
        var a = i * c;
        var b = a + c;
        if (_modes[i] == KeyInterpolation.Linear)
        {
            for (var ch = 0; ch < c; ch++)
            {
                destination[ch] = _values[a + ch] + ((_values[b + ch] - _values[a + ch]) * s);
            }

            return;
        }

        // Hermite weights: at s = 0 only the left value counts, at s = 1 only the right. At s =
        // 0.5 they are 0.5, 0.125, 0.5 and -0.125. Tangents are slopes per second, so they are
        // multiplied by the span to fit the 0 to 1 range of s.
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2f * s3) - (3f * s2) + 1f;
        var h10 = s3 - (2f * s2) + s;
        var h01 = (-2f * s3) + (3f * s2);
        var h11 = s3 - s2;
        for (var ch = 0; ch < c; ch++)
        {
            destination[ch] = (h00 * _values[a + ch]) + (h10 * span * _tangents[a + ch]) + (h01 * _values[b + ch]) + (h11 * span * _tangents[b + ch]);
        }
    }

    /// <summary>The last key at or before <paramref name="time"/>, below the final key.</summary>
    private int SegmentAt(float time)
    {
        var lo = 0;
        var hi = _times.Length - 2;
        while (lo < hi)
        {
            // Rounds up so that lo = mid always makes progress; rounding down would loop forever
            // once hi is lo + 1. With keys at 0, 1, 2, 3 and time 1.5, mid 1 moves lo to 1, mid 2
            // moves hi to 1, and segment 1 is returned.
            var mid = (lo + hi + 1) >> 1;
            if (_times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    // Flat at both ends and at turning points; elsewhere the slope through the neighbours, limited to
    // three times the smaller neighbouring secant so a segment never bulges past its keys.
    private static float[] AutoTangents(float[] times, float[] values, int c)
    {
        // Entries start at zero, so the end keys and whatever the loop skips stay flat.
        var tangents = new float[values.Length];
        for (var i = 1; i < times.Length - 1; i++)
        {
            var left = times[i] - times[i - 1];
            var right = times[i + 1] - times[i];
            if (left <= 0f || right <= 0f)
            {
                continue;
            }

            for (var ch = 0; ch < c; ch++)
            {
                var v = values[(i * c) + ch];
                var slopeLeft = (v - values[((i - 1) * c) + ch]) / left;
                var slopeRight = (values[((i + 1) * c) + ch] - v) / right;
                // A product of zero or less means the slopes change sign or one of them is level.
                if (slopeLeft * slopeRight <= 0f)
                {
                    continue;
                }

                var slope = (values[((i + 1) * c) + ch] - values[((i - 1) * c) + ch]) / (left + right);
                // For values 0, 1, 10 at times 0, 1, 2 the secants are 1 and 9, the slope through
                // the neighbours is 5, and the limit of 3 wins.
                var limit = 3f * MathF.Min(MathF.Abs(slopeLeft), MathF.Abs(slopeRight));
                tangents[(i * c) + ch] = Math.Clamp(slope, -limit, limit);
            }
        }

        return tangents;
    }
}
