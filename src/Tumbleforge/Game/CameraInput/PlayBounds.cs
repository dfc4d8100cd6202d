using System.Numerics;
using Tumbleforge.Platform.Mathematics;

namespace Tumbleforge.Gameplay;

/// <summary>The boxes of the world that the camera keeps in view: the whole map, or one level's frame.</summary>
public static class PlayBounds
{
    private static readonly Vector3 s_half = new(0.5f);

    /// <summary>Every cell of the level grid (levels sit at their cell centres, one cell apart).</summary>
    public static (Vector3 Min, Vector3 Max) Grid(LevelConfig levels)
    {
        var halfCell = new Vector3(levels.LevelWidth * 0.5f, levels.LevelHeight * 0.5f, 0f);
        var lastColumn = Math.Max(levels.MaxLevelRow, 1) - 1;
        var lastRow = Math.Max(levels.MaxLevelCol, 1) - 1;
        var min = new Vector3(-halfCell.X, (-levels.LevelHeight * lastRow) - halfCell.Y, 0f);
        var max = new Vector3((levels.LevelWidth * lastColumn) + halfCell.X, halfCell.Y, 0f);
        return (min, max);
    }

    /// <summary>One grid cell, for a level that is not on the map (yet).</summary>
    public static (Vector3 Min, Vector3 Max) Cell(LevelConfig levels, Vector2Int index)
    {
        var centre = new Vector3(levels.LevelWidth * index.X, -levels.LevelHeight * index.Y, 0f);
        var half = new Vector3(levels.LevelWidth * 0.5f, levels.LevelHeight * 0.5f, 0f);
        return (centre - half, centre + half);
    }

    /// <summary>
    /// The box around a level's frame: its edge pieces, each a unit box shaped by its transform. A level
    /// without edges falls back to <paramref name="fallback"/>.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) Frame(LevelRoot level, (Vector3 Min, Vector3 Max) fallback)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var found = false;
        foreach (var edge in level.LevelEdges)
        {
            if (!edge)
            {
                continue;
            }

            var matrix = edge.Transform.LocalToWorldMatrix;
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? -1f : 1f, (corner & 2) == 0 ? -1f : 1f, (corner & 4) == 0 ? -1f : 1f) * s_half;
                var world = Vector3.Transform(local, matrix);
                min = Vector3.Min(min, world);
                max = Vector3.Max(max, world);
            }

            found = true;
        }

        return found ? (min, max) : fallback;
    }
}
