using System.Globalization;

namespace Tumbleforge.Platform.Storage;

public enum SettingType
{
    Int,
    Float,
    String,
}

/// <summary>
/// One entry of the settings store together with the type it was stored as. A typed read only
/// sees the entry when the types match, so the value keeps its meaning across restarts.
/// </summary>
public readonly struct SettingValue : IEquatable<SettingValue>
{
    private readonly int _int;
    private readonly float _float;
    private readonly string? _string;

    private SettingValue(SettingType type, int intValue, float floatValue, string? stringValue)
    {
        Type = type;
        _int = intValue;
        _float = floatValue;
        _string = stringValue;
    }

    public SettingType Type { get; }

    /// <summary>The stored integer, or 0 when the entry holds another type.</summary>
    public int IntValue => Type == SettingType.Int ? _int : 0;

    /// <summary>The stored float, or 0 when the entry holds another type.</summary>
    public float FloatValue => Type == SettingType.Float ? _float : 0f;

    /// <summary>The stored text, or the empty text when the entry holds another type.</summary>
    public string StringValue => Type == SettingType.String ? _string ?? string.Empty : string.Empty;

    public static SettingValue FromInt(int value) => new(SettingType.Int, value, 0f, null);

    public static SettingValue FromFloat(float value) => new(SettingType.Float, 0, value, null);

    public static SettingValue FromString(string value) => new(SettingType.String, 0, 0f, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>Floats compare by their bits, so NaN equals NaN and 0 differs from -0: equal means "saving again would write the same".</summary>
    public bool Equals(SettingValue other) => Type == other.Type && Type switch
    {
        SettingType.Int => _int == other._int,
        SettingType.Float => BitConverter.SingleToInt32Bits(_float) == BitConverter.SingleToInt32Bits(other._float),
        _ => string.Equals(_string, other._string, StringComparison.Ordinal),
    };

    public override bool Equals(object? obj) => obj is SettingValue other && Equals(other);

    public override int GetHashCode() => Type switch
    {
        SettingType.Int => HashCode.Combine(Type, _int),
        SettingType.Float => HashCode.Combine(Type, BitConverter.SingleToInt32Bits(_float)),
        _ => HashCode.Combine(Type, StringComparer.Ordinal.GetHashCode(_string ?? string.Empty)),
    };

    public static bool operator ==(SettingValue left, SettingValue right) => left.Equals(right);

    public static bool operator !=(SettingValue left, SettingValue right) => !left.Equals(right);

    public override string ToString() => Type switch
    {
        SettingType.Int => "int " + _int.ToString(CultureInfo.InvariantCulture),
        SettingType.Float => "float " + _float.ToString("R", CultureInfo.InvariantCulture),
        _ => "string \"" + _string + "\"",
    };
}
