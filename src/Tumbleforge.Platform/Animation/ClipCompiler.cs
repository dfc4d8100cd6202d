/*
 * Turns an authored clip into the arrays the animator plays, reporting each problem it finds
 * through the error log instead of throwing. Compile builds the curves first, because the clip's
 * length may have to come from the last key or event, and only then compiles the events, which are
 * checked and normalised against that length. One bad key costs its whole curve, while a bad event
 * costs only itself. No state is kept between calls.
 */
using Tumbleforge.Platform.Diagnostics;

namespace Tumbleforge.Platform.Animation;

/// <summary>
/// Checks a clip and turns it into flat arrays. A broken curve or event is reported, naming the clip
/// and the field, and left out; the rest of the clip still plays.
/// </summary>
internal static class ClipCompiler
{
    public static CompiledClip Compile(AnimationClip clip)
    {
        var curves = new List<CompiledCurve>(clip.Curves.Count);
        var endOfKeys = 0f;
        for (var i = 0; i < clip.Curves.Count; i++)
        {
            var curve = CompileCurve(clip, clip.Curves[i], $"m_curves[{i}]");
            if (curve is not null)
            {
                curves.Add(curve);
                endOfKeys = MathF.Max(endOfKeys, curve.EndTime);
            }
        }

        // Events count towards the derived length as well as keys: with no authored length, curves
        // ending at 1.5 s and an event at 2 s give a 2 s clip, so that event is still inside it.
        foreach (var e in clip.Events)
        {
            endOfKeys = MathF.Max(endOfKeys, e?.Time ?? 0f);
        }

        var length = clip.AuthoredLength;
        // NaN needs its own test because it compares false with everything. A rejected length
        // becomes 0 and so falls through to the derived one below.
        if (float.IsNaN(length) || length < 0f)
        {
            Report(clip, "m_length", $"must be zero (follow the keys) or a positive number of seconds, not {length}");
            length = 0f;
        }

        if (length == 0f)
        {
            length = endOfKeys;
        }

        return new CompiledClip(clip.Name, length, clip.Loop, curves.ToArray(), CompileEvents(clip, length));
    }

    /// <summary>
    /// Returns null, after reporting why, when the curve can't be played; the caller then skips it,
    /// so its keys don't lengthen the clip either.
    /// </summary>
    private static CompiledCurve? CompileCurve(AnimationClip clip, PropertyCurve? curve, string field)
    {
        if (curve is null)
        {
            Report(clip, field, "is empty");
            return null;
        }

        // Must come before the layout lookup and ReadValue, whose default case treats any property
        // it doesn't list as a single number.
        if (!Enum.IsDefined(curve.Property))
        {
            Report(clip, $"{field}.m_property", $"{(int)curve.Property} is not an animated property");
            return null;
        }

        var keys = curve.Keys;
        if (keys.Count == 0)
        {
            Report(clip, $"{field}.m_keys", "a curve needs at least one key");
            return null;
        }

        var (_, _, channels) = AnimatedProperties.Layout(curve.Property);
        // Maps playing position to authored index, so sorting leaves the clip's own list untouched
        // and reports still name the key as authored. Times 0, 2, 1 give the order 0, 2, 1, and
        // the second key played is reported as m_keys[2].
        var order = new int[keys.Count];
        for (var k = 0; k < order.Length; k++)
        {
            order[k] = k;
        }

        var sorted = true;
        for (var k = 1; k < keys.Count; k++)
        {
            // Null keys are passed over here because the copy loop below rejects the curve on
            // meeting one.
            if (keys[k] is not null && keys[k - 1] is not null && keys[k].Time < keys[k - 1].Time)
            {
                sorted = false;
            }
        }

        if (!sorted)
        {
            Report(clip, $"{field}.m_keys", "keys are not in time order; they are played sorted by time");
            // Stable, so keys at the same time (a step) keep their authored order.
            order = order.OrderBy(k => keys[k]?.Time ?? 0f).ToArray();
        }

        var times = new float[keys.Count];
        // One flat array, with each key's channels side by side: with 3 channels, the key at
        // position 2 fills elements 6 to 8.
        var values = new float[keys.Count * channels];
        var modes = new KeyInterpolation[keys.Count];
        for (var k = 0; k < order.Length; k++)
        {
            var index = order[k];
            var key = keys[index];
            var keyField = $"{field}.m_keys[{index}]";
            if (key is null)
            {
                Report(clip, keyField, "is empty");
                return null;
            }

            if (float.IsNaN(key.Time) || key.Time < 0f)
            {
                Report(clip, $"{keyField}.m_time", $"must be zero or more seconds, not {key.Time}");
                return null;
            }

            times[k] = key.Time;
            // A key's own interpolation wins; the curve's is the default for keys that set none.
            modes[k] = key.Interpolation ?? curve.Interpolation;
            if (!ReadValue(key, curve.Property, values.AsSpan(k * channels, channels), out var missing))
            {
                Report(clip, keyField, $"a {curve.Property} key needs {missing}");
                return null;
            }
        }

        return new CompiledCurve(curve.Path, curve.Property, channels, times, values, modes);
    }

