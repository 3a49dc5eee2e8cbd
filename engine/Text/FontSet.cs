using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>One font file of the set. The graphics backend keeps its loaded form and reloads it when new characters are needed.</summary>
public sealed class FontFace
{
    private readonly HashSet<int> needed = new();

    internal FontFace(string path, IReadOnlyList<string> tags, TrueTypeInfo info)
    {
        Path = path;
        Tags = tags;
        Info = info;
    }

    public string Path { get; }
    /// <summary>Languages this face is preferred for ("SC", "TC", "JP", "KR", "TH"...).</summary>
    public IReadOnlyList<string> Tags { get; }
    public TrueTypeInfo Info { get; }
    /// <summary>Characters drawn so far (and those asked for at load); only these are rasterised.</summary>
    public IReadOnlyCollection<int> Needed => needed;
    /// <summary>Bumped whenever a character joins Needed.</summary>
    public int Version { get; private set; }
    /// <summary>Set by the backend when the file cannot be drawn; its characters fall back to the default font.</summary>
    public bool Broken { get; set; }
    /// <summary>The backend's loaded font.</summary>
    public object? BackendData { get; set; }

    public float AscentRatio => Info.Ascender - Info.Descender > 0 ? (float)Info.Ascender / (Info.Ascender - Info.Descender) : 0.8f;

    internal void Need(int cp)
    {
        if (needed.Add(cp)) Version++;
    }
}

/// <summary>A font file read and parsed, before it joins a set.</summary>
public sealed record ReadFace(string Path, string[] Tags, TrueTypeInfo Info);

/// <summary>A glyph placed by layout: pen position from the rectangle's left edge and its line's top (y grows downwards).</summary>
public readonly record struct PlacedGlyph(int Codepoint, int Face, float X, float LineTop, float Advance, Color Color);

public sealed class TextLayoutResult
{
    public List<PlacedGlyph> Glyphs { get; } = new();
    public float FontSize { get; private set; }
    public float LineHeight { get; private set; }
    /// <summary>Widest line.</summary>
    public float Width { get; set; }
    public float Height { get; set; }
    public int LineCount { get; set; }
    /// <summary>Goes up each time the result is laid out again.</summary>
    public int Version { get; private set; }

    internal void Reset(float fontSize, float lineHeight)
    {
        Version++;
        FontSize = fontSize;
        LineHeight = lineHeight;
        Glyphs.Clear();
        Width = Height = 0;
        LineCount = 0;
    }
}

/// <summary>
/// The engine's fonts: a list of faces, the first that holds a character draws it, in an order that
/// puts the current language's own face first (so Han characters take the Chinese or Japanese form).
/// Without any face, raylib's default font draws, with approximate metrics.
/// </summary>
public sealed class FontSet
{
    private readonly List<FontFace> faces = new();
    private readonly Dictionary<(string Tag, int Cp), int> faceOf = new();
    private readonly Dictionary<string, int[]> orders = new();
    private int[] order = Array.Empty<int>();
    private string language = "en";
    /// <summary>The current language's face tag ("" for none), worked out once per language change.</summary>
    private string languageTag = "";
    private readonly Dictionary<string, string> tagOf = new();

    /// <summary>Height of a line over the font size for the default font.</summary>
    public const float DefaultLineRatio = 1.2f;

    public static FontSet Current => World.Current.Service<FontSet>();

    public IReadOnlyList<FontFace> Faces => faces;

    /// <summary>Changes whenever the faces or their order change, so cached layouts are redone.</summary>
    public int Generation { get; private set; }

    /// <summary>The language whose face wins for shared characters; accepts the table codes (CN, ZH_TW, JA...) or tags (zh-TW).</summary>
    public string Language
    {
        get => language;
        set
        {
            language = value ?? "en";
            Reorder();
        }
    }

    /// <summary>
    /// Reads the font files (missing or unreadable ones are reported and skipped). Codepoints given here are
    /// rasterised at once, besides printable ASCII; the rest join as texts use them.
    /// </summary>
    public void Load(IEnumerable<(string Path, string[] Tags)> files, IEnumerable<int>? codepoints = null) => Load(Read(files), codepoints);

