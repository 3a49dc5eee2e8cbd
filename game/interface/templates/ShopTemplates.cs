/*
 * Draws the shop's two own icons and builds the object tree of the shop window. Template makes the
 * card, the title band and the scrolling page, then has Calendar, Packs and Warps each add a group
 * to that page. Group gives them a common title strip, and Rows adds the panel component and a
 * single row template for the two groups that sell things. Children are found again by name, so
 * the node names and the nesting are as binding as the sizes. Positions are measured from the
 * centre of the parent unless anchors are passed, with y upwards, unlike the icon canvas.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The shop's own icons, in the atlas "UI", drawn in code at 96 px like the others.</summary>
public static class ShopIcons
{
    public const string Done = "ShopDone";
    public const string Warp = "ShopWarp";

    public static void Register(ResourceCatalog resources)
    {
        // The painter runs inside the function, so nothing is drawn until the catalog calls it.
        resources.Register("Atlas/" + ResItem.Atlas + "/" + Done, () => MaterialIcons.Draw(Done, PaintDone));
        resources.Register("Atlas/" + ResItem.Atlas + "/" + Warp, () => MaterialIcons.Draw(Warp, PaintWarp));
    }

    /// <summary>
    /// Distance from p to the segment from a to b: p is projected on the line and t is clamped so
    /// that the nearest point stays between the ends. For p (28, 40), a (28, 50) and b (42, 64), t
    /// is -140 / 392, clamped to 0, and the result is 10, the distance to a. The ends must differ,
    /// since equal ones divide zero by zero.
    /// </summary>
    private static float Seg(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + d * t);
    }

    /// <summary>A green disc with a white tick: a collected day.</summary>
    private static void PaintDone(MaterialIcons.Canvas c)
    {
        c.Circle(Color.FromRgb(0x2E7D32), 48, 48, 44);
        c.Circle(Color.FromRgb(0x43A047), 48, 48, 38);
        c.Shape(Color.FromRgb(0xFFFFFF), (x, y) =>
        {
            var q = new Vector2(x, y);
            // Points within 7 px of either stroke belong to the tick, which makes the strokes 14
            // px thick with round ends and a smooth joint at (42, 64).
            return Seg(q, new(28, 50), new(42, 64)) <= 7f || Seg(q, new(42, 64), new(70, 34)) <= 7f;
        });
    }

    /// <summary>An hourglass on a purple disc: gold from the future.</summary>
    private static void PaintWarp(MaterialIcons.Canvas c)
    {
        c.Circle(Color.FromRgb(0x6A3D9A), 48, 48, 46);
        c.Circle(Color.FromRgb(0xBA68C8), 48, 48, 40);
        c.Rect(Color.FromRgb(0x5D4037), 26, 18, 44, 8, 3);
        c.Rect(Color.FromRgb(0x5D4037), 26, 70, 44, 8, 3);
        // The two glass halves meet at (48, 48). The sand is drawn after them and kept inside
        // their edges, so a white border remains.
        c.Poly(Color.FromRgb(0xFFFFFF), (31, 26), (65, 26), (48, 48));
        c.Poly(Color.FromRgb(0xFFFFFF), (48, 48), (65, 70), (31, 70));
        c.Poly(Color.FromRgb(0xFFC928), (38, 31), (58, 31), (48, 42));
        c.Poly(Color.FromRgb(0xFFC928), (48, 56), (60, 68), (36, 68));
    }
}

public sealed partial class ShopWindow
{
    /// <summary>
    /// Rows are 20 narrower than the page, which leaves 10 on each side.
    /// </summary>
    public const float PageWidth = 660, RowWidth = 640;
    private static readonly Color CalendarBand = Color.FromRgb(0x457BFF);
    private static readonly Color PackBand = Color.FromRgb(0x43A047);
    private static readonly Color WarpBand = Color.FromRgb(0x8E44AD);
    private static readonly Color Day = Color.FromRgb(0xFFFFFF);

    /// <summary>
    /// A tall white card under the top bar with the orange "Shop" band, and under it the scrolling page of the
    /// three groups: the calendar (seven day cards and the collect button or the countdown), the resource packs
    /// and the time warps (one row each, made from the group's row template).
    /// </summary>
    [Template("ui/Win_ShopWindow")]
    public static SceneObject Template()
    {
        var root = WindowTable.CreateRoot(nameof(ShopWindow));
        root.AddComponent<ShopWindow>();
        var content = UiBuild.Fill(root, "Root");
        var bottom = new Vector2(0.5f, 0f);
        var top = new Vector2(0.5f, 1f);

        // Anchored from bottom to top, so the height is the parent's less 250. At a height of 1334
        // that gives 1084, the size the rounded sprite is drawn for, with 240 free above and 10
        // below; the -115 offset splits the 250 that way. Changing the inset means changing the
        // sprite height too.
        var card = UiBuild.Node(content, "BG", bottom, top, new Vector2(0, -115), new Vector2(720, -250));
        UiBuild.Image(card, DialogKit.Card).Sprite = MaterialIcons.Rounded(720, 1084, 32);
        card.AddComponent<Shadow>().EffectDistance = new Vector2(0, -10);
        var band = UiBuild.Node(card, "Top", top, top, new Vector2(0, -58), new Vector2(680, 96));
        DialogKit.Rounded(band, DialogKit.Header, 680, 96, 48);
        var title = DialogKit.Localised(band, "txtTitle", "Shop", 46, Color.FromRgb(0xFFFFFF), Vector2.Zero, new Vector2(560, 90));
        title.Bold = true;
        title.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -3);

        // Leaves 355 free above and 25 below. The title band ends 346 under the top edge, so the
        // page is clipped 9 below it and never scrolls over the title.
        var scroll = UiBuild.Node(content, "Scroll", bottom, top, new Vector2(0, -165), new Vector2(PageWidth + 20, -380));
        scroll.AddComponent<RectMask2D>();
        UiBuild.Image(scroll, Color.Clear);
        var groups = UiBuild.Node(scroll, "groups", top, top, Vector2.Zero, new Vector2(PageWidth, 1800));
        // With the pivot on the top edge, a change of height grows the page downwards and leaves
        // its start in place.
        groups.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        var rect = scroll.AddComponent<ScrollRect>();
        rect.Content = groups.GetComponent<RectTransform>();
        // The scroll node is its own viewport: it carries the mask, and the page is its direct
        // child.
        rect.Viewport = scroll.GetComponent<RectTransform>();

        // The call order is the child order of the groups: calendar, packs, warps.
        Calendar(groups);
        Packs(groups);
        Warps(groups);
        return root;
    }

    private static SceneObject Group(SceneObject groups, string name, string key, Color color, float height)
    {
        var top = new Vector2(0.5f, 1f);
        // Each group is made at the top of the page with a top pivot, so the vertical spacing
        // between groups does not come from here. The caller passes the full height, title
        // included.
        var group = UiBuild.Node(groups, name, top, top, Vector2.Zero, new Vector2(PageWidth, height));
        group.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        // The strip covers 4 to 72 under the group's top; its corner radius of 34 is half its
        // height, which makes the ends round.
        var strip = UiBuild.Node(group, "title", top, top, new Vector2(0, -38), new Vector2(PageWidth, 68));
        DialogKit.Rounded(strip, color, (int)PageWidth, 68, 34);
        var text = DialogKit.Localised(strip, "Text", key, 36, Color.FromRgb(0xFFFFFF), Vector2.Zero, new Vector2(PageWidth - 60, 64));
        text.Bold = true;
        text.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -2);
        return group;
    }

    private static void Calendar(SceneObject groups)
    {
        // The 500 is the height of the panel below and appears again in its size, its sprite and,
        // halved, its offset. The offset of 250 puts the panel's top edge exactly TitleHeight
        // under the group's top, so these numbers must change together.
        const float height = ShopGroupPanel.TitleHeight + 500 + ShopGroupPanel.BottomPad;
        var group = Group(groups, "7DayReward", "Daily Reward", CalendarBand, height);
        group.AddComponent<ShopSignInPanel>();
        var top = new Vector2(0.5f, 1f);
        var bg = UiBuild.Node(group, "BG", top, top, new Vector2(0, -ShopGroupPanel.TitleHeight - 250), new Vector2(RowWidth, 500));
        DialogKit.Rounded(bg, DialogKit.Well, (int)RowWidth, 500, 28);

        // Sized to show the grid without scrolling: four columns of 150 with three gaps of 10 make
        // 630, and two rows of 180 with one gap make 370. Seven cards fill four places and then
        // three.
        var view = UiBuild.Node(bg, "Scroll View", new Vector2(0, 58), new Vector2(630, 370));
        view.AddComponent<RectMask2D>();
        var list = UiBuild.Node(view, "Content", top, top, Vector2.Zero, new Vector2(630, 370));
        list.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        var grid = list.AddComponent<GridLayoutGroup>();
        grid.Columns = 4;
        grid.CellSize = new Vector2(150, 180);
        grid.CellSpacing = new Vector2(10, 10);
        grid.FitContent = true;
        var sr = view.AddComponent<ScrollRect>();
        sr.Content = list.GetComponent<RectTransform>();
        sr.Viewport = view.GetComponent<RectTransform>();

        // The one day card built here; the others have to be made from it, so a change to its
        // children reaches them all.
        var day = UiBuild.Node(list, "day", Vector2.Zero, new Vector2(150, 180));
        DialogKit.Rounded(day, Day, 150, 180, 22);
        DialogKit.Label(day, "txtDay", new Vector2(0, 68), new Vector2(140, 36), "DAY 01", 26, DialogKit.Blue);
        var prize = UiBuild.Node(day, "prize", new Vector2(0, -18), new Vector2(150, 136));
        // The four lines are 32 high and 32 apart, so they touch without overlapping and take 128
        // of the 136 available. A fifth line would need smaller steps.
        Prize(prize, "txtDiamond", HudIcons.Diamond, 48);
        Prize(prize, "txtTicket", HudIcons.Ticket, 16);
        Prize(prize, "txtIron", HudIcons.Metal, -16);
        Prize(prize, "txtGlass", HudIcons.Glass, -48);
        // Added last so that its half-clear white veils the day number and the prizes, with the
        // tick on top.
        var check = UiBuild.Node(day, "imgCheck", Vector2.Zero, new Vector2(150, 180));
        DialogKit.Rounded(check, Color.FromRgb(0xFFFFFF, 0.55f), 150, 180, 22);
        DialogKit.Icon(check, "tick", ShopIcons.Done, new Vector2(0, -8), 96);

        DialogKit.ButtonNode(bg, "Collect", new Vector2(0, -192), new Vector2(320, 88), DialogKit.Green, "Collect", 40);
        // Takes the same place as the Collect button, so only one of the two should be visible at
        // a time. Both are left active here.
        var cd = UiBuild.Node(bg, "CDTime", new Vector2(0, -192), new Vector2(600, 88));
        DialogKit.Rounded(cd, Color.FromRgb(0xFFFFFF), 600, 88, 44);
        DialogKit.Icon(cd, "Icon", OfferIcons.Clock, new Vector2(-250, 0), 64);
        DialogKit.Localised(cd, "txtTip", "Next reward in", 30, DialogKit.Soft, new Vector2(-60, 0), new Vector2(300, 70), TextAnchor.MiddleLeft);
        DialogKit.Label(cd, "txtTime", new Vector2(180, 0), new Vector2(200, 70), "00:00:00", 36, DialogKit.Ink);
    }

    /// <summary>
    /// Makes one prize line: the icon is named after the label with "Icon" added, while the label
    /// keeps the bare name. The icon ends at x -24 and the text box starts at -23.
    /// </summary>
    private static void Prize(SceneObject prize, string name, string icon, float y)
    {
        DialogKit.Icon(prize, name + "Icon", icon, new Vector2(-40, y), 32);
        DialogKit.Label(prize, name, new Vector2(22, y), new Vector2(90, 32), "+0", 24, DialogKit.Ink, TextAnchor.MiddleLeft);
    }

    /// <summary>A group with its plane of rows; the row template "plane/item" gets the common children.</summary>
    private static (SceneObject Group, SceneObject Item, SceneObject BG) Rows<T>(SceneObject groups, string name, string key, Color color)
        where T : ShopGroupPanel, new()
    {
        // Room for three rows and the two gaps between them. A fourth row needs a larger count
        // here, or it would run past the group's end.
        const float height = ShopGroupPanel.TitleHeight + 3 * ShopGroupPanel.RowHeight + 2 * ShopGroupPanel.RowSpacing + ShopGroupPanel.BottomPad;
        var group = Group(groups, name, key, color, height);
        group.AddComponent<T>();
        var top = new Vector2(0.5f, 1f);
        // Starts with no height and hangs from its top edge; the fitting layout below sets the
        // height from the rows.
        var plane = UiBuild.Node(group, "plane", top, top, new Vector2(0, -ShopGroupPanel.TitleHeight), new Vector2(RowWidth, 0));
        plane.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        var layout = plane.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = ShopGroupPanel.RowSpacing;
        layout.FitContent = true;
        var item = UiBuild.Node(plane, "item", Vector2.Zero, new Vector2(RowWidth, ShopGroupPanel.RowHeight));
        var bg = UiBuild.Fill(item, "BG");
        DialogKit.Rounded(bg, DialogKit.Well, (int)RowWidth, (int)ShopGroupPanel.RowHeight, 26);
        var tile = UiBuild.Node(bg, "bg", new Vector2(-240, 0), new Vector2(126, 126));
        DialogKit.Rounded(tile, Color.FromRgb(0xFFFFFF), 126, 126, 24);
        UiBuild.Node(bg, "txt_bg", new Vector2(-20, 0), new Vector2(290, 130));
        // Spans 162 to 254 less than half the row on neither side: it is centred at 208 and 196
        // wide, so it ends at 306, inside the row's edge at 320.
        var buy = DialogKit.ButtonNode(bg, "btnBuy", new Vector2(208, 0), new Vector2(196, 92), DialogKit.Green, "", 38, localised: false);
        var layoutNode = UiBuild.Fill(buy, "layout");
        // The label must be fetched before it is moved, because afterwards it is found only under
        // "layout".
        var cost = buy.Transform.Find("Text")!;
        // Price and icon share the "layout" parent so that hiding that one node removes both,
        // which the packs' countdown relies on. Passing false keeps the local placement instead of
        // the one on screen.
        cost.SetParent(layoutNode.Transform, false);
        var costRect = cost.SceneObject.GetComponent<RectTransform>()!;
        // Moves the price aside for the icon, which covers x -80 to -28 of the button.
        costRect.AnchoredPosition = new Vector2(ResourcesWarpView.CostShift, 0);
        costRect.SizeDelta = new Vector2(120, 80);
        DialogKit.Icon(layoutNode, "Image", HudIcons.Diamond, new Vector2(-54, 0), 52);
        // The item is returned beside its BG for children that must lie outside the BG, such as
        // the packs' arrow.
        return (group, item, bg);
    }

    private static void Packs(SceneObject groups)
    {
        var (_, item, bg) = Rows<ShopResourcesPanel>(groups, "Resources", "Resources", PackBand);
        var tile = bg.Transform.Find("bg")!.SceneObject;
        // The sprite names come from the enum members' own names, so renaming Metal or Glass there
        // changes which icon is looked up.
        DialogKit.Icon(tile, "icon (1)", EnumCurrencyType.Metal.ToString(), new Vector2(-18, 14), 78);
        DialogKit.Icon(tile, "glass", EnumCurrencyType.Glass.ToString(), new Vector2(20, -18), 78);
        DialogKit.Label(tile, "txtMul", new Vector2(0, -46), new Vector2(120, 30), "", 24, DialogKit.Ink);
        var texts = bg.Transform.Find("txt_bg")!.SceneObject;
        DialogKit.Label(texts, "txtCount", new Vector2(0, 0), new Vector2(280, 50), "", 34, DialogKit.Ink);
        DialogKit.Icon(texts, "ironIcon", HudIcons.Metal, new Vector2(-100, 30), 52);
        DialogKit.Label(texts, "txtIronCount", new Vector2(30, 30), new Vector2(190, 50), "+0", 36, DialogKit.Ink, TextAnchor.MiddleLeft);
        DialogKit.Icon(texts, "glassIcon", HudIcons.Glass, new Vector2(-100, -30), 52);
        DialogKit.Label(texts, "txtGlassCount", new Vector2(30, -30), new Vector2(190, 50), "+0", 36, DialogKit.Ink, TextAnchor.MiddleLeft);
        // Needs the button as Rows leaves it, with "layout" already in place.
        Countdown(bg.Transform.Find("btnBuy")!.SceneObject);
        // The free first pack: an arrow over its button.
        var teach = UiBuild.Node(item, "imgTeach", new Vector2(208, 76), new Vector2(60, 60));
        // The arrow hangs on the item, not the BG, so it is drawn over the whole row. At y 76 and
        // 60 high its lower edge is at 46, just touching the button's top.
        UiBuild.Image(teach, Color.White, false).Sprite = LocalAssetMgr.Instance.Load_UISprite(ResItem.Atlas, HudIcons.Arrow);
        teach.SetActive(false);
    }

    /// <summary>
    /// The offer decoration of the packs' buy button: once today's packs are spent the price and its icon under
    /// "layout" give way to the time left until midnight.
    /// </summary>
    private static void Countdown(SceneObject buy)
    {
        // Lies over the price at the button's centre and starts hidden, so the two do not show
        // together.
        var time = DialogKit.Label(buy, "txtTime", Vector2.Zero, new Vector2(180, 80), "", 36, Color.White);
        time.SceneObject.SetActive(false);
        // The decoration's own icon, found before the pack's under "layout": its refresh hides it every second,
        // which would otherwise take the film or ticket off an offer pack.
        DialogKit.Icon(buy, "Image", OfferIcons.AdFilm, new Vector2(-54, 0), 52).SceneObject.SetActive(false);
        // Added once the time label, the icon and "layout" are all under the button, so that a
        // lookup by name finds them from the start.
        var deco = buy.AddComponent<RewardPlusBtnProxy>();
        deco.AdType = AdType.ShopResources;
        deco.extendDes = buy.Transform.Find("layout")!.SceneObject;
        // Off until a row shows an offer pack: a diamond pack's price never gives way to the countdown.
        deco.Enabled = false;
    }

    private static void Warps(SceneObject groups)
    {
        // Only the BG is needed: this group has no arrow, and its buy button keeps the plain price
        // without a countdown.
        var (_, _, bg) = Rows<TimeWarpPanel>(groups, "TimeWarp", "Time Warp", WarpBand);
        var tile = bg.Transform.Find("bg")!.SceneObject;
        // The tile and text nodes reuse names from the packs' rows, such as "txtMul" and
        // "txtCount"; a search by name must therefore start inside the right group.
        DialogKit.Icon(tile, "icon (1)", ShopIcons.Warp, new Vector2(0, 14), 84);
        DialogKit.Label(tile, "txtMul", new Vector2(0, -44), new Vector2(120, 34), "1h", 28, WarpBand);
        var texts = bg.Transform.Find("txt_bg")!.SceneObject;
        DialogKit.Icon(texts, "coin", HudIcons.Gold, new Vector2(-100, 0), 64);
        // The text box runs from -60 to 140, clear of the coin's right edge at -68 and inside the
        // 290 wide parent.
        DialogKit.Label(texts, "txtCount", new Vector2(40, 0), new Vector2(200, 60), "0", 40, DialogKit.Ink, TextAnchor.MiddleLeft);
    }
}
