using Raylib_cs;
using Tumbleforge.Platform.Diagnostics;

namespace Tumbleforge.Platform.Desktop;

/// <summary>
/// The game's font (DejaVu Sans, regular and bold) rasterised once at a large size with mipmaps,
/// then drawn scaled: the same file the headless layout measures, so drawn text fits its boxes.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Pixel size of the glyph atlas; text is drawn scaled down from it.</summary>
    public const int AtlasSize = 64;

    public const string RegularFile = "DejaVuSans.ttf";

    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private readonly bool _regularLoaded;
    private readonly bool _boldLoaded;

    internal FontSet(string fontDirectory)
    {
        var codepoints = Codepoints();
        (Regular, _regularLoaded) = Load(Path.Combine(fontDirectory, RegularFile), codepoints);
        (Bold, _boldLoaded) = Load(Path.Combine(fontDirectory, BoldFile), codepoints);
    }

    /// <summary>Where the fonts are looked for: content/Fonts next to the executable.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content", "Fonts");

    public Font Regular { get; }

    public Font Bold { get; }

    public void Dispose()
    {
        if (_regularLoaded)
        {
            Raylib.UnloadFont(Regular);
        }

        if (_boldLoaded)
        {
            Raylib.UnloadFont(Bold);
        }
    }

    private static (Font Font, bool Loaded) Load(string path, int[] codepoints)
    {
        if (!File.Exists(path))
        {
            Log.Error($"Font file '{path}' is missing; text falls back to raylib's built-in pixel font.");
            return (Raylib.GetFontDefault(), false);
        }

        var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Error($"Font file '{path}' could not be read; text falls back to raylib's built-in pixel font.");
            return (Raylib.GetFontDefault(), false);
        }

        // Mipmaps keep small labels smooth when the 64 px atlas is drawn at 20 px.
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        font.Texture = texture;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true);
    }

    /// <summary>ASCII, Latin-1 and Latin Extended-A, and the punctuation and signs prices and labels use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>(512);
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }

        for (var c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }

        for (var c = 0x2010; c <= 0x203A; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x2715, 0x2605, 0x25B6, 0x25C0]);
        return list.ToArray();
    }
}
