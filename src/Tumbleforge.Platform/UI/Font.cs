using StbTrueTypeSharp;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;

namespace Tumbleforge.Platform.UI;

/// <summary>
/// Glyph metrics of one TrueType file, read with stb_truetype: the same numbers raylib uses when it
/// rasterises the file for the desktop, so text measured here lays out as it is drawn. Sizes follow
/// stb's pixel-height convention, like raylib's: a font size is the distance from the ascender to the
/// descender, so a line of 24 px text is 24 px tall. No kerning (the desktop draws none either).
/// </summary>
public sealed class Font
{
    public const string RegularFileName = "DejaVuSans.ttf";

    public const string BoldFileName = "DejaVuSans-Bold.ttf";

    private const int FallbackAscent = 800;
    private const int FallbackDescent = -200;
    private const int FallbackAdvance = 550;
    private const int DirectCacheSize = 0x800;

    private static readonly Dictionary<string, Font> s_loaded = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();
    private static string? s_directory;
    private static string? s_defaultFrom;
    private static string? s_defaultDirectory;
    private static string? s_facesFrom;
    private static Font? s_regular;
    private static Font? s_bold;

    private readonly StbTrueType.stbtt_fontinfo? _info;
    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _longMetrics;
    private readonly short[] _directAdvances = new short[DirectCacheSize];
    private readonly Dictionary<int, int> _otherAdvances = new();

    private Font(string path, byte[]? data)
    {
        FilePath = path;
        _data = data ?? Array.Empty<byte>();
        Array.Fill(_directAdvances, (short)-1);
        var problem = string.Empty;
        if (data is not null && TryOpen(data, out var info, out problem))
        {
            _info = info;
            var hhea = info.hhea;
            Ascent = ReadShort(hhea + 4);
            Descent = ReadShort(hhea + 6);
            LineGap = ReadShort(hhea + 8);
            _longMetrics = ReadUShort(hhea + 34);
            _hmtx = info.hmtx;
            return;
        }

        if (data is not null)
        {
            Log.Error($"Font file '{path}' could not be read ({problem}); text is measured with stand-in metrics.");
        }

        IsFallback = true;
        Ascent = FallbackAscent;
        Descent = FallbackDescent;
    }

    /// <summary>Where the game's fonts live: content/Fonts unless set (tests point it at the repository's copy).</summary>
    public static string Directory
    {
        get
        {
            if (s_directory is not null)
            {
                return s_directory;
            }

            // Asked for on every layout: build the path again only when the content root moved.
            var root = Resources.ContentRoot;
            if (!ReferenceEquals(root, s_defaultFrom))
            {
                s_defaultDirectory = Path.Combine(root, "Fonts");
                s_defaultFrom = root;
            }

            return s_defaultDirectory!;
        }

        set => s_directory = value;
    }

    public static Font Regular => Get(bold: false);

    public static Font Bold => Get(bold: true);

    public string FilePath { get; }

    /// <summary>True when the file was missing or unreadable and rough stand-in metrics are used.</summary>
    public bool IsFallback { get; }

    /// <summary>Ascender above the baseline, in font units.</summary>
    public int Ascent { get; }

    /// <summary>Descender, in font units (negative: below the baseline).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    public static Font Get(bool bold)
    {
        var directory = Directory;
        if (!ReferenceEquals(directory, s_facesFrom) || s_regular is null || s_bold is null)
        {
            s_regular = Load(Path.Combine(directory, RegularFileName));
            s_bold = Load(Path.Combine(directory, BoldFileName));
            s_facesFrom = directory;
        }

        return bold ? s_bold : s_regular;
    }

