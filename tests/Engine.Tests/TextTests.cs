/*
 * Tests text from the font file up: reading glyphs and advances, choosing a face for each
 * character, breaking and aligning lines, and parsing colour tags. Most tests build their own
 * FontSet from two small fixture fonts, and some use one without files, which falls back to fixed
 * proportions. Nothing is drawn, so expected values come from the layout results themselves or
 * from simple arithmetic. The host is there for its log and data folder.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class TextTests : IDisposable
{
    private static readonly string Latin = Path.Combine(AppContext.BaseDirectory, "Fixtures", "LatinSubset.ttf");
    private static readonly string Thai = Path.Combine(AppContext.BaseDirectory, "Fixtures", "ThaiSubset.ttf");
    private readonly HeadlessHost host;

    public TextTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(openStore: false);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A face's index in the set follows the order of the files given here; the strings beside each
    /// path are the language tags that face is preferred for.
    /// </summary>
    private static FontSet Load(params (string, string[])[] files)
    {
        var set = new FontSet();
        set.Load(files);
        return set;
    }

    [Fact]
    public void Font_files_are_read_without_graphics_for_their_characters_and_advances()
    {
        var info = TrueTypeInfo.Read(File.ReadAllBytes(Latin), out var problem)!;
        Assert.Null(problem);
        // Besides A these are a Vietnamese letter and a Cyrillic one; the character that must be
        // missing is Thai.
        Assert.True(info.HasGlyph('A') && info.HasGlyph(0x1EC7) && info.HasGlyph(0x0414));
        Assert.False(info.HasGlyph(0x0E20));
        Assert.True(info.AdvanceUnits('W') > info.AdvanceUnits('i'));

        // Only the four-byte signature of a font collection is filled in; that is enough for the
        // reader to refuse it, returning null and naming .ttc in the problem.
        var collection = new byte[64];
        "ttcf"u8.CopyTo(collection);
        Assert.Null(TrueTypeInfo.Read(collection, out problem));
        Assert.Contains(".ttc", problem);
    }

    [Fact]
    public void Each_character_takes_the_first_face_that_holds_it_and_the_language_puts_its_face_first()
    {
        // The Latin file is loaded twice on purpose: faces 0 and 2 hold the same characters, so
        // getting 2 for A can only come from the language order.
        var set = Load((Latin, Array.Empty<string>()), (Thai, new[] { "TH" }), (Latin, new[] { "JP" }));
        Assert.Equal(0, set.FaceFor('A'));
        Assert.Equal(1, set.FaceFor(0x0E20));
        Assert.Equal(-1, set.FaceFor(0x4E2D));
        // The language code JA has to find the face tagged JP, although the two strings differ.
        set.Language = "JA";
        Assert.Equal(2, set.FaceFor('A'));
        // No face carries a tag for this language, so the order of loading decides again.
        set.Language = "zh_TW";
        Assert.Equal(0, set.FaceFor('A'));
        // One label may name its own language (a list of languages, each in its own script).
        Assert.Equal(2, set.FaceFor('A', "ja-JP"));
    }

    [Fact]
    public void Missing_and_unreadable_files_are_skipped_with_a_warning()
    {
        var bogus = Path.Combine(host.DataDir, "bad.ttc");
        Directory.CreateDirectory(host.DataDir);
        File.WriteAllBytes(bogus, "ttcf\0\0\0\0\0\0\0\0"u8.ToArray());
        var set = Load((bogus, Array.Empty<string>()), (Path.Combine(host.DataDir, "none.ttf"), Array.Empty<string>()), (Latin, Array.Empty<string>()));
        Assert.Single(set.Faces);
        // One warning for the collection and one for the file that does not exist; the good font
        // after them is still loaded.
        Assert.Equal(2, host.Log.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void Thai_marks_advance_nothing_and_only_the_characters_drawn_are_rasterised()
    {
        var set = Load((Latin, Array.Empty<string>()), (Thai, new[] { "TH" }));
        // Three code points that show as one cluster: a consonant, a vowel above it and a tone
        // mark. Both marks have no advance, so they share the same X.
        var layout = set.Layout("ที่", 40, float.PositiveInfinity, TextAnchor.UpperLeft, false, false, Color.Black, 1f);
        Assert.Equal(3, layout.Glyphs.Count);
        Assert.True(layout.Glyphs[0].Advance > 0);
        Assert.Equal(0f, layout.Glyphs[1].Advance);
        Assert.Equal(0f, layout.Glyphs[2].Advance);
        Assert.Equal(layout.Glyphs[1].X, layout.Glyphs[2].X);
        var thai = set.Faces[1];
        // Needed must hold just the characters laid out with this face, which keeps the rest of
        // the font from being rasterised.
        Assert.Equal(new[] { 0x0E17, 0x0E35, 0x0E48 }, thai.Needed.OrderBy(c => c));
    }

    [Fact]
    public void Lines_break_at_line_feeds_and_wrap_at_spaces_inside_the_box()
    {
        var set = Load((Latin, Array.Empty<string>()));
        var word = set.Measure("gold", 30).X;
        // Two words and a space fit into 2.5 word widths, the third wraps, and the line feed
        // starts another line: three in all.
        var wide = set.Layout("gold gold gold\nore", 30, word * 2.5f, TextAnchor.UpperLeft, true, false, Color.Black, 1f);
        Assert.Equal(3, wide.LineCount);
        var lineTops = wide.Glyphs.Select(g => g.LineTop).Distinct().Count();
        Assert.Equal(3, lineTops);
        // The wrapped line starts at the left edge, without the space it broke at.
        var second = wide.Glyphs.Where(g => g.LineTop == wide.LineHeight).ToList();
        Assert.Equal(0f, second[0].X);
        Assert.Equal('g', second[0].Codepoint);
    }

    /// <summary>
    /// The last number is the box width in multiples of the word gold. The value 100 is for a text
    /// that is meant to stay on one line.
    /// </summary>
    public static TheoryData<string, string, float> Texts => new()
    {
        { "spaces at a break", "gold  gold   gold\nore", 2.5f },
        { "a script without spaces", "金属玻璃金属玻璃金属", 3f },
        { "colour tags", "<color=#FF0000>gold gold</color> gold <b>x</b>", 2.5f },
        { "a pair and two broken halves", "a \U0001F600 b\ud800c\udc00", 100f },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_laid_out_again_after_others_comes_out_the_same_with_every_character_read_once(string kind, string text, float wordsWide)
    {
        var set = Load((Latin, Array.Empty<string>()));
        var width = set.Measure("gold", 30).X * wordsWide;
        static List<(int, float, float, Color)> Glyphs(TextLayoutResult r) => r.Glyphs.Select(g => (g.Codepoint, g.X, g.LineTop, g.Color)).ToList();
        var first = set.Layout(text, 30, width, TextAnchor.MiddleCenter, true, true, Color.White, 1f, 200);
        // Copied out before the result is reused, since LayoutInto writes into the same object and
        // would otherwise change the expected list too.
        var expected = Glyphs(first);

        // Lays out a different text, width, anchor and colour in between, so that anything left
        // over in the set's shared working state would show in the second result.
        set.Layout("ore ore ore ore ore ore ore ore\n\n金属", 30, width / 2, TextAnchor.UpperLeft, true, true, Color.Black, 1f);
        var again = set.LayoutInto(first, text, 30, width, TextAnchor.MiddleCenter, true, true, Color.White, 1f, 200);
        Assert.Same(first, again);
        Assert.Equal(expected, Glyphs(again));
        var unwrapped = set.Layout(text, 30, float.PositiveInfinity, TextAnchor.UpperLeft, false, true, Color.White, 1f);
        // Measure must agree with an unwrapped layout that reads tags.
        Assert.Equal(new Vector2(unwrapped.Width, unwrapped.Height), set.Measure(text, 30));

        // Every character but the spaces a break swallows, read as the runtime reads runes (a broken half as U+FFFD).
        var plain = string.Concat(RichText.Parse(text, Color.White).Select(p => p.Text));
        // Spaces are left out on both sides because a break may swallow them, and line feeds on
        // the expected side because they yield no glyph. Characters the Latin font lacks must
        // still appear in the glyph list.
        Assert.Equal(plain.EnumerateRunes().Select(r => r.Value).Where(c => c is not (' ' or '\n')), again.Glyphs.Select(g => g.Codepoint).Where(c => c != ' '));
        // Makes sure the narrow cases really wrapped; the wide one is exempt.
        Assert.True(again.LineCount > 1 || wordsWide > 10, kind);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_lines_in_the_box(TextAnchor anchor, float fx, float fy)
    {
        var set = new FontSet();
        var layout = set.Layout("abc", 20, 200, anchor, true, false, Color.Black, 1f, boxHeight: 100);
        // The factor is the share of the free space put before the text. Without font files a
        // character is 0.6 of the size wide, so abc at 20 takes 36 and centring starts it at (200
        // - 36) * 0.5 = 82.
        Assert.Equal((200 - layout.Width) * fx, layout.Glyphs[0].X, 3);
        Assert.Equal((100 - layout.Height) * fy, layout.Glyphs[0].LineTop, 3);
    }

    [Fact]
    public void Colour_tags_colour_their_span_and_other_tags_stay_text()
    {
        var parts = RichText.Parse("Get <color=#FF0000>10</color> gold <b>now</b>", Color.White);
        // The unknown b tag stays in the text, in the same part as the words around it.
        Assert.Equal(new[] { "Get ", "10", " gold <b>now</b>" }, parts.Select(p => p.Text));
        Assert.Equal(new Color(1, 0, 0), parts[1].Color);
        Assert.Equal(Color.White, parts[2].Color);
        var nested = RichText.Parse("<color=#00FF0080>a<color=yellow>b</color>c</color>", Color.Black);
        Assert.Equal(0.5f, nested[0].Color.A, 2);
        // The last two digits of the tag are alpha, 0x80 being 128 of 255. Part 2 is the c after
        // the inner tag closes, so it has to return to the outer colour and not to the base one.
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), nested[2].Color);
    }

    [Fact]
    public void Without_font_files_text_still_measures_headless()
    {
        var set = new FontSet();
        var size = set.Measure("Factory", 20);
        // Seven characters at 0.6 of size 20 give a width of 84.
        Assert.Equal(7 * 20 * 0.6f, size.X, 3);
        Assert.Equal(20 * FontSet.DefaultLineRatio, size.Y, 3);
    }
}
