/*
 * Builds and runs the settings card. InitCtrl binds the controls by path, OnPreOpen fills in the
 * language and has both switch proxies set their data, and OnClose has them clear it. The language
 * button only opens LanguageWindow; a new choice comes back as a LangChange message, which redraws
 * the label for as long as this window is registered.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The settings dialog: the music and vibration switches and the current language with a button to change it.</summary>
public sealed class SettingWindow : BaseWindowWrapper<SettingWindow>
{
    public VibrateBtnProxy? vibrateBtnProxy;
    public SoundBtnProxy? soundBtnProxy;
    public Button? btnClose;
    public Button? btnLang;
    public Text? txtLang;

    public override void InitCtrl()
    {
        // Both switch paths use the node names that Template passes to SwitchRow, so "virate" must
        // be spelled alike in both places; a missing node leaves the proxy null and its calls are
        // skipped.
        if (Transform.Find("Root/BG/virate") is { } virate) vibrateBtnProxy = new VibrateBtnProxy(virate.SceneObject);
        if (Transform.Find("Root/BG/sound") is { } sound) soundBtnProxy = new SoundBtnProxy(sound.SceneObject);
        btnClose = Util.GetChildControl<Button>(SceneObject, "Root/BG/btnClose");
        btnLang = Util.GetChildControl<Button>(SceneObject, "Root/BG/Language/Button");
        txtLang = Util.GetChildControl<Text>(SceneObject, "Root/BG/Language/Button/Text");
    }

    public override void OnPreOpen()
    {
        ShowLanguage();
        soundBtnProxy?.SetData();
        vibrateBtnProxy?.SetData();
    }

    public override void InitMsg()
    {
        btnClose?.OnClick.AddListener(OnBtnCloseClick);
        btnLang?.OnClick.AddListener(OnBtnLangClick);
        Send.RegisterMsg(SendType.LangChange, OnLangChange);
    }

    public override void ClearMsg()
    {
        btnClose?.OnClick.RemoveListener(OnBtnCloseClick);
        btnLang?.OnClick.RemoveListener(OnBtnLangClick);
        Send.UnregisterMsg(SendType.LangChange, OnLangChange);
    }

    public override void OnClose()
    {
        // Undoes the SetData calls of OnPreOpen before the base class does its own closing.
        soundBtnProxy?.ClearData();
        vibrateBtnProxy?.ClearData();
        base.OnClose();
    }

    public void OnBtnLangClick() => WindowMgr.Instance.OpenWindow<LanguageWindow>();

    public void OnBtnCloseClick() => WindowMgr.Instance.CloseWindow<SettingWindow>();

    private void OnLangChange(object[] objs) => ShowLanguage();

    /// <summary>The display name as the language table gives it, drawn in that language's own face.</summary>
    private void ShowLanguage()
    {
        if (txtLang == null) return;
        var lang = LanguageMgr.Instance.curLang;
        txtLang.Value = LanguageMgr.Instance.GetLanguageDesc(lang);
        // Set together with the text, or a new name would be drawn in the face of the language
        // shown before.
        txtLang.FontLanguage = UIRootTwoD.FontLanguage(lang);
    }

    private static readonly Vector2 CardSize = new(600, 560);
    private static readonly Color SwitchOff = Color.FromRgb(0xC5CDD5);

    /// <summary>A white card: the title band, two switch rows with their icons, the language row and the close button.</summary>
    [Template("ui/Win_SettingWindow")]
    public static SceneObject Template()
    {
        var root = WindowTable.CreateRoot(nameof(SettingWindow));
        root.AddComponent<SettingWindow>();
        var content = UiBuild.Fill(root, "Root");
        var bg = DialogKit.CardNode(content, "BG", Vector2.Zero, CardSize);
        DialogKit.TitledBand(bg, "Top", "Settings", CardSize.Y, CardSize.X - 40);
        // The rows are 110 high, so centres at 100 and -20 leave a gap of 10. The first string
        // becomes the node name that InitCtrl looks up, the second is the key of the visible
        // label.
        SwitchRow(bg, "sound", "Music", OfferIcons.Music, 100);
        SwitchRow(bg, "virate", "Vibration", OfferIcons.Vibrate, -20);

        var language = DialogKit.WellNode(bg, "Language", new Vector2(0, -155), new Vector2(CardSize.X - 60, 110));
        var globe = DialogKit.Icon(language, "Icon", OfferIcons.Globe, new Vector2(-220, 0), 72);
        globe.Color = DialogKit.Blue;
        DialogKit.Localised(language, "txtTitle", "Language", 36, DialogKit.Ink, new Vector2(-90, 0), new Vector2(180, 80), TextAnchor.MiddleLeft).Bold = true;
        // The language's own name, not a key.
        DialogKit.ButtonNode(language, "Button", new Vector2(140, 0), new Vector2(240, 84), DialogKit.Blue, "", 34, localised: false);

        // Lands near the card's upper right corner: 600 / 2 - 34 is 266 and 560 / 2 - 18 is 262
        // from the centre.
        DialogKit.CloseButton(bg, "btnClose", new Vector2(CardSize.X / 2 - 34, CardSize.Y / 2 - 18));
        return root;
    }

    /// <summary>An icon, a label and the switch: a grey pill whose child "bg" (green, knob on the right) shows while on.</summary>
    private static void SwitchRow(SceneObject bg, string name, string key, string icon, float y)
    {
        var row = DialogKit.WellNode(bg, name + "Row", new Vector2(0, y), new Vector2(CardSize.X - 60, 110));
        var badge = UiBuild.Node(row, "Badge", new Vector2(-220, 0), new Vector2(80, 80));
        UiBuild.Image(badge, DialogKit.Header, false).Sprite = MaterialIcons.Rounded(80, 80, 40);
        DialogKit.Icon(badge, "Icon", icon, Vector2.Zero, 60);
        DialogKit.Localised(row, "txtTitle", key, 36, DialogKit.Ink, new Vector2(-50, 0), new Vector2(220, 80), TextAnchor.MiddleLeft).Bold = true;

        // Hangs on the card and not on the row, so that its path is Root/BG plus the name, as
        // InitCtrl expects; it takes the row's y to stay in line with it.
        var toggle = UiBuild.Node(bg, name, new Vector2(170, y), new Vector2(150, 72));
        UiBuild.Image(toggle, SwitchOff).Sprite = MaterialIcons.Rounded(150, 72, 36);
        toggle.AddComponent<Button>();
        // The pill reaches 75 to each side and the knob 30, so an offset of 39 leaves a margin of
        // 6, the same as above and below, (72 - 60) / 2.
        Knob(toggle, -39);
        // As large as the grey pill, so while active it covers that pill and its left knob; hiding
        // it uncovers the off look.
        var on = UiBuild.Node(toggle, "bg", Vector2.Zero, new Vector2(150, 72));
        UiBuild.Image(on, DialogKit.Green, false).Sprite = MaterialIcons.Rounded(150, 72, 36);
        Knob(on, 39);
    }

    private static void Knob(SceneObject parent, float x)
    {
        var knob = UiBuild.Node(parent, "Knob", new Vector2(x, 0), new Vector2(60, 60));
        UiBuild.Image(knob, Color.FromRgb(0xFFFFFF), false).Sprite = MaterialIcons.Rounded(60, 60, 30);
        knob.AddComponent<Shadow>().EffectDistance = new Vector2(0, -3);
    }
}
