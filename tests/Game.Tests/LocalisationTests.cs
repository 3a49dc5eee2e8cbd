/*
 * Covers translation from table lookup to labels on screen: which cell a key shows, which language
 * a start picks, and how labels follow a change of language. The constructor loads a small
 * language table into the static cache that lookups read. Tests then either set the curLang field,
 * when only the next lookup matters, or assign CurLang, when existing labels must be redrawn. A
 * LangProxy beside each label keeps the key and arguments needed for that redraw.
 */
using Engine;
using FactoryFloor;
using static Game.Tests.TableText;

namespace Game.Tests;

public sealed class LocalisationTests : IDisposable
{
    /// <summary>
    /// Serves as the header row and as the cell order of each generated row, so the two cannot
    /// drift apart. English has no column, because the key itself is the English text.
    /// </summary>
    private static readonly string[] Columns = ["Key", "CN", "DE", "ES", "FR", "ID", "IT", "JA", "KO", "PT", "RU", "TH", "TR", "VI", "ZH_TW"];
    private readonly HeadlessHost host;

    public LocalisationTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(openStore: false);
        // The rows hold the awkward cases on purpose: empty cells, a line break written as a
        // backslash and an n, and a German placeholder without its closing brace.
        Load(RefLanguage.cacheMap, Lines("types", string.Join("\t", Columns),
            Text("Hello", de: "Hallo", cn: "你好", tw: "妳好"),
            Text("Blank", de: "", cn: "", tw: ""),
            Text("Lines", de: "Zwei\\nZeilen", cn: "两\\n行", tw: "兩\\n行"),
            Text("Count {0}", de: "Anzahl {0", cn: "数量 {0}", tw: "數量 {0}"),
            Text("Score {0}", de: "Punkte {0}", cn: "分数 {0}", tw: "分數 {0}")));
    }

    public void Dispose() => host.Dispose();

    /// <summary>A language row; the columns not given repeat the German cell.</summary>
    private static string Text(string key, string de, string cn, string tw) =>
        string.Join("\t", Columns.Select(c => c switch { "Key" => key, "CN" => cn, "ZH_TW" => tw, _ => de }));

    private List<string> Errors => host.Errors.Select(e => e.Message).ToList();

    /// <summary>
    /// Whatever has no usable cell shows the key: English, the generic Chinese, the unnamed code 9,
    /// a blank cell, an unknown key, and "hello", since keys are case-sensitive. The written \n in
    /// a cell becomes a real line break.
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.English, "Hello", "Hello")]
    [InlineData(LanguageCode.German, "Hello", "Hallo")]
    [InlineData(LanguageCode.ChineseSimplified, "Hello", "你好")]
    [InlineData(LanguageCode.ChineseTraditional, "Hello", "妳好")]
    [InlineData(LanguageCode.German, "Blank", "Blank")]
    [InlineData(LanguageCode.German, "Nowhere", "Nowhere")]
    [InlineData(LanguageCode.German, "hello", "hello")]
    [InlineData(LanguageCode.German, "", "")]
    [InlineData(LanguageCode.German, "Lines", "Zwei\nZeilen")]
    [InlineData(LanguageCode.Chinese, "Hello", "Hello")]
    [InlineData((LanguageCode)9, "Hello", "Hello")]
    public void A_key_shows_its_cell_or_falls_back_to_itself(LanguageCode lang, string key, string expected)
    {
        LanguageMgr.Instance.curLang = lang;
        Assert.Equal(expected, RefLanguage.GetValue(key));
        Assert.Equal(expected, RefLanguage.GetValue(key, true));
    }

    /// <summary>
    /// A null saved code means a first start. Bare "zh" counts as simplified, TW and HK as
    /// traditional, and a language without a translation such as nl-NL gives English. A saved code
    /// wins over the device and is kept as it is, even the unnamed 9.
    /// </summary>
    [Theory]
    [InlineData("zh-TW", null, LanguageCode.ChineseTraditional)]
    [InlineData("zh-HK", null, LanguageCode.ChineseTraditional)]
    [InlineData("zh-CN", null, LanguageCode.ChineseSimplified)]
    [InlineData("zh", null, LanguageCode.ChineseSimplified)]
    [InlineData("de-DE", null, LanguageCode.German)]
    [InlineData("pt-BR", null, LanguageCode.Portuguese)]
    [InlineData("nl-NL", null, LanguageCode.English)]
    [InlineData("en", null, LanguageCode.English)]
    [InlineData("de-DE", 6, LanguageCode.Chinese)]
    [InlineData("de-DE", 9, (LanguageCode)9)]
    [InlineData("zh-TW", 15, LanguageCode.German)]
    public void The_first_start_takes_the_device_language_and_later_starts_the_saved_one(string device, int? saved, LanguageCode expected)
    {
        host.World.SetService(new DeviceOverrides { Language = device });
        if (saved is { } code) LocalSave.SetInt(LanguageMgr.CUR_LANGUAGE_KEY, code);
        var changes = 0;
        // Registered before Init so that the change it announces is counted; there must be exactly
        // one, whether the language was saved or detected.
        Send.RegisterMsg(SendType.LangChange, _ => changes++);

        LanguageMgr.Instance.Init();

        Assert.Equal(expected, LanguageMgr.Instance.CurLang);
        Assert.Equal((int)expected, LocalSave.GetInt(LanguageMgr.CUR_LANGUAGE_KEY, -1));
        Assert.Equal(1, changes);
        Assert.Equal(15, LanguageMgr.Instance.languageDic.Count);
        Assert.Equal("English", LanguageMgr.Instance.languageDic.Values.First());
    }

    [Fact]
    public void The_boot_picks_the_language_after_the_tables_and_before_play()
    {
        using var game = new GameBoot(boot: false);
        game.World.SetService(new DeviceOverrides { Language = "zh-TW" });
        var shownAtChange = "";
        // The handler looks a key up at the moment of the change. It can get the table's text only
        // if the tables are loaded by then, and it must be registered before Start to hear the
        // message at all.
        Send.RegisterMsg(SendType.LangChange, _ => shownAtChange = RefLanguage.GetValue("Queue Max"));
        game.Start();

        Assert.Equal(LanguageCode.ChineseTraditional, LanguageMgr.Instance.CurLang);
        Assert.Equal(RefLanguage.cacheMap["Queue Max"].ZH_TW, shownAtChange);
        // Rules out the fallback: had the lookup missed, it would have returned the key.
        Assert.NotEqual("Queue Max", shownAtChange);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// LC_ALL comes before LC_MESSAGES and LANG, but a plain C names no language and is passed
    /// over: LC_ALL=C with LC_MESSAGES=zh_HK still gives traditional Chinese.
    /// </summary>
    [Theory]
    [InlineData("LANG=zh_TW.UTF-8", LanguageCode.ChineseTraditional)]
    [InlineData("LC_ALL=zh_TW.UTF-8 LANG=de_DE.UTF-8", LanguageCode.ChineseTraditional)]
    [InlineData("LC_ALL=C LC_MESSAGES=zh_HK.UTF-8 LANG=fr_FR.UTF-8", LanguageCode.ChineseTraditional)]
    [InlineData("LANG=zh_CN.UTF-8", LanguageCode.ChineseSimplified)]
    [InlineData("LANG=C.UTF-8", LanguageCode.English)]
    public void The_device_language_comes_from_the_environment(string variables, LanguageCode expected)
    {
        // Turns "A=x B=y" into a lookup, so the test never touches the real environment; a
        // variable not listed reads as null.
        var env = variables.Split(' ').Select(v => v.Split('=')).ToDictionary(p => p[0], p => p[1]);
        var tag = SystemInfo.LanguageFromEnvironment(name => env.GetValueOrDefault(name));
        Assert.Equal(expected, LanguageMgr.FromTag(tag));
    }

    [Theory]
    [InlineData(LanguageCode.Chinese, "简体中文")]
    [InlineData(LanguageCode.ChineseTraditional, "繁體中文")]
    [InlineData(LanguageCode.Thai, "ไทย")]
    [InlineData((LanguageCode)9, "English")]
    public void Display_names_read_the_generic_Chinese_as_simplified(LanguageCode lang, string expected)
    {
        LanguageMgr.Instance.Init();
        Assert.Equal(expected, LanguageMgr.Instance.GetLanguageDesc(lang));
    }

    private static Text NewLabel(string text = "", bool shown = true)
    {
        var obj = new SceneObject("label");
        // The object is hidden before the component is added, so nothing on it has been shown by
        // the time a test sets its text and key.
        if (!shown) obj.SetActive(false);
        var label = obj.AddComponent<Text>();
        label.Value = text;
        return label;
    }

    [Fact]
    public void A_label_set_by_code_follows_language_changes_and_keeps_its_arguments()
    {
        LanguageMgr.Instance.curLang = LanguageCode.ChineseSimplified;
        var label = NewLabel("Hello");
        Util.SetTextFormat(label, "Score {0}", [5]);
        Assert.Equal("分数 5", label.Value);

        // The plain setter shows the new text with its placeholder but leaves the earlier argument
        // 5 in place. The next language change formats with it, which is why "数量 {0}" turns into
        // "數量 5".
        Util.SetText(label, "Count {0}");
        Assert.Equal("数量 {0}", label.Value);
        LanguageMgr.Instance.CurLang = LanguageCode.ChineseTraditional;
        Assert.Equal("數量 5", label.Value);

        var proxy = label.GetComponent<LangProxy>()!;
        Assert.True(proxy.isDynamic);
        Assert.Equal("Count {0}", proxy.langKey);
        // Both setters must reuse one proxy; a second would redraw the same label with an outdated
        // key.
        Assert.Single(label.SceneObject.Components.OfType<LangProxy>());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A key on the proxy goes before the label's own text; without one the text serves as the key.
    /// Nothing is translated while the label is hidden, and a text unknown to the table stays as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData("Hello", "", "Hallo")]
    [InlineData("Nonsense", "Hello", "Hallo")]
    [InlineData("Nonsense", "", "Nonsense")]
    public void A_template_label_localises_its_key_when_first_shown(string templateText, string templateKey, string expected)
    {
        LanguageMgr.Instance.curLang = LanguageCode.German;
        var label = NewLabel(templateText, shown: false);
        label.SceneObject.AddComponent<LangProxy>().key = templateKey;
        Assert.Equal(templateText, label.Value);

        label.SceneObject.SetActive(true);
        Assert.Equal(expected, label.Value);
        LanguageMgr.Instance.CurLang = LanguageCode.English;
        Assert.Equal(templateKey.Length > 0 ? templateKey : templateText, label.Value);
    }

    /// <summary>
    /// Text set by code takes effect even while hidden, and the first showing must not put the
    /// template's "Nonsense" back in its place.
    /// </summary>
    [Fact]
    public void A_label_set_while_hidden_keeps_its_text_until_the_next_change()
    {
        LanguageMgr.Instance.curLang = LanguageCode.German;
        var label = NewLabel("Nonsense", shown: false);
        Util.SetText(label, "Hello");
        Assert.Equal("Hallo", label.Value);
        label.SceneObject.SetActive(true);
        Assert.Equal("Hallo", label.Value);
        LanguageMgr.Instance.CurLang = LanguageCode.ChineseSimplified;
        Assert.Equal("你好", label.Value);
    }

    [Fact]
    public void Destroyed_labels_are_left_alone()
    {
        var label = NewLabel();
        Util.SetText(label, "Hello");
        SceneObject.Destroy(label.SceneObject);
        // The frame lets the destruction finish, so the calls below meet a label that is really
        // gone. They and the language change must leave its text untouched and log nothing; a null
        // label is accepted too.
        host.RunFrame();

        Util.SetText(label, "Lines");
        Util.SetTextFormat(label, "Score {0}", [1]);
        Util.SetText(null, "Hello");
        LanguageMgr.Instance.CurLang = LanguageCode.German;
        Assert.Equal("Hello", label.Value);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_broken_placeholder_shows_the_text_unformatted_and_is_reported_once()
    {
        LanguageMgr.Instance.curLang = LanguageCode.German;
        Assert.Equal("Anzahl {0", RefLanguage.GetValueParam("Count {0}", [5]));
        // A second failure of the same text, with another argument, adds no further error line.
        // Empty or null arguments skip formatting, so the placeholder stays visible.
        Assert.Equal("Anzahl {0", RefLanguage.GetValueParam("Count {0}", [6]));
        Assert.Equal("Punkte 7", RefLanguage.GetValueParam("Score {0}", [7]));
        Assert.Equal("Punkte {0}", RefLanguage.GetValueParam("Score {0}", []));
        Assert.Equal("Punkte {0}", RefLanguage.GetValueParam("Score {0}", null));
        Assert.Contains("Count {0}", Assert.Single(Errors));

        // In English the broken label works, since the key "Count {0}" is well formed. It fails
        // only on the switch to German, and the label after it must still be redrawn.
        LanguageMgr.Instance.curLang = LanguageCode.English;
        var broken = NewLabel();
        var fine = NewLabel();
        Util.SetTextFormat(broken, "Count {0}", [5]);
        Util.SetTextFormat(fine, "Score {0}", [7]);
        LanguageMgr.Instance.CurLang = LanguageCode.German;
        Assert.Equal("Anzahl {0", broken.Value);
        Assert.Equal("Punkte 7", fine.Value);

        // An empty argument list replaces the stored 5, so the label shows the bare placeholder.
        // The error count ends at 2: one from the direct lookups above and one from the labels.
        Util.SetTextFormat(broken, "Score {0}", []);
        Assert.Equal("Punkte {0}", broken.Value);
        Assert.Equal(2, Errors.Count);
    }
}
