/*
 * Checks how text is measured, wrapped, aligned and styled, using widths that stb_truetype
 * computes independently as the reference. TextIn puts a Text on the canvas of the running test,
 * and StbWidth gives the width a string must have. Most tests then set properties and read the
 * layout straight away, without stepping a frame, so they also rely on the layout following the
 * latest property values. Wrapping boxes are made half a unit wider or narrower than a reference
 * width, which puts the break on a known side whatever the rounding.
 */
using System.Numerics;
using StbTrueTypeSharp;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Platform.Tests.UI;

public sealed class TextLayoutTests : IDisposable
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// Field initialisers run in textual order, so the scene exists before the canvas is made.
    /// xUnit builds a new instance for each test case, so no theory row sees objects from another.
    /// </summary>
    private readonly UiTestScene _scene = new();
    private readonly Canvas _canvas = UiTestScene.Canvas();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The box is far wider than the strings, so wrapping cannot affect the result. Height must
    /// equal the font size because there is one line, and line spacing counts only from the second
    /// line on.
    /// </summary>
    [Theory]
    [InlineData("Buy $ 500", 24f, false)]
    [InlineData("Marbles roll into the pipe", 37.5f, false)]
    [InlineData("12,345,678", 72f, true)]
    [InlineData("Settings", 48f, true)]
    public void Preferred_width_is_the_sum_of_the_fonts_advances_as_stb_truetype_gives_them(string value, float size, bool bold)
    {
        var text = TextIn(new Vector2(1000, 200), value, size);
        text.Bold = bold;

        Assert.Equal(StbWidth(value, size, bold), text.PreferredWidth, 3);
        Assert.Equal(size, text.PreferredHeight, 3);
    }

    [Fact]
    public void Lines_break_at_the_last_space_that_fits_and_long_words_break_inside()
    {
        const float size = 20f;
        var two = StbWidth("mmm mmm", size, false);
        // Half a unit of slack lets two words fit but not three, so five words give lines of two,
        // two and one.
        var text = TextIn(new Vector2(two + 0.5f, 400), "mmm mmm mmm mmm mmm", size);

        Assert.Equal(["mmm mmm", "mmm mmm", "mmm"], Lines(text.Layout));
        Assert.Equal(two, text.Layout.Lines[0].Width, 3);
        Assert.False(text.Layout.BrokeWords);
        Assert.Equal(size * 3, text.PreferredHeight, 3);

        // Now half a unit too narrow for two words, so each word gets its own line. The same Text
        // is reused, which also checks that a resize alone renews the layout.
        text.RectTransform.SizeDelta = new Vector2(two - 0.5f, 400);
        Assert.Equal(["mmm", "mmm", "mmm", "mmm", "mmm"], Lines(text.Layout));

        text.Value = "mmmmmmmmmm";
        // There is no space to break at, so ten letters are cut wherever three fit, giving 3, 3, 3
        // and 1. BrokeWords reports this, and best fit depends on that flag to reject a size.
        text.RectTransform.SizeDelta = new Vector2(StbWidth("mmm", size, false) + 0.5f, 400);
        Assert.Equal(["mmm", "mmm", "mmm", "m"], Lines(text.Layout));
        Assert.True(text.Layout.BrokeWords);

        // Overflow keeps one line per paragraph, whatever the width.
        text.Value = "mmm mmm\nmmm mmm mmm";
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(["mmm mmm", "mmm mmm mmm"], Lines(text.Layout));
    }

    /// <summary>
    /// The string has three paragraphs, the middle one empty. Spaces before a newline add nothing
    /// to the width, since they would otherwise shift centred or right-aligned text.
    /// </summary>
    [Fact]
    public void Trailing_spaces_do_not_count_and_empty_lines_keep_their_height()
    {
        const float size = 30f;
        var text = TextIn(new Vector2(500, 400), "ab   \n\ncd", size);
        text.LineSpacing = 1.5f;

        Assert.Equal(3, text.Layout.LineCount);
        Assert.Equal(StbWidth("ab", size, false), text.Layout.Lines[0].Width, 3);
        Assert.Equal(0f, text.Layout.Lines[1].Width);
        // The first line counts as the plain font size and each later line adds size times
        // spacing: 30 + 2 * 30 * 1.5 = 120.
        Assert.Equal(size + (2 * size * 1.5f), text.Layout.Height, 3);
        // An empty string has no lines at all, unlike an empty line between two newlines, which
        // still takes up height.
        Assert.Equal(0f, TextIn(new Vector2(100, 100), string.Empty, size).PreferredHeight);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits_without_breaking_words()
    {
        var box = new Vector2(200, 60);
        var text = TextIn(box, "Collect every marble before the timer ends", 40f);
        text.BestFit = true;
        text.MinSize = 10f;
        text.MaxSize = 40f;

        var fitted = text.ResolvedFontSize;
        // The upper bound is 39 rather than MaxSize, so the test fails if the text was never
        // shrunk.
        Assert.InRange(fitted, 10f, 39f);
        Assert.True(text.Layout.Height <= box.Y);
        Assert.False(text.Layout.BrokeWords);

        // One size up no longer fits.
        var bigger = TextIn(box, text.Value, fitted + 1f);
        // Either failure is enough: at the next size the wrapped lines may be too tall, or a
        // single word may be too wide for the box.
        Assert.True(bigger.Layout.Height > box.Y || bigger.Layout.BrokeWords);

        // With room to spare it grows to the maximum; with none it stops at the minimum.
        text.Value = "OK";
        Assert.Equal(40f, text.ResolvedFontSize);
        text.Value = "Incomprehensibilities";
        // A box this small cannot hold the word even at the minimum size. The minimum is still
        // returned, so overflowing or broken text is accepted rather than going below MinSize.
        text.RectTransform.SizeDelta = new Vector2(20, 10);
        Assert.Equal(10f, text.ResolvedFontSize);
    }

    /// <summary>
    /// The anchors are the edges and centre of a 400 by 200 box around the origin, with y pointing
    /// up, so the upper edge is at +100.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -200f, 100f)]
    [InlineData(TextAnchor.UpperCenter, 0f, 100f)]
    [InlineData(TextAnchor.UpperRight, 200f, 100f)]
    [InlineData(TextAnchor.MiddleLeft, -200f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0f, 0f)]
    [InlineData(TextAnchor.MiddleRight, 200f, 0f)]
    [InlineData(TextAnchor.LowerLeft, -200f, -100f)]
    [InlineData(TextAnchor.LowerCenter, 0f, -100f)]
    [InlineData(TextAnchor.LowerRight, 200f, -100f)]
    public void Each_alignment_places_the_line_box_against_its_edge_or_centre(TextAnchor alignment, float anchorX, float anchorY)
    {
        const float size = 32f;
        var text = TextIn(new Vector2(400, 200), "Hello", size);
        text.Alignment = alignment;
        var width = StbWidth("Hello", size, false);

        var line = text.Layout.Lines[0];
        // The test relies on the enum being numbered row by row, three columns to a row.
        // MiddleRight is 5, giving column 2 and row 1, so the line starts one full width left of x
        // = 200 and its top is half a line above y = 0, at 16. Reordering the enum breaks this
        // arithmetic.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        Assert.Equal(anchorX - (width * column * 0.5f), line.X, 3);
        Assert.Equal(anchorY + (size * row * 0.5f), line.Top, 3);

        // The first glyph sits on the baseline one ascender below the line's top.
        var glyph = text.Layout.Glyphs[0];
        Assert.Equal(line.X, glyph.X, 3);
        // The ascent is subtracted because y points up, so the baseline has the smaller value.
        Assert.Equal(line.Top - Font.Regular.AscentAt(size), glyph.Baseline, 3);
    }

    [Fact]
    public void Rich_text_tags_are_removed_from_what_is_measured_and_their_colours_apply()
    {
        const float size = 24f;
        // Glyph indexes below count visible characters, spaces included and tags left out: 0 is
        // the R of Red, 4 the a of and, 8 the g of gold, 13 the h of half. The upper-case COLOR
        // tag shows that tag names ignore case.
        var text = TextIn(new Vector2(2000, 100), "<color=#FF0000>Red</color> and <COLOR=gold>gold</color> <color=#00FF0080>half</color>", size);

        Assert.Equal(StbWidth("Red and gold half", size, false), text.PreferredWidth, 3);
        var glyphs = text.Layout.Glyphs;
        Assert.Equal("Red and gold half", new string(glyphs.ToArray().Select(g => (char)g.Codepoint).ToArray()));
        Assert.Equal(new Color(1, 0, 0), glyphs[0].Color);
        Assert.True(glyphs[0].HasColor);
        Assert.False(glyphs[4].HasColor);
        Assert.Equal(RichTextColor("gold"), glyphs[8].Color);
        // The last two hex digits are the alpha: 80 in hex is 128, and 128 / 255 is about 0.502.
        Assert.Equal(128 / 255f, glyphs[13].Color.A, 4);

        // Bold inside a regular text measures with the bold face.
        text.Value = "a<b>bc</b>d";
        // Widths are plain sums of advances, so each run can be measured in its own face and the
        // results added.
        Assert.Equal(StbWidth("a", size, false) + StbWidth("bc", size, true) + StbWidth("d", size, false), text.PreferredWidth, 3);

        // Without rich text the tags are just characters.
        text.Value = "<b>x</b>";
        text.RichText = false;
        Assert.Equal(StbWidth("<b>x</b>", size, false), text.PreferredWidth, 3);
    }

    /// <summary>
    /// Only complete, recognised tags disappear. An unknown tag, an unknown colour name or a tag
    /// without its closing bracket stays in the text as ordinary characters, while a known tag left
    /// unclosed by its partner is covered elsewhere.
    /// </summary>
    [Theory]
    [InlineData("<color=red>a<color=blue>b</color>c</color>d", "abcd")]
    [InlineData("<b>bold</b> <i>slant</i>", "bold slant")]
    [InlineData("<size=3>x</size>", "<size=3>x</size>")]
    [InlineData("<color=nope>y", "<color=nope>y")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("unclosed <color=#FFFFFF", "unclosed <color=#FFFFFF")]
    public void Only_the_tags_texts_understand_are_taken_out(string markup, string shown) =>
        Assert.Equal(shown, RichText.Strip(markup));

    [Fact]
    public void Nested_tags_style_each_character()
    {
        // The visible text is "abcd BI", so index 4 is the space and 5 and 6 are B and I. Closing
        // blue must bring back red for c, not the default colour, so colours have to nest like a
        // stack.
        var text = TextIn(new Vector2(1000, 100), "<color=red>a<color=blue>b</color>c</color>d <b>B<i>I</i></b>", 20f);
        var glyphs = text.Layout.Glyphs;

        Assert.Equal(new Color(1, 0, 0), glyphs[0].Color);
        Assert.Equal(new Color(0, 0, 1), glyphs[1].Color);
        Assert.Equal(new Color(1, 0, 0), glyphs[2].Color);
        Assert.False(glyphs[3].HasColor);
        Assert.True(glyphs[5].Bold && !glyphs[5].Italic);
        Assert.True(glyphs[6].Bold && glyphs[6].Italic);
    }

    [Fact]
    public void A_text_that_changes_every_frame_lays_out_without_allocating()
    {
        var text = TextIn(new Vector2(400, 100), "0", 48f);
        text.Bold = true;
        // ToArray builds the strings now, so their own allocations stay out of the measurement.
        var values = Enumerable.Range(0, 200).Select(i => $"<color=#FFD700>{i * 1234:N0}</color> coins").ToArray();
        // A warm-up pass over the same strings lets buffers and caches grow to the sizes the
        // measured pass needs.
        foreach (var value in values)
        {
            text.Value = value;
            _scene.Host.Step();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var value in values)
        {
            text.Value = value;
            _scene.Host.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Adds a new centred Text to the shared canvas on each call, so a test may hold several at
    /// once. Properties not set here keep their defaults.
    /// </summary>
    private Text TextIn(Vector2 size, string value, float fontSize)
    {
        var text = UiTestScene.Box(_canvas.GameObject, "Text", Middle, size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        return text;
    }

    /// <summary>
    /// Each row holds the string, whether tags are parsed, and the source text expected for each
    /// line. The space or line ending that closes a line belongs to that line, and a final newline
    /// opens an empty last line. Tags stay in the ranges although they are not drawn. The emoji
    /// takes two chars in the string, so ranges must count UTF-16 units, not glyphs.
    /// </summary>
    public static TheoryData<string, bool, string[]> LineRanges => new()
    {
        { "mmm mmm mmm mmm mmm", false, ["mmm mmm ", "mmm mmm ", "mmm"] },
        { "mmm\n\nmmm mmm mmm", false, ["mmm\n", "\n", "mmm mmm ", "mmm"] },
        { "mmm\r\nmmm\n", false, ["mmm\r\n", "mmm\n", ""] },
        { "<b>mmm</b> <color=red>mmm mmm</color>", true, ["<b>mmm</b> <color=red>", "mmm mmm</color>"] },
        { "m\U0001F600m mmm mmm", false, ["m\U0001F600m ", "mmm mmm"] },
        { "", false, [] },
    };

    [Theory]
    [MemberData(nameof(LineRanges))]
    public void Each_line_tells_which_part_of_the_string_it_shows_and_the_parts_cover_it(string value, bool rich, string[] parts)
    {
        var text = TextIn(new Vector2(StbWidth("mmm mmm", 20f, false) + 0.5f, 400), value, 20f);
        text.RichText = rich;
        var layout = text.Layout;

        var cut = new List<string>();
        for (var i = 0; i < layout.LineCount; i++)
        {
            var (start, length) = layout.LineSourceRange(i);
            cut.Add(value.Substring(start, length));
        }

        Assert.Equal(parts, cut);
        // Joining the parts must rebuild the string, so ranges may neither overlap nor leave gaps.
        Assert.Equal(value, string.Concat(cut));
        // The first index past the end must throw, which for the empty string is index 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => layout.LineSourceRange(layout.LineCount));
    }

    [Fact]
    public void The_preferred_height_of_any_string_is_measured_in_the_texts_style_at_a_width()
    {
        const float size = 20f;
        // The box is only 50 wide while the widths asked for below are larger, so a result based
        // on the text's own box would differ.
        var text = TextIn(new Vector2(50, 50), "short", size);
        text.LineSpacing = 1.5f;
        var two = StbWidth("mmm mmm", size, false);

        Assert.Equal(size, text.GetPreferredHeight("mmm mmm", two + 0.5f), 3);
        // Five words wrap to three lines here: 20 + 2 * 20 * 1.5 = 80.
        Assert.Equal(size + (2 * size * 1.5f), text.GetPreferredHeight("mmm mmm mmm mmm mmm", two + 0.5f), 3);
        Assert.Equal(0f, text.GetPreferredHeight(string.Empty, 100f));

        // The text's own value and layout are left alone; a text that does not wrap is one line at any width.
        Assert.Equal("short", text.Value);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(size, text.GetPreferredHeight("mmm mmm mmm mmm mmm", two + 0.5f), 3);

        // The same call has just run above, so it has warmed up whatever the measurement needs.
        var before = GC.GetAllocatedBytesForCurrentThread();
        text.GetPreferredHeight("mmm mmm mmm mmm mmm", two + 0.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Collects what each line shows. LineText leaves out the space at a wrap, whereas
    /// LineSourceRange includes it.
    /// </summary>
    private static List<string> Lines(TextLayout layout)
    {
        var lines = new List<string>();
        for (var i = 0; i < layout.LineCount; i++)
        {
            lines.Add(layout.LineText(i));
        }

        return lines;
    }

    /// <summary>
    /// Asserts that the name is known, so a failed lookup cannot pass as a default colour.
    /// </summary>
    private static Color RichTextColor(string name)
    {
        Assert.True(RichText.TryParseColor(name, out var color));
        return color;
    }

    /// <summary>The width stb_truetype itself gives: the baked advances (its scale times each glyph's hmtx advance).</summary>
    private static float StbWidth(string value, float size, bool bold)
    {
        var data = File.ReadAllBytes(Path.Combine(UiTestScene.FontDirectory, bold ? Font.BoldFileName : Font.RegularFileName));
        // The table covers 96 characters from code 32 on, so A (65) is entry 33. Strings passed in
        // must stay within 32 to 127, or the lookup below runs off the array.
        var baked = new StbTrueType.stbtt_bakedchar[96];
        // Only the advances are used and the bitmap is thrown away. It still has to be big enough,
        // because baking stops at the first glyph that does not fit and leaves the later entries
        // empty.
        StbTrueType.stbtt_BakeFontBitmap(data, 0, size, new byte[2048 * 2048], 2048, 2048, 32, 96, baked);
        var width = 0f;
        foreach (var c in value)
        {
            width += baked[c - 32].xadvance;
        }

        return width;
    }
}
