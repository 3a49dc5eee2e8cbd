namespace FactoryFloor;

/// <summary>
/// Language codes as the platform numbers system languages; the same numbers are saved under "CurLanguage".
/// Chinese (6) is the generic code without a script and counts as simplified Chinese.
/// </summary>
public enum LanguageCode
{
    Chinese = 6,
    English = 10,
    French = 14,
    German = 15,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Portuguese = 28,
    Russian = 30,
    Spanish = 34,
    Thai = 36,
    Turkish = 37,
    Vietnamese = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
}
