using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The mission icons the other icon sets do not draw, under the names the mission table and the rewards
/// use, and the one rule for picking a mission's icon atlas.
/// </summary>
public static class MissionIcons
{
    public const string Schedule = "Icon_Schedule";
    public const string Workline = "Icon_Workline";

    /// <summary>Each name wears an icon already drawn for the same idea elsewhere.</summary>
    public static void Register(ResourceCatalog resources)
    {
        Alias(resources, Schedule, OfferIcons.Queue);
        Alias(resources, Workline, OfferIcons.Arm);
        Alias(resources, MissionInfo.AircraftIcon, HudIcons.Plane);
    }

    private static void Alias(ResourceCatalog resources, string name, string existing) =>
        resources.Register(Path(name), () => resources.Load<Sprite>(Path(existing)));

    private static string Path(string name) => "Atlas/" + ResItem.Atlas + "/" + name;

    /// <summary>Airplane part icons live in the airplane atlas, every other mission icon in the UI atlas.</summary>
    public static void ShowMissionIcon(Image? image, MissionInfo info)
    {
        var icon = info.missionData?.refMission.Icon;
        if (string.IsNullOrEmpty(icon)) return;
        Util.SetSprite(image, icon, icon.Contains("AirPart") ? MenuIcons.AirplaneAtlas : ResItem.Atlas, false);
    }
}

/// <summary>The mission window and the HUD's mission banner, at the 750 x 1334 reference.</summary>
public static class MissionTemplates
{
    public const float CardWidth = 680, CardHeight = 1060;
    public const float RowWidth = 620;

    /// <summary>How far under its slot's top edge the banner's middle hangs (the y of its slide positions).</summary>
    public const float BannerDrop = 140;

    private static readonly Color RowBg = Color.FromRgb(0xF1F4F8);
    private static readonly Color BarBack = Color.FromRgb(0xC9D2DC);
    private static readonly Color Fill = Color.FromRgb(0x90CC4A);
    private static readonly Color Badge = Color.FromRgb(0xFFBF4C);
    private static readonly Color White = Color.FromRgb(0xFFFFFF);
    private static readonly Color Outline = Color.FromRgb(0x3A4450);

    private static Image Icon(SceneObject parent, string name, Vector2 pos, float size, string sprite)
    {
        var image = UiBuild.Image(UiBuild.Node(parent, name, pos, new Vector2(size, size)), Color.White, false);
        image.Sprite = World.CurrentOrNull?.Resources.Load<Sprite>("Atlas/" + ResItem.Atlas + "/" + sprite);
        return image;
    }

    /// <summary>The progress pill a collect button is: grey, filled green with the counter, the reward on top.</summary>
    private static SceneObject CollectPill(SceneObject parent, string name, Vector2 pos, Vector2 size, string textName, string iconName,
        bool iconInsideText, int fontSize)
    {
        var (w, h) = ((int)size.X, (int)size.Y);
        var pill = UiBuild.Node(parent, name, pos, size);
        DialogKit.Rounded(pill, BarBack, w, h, h / 2, raycast: true);
        pill.AddComponent<Button>();
        pill.AddComponent<Shadow>().EffectDistance = new Vector2(0, -4);
        var fill = UiBuild.Node(pill, "imgFill", Vector2.Zero, size);
        var fillImg = DialogKit.Rounded(fill, Fill, w, h, h / 2);
        fillImg.FillMethod = FillMethod.Horizontal;
        fillImg.FillAmount = 1;
        var text = DialogKit.Label(pill, textName, new Vector2(22, 0), new Vector2(size.X - 80, size.Y - 8), "+0", fontSize, White);
        text.SceneObject.AddComponent<Outline>().EffectColor = Outline;
        var iconParent = iconInsideText ? text.SceneObject : pill;
        // At the pill's left end either way.
        var iconPos = new Vector2(-size.X / 2 + 36 - (iconInsideText ? 22 : 0), 0);
        Icon(iconParent, iconName, iconPos, size.Y - 16, HudIcons.Gold);
        return pill;
    }

