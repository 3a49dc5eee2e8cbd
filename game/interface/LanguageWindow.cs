/*
 * Lets the player choose the game's language from a grid of buttons. InitCtrl clones one hidden
 * button for each key of LanguageMgr's languageDic and wraps each clone in a LangBtnView, which
 * writes the name and handles the tap. A tap sets LanguageMgr.CurLang and closes the window, while
 * the close button leaves the language alone.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The language dialog: one button per supported language, made once when the window is built.</summary>
public sealed class LanguageWindow : BaseWindowWrapper<LanguageWindow>
{
    public Button? btnClose;
    /// <summary>
    /// The button Template puts in the grid. It is the pattern for the clones and stays hidden
    /// itself.
    /// </summary>
    public SceneObject? viewPrefab;
    public readonly List<LangBtnView> btnViewList = new();

    public override void InitCtrl()
    {
        btnClose = Util.GetChildControl<Button>(SceneObject, "Root/BG/btnClose");
        viewPrefab = Transform.Find("Root/BG/Bg/Layout/Button")?.SceneObject;
        // Without the pattern there is nothing to clone, so the list stays empty, but the close
        // button found above still works.
        if (viewPrefab == null) return;
        // Hidden before cloning, so the blank pattern does not show among the languages;
        // LangBtnView activates its own clone once the name is in place.
        viewPrefab.SetActive(false);
        var parent = viewPrefab.Transform.Parent;
        foreach (var lang in LanguageMgr.Instance.languageDic.Keys)
            btnViewList.Add(new LangBtnView(SceneObject.Instantiate(viewPrefab, parent), lang));
    }

    public override void InitMsg() => btnClose?.OnClick.AddListener(OnCloseClick);

    public override void ClearMsg() => btnClose?.OnClick.RemoveListener(OnCloseClick);

    public void OnCloseClick()
    {
        SettingsMgr.Instance.PlaySound(SoundType.Click, false);
        WindowMgr.Instance.CloseWindow<LanguageWindow>();
    }

    private static readonly Vector2 CardSize = new(640, 1000);
    private static readonly Vector2 Cell = new(270, 84);

    /// <summary>A white card with the title band and a two-column grid of blue language buttons.</summary>
    [Template("ui/Win_LanguageWindow")]
    public static SceneObject Template()
    {
        var root = WindowTable.CreateRoot(nameof(LanguageWindow));
        root.AddComponent<LanguageWindow>();
        var content = UiBuild.Fill(root, "Root");
        var bg = DialogKit.CardNode(content, "BG", Vector2.Zero, CardSize);
        DialogKit.TitledBand(bg, "Top", "Language", CardSize.Y, CardSize.X - 40);
        var well = DialogKit.WellNode(bg, "Bg", new Vector2(0, -50), new Vector2(CardSize.X - 40, 850));
        // Room for 2 columns and 8 rows: 2 × 270 + 20 = 560 wide and 8 × 84 + 7 × 16 = 784 high,
        // within the 600 by 850 well. More than 16 languages would run past this size.
        var layout = UiBuild.Node(well, "Layout", Vector2.Zero, new Vector2(2 * Cell.X + 20, 8 * Cell.Y + 7 * 16));
        var grid = layout.AddComponent<GridLayoutGroup>();
        grid.CellSize = Cell;
        grid.CellSpacing = new Vector2(20, 16);
        grid.Columns = 2;
        // Made with an empty, unlocalised label because LangBtnView writes the language's own
        // name, which must stay the same whatever language the game is in.
        DialogKit.ButtonNode(layout, "Button", Vector2.Zero, Cell, DialogKit.Blue, "", 34, localised: false);
        // Measured from the card's middle, whose top right corner is at (320, 500), so the button
        // sits at (286, 482), just inside it.
        DialogKit.CloseButton(bg, "btnClose", new Vector2(CardSize.X / 2 - 34, CardSize.Y / 2 - 18));
        return root;
    }
}

/// <summary>One language button: the language's own name; a tap makes it the game's language.</summary>
public sealed class LangBtnView
{
    public readonly SceneObject go;
    public readonly LanguageCode lang;
    public readonly Button? button;
    public readonly Text? txtDesc;

    /// <summary>
    /// Takes over an already cloned button and needs the Text child for its name; if that is
    /// missing, the button is still shown and can still be tapped.
    /// </summary>
    public LangBtnView(SceneObject _go, LanguageCode _lang)
    {
        go = _go;
        lang = _lang;
        button = go.GetComponent<Button>();
        txtDesc = Util.GetChildControl<Text>(go, "Text");
        if (txtDesc != null)
        {
            txtDesc.Value = LanguageMgr.Instance.GetLanguageDesc(_lang);
            // The font is chosen for the language this button names, not for the current one, so
            // that names in different scripts can stand side by side.
            txtDesc.FontLanguage = UIRootTwoD.FontLanguage(_lang);
        }
        // Activated last, when the name and font are already set.
        go.SetActive(true);
        button?.OnClick.AddListener(OnClick);
    }

    /// <summary>Also for the language already in use: it is saved and announced again.</summary>
    public void OnClick()
    {
        SettingsMgr.Instance.PlaySound(SoundType.Click, false);
        // The language is set before the window closes, and the setter is called with no check
        // against the current value.
        LanguageMgr.Instance.CurLang = lang;
        WindowMgr.Instance.CloseWindow<LanguageWindow>();
    }
}
