namespace Tumbleforge.Platform.Animation;

/// <summary>A clip as the animator plays it: checked curves and events sorted by time.</summary>
internal sealed class CompiledClip
{
    public CompiledClip(string name, float length, bool loop, CompiledCurve[] curves, CompiledEvent[] events)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Curves = curves;
        Events = events;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public CompiledCurve[] Curves { get; }

    public CompiledEvent[] Events { get; }
}

internal sealed class CompiledEvent(float time, float normalizedTime, string method, string? stringArgument, float? floatArgument, int? intArgument)
{
    public float Time { get; } = time;

    /// <summary>Where the event falls within one pass, 0 to 1.</summary>
    public float NormalizedTime { get; } = normalizedTime;

    public string Method { get; } = method;

    public string? StringArgument { get; } = stringArgument;

    public float? FloatArgument { get; } = floatArgument;

    public int? IntArgument { get; } = intArgument;
}
