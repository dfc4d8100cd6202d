using System.Globalization;

namespace ZDCore.SaveData;

public enum SavedValueKind
{
    Int,
    Long,
    Float,
    String,
}

/// <summary>
/// One value of a bucket as it is kept in memory and in the stored JSON. The typed reads convert
/// between the number kinds, because JSON does not keep them apart: a float that happens to be
/// whole comes back as an integer, and older saves may hold numbers as text.
/// </summary>
public readonly struct SavedValue : IEquatable<SavedValue>
{
    private readonly long _integer;
    private readonly float _float;
    private readonly string? _text;

    private SavedValue(SavedValueKind kind, long integer, float number, string? text)
    {
        Kind = kind;
        _integer = integer;
        _float = number;
        _text = text;
    }

    public SavedValueKind Kind { get; }

    public static SavedValue FromInt(int value) => new(SavedValueKind.Int, value, 0f, null);

    /// <summary>Whole numbers beyond 32 bits, as they may come back from the stored JSON.</summary>
    public static SavedValue FromLong(long value) => new(SavedValueKind.Long, value, 0f, null);

    public static SavedValue FromFloat(float value) => new(SavedValueKind.Float, 0, value, null);

    public static SavedValue FromString(string? value) => new(SavedValueKind.String, 0, 0f, value ?? string.Empty);

    /// <summary>Bools are kept as the integers 1 and 0.</summary>
    public static SavedValue FromBool(bool value) => FromInt(value ? 1 : 0);

    /// <summary>64-bit integers are kept as their decimal text, so no JSON reader can round them.</summary>
    public static SavedValue FromLongText(long value) => FromString(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The value as a 32-bit integer: integers as they are, whole-valued floats, other floats rounded
    /// to the nearest integer (halves to even), texts parsed as decimal integers. False when it does not fit.
    /// </summary>
    public bool TryGetInt(out int value)
    {
        if (TryGetLong(out var wide) && wide is >= int.MinValue and <= int.MaxValue)
        {
            value = (int)wide;
            return true;
        }

        value = 0;
        return false;
    }

    /// <summary>The value as a 64-bit integer, by the same rules as <see cref="TryGetInt"/>.</summary>
    public bool TryGetLong(out long value)
    {
        switch (Kind)
        {
            case SavedValueKind.Int:
            case SavedValueKind.Long:
                value = _integer;
                return true;
            case SavedValueKind.Float:
                var rounded = Math.Round((double)_float, MidpointRounding.ToEven);
                // 2^63 is exactly representable, so the upper bound is exclusive.
                if (double.IsFinite(rounded) && rounded >= -9223372036854775808.0 && rounded < 9223372036854775808.0)
                {
                    value = (long)rounded;
                    return true;
                }

                break;
            default:
                return long.TryParse(_text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
        }

        value = 0;
        return false;
    }

    /// <summary>The value as a float: numbers converted, texts parsed (including "NaN" and "Infinity").</summary>
    public bool TryGetFloat(out float value)
    {
        switch (Kind)
        {
            case SavedValueKind.Int:
            case SavedValueKind.Long:
                value = _integer;
                return true;
            case SavedValueKind.Float:
                value = _float;
                return true;
            default:
                return float.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        }
    }

    /// <summary>The value as text; numbers in their invariant, round-trip form.</summary>
    public string GetString() => Kind switch
    {
        SavedValueKind.String => _text ?? string.Empty,
        SavedValueKind.Float => _float.ToString("R", CultureInfo.InvariantCulture),
        _ => _integer.ToString(CultureInfo.InvariantCulture),
    };

    internal long RawInteger => _integer;

    internal float RawFloat => _float;

    /// <summary>Floats compare by bits: equal means "saving again would write the same".</summary>
    public bool Equals(SavedValue other) => Kind == other.Kind && Kind switch
    {
        SavedValueKind.Float => BitConverter.SingleToInt32Bits(_float) == BitConverter.SingleToInt32Bits(other._float),
        SavedValueKind.String => string.Equals(_text, other._text, StringComparison.Ordinal),
        _ => _integer == other._integer,
    };

    public override bool Equals(object? obj) => obj is SavedValue other && Equals(other);

    public override int GetHashCode() => Kind switch
    {
        SavedValueKind.Float => HashCode.Combine(Kind, BitConverter.SingleToInt32Bits(_float)),
        SavedValueKind.String => HashCode.Combine(Kind, StringComparer.Ordinal.GetHashCode(_text ?? string.Empty)),
        _ => HashCode.Combine(Kind, _integer),
    };

    public static bool operator ==(SavedValue left, SavedValue right) => left.Equals(right);

    public static bool operator !=(SavedValue left, SavedValue right) => !left.Equals(right);

    public override string ToString() => Kind switch
    {
        SavedValueKind.String => "\"" + _text + "\"",
        _ => GetString(),
    };
}