    /// <summary>
    /// Writes the key's value straight into its slice of the curve's array, which must hold three
    /// floats for a vector, four for a colour and one otherwise. On failure nothing is written and
    /// missing names the field the key lacks, for the caller's report.
    /// </summary>
    private static bool ReadValue(Keyframe key, AnimatedProperty property, Span<float> into, out string missing)
    {
        missing = string.Empty;
        switch (property)
        {
            case AnimatedProperty.LocalPosition or AnimatedProperty.LocalRotation or AnimatedProperty.LocalScale:
                if (key.Vector is { } v)
                {
                    into[0] = v.X;
                    into[1] = v.Y;
                    into[2] = v.Z;
                    return true;
                }

                // Reached only without a vector, so a scale key that sets both uses the vector. A
                // lone value of 2 becomes 2, 2, 2.
                if (property == AnimatedProperty.LocalScale && key.Value is { } uniform)
                {
                    into.Fill(uniform);
                    return true;
                }

                missing = property == AnimatedProperty.LocalScale ? "m_vector [x, y, z] (or m_value for a uniform scale)" : "m_vector [x, y, z]";
                return false;
            case AnimatedProperty.Color:
                if (key.Color is { } c)
                {
                    into[0] = c.R;
                    into[1] = c.G;
                    into[2] = c.B;
                    into[3] = c.A;
                    return true;
                }

                missing = "m_color (\"#RRGGBBAA\" or [r, g, b, a])";
                return false;
            default:
                if (key.Value is { } f)
                {
                    into[0] = f;
                    return true;
                }

                missing = "m_value (a number)";
                return false;
        }
    }

    private static CompiledEvent[] CompileEvents(AnimationClip clip, float length)
    {
        var events = new List<CompiledEvent>(clip.Events.Count);
        for (var i = 0; i < clip.Events.Count; i++)
        {
            var e = clip.Events[i];
            var field = $"m_events[{i}]";
            if (e is null || string.IsNullOrWhiteSpace(e.Method))
            {
                Report(clip, $"{field}.m_method", "an event needs the name of the method it calls");
                continue;
            }

            var time = e.Time;
            // Both ends are allowed: an event exactly at the clip's length is kept. An authored
            // length shorter than an event's time drops that event.
            if (float.IsNaN(time) || time < 0f || time > length)
            {
                Report(clip, $"{field}.m_time", $"{time} s lies outside the clip (0 to {length} s); the event is left out");
                continue;
            }

            // An event at 0.5 s in a 2 s clip gets 0.25. In a clip of length zero only time 0
            // passes the check above, and the guard keeps 0 / 0 from giving NaN, which would upset
            // the sort.
            var normalized = length > 0f ? time / length : 0f;
            events.Add(new CompiledEvent(time, normalized, e.Method.Trim(), e.StringArgument, e.FloatArgument, e.IntArgument));
        }

        // Stable, so events at the same time keep their authored order.
        return events.OrderBy(e => e.NormalizedTime).ToArray();
    }

    private static void Report(AnimationClip clip, string field, string message) =>
        Log.Error($"Animation clip '{clip.Name}', field '{field}': {message}");
}