    /// <summary>A white card with its title band and close button over a scrolling list of mission rows.</summary>
    [Template("ui/Win_MissionWindow")]
    public static SceneObject Window()
    {
        var root = WindowTable.CreateRoot(nameof(MissionWindow));
        root.AddComponent<MissionWindow>();
        var content = UiBuild.Fill(root, "Root");
        var card = DialogKit.CardNode(content, "imgBG", Vector2.Zero, new Vector2(CardWidth, CardHeight));
        DialogKit.TitledBand(card, "Top", "Missions", CardHeight, CardWidth - 40);
        DialogKit.CloseButton(card.Transform.Find("Top")!.SceneObject, "btnClose", new Vector2(CardWidth / 2 - 54, 30));

        var scroll = UiBuild.Node(content, "Scroll View", new Vector2(0, -60), new Vector2(CardWidth - 40, CardHeight - 160));
        var viewport = UiBuild.Fill(scroll, "Viewport");
        viewport.AddComponent<RectMask2D>();
        UiBuild.Image(viewport, Color.Clear);
        var list = UiBuild.Node(viewport, "Content", new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(RowWidth, 0));
        list.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        // Rows are 190 high, 200 apart: the content's height is 200 per row.
        list.AddComponent<VerticalLayoutGroup>().Spacing = MissionWindow.RowHeight - 190;
        var rect = scroll.AddComponent<ScrollRect>();
        rect.Viewport = viewport.GetComponent<RectTransform>();
        rect.Content = list.GetComponent<RectTransform>();
        Row(list);
        return root;
    }

    /// <summary>
    /// One row: the mission icon on a tile with its place number, the description, and the collect pill
    /// that fills with the counter and shows the reward. Everything that slides is under "BG".
    /// </summary>
    private static void Row(SceneObject list)
    {
        var row = UiBuild.Node(list, "TaskItem", Vector2.Zero, new Vector2(RowWidth, 190));
        var bg = UiBuild.Node(row, "BG", Vector2.Zero, new Vector2(RowWidth, 190));
        DialogKit.Rounded(bg, RowBg, (int)RowWidth, 190, 24);

        var tile = UiBuild.Node(bg, "Tile", new Vector2(-228, 0), new Vector2(140, 140));
        DialogKit.Rounded(tile, White, 140, 140, 24);
        var icon = Icon(bg, "Icon", new Vector2(-228, 0), 112, "M01");
        var number = UiBuild.Node(icon.SceneObject, "number", new Vector2(-54, 54), new Vector2(56, 56));
        DialogKit.Rounded(number, Badge, 56, 56, 28);
        number.AddComponent<Shadow>().EffectDistance = new Vector2(0, -3);
        var txtNumber = DialogKit.Label(number, "txtNumber", new Vector2(0, 1), new Vector2(54, 50), "01", 26, White);
        txtNumber.SceneObject.AddComponent<Outline>().EffectColor = Outline;

        var des = DialogKit.Label(bg, "txtDes", new Vector2(70, 42), new Vector2(420, 86), "", 30, DialogKit.Ink, TextAnchor.MiddleLeft);
        des.LineSpacing = 0.9f;
        CollectPill(bg, "collect", new Vector2(70, -46), new Vector2(420, 72), "text_nomey", "icon", iconInsideText: true, 34);
    }

    /// <summary>
    /// The banner's children under the HUD's slot: a white card with the mission icon, the description and
    /// the collect pill. Its pivot is its left edge, so its slide positions put it on or off the right side;
    /// it hangs <see cref="BannerDrop"/> under an anchor on the slot's left edge, at a share of the slot's height.
    /// </summary>
    public static void Banner(SceneObject slot, float anchorHeight)
    {
        var rt = slot.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, anchorHeight);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(420, 120);
        rt.AnchoredPosition = new Vector2(315, -BannerDrop);
        DialogKit.Rounded(slot, White, 420, 120, 28, raycast: true);
        slot.AddComponent<Shadow>().EffectDistance = new Vector2(0, -6);

        var tile = UiBuild.Node(slot, "iconTile", new Vector2(-158, 0), new Vector2(92, 92));
        DialogKit.Rounded(tile, DialogKit.Well, 92, 92, 20);
        Icon(slot, "icon", new Vector2(-158, 0), 80, "M01");
        var des = DialogKit.Label(slot, "txtDes", new Vector2(-36, 0), new Vector2(140, 108), "", 24, DialogKit.Ink, TextAnchor.MiddleLeft);
        des.LineSpacing = 0.85f;
        var root = UiBuild.Node(slot, "root", new Vector2(118, 0), new Vector2(164, 84));
        CollectPill(root, "btnCollect", Vector2.Zero, new Vector2(164, 72), "txtReward", "rewardIcon", iconInsideText: false, 28);
    }
}
