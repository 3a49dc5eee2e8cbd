using Engine;

namespace FactoryFloor;

/// <summary>
/// One text of the language table. The key is the English text; the other columns hold its translations.
/// </summary>
public sealed class RefLanguage : RefBase
{
    public static OrderedDictionary<string, RefLanguage> cacheMap => RefMap<string, RefLanguage>.Current;

    public string Key = "";
    public string CN = "";
    public string DE = "";
    public string ES = "";
    public string FR = "";
    public string ID = "";
    public string IT = "";
    public string JA = "";
    public string KO = "";
    public string PT = "";
    public string RU = "";
    public string TH = "";
    public string TR = "";
    public string VI = "";
    public string ZH_TW = "";

    public override string GetFirstKeyName() => "Key";

    public override void LoadByLine(Dictionary<string, string> row, int _line)
    {
        base.LoadByLine(row, _line);
        Key = GetString("Key");
        CN = GetString("CN");
        DE = GetString("DE");
        ES = GetString("ES");
        FR = GetString("FR");
        ID = GetString("ID");
        IT = GetString("IT");
        JA = GetString("JA");
        KO = GetString("KO");
        PT = GetString("PT");
        RU = GetString("RU");
        TH = GetString("TH");
        TR = GetString("TR");
        VI = GetString("VI");
        ZH_TW = GetString("ZH_TW");
    }

    /// <summary>The cell of a language; English and every code outside the table read the key column.</summary>
    public string GetText(LanguageCode lang) => lang switch
    {
        LanguageCode.ChineseSimplified => CN,
        LanguageCode.ChineseTraditional => ZH_TW,
        LanguageCode.German => DE,
        LanguageCode.Spanish => ES,
        LanguageCode.French => FR,
        LanguageCode.Indonesian => ID,
        LanguageCode.Italian => IT,
        LanguageCode.Japanese => JA,
        LanguageCode.Korean => KO,
        LanguageCode.Portuguese => PT,
        LanguageCode.Russian => RU,
        LanguageCode.Thai => TH,
        LanguageCode.Turkish => TR,
        LanguageCode.Vietnamese => VI,
        _ => Key,
    };

    /// <summary>
    /// The text of a key in the current language: "" for no key, the key itself for a missing row or an
    /// empty cell; a backslash followed by n in a cell becomes a line break. The flag changes nothing.
    /// </summary>
    public static string GetValue(string? _key, bool isFormat = false)
    {
        if (string.IsNullOrEmpty(_key)) return "";
        if (!cacheMap.TryGetValue(_key, out var row)) return _key;
        var text = row.GetText(LanguageMgr.Instance.CurLang).Replace("\\n", "\n");
        return text.Length == 0 ? _key : text;
    }

    /// <summary>The text of a key with its numbered placeholders filled when arguments are given.</summary>
    public static string GetValueParam(string? _key, object[]? _obj)
    {
        var text = GetValue(_key);
        if (_obj == null || _obj.Length == 0) return text;
        return FormatOrShow(_key ?? "", text, _obj);
    }

    /// <summary>
    /// The composite format of a looked-up text. A translation with a broken placeholder shows unformatted
    /// (with one error line per key and language) rather than failing the caller: a label redraw on a
    /// language change must never stop the other labels.
    /// </summary>
    internal static string FormatOrShow(string key, string text, object[]? args)
    {
        try
        {
            return string.Format(text, args ?? Array.Empty<object>());
        }
        catch (FormatException ex)
        {
            var mgr = LanguageMgr.Instance;
            if (mgr.brokenTexts.Add((mgr.CurLang, key)))
                Log.Error($"The text of \"{key}\" in {mgr.CurLang} cannot be formatted, shown as it is: {ex.Message}");
            return text;
        }
    }
}
