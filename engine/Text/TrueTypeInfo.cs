/*
 * Turns the bytes of one font file into the character coverage, advances and line metrics that
 * FontSet lays text out with. Read checks the header, finds four tables through the table
 * directory and copies the metrics, then ReadCmap picks one character map for ReadFormat4 or
 * ReadFormat12 to expand into glyphOf. A width takes two lookups, code point to glyph index to
 * advance, and stays in font units until multiplied by ScaleForPixelHeight. Nothing changes an
 * instance once Read has returned it.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The few tables of a TrueType/OpenType file that layout needs: which characters it holds (cmap), their
/// advances (hmtx) and the vertical metrics (hhea). Read without any graphics, so headless runs measure
/// text exactly as the window draws it.
/// </summary>
public sealed class TrueTypeInfo
{
    /// <summary>
    /// Never holds glyph 0, the missing-glyph slot: both cmap readers skip it, so a key's presence
    /// alone tells FontSet.FaceFor that this face can draw the character.
    /// </summary>
    private readonly Dictionary<int, int> glyphOf = new();
    private ushort[] advances = Array.Empty<ushort>();

    public int UnitsPerEm { get; private set; }
    public int Ascender { get; private set; }
    public int Descender { get; private set; }
    public int LineGap { get; private set; }
    public IReadOnlyCollection<int> Codepoints => glyphOf.Keys;

    public bool HasGlyph(int codepoint) => glyphOf.ContainsKey(codepoint);

    /// <summary>Advance in font units; 0 for a missing character.</summary>
    public int AdvanceUnits(int codepoint)
    {
        if (!glyphOf.TryGetValue(codepoint, out var g) || advances.Length == 0) return 0;
        // The table may list fewer advances than there are glyphs, and the later glyphs share the
        // last one: with 3 advances, glyph 10 reads entry 2.
        return advances[Math.Min(g, advances.Length - 1)];
    }

    /// <summary>Pixels per font unit when the font is drawn at a pixel height, as the rasteriser scales it (ascent minus descent).</summary>
    public float ScaleForPixelHeight(float size)
    {
        // Descender is normally negative, so subtracting adds it: 800 and -200 give 1000, size 20
        // scales by 0.02, and a 500-unit advance becomes 10 pixels. Without a positive height the
        // em size stands in, at least 1 to avoid dividing by zero.
        var h = Ascender - Descender;
        return h > 0 ? size / h : size / Math.Max(UnitsPerEm, 1);
    }

    /// <summary>Reads a font file; null (with the reason) when it is not a single TrueType/OpenType font.</summary>
    public static TrueTypeInfo? Read(byte[] data, out string? problem)
    {
        problem = null;
        // Offsets and counts are taken as the file gives them; a read beyond the array throws a
        // range exception, which the catch below turns into a problem text.
        try
        {
            if (data.Length < 12) { problem = "file too short"; return null; }
            var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
            if (tag == 0x74746366) { problem = "font collections (.ttc) are not supported"; return null; }
            if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) { problem = "not a TrueType/OpenType font"; return null; }
            int numTables = U16(data, 4);
            int head = -1, hhea = -1, hmtx = -1, cmap = -1;
            for (int i = 0; i < numTables; i++)
            {
                // Records of 16 bytes follow the 12-byte header, with the name at 0 and the offset
                // at 8; record 2 starts at byte 44.
                var rec = 12 + i * 16;
                var name = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                // An offset too large for int turns negative here, so the check after the loop
                // reports that table as missing.
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
                switch (name)
                {
                    case "head": head = offset; break;
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "cmap": cmap = offset; break;
                }
            }
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) { problem = "missing head, hhea, hmtx or cmap"; return null; }
            var info = new TrueTypeInfo
            {
                UnitsPerEm = U16(data, head + 18),
                Ascender = S16(data, hhea + 4),
                Descender = S16(data, hhea + 6),
                LineGap = S16(data, hhea + 8),
            };
            int metrics = U16(data, hhea + 34);
            info.advances = new ushort[metrics];
            // Entries are 4 bytes long with the advance first; the other two bytes are not needed
            // here.
            for (int i = 0; i < metrics; i++) info.advances[i] = (ushort)U16(data, hmtx + i * 4);
            info.ReadCmap(data, cmap);
            return info;
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            problem = "damaged font file";
            return null;
        }
    }

    private void ReadCmap(byte[] d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            int format = U16(d, offset);
            // Format 12 outranks format 4, which cannot go past U+FFFF. Other combinations get -1,
            // which never beats the starting bestRank, and a tie keeps the earlier subtable.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        // With no usable subtable Read still succeeds, but HasGlyph is false for every character.
        if (best < 0) return;
        if (U16(d, best) == 12) ReadFormat12(d, best);
        else ReadFormat4(d, best);
    }

    private void ReadFormat4(byte[] d, int t)
    {
        int segCount = U16(d, t + 6) / 2;
        // Four parallel arrays of 2-byte entries, with 2 spare bytes after the first: for 3
        // segments they start at t + 14, t + 22, t + 28 and t + 34.
        int ends = t + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = S16(d, deltas + s * 2), rangeOffset = U16(d, ranges + s * 2);
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int g;
                // The sum wraps at 16 bits, so a negative delta works: character 65 with delta -29
                // is glyph 36.
                if (rangeOffset == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from the position of its own entry, hence the s * 2
                    // in the address.
                    var at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    g = U16(d, at);
                    // Zero means no glyph and must stay zero; adding delta would make a missing
                    // character look present.
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) glyphOf[c] = g;
            }
        }
    }

    private void ReadFormat12(byte[] d, int t)
    {
        var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(t + 12));
        for (int i = 0; i < groups; i++)
        {
            var g = t + 16 + i * 12;
            var start = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g));
            var end = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g + 4));
            var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g + 8));
            // A group spanning more than the Unicode range is passed over, and the remaining
            // groups still load.
            if (end - start > 0x10FFFF) continue;
            for (int c = start; c <= end; c++)
            {
                // Glyphs rise in step with characters: a group from 0x4E00 at glyph 100 puts
                // 0x4E05 at glyph 105.
                var id = glyph + (c - start);
                if (id != 0) glyphOf[c] = id;
            }
        }
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
    private static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at));
}
