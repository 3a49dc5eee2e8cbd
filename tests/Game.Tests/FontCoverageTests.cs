/*
 * Checks that the fonts loaded by a booted game can draw the text it shows: translated rows,
 * language names, and the digits and unit suffixes of numbers. Each test starts its own GameBoot
 * first, because the font set, language table and managers are read through static members the
 * boot fills. The first two ask the font set which face serves a character in a language and
 * gather failures in a list, so one run reports them together. The last looks straight into the
 * untagged face.
 */
using System.Reflection;
using System.Text;
using Engine;
using FactoryFloor;

namespace Game.Tests;

public sealed class FontCoverageTests
{
    /// <summary>The language of each translation column, as the font set names languages.</summary>
    private static readonly Dictionary<string, string> ColumnLanguage = new()
    {
        ["Key"] = "en", ["CN"] = "zh-CN", ["DE"] = "de", ["ES"] = "es", ["FR"] = "fr", ["ID"] = "id", ["IT"] = "it",
        ["JA"] = "ja", ["KO"] = "ko", ["PT"] = "pt", ["RU"] = "ru", ["TH"] = "th", ["TR"] = "tr", ["VI"] = "vi", ["ZH_TW"] = "zh-TW",
    };

    [Fact]
    public void Every_character_of_every_language_column_has_a_glyph_and_Han_text_its_own_face()
    {
        using var game = new GameBoot();
        var fonts = FontSet.Current;
        Assert.Equal(6, fonts.Faces.Count);
        var missing = new List<string>();
        var fields = typeof(RefLanguage).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => ColumnLanguage.ContainsKey(f.Name)).ToList();
        // Equals the number of entries in ColumnLanguage, so a renamed or removed column fails
        // here instead of dropping silently out of the check.
        Assert.Equal(15, fields.Count);
        var rows = 0;
        foreach (var row in RefLanguage.cacheMap.Values)
        {
            rows++;
            foreach (var field in fields)
            {
                var lang = ColumnLanguage[field.Name];
                var preferred = FontSet.PreferredTag(lang);
                var text = (string)field.GetValue(row)!;
                // Runes, not chars, so a character stored as a surrogate pair is looked up as one
                // code point.
                foreach (var rune in text.EnumerateRunes())
                {
                    if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune)) continue;
                    var face = fonts.FaceFor(rune.Value, lang);
                    if (face < 0) missing.Add($"{field.Name} '{rune}' U+{rune.Value:X4} in \"{row.Key}\"");
                    else if (preferred != null && rune.Value > 0x2E80 && !fonts.Faces[face].Tags.Contains(preferred))
                        missing.Add($"{field.Name} '{rune}' drawn from {Path.GetFileName(fonts.Faces[face].Path)}");
                }
            }
        }
        // With no rows the missing list would be empty and the test would pass without checking
        // anything.
        Assert.True(rows > 50, "the language table looks empty");
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_language_s_own_name_in_the_language_dialog_has_its_glyphs()
    {
        using var game = new GameBoot();
        var missing = new List<string>();
        foreach (var (code, name) in LanguageMgr.Instance.languageDic)
            foreach (var rune in name.EnumerateRunes())
                if (!Rune.IsWhiteSpace(rune) && FontSet.Current.FaceFor(rune.Value, UIRootTwoD.FontLanguage(code)) < 0) missing.Add($"{name} '{rune}'");
        Assert.Empty(missing);
    }

    [Fact]
    public void The_digits_and_signs_the_game_prints_are_in_the_Latin_face()
    {
        using var game = new GameBoot();
        var latin = FontSet.Current.Faces.First(f => f.Tags.Count == 0);
        const string printed = "0123456789+-.,:/%x!?()[]<>#=*";
        var absent = printed.Where(c => !latin.Info.HasGlyph(c)).ToList();
        Assert.Empty(absent);
        // The unit suffixes of big numbers.
        foreach (var unit in RefUnits.cacheMap.Values)
            foreach (var c in unit.Part)
                Assert.True(latin.Info.HasGlyph(c), $"unit {unit.Part} needs '{c}'");
    }
}
