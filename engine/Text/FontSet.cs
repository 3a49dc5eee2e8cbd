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
    public float FontSize { get; init; }
    public float LineHeight { get; init; }
    /// <summary>Widest line.</summary>
    public float Width { get; set; }
    public float Height { get; set; }
    public int LineCount { get; set; }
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
        order = OrderFor(PreferredTag(language) ?? "");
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
        var tag = PreferredTag(lang ?? language) ?? "";
        if (faceOf.TryGetValue((tag, cp), out var f)) return f;
        f = -1;
        foreach (var i in OrderFor(tag))
        {
            if (!faces[i].Broken && faces[i].Info.HasGlyph(cp)) { f = i; break; }
        }
        faceOf[(tag, cp)] = f;
        return f;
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
    public System.Numerics.Vector2 Measure(string text, float size, bool rich = true)
    {
        var r = Layout(text, size, float.PositiveInfinity, TextAnchor.UpperLeft, wrap: false, rich, Color.Black, 1f);
        return new System.Numerics.Vector2(r.Width, r.Height);
    }

    /// <summary>Lays a text out in a box: line breaks, wrapping at spaces (anywhere in scripts without spaces), alignment, colour tags.</summary>
    public TextLayoutResult Layout(string text, float size, float width, TextAnchor alignment, bool wrap, bool rich, Color color, float lineSpacing, float boxHeight = 0, string? language = null)
    {
        var lineHeight = LineHeight(size) * (lineSpacing <= 0 ? 1 : lineSpacing);
        var result = new TextLayoutResult { FontSize = size, LineHeight = lineHeight };
        var chars = new List<(int Cp, Color Color)>();
        foreach (var (segment, c) in rich ? RichText.Parse(text ?? "", color) : new List<(string, Color)> { (text ?? "", color) })
            foreach (var rune in segment.EnumerateRunes()) chars.Add((rune.Value, c));

        var lines = new List<List<(int Cp, Color Color, int Face, float Adv)>>();
        var line = new List<(int Cp, Color Color, int Face, float Adv)>();
        float lineWidth = 0;
        int breakAt = -1;
        foreach (var (cp, c) in chars)
        {
            if (cp == '\n') { lines.Add(line); line = new(); lineWidth = 0; breakAt = -1; continue; }
            if (cp == '\r') continue;
            var face = FaceFor(cp, language);
            if (face >= 0) faces[face].Need(cp);
            var adv = Advance(face, cp, size);
            if (wrap && line.Count > 0 && lineWidth + adv > width + 0.01f && cp != ' ' && !IsCombining(cp))
            {
                var cut = breakAt > 0 ? breakAt : line.Count;
                var rest = line.GetRange(cut, line.Count - cut);
                line.RemoveRange(cut, line.Count - cut);
                while (line.Count > 0 && line[^1].Cp == ' ') line.RemoveAt(line.Count - 1);
                lines.Add(line);
                while (rest.Count > 0 && rest[0].Cp == ' ') rest.RemoveAt(0);
                line = rest;
                lineWidth = line.Sum(g => g.Adv);
                breakAt = -1;
            }
            if (IsBreakAnywhere(cp) && line.Count > 0) breakAt = line.Count;
            line.Add((cp, c, face, adv));
            lineWidth += adv;
            if (cp == ' ' || IsBreakAnywhere(cp)) breakAt = line.Count;
        }
        lines.Add(line);

        var totalHeight = lines.Count * lineHeight;
        result.LineCount = lines.Count;
        result.Height = totalHeight;
        float top = ((int)alignment / 3) switch
        {
            0 => 0,
            1 => (boxHeight - totalHeight) / 2f,
            _ => boxHeight - totalHeight,
        };
        var column = (int)alignment % 3;
        for (int li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            var w = 0f;
            foreach (var g in l) w += g.Adv;
            result.Width = MathF.Max(result.Width, w);
            var boxWidth = float.IsInfinity(width) ? w : width;
            float x = column switch { 0 => 0, 1 => (boxWidth - w) / 2f, _ => boxWidth - w };
            var y = top + li * lineHeight;
            foreach (var g in l)
            {
                result.Glyphs.Add(new PlacedGlyph(g.Cp, g.Face, x, y, g.Adv, g.Color));
                x += g.Adv;
            }
        }
        return result;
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
        var result = new List<(string, Color)>();
        var stack = new Stack<Color>();
        var current = baseColor;
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..].Trim('"', '\''), out var c))
                    {
                        Flush();
                        stack.Push(current);
                        current = new Color(c.R, c.G, c.B, c.A * baseColor.A);
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        Flush();
                        current = stack.Pop();
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return result;

        void Flush()
        {
            if (sb.Length == 0) return;
            result.Add((sb.ToString(), current));
            sb.Clear();
        }
    }

    public static bool TryColor(string s, out Color color)
    {
        color = Color.White;
        if (names.TryGetValue(s, out color)) return true;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 7) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
