namespace Tumbleforge.Platform.Timing;

/// <summary>
/// Names one run of a routine. The routine objects are reused, so the handle carries the run's
/// version: a handle to a finished run never reaches the run that reuses its object.
/// </summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal RoutineHandle(Routine routine, int version)
    {
        Routine = routine;
        Version = version;
    }

    internal Routine? Routine { get; }

    internal int Version { get; }

    public bool IsValid => Routine is not null;

    /// <summary>True while the routine this handle names has not ended.</summary>
    public bool IsRunning => Routine is not null && Routine.Version == Version && Routine.IsActive;

    public bool Equals(RoutineHandle other) => ReferenceEquals(Routine, other.Routine) && Version == other.Version;

    public override bool Equals(object? obj) => obj is RoutineHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Routine, Version);

    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);

    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}