    /// <summary>The font files read and parsed: touches nothing but the files, so a worker may do it ahead of <see cref="Load(IReadOnlyList{ReadFace}, IEnumerable{int}?)"/>.</summary>
    public static List<ReadFace> Read(IEnumerable<(string Path, string[] Tags)> files)
    {
        var read = new List<ReadFace>();
        foreach (var (path, tags) in files)
        {
            if (!File.Exists(path)) { Log.Warning("Font file missing: " + path); continue; }
            var info = TrueTypeInfo.Read(File.ReadAllBytes(path), out var problem);
            if (info == null) { Log.Warning($"Font {path} skipped: {problem}"); continue; }
            read.Add(new ReadFace(path, tags, info));
        }
        return read;
    }

    /// <summary>As <see cref="Load(IEnumerable{ValueTuple{string, string[]}}, IEnumerable{int}?)"/>, with the files already read.</summary>
    public void Load(IReadOnlyList<ReadFace> read, IEnumerable<int>? codepoints = null)
    {
        faces.Clear();
        foreach (var face in read) faces.Add(new FontFace(face.Path, face.Tags, face.Info));
        Reorder();
        for (int cp = 0x20; cp < 0x7F; cp++) Require(cp);
        if (codepoints != null) foreach (var cp in codepoints) Require(cp);
    }

    /// <summary>Makes sure a character is rasterised by the face that draws it.</summary>
    public void Require(int cp)
    {
        var f = FaceFor(cp);
        if (f >= 0) faces[f].Need(cp);
    }

    private void Reorder()
    {
        orders.Clear();
        faceOf.Clear();
        languageTag = PreferredTag(language) ?? "";
        order = OrderFor(languageTag);
        Generation++;
    }

    /// <summary>The faces in the order a language tries them: its own faces first, then the rest as loaded.</summary>
    private int[] OrderFor(string tag)
    {
        if (orders.TryGetValue(tag, out var cached)) return cached;
        var list = new List<int>();
        for (int i = 0; i < faces.Count; i++)
            if (tag.Length > 0 && faces[i].Tags.Contains(tag, StringComparer.OrdinalIgnoreCase)) list.Add(i);
        for (int i = 0; i < faces.Count; i++)
            if (!list.Contains(i)) list.Add(i);
        return orders[tag] = list.ToArray();
    }

    /// <summary>The face tag a language prefers, or null.</summary>
    public static string? PreferredTag(string lang)
    {
        var l = lang.Replace('_', '-').ToUpperInvariant();
        if (l is "ZH-TW" or "ZH-HK" or "ZH-MO" or "ZH-HANT" || l.StartsWith("ZH-HANT", StringComparison.Ordinal)) return "TC";
        if (l is "CN" || l.StartsWith("ZH", StringComparison.Ordinal)) return "SC";
        if (l.StartsWith("JA", StringComparison.Ordinal)) return "JP";
        if (l.StartsWith("KO", StringComparison.Ordinal)) return "KR";
        if (l.StartsWith("TH", StringComparison.Ordinal)) return "TH";
        return null;
    }

    /// <summary>Index of the face that draws a character; -1 for the default font. A language other than the current one may be named.</summary>
    public int FaceFor(int cp, string? lang = null)
    {
        var tag = lang == null || lang == language ? languageTag : TagOf(lang);
        if (faceOf.TryGetValue((tag, cp), out var f)) return f;
        f = -1;
        foreach (var i in OrderFor(tag))
        {
            if (!faces[i].Broken && faces[i].Info.HasGlyph(cp)) { f = i; break; }
        }
        faceOf[(tag, cp)] = f;
        return f;
    }

    private string TagOf(string lang)
    {
        if (!tagOf.TryGetValue(lang, out var tag)) tagOf.Add(lang, tag = PreferredTag(lang) ?? "");
        return tag;
    }

    /// <summary>Forgets choices made before a face turned out broken.</summary>
    public void Refresh()
    {
        faceOf.Clear();
        Generation++;
    }

    public float Advance(int face, int cp, float size)
    {
        if (face < 0) return DefaultAdvance(cp, size);
        var info = faces[face].Info;
        return info.AdvanceUnits(cp) * info.ScaleForPixelHeight(size);
    }

    private static float DefaultAdvance(int cp, float size)
    {
        if (IsCombining(cp)) return 0;
        if (cp >= 0x2E80) return size;
        return size * 0.6f;
    }

    public float LineHeight(float size)
    {
        if (order.Length == 0) return size * DefaultLineRatio;
        var info = faces[order[0]].Info;
        var h = info.Ascender - info.Descender;
        return h > 0 ? size * (h + info.LineGap) / h : size * DefaultLineRatio;
    }

    /// <summary>Ascent over size of the face that sets the baseline (the first in the language order).</summary>
    public float PrimaryAscentRatio => order.Length == 0 ? 0.8f : faces[order[0]].AscentRatio;

