using System.Text;

namespace Tumbleforge.Platform.Animation;

/// <summary>
/// The hash of state, layer and parameter names: 32-bit FNV-1a over the name's UTF-8 bytes
/// (offset basis 2166136261, prime 16777619), read as a signed integer. It is the same in every run
/// and on every machine, so hashes may be kept in content and saves.
/// </summary>
public static class AnimationHash
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = OffsetBasis;
        Append(ref hash, name);
        return unchecked((int)hash);
    }

    /// <summary>The hash of "layer.state", without building the string.</summary>
    public static int OfPath(string layer, string state)
    {
        var hash = OffsetBasis;
        Append(ref hash, layer);
        hash = (hash ^ '.') * Prime;
        Append(ref hash, state);
        return unchecked((int)hash);
    }

    private static void Append(ref uint hash, string text)
    {
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            var count = rune.EncodeToUtf8(utf8);
            for (var i = 0; i < count; i++)
            {
                hash = (hash ^ utf8[i]) * Prime;
            }
        }
    }
}
