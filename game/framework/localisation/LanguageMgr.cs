using Engine;

namespace FactoryFloor;

/// <summary>
/// Holds the current language: picked from the device language on the first start, saved, and announced
/// with LangChange on every change.
/// </summary>
public sealed class LanguageMgr : Singleton<LanguageMgr>
{
    public const string CUR_LANGUAGE_KEY = "CurLanguage";

    public LanguageCode curLang = LanguageCode.English;

    /// <summary>The supported languages with their display names, in the order the language window lists them.</summary>
    public readonly OrderedDictionary<LanguageCode, string> languageDic = new();

    /// <summary>Keys whose broken translation has been reported, per language (reported once).</summary>
    internal readonly HashSet<(LanguageCode, string)> brokenTexts = new();

    private static readonly (LanguageCode Code, string Name)[] Supported =
    {
        (LanguageCode.English, "English"),
        (LanguageCode.ChineseSimplified, "简体中文"),
        (LanguageCode.ChineseTraditional, "繁體中文"),
        (LanguageCode.German, "Deutsch"),
        (LanguageCode.Spanish, "Español"),
        (LanguageCode.French, "français"),
        (LanguageCode.Indonesian, "Bahasa Indonesia"),
        (LanguageCode.Italian, "Italiano"),
        (LanguageCode.Japanese, "日本語"),
        (LanguageCode.Korean, "한국인"),
        (LanguageCode.Portuguese, "português"),
        (LanguageCode.Russian, "русский"),
        (LanguageCode.Thai, "ไทย"),
        (LanguageCode.Turkish, "Türk"),
        (LanguageCode.Vietnamese, "Tiếng Việt"),
    };

    /// <summary>Writing saves the code at once and sends LangChange, also when it does not change.</summary>
    public LanguageCode CurLang
    {
        get => curLang;
        set
        {
            curLang = value;
            LocalSave.SetInt(CUR_LANGUAGE_KEY, (int)value);
            Send.SendMsg(SendType.LangChange, Send.Empty);
        }
    }

    /// <summary>A saved language stays in force whatever it is; otherwise the device's, or English when it is not supported.</summary>
    public void Init()
    {
        languageDic.Clear();
        foreach (var (code, name) in Supported) languageDic.Add(code, name);
        if (LocalSave.HasKey(CUR_LANGUAGE_KEY))
        {
            CurLang = (LanguageCode)LocalSave.GetInt(CUR_LANGUAGE_KEY, (int)LanguageCode.English);
            return;
        }
        var device = FromTag(SystemInfo.DeviceLanguage);
        if (device == LanguageCode.Chinese) device = LanguageCode.ChineseSimplified;
        CurLang = device is { } found && languageDic.ContainsKey(found) ? found : LanguageCode.English;
    }

    public void InitMsg() { }
    public void ClearMsg() { }
    public void Clear() { }

    /// <summary>The display name of a language; Chinese reads as simplified, and an unsupported code as "English".</summary>
    public string GetLanguageDesc(LanguageCode lang)
    {
        if (lang == LanguageCode.Chinese) lang = LanguageCode.ChineseSimplified;
        return languageDic.TryGetValue(lang, out var desc) ? desc : "English";
    }

    /// <summary>
    /// The code of a language tag such as "de-DE" or "zh-TW"; null for a language the game does not know.
    /// Chinese goes by script or region: Hant, Taiwan, Hong Kong and Macau are traditional.
    /// </summary>
    public static LanguageCode? FromTag(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return null;
        var parts = tag.Trim().Replace('_', '-').Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        switch (parts[0].ToLowerInvariant())
        {
            case "en": return LanguageCode.English;
            case "de": return LanguageCode.German;
            case "es": return LanguageCode.Spanish;
            case "fr": return LanguageCode.French;
            case "id":
            case "in": return LanguageCode.Indonesian;
            case "it": return LanguageCode.Italian;
            case "ja": return LanguageCode.Japanese;
            case "ko": return LanguageCode.Korean;
            case "pt": return LanguageCode.Portuguese;
            case "ru": return LanguageCode.Russian;
            case "th": return LanguageCode.Thai;
            case "tr": return LanguageCode.Turkish;
            case "vi": return LanguageCode.Vietnamese;
            case "zh":
                foreach (var sub in parts.Skip(1).Select(p => p.ToUpperInvariant()))
                {
                    if (sub is "HANT" or "TW" or "HK" or "MO") return LanguageCode.ChineseTraditional;
                    if (sub is "HANS" or "CN" or "SG" or "MY") return LanguageCode.ChineseSimplified;
                }
                return LanguageCode.Chinese;
            default: return null;
        }
    }
}