    /// <summary>Width of the widest line and the height of all lines, unwrapped.</summary>
    public System.Numerics.Vector2 Measure(string text, float size, bool rich = true, float lineSpacing = 1f, string? language = null)
    {
        var lines = Place(text, size, float.PositiveInfinity, wrap: false, rich, Color.Black, language);
        var width = 0f;
        for (int li = 0; li < lines; li++) width = MathF.Max(width, LineWidth(li));
        return new System.Numerics.Vector2(width, lines * LineHeight(size) * (lineSpacing <= 0 ? 1 : lineSpacing));
    }

    /// <summary>Lays a text out in a box: line breaks, wrapping at spaces (anywhere in scripts without spaces), alignment, colour tags.</summary>
    public TextLayoutResult Layout(string text, float size, float width, TextAnchor alignment, bool wrap, bool rich, Color color, float lineSpacing, float boxHeight = 0, string? language = null)
        => LayoutInto(new TextLayoutResult(), text, size, width, alignment, wrap, rich, color, lineSpacing, boxHeight, language);

    /// <summary>As <see cref="Layout"/>, into a result made before: a label laid out again keeps its own.</summary>
    public TextLayoutResult LayoutInto(TextLayoutResult result, string text, float size, float width, TextAnchor alignment, bool wrap, bool rich, Color color, float lineSpacing, float boxHeight = 0, string? language = null)
    {
        var lineHeight = LineHeight(size) * (lineSpacing <= 0 ? 1 : lineSpacing);
        result.Reset(size, lineHeight);
        var lines = Place(text, size, width, wrap, rich, color, language);
        var totalHeight = lines * lineHeight;
        result.LineCount = lines;
        result.Height = totalHeight;
        float top = ((int)alignment / 3) switch
        {
            0 => 0,
            1 => (boxHeight - totalHeight) / 2f,
            _ => boxHeight - totalHeight,
        };
        var column = (int)alignment % 3;
        for (int li = 0; li < lines; li++)
        {
            var w = LineWidth(li);
            result.Width = MathF.Max(result.Width, w);
            var boxWidth = float.IsInfinity(width) ? w : width;
            float x = column switch { 0 => 0, 1 => (boxWidth - w) / 2f, _ => boxWidth - w };
            var y = top + li * lineHeight;
            for (int i = lineStarts[li], e = LineEnd(li); i < e; i++)
            {
                var g = placed[i];
                result.Glyphs.Add(new PlacedGlyph(g.Cp, g.Face, x, y, g.Adv, g.Color));
                x += g.Adv;
            }
        }
        return result;
    }

    // One layout's working lists, kept between layouts: texts change often, and the set is used from the frame's thread.
    private readonly List<(int Cp, Color Color)> chars = new();
    private readonly List<(int Cp, Color Color, int Face, float Adv)> placed = new();
    /// <summary>Where each line starts in <see cref="placed"/>.</summary>
    private readonly List<int> lineStarts = new();
    private readonly Stack<Color> colours = new();

    private int LineEnd(int line) => line + 1 < lineStarts.Count ? lineStarts[line + 1] : placed.Count;

    private float LineWidth(int line)
    {
        var w = 0f;
        for (int i = lineStarts[line], e = LineEnd(line); i < e; i++) w += placed[i].Adv;
        return w;
    }

    /// <summary>Breaks the text into lines of characters with their faces and advances; returns the number of lines.</summary>
    private int Place(string text, float size, float width, bool wrap, bool rich, Color color, string? language)
    {
        chars.Clear();
        var sink = new CharSink(chars);
        if (rich) RichText.Scan(text ?? "", color, colours, ref sink);
        else
        {
            foreach (var c in text ?? "") sink.Add(c, color);
            sink.Flush();
        }

        placed.Clear();
        lineStarts.Clear();
        lineStarts.Add(0);
        float lineWidth = 0;
        int breakAt = -1;
        foreach (var (cp, c) in chars)
        {
            if (cp == '\n') { lineStarts.Add(placed.Count); lineWidth = 0; breakAt = -1; continue; }
            if (cp == '\r') continue;
            var face = FaceFor(cp, language);
            if (face >= 0) faces[face].Need(cp);
            var adv = Advance(face, cp, size);
            if (wrap && placed.Count > lineStarts[^1] && lineWidth + adv > width + 0.01f && cp != ' ' && !IsCombining(cp))
            {
                // The line ends at the last break, without its trailing spaces; the rest starts the next one, without its leading ones.
                var start = lineStarts[^1];
                var cut = start + (breakAt > 0 ? breakAt : placed.Count - start);
                var end = cut;
                while (end > start && placed[end - 1].Cp == ' ') end--;
                var next = cut;
                while (next < placed.Count && placed[next].Cp == ' ') next++;
                placed.RemoveRange(end, next - end);
                lineStarts.Add(end);
                lineWidth = 0;
                for (int i = end; i < placed.Count; i++) lineWidth += placed[i].Adv;
                breakAt = -1;
            }
            var count = placed.Count - lineStarts[^1];
            if (IsBreakAnywhere(cp) && count > 0) breakAt = count;
            placed.Add((cp, c, face, adv));
            lineWidth += adv;
            if (cp == ' ' || IsBreakAnywhere(cp)) breakAt = count + 1;
        }
        return lineStarts.Count;
    }

