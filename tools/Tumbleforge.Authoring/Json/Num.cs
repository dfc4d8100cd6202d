using System.Text.Json.Nodes;

namespace Tumbleforge.Authoring.Json;

/// <summary>
/// A number in authored content that remembers whether it is whole: content files write 1 and 1.0
/// differently, so the geometry keeps the kind its literals have (whole with whole stays whole,
/// anything with a fraction, and every division, gives a fraction).
/// </summary>
public readonly record struct Num(double Value, bool IsWhole)
{
    public static implicit operator Num(int value) => new(value, true);

    public static implicit operator Num(double value) => new(value, false);

    public static implicit operator JsonNode(Num number) =>
        number.IsWhole ? JsonValue.Create((long)number.Value) : JsonValue.Create(number.Value);

    /// <summary>A number already in a content tree, of the kind it was made as.</summary>
    public static Num Of(JsonNode node) =>
        node.AsValue().TryGetValue(out long whole) ? new Num(whole, true)
        : node.AsValue().TryGetValue(out int small) ? new Num(small, true)
        : new Num(node.GetValue<double>(), false);

    public static Num operator +(Num a, Num b) => new(a.Value + b.Value, a.IsWhole && b.IsWhole);

    public static Num operator -(Num a, Num b) => new(a.Value - b.Value, a.IsWhole && b.IsWhole);

    public static Num operator *(Num a, Num b) => new(a.Value * b.Value, a.IsWhole && b.IsWhole);

    public static Num operator /(Num a, Num b) => new(a.Value / b.Value, false);

    public static Num operator -(Num a) => new(-a.Value, a.IsWhole);

    /// <summary>Rounded to <paramref name="digits"/> decimals; a whole number stays as it is.</summary>
    public Num Round(int digits) => IsWhole ? this : new Num(DecimalRounding.Round(Value, digits), false);
}
