namespace Tumbleforge.Platform.Mathematics;

/// <summary>A pair of 32-bit integers, such as a cell of a grid.</summary>
public readonly record struct Vector2Int(int X, int Y)
{
    public static readonly Vector2Int Zero = new(0, 0);

    public override string ToString() => $"({X}, {Y})";
}