    /// <summary>Characters into code points, as <see cref="string.EnumerateRunes"/> reads them: a broken surrogate becomes U+FFFD.</summary>
    private struct CharSink(List<(int Cp, Color Color)> into) : RichText.ISink
    {
        private char high;
        private Color highColor;

        public void Add(char c, Color color)
        {
            if (high != 0)
            {
                if (char.IsLowSurrogate(c))
                {
                    into.Add((char.ConvertToUtf32(high, c), highColor));
                    high = '\0';
                    return;
                }
                Flush();
            }
            if (char.IsHighSurrogate(c)) { high = c; highColor = color; }
            else into.Add((char.IsLowSurrogate(c) ? 0xFFFD : c, color));
        }

        public void Flush()
        {
            if (high == 0) return;
            into.Add((0xFFFD, highColor));
            high = '\0';
        }
    }

    /// <summary>Zero-width marks drawn over the previous character (Thai vowels and tones, Vietnamese accents).</summary>
    public static bool IsCombining(int cp)
    {
        if (cp < 0x300) return false;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
    }

    /// <summary>Scripts written without spaces: a line may break after any character.</summary>
    private static bool IsBreakAnywhere(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x0E00 && cp <= 0x0E7F && !IsCombining(cp));
}

/// <summary>Colour tags: &lt;color=#RRGGBB&gt; or #RRGGBBAA or a few names, closed by &lt;/color&gt;, nestable.</summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = new(1, 0, 0), ["green"] = new(0, 0.5f, 0),
        ["blue"] = new(0, 0, 1), ["yellow"] = new(1, 0.92f, 0.016f), ["orange"] = new(1, 0.65f, 0), ["grey"] = new(0.5f, 0.5f, 0.5f),
    };

    public static List<(string Text, Color Color)> Parse(string text, Color baseColor)
    {
        var sink = new Segments(new List<(string, Color)>(), new StringBuilder());
        Scan(text, baseColor, new Stack<Color>(), ref sink);
        return sink.Result;
    }

    /// <summary>What a scan hands its text characters to; <see cref="Flush"/> comes where a tag ends a run and at the end.</summary>
    internal interface ISink
    {
        void Add(char c, Color color);
        void Flush();
    }

    /// <summary>Reads the tags and hands every other character on with its colour, without making a string.</summary>
    internal static void Scan<T>(string text, Color baseColor, Stack<Color> stack, ref T sink) where T : struct, ISink
    {
        stack.Clear();
        var current = baseColor;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..].Trim("\"'"), out var c))
                    {
                        sink.Flush();
                        stack.Push(current);
                        current = new Color(c.R, c.G, c.B, c.A * baseColor.A);
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        sink.Flush();
                        current = stack.Pop();
                        i = close + 1;
                        continue;
                    }
                }
            }
            sink.Add(text[i], current);
            i++;
        }
        sink.Flush();
    }

    private struct Segments(List<(string, Color)> result, StringBuilder sb) : ISink
    {
        private Color color;
        public readonly List<(string, Color)> Result => result;

        public void Add(char c, Color color)
        {
            sb.Append(c);
            this.color = color;
        }

        public readonly void Flush()
        {
            if (sb.Length == 0) return;
            result.Add((sb.ToString(), color));
            sb.Clear();
        }
    }

    public static bool TryColor(string s, out Color color) => TryColor(s.AsSpan(), out color);

    private static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> namesBySpan = names.GetAlternateLookup<ReadOnlySpan<char>>();

    public static bool TryColor(ReadOnlySpan<char> s, out Color color)
    {
        color = Color.White;
        if (namesBySpan.TryGetValue(s, out color)) return true;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 7) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
