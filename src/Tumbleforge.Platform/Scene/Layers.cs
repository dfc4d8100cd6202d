/*
 * Translates between layer names, layer numbers and bit masks through one static table in which
 * the slot index is the layer number and null marks an unnamed layer.
 */
namespace Tumbleforge.Platform.Scene;

/// <summary>Named layers (0 to 31) and masks built from them.</summary>
public static class Layers
{
    private static readonly string?[] s_names = new string?[32];

    static Layers()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }

    public static IEnumerable<string> Names => s_names.Where(n => n is not null)!;

    /// <summary>Gives a free layer number a name, for the game's own layers.</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "Layers are numbered 0 to 31.");
        }

        s_names[layer] = name;
    }

    /// <summary>
    /// The search runs from slot 0 up, so a name given to two layers resolves to the lower one, and
    /// an unknown name gives -1.
    /// </summary>
    public static int NameToLayer(string name) => Array.IndexOf(s_names, name);

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? string.Empty : string.Empty;

    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                // Unknown names add no bit. "Water" (4) and "UI" (5) give 16 | 32 = 48.
                mask |= 1 << layer;
            }
        }

        return mask;
    }
}