    /// <summary>The font in this file, read once. A missing or broken file is logged (naming it) and measured with stand-in metrics.</summary>
    public static Font Load(string path)
    {
        var full = Path.GetFullPath(path);
        lock (s_lock)
        {
            if (s_loaded.TryGetValue(full, out var font))
            {
                return font;
            }

            byte[]? data = null;
            try
            {
                data = File.ReadAllBytes(full);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Font file '{full}' could not be opened ({exception.Message}); text is measured with stand-in metrics.");
            }

            font = new Font(full, data);
            s_loaded.Add(full, font);
            return font;
        }
    }

    /// <summary>Font units to pixels for text of this size (stb's ScaleForPixelHeight).</summary>
    public float ScaleForPixelHeight(float pixelHeight) =>
        _info is not null ? StbTrueType.stbtt_ScaleForPixelHeight(_info, pixelHeight) : pixelHeight / (Ascent - Descent);

    public float AscentAt(float size) => Ascent * ScaleForPixelHeight(size);

    public float DescentAt(float size) => Descent * ScaleForPixelHeight(size);

    /// <summary>The horizontal advance of a character in font units (the missing-glyph box's for characters the font lacks).</summary>
    public int AdvanceUnits(int codepoint)
    {
        if (_info is null)
        {
            return FallbackAdvance;
        }

        if ((uint)codepoint < DirectCacheSize)
        {
            var cached = _directAdvances[codepoint];
            if (cached >= 0)
            {
                return cached;
            }

            var advance = ReadAdvance(codepoint);
            _directAdvances[codepoint] = (short)Math.Min(advance, short.MaxValue);
            return advance;
        }

        lock (_otherAdvances)
        {
            if (!_otherAdvances.TryGetValue(codepoint, out var advance))
            {
                advance = ReadAdvance(codepoint);
                _otherAdvances.Add(codepoint, advance);
            }

            return advance;
        }
    }

    public float Advance(int codepoint, float size) => AdvanceUnits(codepoint) * ScaleForPixelHeight(size);

    public bool HasGlyph(int codepoint) => _info is not null && StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

    /// <summary>Width of a single line of plain text at this size: the sum of its advances.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        var units = 0L;
        for (var i = 0; i < text.Length; i++)
        {
            var codepoint = ReadCodepoint(text, ref i);
            units += AdvanceUnits(codepoint);
        }

        return units * ScaleForPixelHeight(size);
    }

    /// <summary>The code point at <paramref name="index"/>, joining a surrogate pair (and moving past its second half).</summary>
    internal static int ReadCodepoint(ReadOnlySpan<char> text, ref int index)
    {
        var c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            index++;
            return char.ConvertToUtf32(c, text[index]);
        }

        return c;
    }

    private static bool TryOpen(byte[] data, out StbTrueType.stbtt_fontinfo info, out string problem)
    {
        info = null!;
        problem = string.Empty;
        try
        {
            var created = StbTrueType.CreateFont(data, 0);
            if (created is null)
            {
                problem = "not a TrueType font";
                return false;
            }

            // The two tables read here directly must lie inside the file.
            if (created.hhea <= 0 || created.hhea + 36 > data.Length || created.hmtx <= 0 || created.hmtx + 4 > data.Length)
            {
                problem = "its horizontal metrics tables are missing";
                return false;
            }

            info = created;
            return true;
        }
        catch (Exception exception) when (exception is IndexOutOfRangeException or ArgumentException or NullReferenceException)
        {
            problem = "not a TrueType font";
            return false;
        }
    }

    /// <summary>The advance as stb's GetGlyphHMetrics reads it from the hmtx table.</summary>
    private int ReadAdvance(int codepoint)
    {
        var glyph = StbTrueType.stbtt_FindGlyphIndex(_info!, codepoint);
        var longMetrics = Math.Max(_longMetrics, 1);
        var entry = _hmtx + (4 * Math.Min(glyph, longMetrics - 1));
        return entry + 2 <= _data.Length ? ReadUShort(entry) : 0;
    }

    private int ReadUShort(int offset) => (_data[offset] << 8) | _data[offset + 1];

    private short ReadShort(int offset) => (short)ReadUShort(offset);
}
