using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Tumbleforge.Platform.Scene;

/// <summary>
/// A limit on an authored number, declared on its field. Content loading checks every field value
/// against the limits of its field, and the field's property setter calls <see cref="Require(float, string)"/>
/// with the same rule, so a value the game refuses is refused by the content check too.
/// Vectors must keep the limit in every component; arrays and lists in every element.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public abstract class ValueRuleAttribute : Attribute
{
    /// <summary>What a value must be, as in "must be a positive finite number".</summary>
    public abstract string Requirement { get; }

    public abstract bool Allows(double value);

    public float Require(float value, string name) =>
        Allows(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be {Requirement}.");

    public int Require(int value, string name) =>
        Allows(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be {Requirement}.");

    public Vector3 Require(Vector3 value, string name) =>
        Allows(value.X) && Allows(value.Y) && Allows(value.Z)
            ? value
            : throw new ArgumentOutOfRangeException(name, value, $"Every component of {name} must be {Requirement}.");

    /// <summary>Null when <paramref name="value"/> keeps the rule, else why not.</summary>
    public string? Check(object? value)
    {
        switch (value)
        {
            case null or string or bool:
                return null;
            case float f:
                return Allows(f) ? null : Invariant($"must be {Requirement}, found {f}");
            case double d:
                return Allows(d) ? null : Invariant($"must be {Requirement}, found {d}");
            case int i:
                return Allows(i) ? null : Invariant($"must be {Requirement}, found {i}");
            case long l:
                return Allows(l) ? null : Invariant($"must be {Requirement}, found {l}");
            case Vector2 v:
                return Allows(v.X) && Allows(v.Y) ? null : Invariant($"every component must be {Requirement}, found {v}");
            case Vector3 v:
                return Allows(v.X) && Allows(v.Y) && Allows(v.Z) ? null : Invariant($"every component must be {Requirement}, found {v}");
            case Vector4 v:
                return Allows(v.X) && Allows(v.Y) && Allows(v.Z) && Allows(v.W) ? null : Invariant($"every component must be {Requirement}, found {v}");
            case IEnumerable items:
                var index = 0;
                foreach (var item in items)
                {
                    if (Check(item) is { } problem)
                    {
                        return $"[{index}] {problem}";
                    }

                    index++;
                }

                return null;
            default:
                return null;
        }
    }

    protected static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every rule declared on <paramref name="field"/> that <paramref name="value"/> breaks, or null.</summary>
    public static string? CheckField(FieldInfo field, object? value)
    {
        foreach (var rule in field.GetCustomAttributes<ValueRuleAttribute>(inherit: true))
        {
            if (rule.Check(value) is { } problem)
            {
                return problem;
            }
        }

        return null;
    }
}

/// <summary>Greater than zero and finite.</summary>
public sealed class PositiveAttribute : ValueRuleAttribute
{
    public static readonly PositiveAttribute Rule = new();

    public override string Requirement => "a positive finite number";

    public override bool Allows(double value) => value > 0 && double.IsFinite(value);
}

/// <summary>Zero or more, and finite.</summary>
public sealed class NotNegativeAttribute : ValueRuleAttribute
{
    public static readonly NotNegativeAttribute Rule = new();

    public override string Requirement => "zero or a positive finite number";

    public override bool Allows(double value) => value >= 0 && double.IsFinite(value);
}

/// <summary>Between <see cref="Min"/> and <see cref="Max"/>, both included.</summary>
public sealed class InRangeAttribute(double min, double max) : ValueRuleAttribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;

    public override string Requirement => Invariant($"{Min} to {Max}");

    public override bool Allows(double value) => value >= Min && value <= Max;
}
