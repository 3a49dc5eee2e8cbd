using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The build menus' templates: a white card with a title band and a round close button, the strip of four
/// queue slots, and a scrolling list of rows made from one row template. Sizes are at the 750 x 1334
/// reference.
/// </summary>
public static class MenuKit
{
    public const float CardWidth = 700, CardHeight = 1180;
    public const float RowWidth = 640;
    public const float RowSpacing = 12;

    public static readonly Color Card = Color.FromRgb(0xFFFFFF);
    public static readonly Color Band = Color.FromRgb(0x3D7BD9);
    public static readonly Color Ink = Color.FromRgb(0x2F3A45);
    public static readonly Color SoftInk = Color.FromRgb(0x5C6B7A);
    public static readonly Color RowBg = Color.FromRgb(0xF1F4F8);
    public static readonly Color StripBg = Color.FromRgb(0xE3E9F0);
    public static readonly Color SlotClosed = Color.FromRgb(0xC9D2DC);
    public static readonly Color SlotOpen = Color.FromRgb(0xFFFFFF);
    public static readonly Color Green = Color.FromRgb(0x43A047);
    public static readonly Color Offer = Color.FromRgb(0xFB8C00);
    public static readonly Color Wait = Color.FromRgb(0x898989);
    public static readonly Color LockCover = Color.FromRgb(0x9AA3AD);
    public static readonly Color White = Color.FromRgb(0xFFFFFF);
    public static readonly Color Badge = Color.FromRgb(0xE53935);
    public static readonly Color Close = Color.FromRgb(0xE5534B);

    private static readonly Sprite HintRing = MaterialIcons.Draw("HintRing", c => c.Shape(Color.FromRgb(0xFFD54F),
        (x, y) => { var d = Vector2.Distance(new Vector2(x, y), new Vector2(48, 48)); return d <= 47 && d >= 39; }));

    private static Image Rounded(SceneObject node, Color color, int w, int h, int r, bool raycast = true)
    {
        var img = UiBuild.Image(node, color, raycast);
        img.Sprite = MaterialIcons.Rounded(w, h, r);
        return img;
    }

    private static Text Label(SceneObject parent, string name, Vector2 pos, Vector2 size, string value, int fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, bool key = false)
    {
        var text = UiBuild.Label(UiBuild.Node(parent, name, pos, size), value, fontSize, color, align);
        text.Bold = bold;
        text.RaycastTarget = false;
        // A template text that is a key follows the language from the start.
        if (key) text.SceneObject.AddComponent<LangProxy>();
        return text;
    }

    private static Image Icon(SceneObject parent, string name, Vector2 pos, float size, string? sprite, string atlas = ResItem.Atlas)
    {
        var img = UiBuild.Image(UiBuild.Node(parent, name, pos, new Vector2(size, size)), Color.White, false);
        if (sprite != null) img.Sprite = Sprite(atlas, sprite);
        return img;
    }

    /// <summary>An icon of an atlas for a template (templates are built before any world asks for them, so drawn directly).</summary>
    private static Sprite? Sprite(string atlas, string name) => World.CurrentOrNull?.Resources.Load<Sprite>("Atlas/" + atlas + "/" + name);

    /// <summary>The card, its header node (named as the menu's code looks it up) with the title band and the close button.</summary>
    private static (SceneObject Root, SceneObject Header, SceneObject Content) Frame<T>(string header, string title, string itemName) where T : BaseWindow, new()
    {
        var root = WindowTable.CreateRoot(typeof(T).Name);
        root.AddComponent<T>();
        var content = UiBuild.Fill(root, "Root");
        var card = UiBuild.Node(content, "Card", new Vector2(0, -10), new Vector2(CardWidth, CardHeight));
        Rounded(card, Card, (int)CardWidth, (int)CardHeight, 32);
        card.AddComponent<Shadow>().EffectDistance = new Vector2(0, -10);

        var head = UiBuild.Node(content, header, new Vector2(0, 400), new Vector2(CardWidth, 380));
        var top = UiBuild.Node(head, "Top", new Vector2(0, 120), new Vector2(CardWidth, 110));
        var band = UiBuild.Node(top, "Band", new Vector2(0, 0), new Vector2(CardWidth - 40, 96));
        Rounded(band, Band, (int)CardWidth - 40, 96, 28, false);
        var label = Label(top, "txtTitle", new Vector2(0, 0), new Vector2(520, 90), title, 44, White, bold: true, key: true);
        label.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -3);
        var close = UiBuild.Node(top, "btnClose", new Vector2(CardWidth / 2 - 50, 30), new Vector2(84, 84));
        Rounded(close, Close, 84, 84, 42);
        close.AddComponent<Button>();
        close.AddComponent<Shadow>().EffectDistance = new Vector2(0, -4);
        Label(close, "x", new Vector2(0, 3), new Vector2(80, 80), "X", 44, White, bold: true);

        var strip = UiBuild.Node(head, "Schedule", new Vector2(0, -60), new Vector2(CardWidth - 40, 200));
        Rounded(strip, StripBg, (int)CardWidth - 40, 200, 24, false);
        var layout = UiBuild.Node(strip, "Layout", new Vector2(0, 0), new Vector2(4 * 150 + 3 * 14, 170));
        layout.AddComponent<HorizontalLayoutGroup>().Spacing = 14;
        for (int i = 0; i < 4; i++) Slot(layout, "Slot" + i);

        // The list: a clipped viewport under the strip, its content grows with the rows.
        var scroll = UiBuild.Node(content, "Scroll View", new Vector2(0, -195), new Vector2(CardWidth - 40, 770));
        var viewport = UiBuild.Fill(scroll, "Viewport");
        viewport.AddComponent<RectMask2D>();
        UiBuild.Image(viewport, Color.Clear);
        var list = UiBuild.Node(viewport, "Content", new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(RowWidth, 0));
        list.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Spacing = RowSpacing;
        group.Padding = new Padding(0, 0, 6, 12);
        group.FitContent = true;
        var rect = scroll.AddComponent<ScrollRect>();
        rect.Viewport = viewport.GetComponent<RectTransform>();
        rect.Content = list.GetComponent<RectTransform>();
        return (root, list, UiBuild.Node(list, itemName, Vector2.Zero, new Vector2(RowWidth, 0)));
    }

    /// <summary>One queue slot with every child the slot view looks up.</summary>
    private static void Slot(SceneObject layout, string name)
    {
        var slot = UiBuild.Node(layout, name, Vector2.Zero, new Vector2(150, 170));
        Rounded(slot, SlotClosed, 150, 170, 22);
        var standby = UiBuild.Node(slot, "standby", Vector2.Zero, new Vector2(142, 162));
        Rounded(standby, SlotOpen, 142, 162, 19, false);
        var bg = UiBuild.Node(slot, "bg", new Vector2(0, 16), new Vector2(100, 100));
        Icon(bg, "icon_add", Vector2.Zero, 70, MenuIcons.Plus);
        Icon(bg, "icon_lock", Vector2.Zero, 72, MenuIcons.Lock);
        Icon(slot, "imgIcon", new Vector2(0, 18), 96, null);
        Label(slot, "txtTime", new Vector2(0, -57), new Vector2(146, 40), "", 26, Ink, bold: true);
        // The offer covers the time line of a closed slot.
        // The caption is as wide as the longest translation of its key needs on one line.
        var ad = UiBuild.Node(slot, "btnAd", new Vector2(0, -54), new Vector2(140, 50));
        Rounded(ad, Offer, 140, 50, 25);
        ad.AddComponent<Button>();
        Icon(ad, "film", new Vector2(-49, 0), 34, MaterialIcons.Film);
        Label(ad, "txt", new Vector2(18, 0), new Vector2(102, 44), "Free", 24, White, bold: true, key: true);
    }

    /// <summary>A row's raised build button ("build button", as the rows look it up).</summary>
    private static SceneObject BuildButton(SceneObject row, Vector2 at, int w, int h, int r, Color color)
    {
        var build = UiBuild.Node(row, "build button", at, new Vector2(w, h));
        Rounded(build, color, w, h, r);
        build.AddComponent<Button>();
        build.AddComponent<Shadow>().EffectDistance = new Vector2(0, -4);
        return build;
    }

    /// <summary>The car or airplane menu; its header is "Airplane" in both, as their code looks it up.</summary>
    public static SceneObject VehicleMenu<T>(string title, string atlas, string sampleIcon) where T : BaseWindow, new()
    {
        var (root, _, row) = Frame<T>("Airplane", title, "CarItem");
        row.GetComponent<RectTransform>()!.SizeDelta = new Vector2(RowWidth, 150);
        Rounded(row, RowBg, (int)RowWidth, 150, 24, false);

        var icons = UiBuild.Node(row, "Icons", new Vector2(-245, 0), new Vector2(124, 124));
        Rounded(icons, White, 124, 124, 22, false);
        Icon(icons, "imgPart", Vector2.Zero, 104, sampleIcon, atlas);
        Label(row, "title", new Vector2(-20, 36), new Vector2(300, 50), "", 32, Ink, TextAnchor.MiddleLeft, bold: true);

        var cond = UiBuild.Node(row, "condition button", new Vector2(-20, -30), new Vector2(300, 56));
        Rounded(cond, Wait, 300, 56, 28, false);
        var complete = UiBuild.Fill(cond, "Complete");
        Label(complete, "txtNeed", Vector2.Zero, new Vector2(290, 52), "", 26, White, bold: true);
        var pre = UiBuild.Fill(cond, "NeddPre");
        Rounded(pre, Wait, 300, 56, 28, false);
        Label(pre, "txtNeed", Vector2.Zero, new Vector2(290, 52), "", 24, White, bold: true);
        // Where the build button stands while the part cannot be built: the facilities it waits for.
        var fac = UiBuild.Node(cond, "NeedFac", new Vector2(248, 30), new Vector2(172, 116));
        Rounded(fac, Color.FromRgb(0xFFF3E0), 172, 116, 22, false);
        Label(fac, "txtNeed", new Vector2(0, 34), new Vector2(170, 36), "Need", 24, Color.FromRgb(0xE65100), bold: true, key: true);
        var icons2 = UiBuild.Node(fac, "fac", new Vector2(0, -18), new Vector2(164, 56));
        icons2.AddComponent<HorizontalLayoutGroup>().Spacing = 4;
        Icon(icons2, "img", Vector2.Zero, 52, null);

        var build = BuildButton(row, new Vector2(228, 0), 170, 86, 30, Green);
        Label(build, "txt", Vector2.Zero, new Vector2(160, 80), "Build", 32, White, bold: true, key: true);
        return root;
    }

    /// <summary>The facility menu: rows with the level, the description and the cost on the build button.</summary>
    public static SceneObject FacilityMenu()
    {
        var (root, _, row) = Frame<FacilityWindow>("Facility", "Facilities", "FacilityItem");
        row.GetComponent<RectTransform>()!.SizeDelta = new Vector2(RowWidth, 160);
        Rounded(row, RowBg, (int)RowWidth, 160, 24, false);

        // The level caption sits on the row under the tile, clear of it, at a size that reads.
        var tile = UiBuild.Node(row, "IconTile", new Vector2(-245, 16), new Vector2(112, 112));
        Rounded(tile, White, 112, 112, 22, false);
        Icon(row, "Icon", new Vector2(-245, 16), 96, "M01");
        Label(row, "LV", new Vector2(-245, -59), new Vector2(130, 38), "Lv1", 30, Ink, bold: true);
        var badge = UiBuild.Node(row, "NEW", new Vector2(-282, 58), new Vector2(78, 38));
        Rounded(badge, Badge, 78, 38, 19, false);
        Label(badge, "txt", Vector2.Zero, new Vector2(76, 36), "NEW", 24, White, bold: true);
        Label(row, "title", new Vector2(-35, 40), new Vector2(280, 48), "", 32, Ink, TextAnchor.MiddleLeft, bold: true);
        Label(row, "Content", new Vector2(-35, -18), new Vector2(280, 70), "", 24, SoftInk, TextAnchor.MiddleLeft);

        var build = BuildButton(row, new Vector2(212, 0), 196, 128, 28, Color.FromRgb(0x14C819));
        // Two lines fit for the longer captions.
        Label(build, "state", new Vector2(0, 28), new Vector2(186, 60), "Build", 24, White, bold: true).LineSpacing = 0.85f;
        var costs = UiBuild.Node(build, "costs", new Vector2(0, -26), new Vector2(180, 46));
        Rounded(costs, Color.FromRgb(0x000000, 0.18f), 180, 46, 23, false);
        Icon(build, "metalIcon", new Vector2(-70, -26), 38, nameof(EnumCurrencyType.Metal));
        Label(build, "metalCoount", new Vector2(-26, -26), new Vector2(52, 40), "0", 26, White, TextAnchor.MiddleLeft, bold: true);
        Icon(build, "glassIcon", new Vector2(22, -26), 38, nameof(EnumCurrencyType.Glass));
        Label(build, "glassCount", new Vector2(66, -26), new Vector2(52, 40), "0", 26, White, TextAnchor.MiddleLeft, bold: true);
        Icon(build, "upgrade", new Vector2(84, 50), 44, MenuIcons.Clock);
        var cover = UiBuild.Node(build, "Lock", Vector2.Zero, new Vector2(196, 128));
        Rounded(cover, LockCover, 196, 128, 28, false);
        Icon(cover, "icon", new Vector2(0, 30), 46, MenuIcons.Lock);
        var why = Label(cover, "txt", new Vector2(0, -22), new Vector2(184, 72), "", 24, White, bold: true);
        why.LineSpacing = 0.9f;

        // The close hint: a ring around the close button; taps go through it to the button.
        var teach = UiBuild.Node(root, "imgTeach", new Vector2(CardWidth / 2 - 50, 550), new Vector2(128, 128));
        UiBuild.Image(teach, Color.White, false).Sprite = HintRing;
        teach.SetActive(false);
        return root;
    }
}
