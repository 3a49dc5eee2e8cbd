using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The two world panels beside a line, cards that face the camera: the boost panel ("Root/LineUI": claws
/// "n/5", five stars on a bar, the claw offer) and the upgrade panel ("Root/LineUpgradeUI": gold bonus, cost,
/// five stars on a bar, the upgrade button with the level and a grey cover).
/// </summary>
public static class LinePanelTemplates
{
    // Sized so the texts read at 24 px or more of the reference screen at the default zoom.
    public const float Scale = 0.011f;

    /// <summary>The smallest font on the panels; the panels hide while it would draw below the least text size.</summary>
    public const int SmallestFont = 46;
    public static readonly Vector2 Size = new(440, 320);
    private const int BarWidth = 380, BarHeight = 48;
    private static readonly Color BarBack = Color.FromRgb(0xDDE3EA);
    private static readonly Color BarFill = Color.FromRgb(0xFFBF4C);
    private static readonly Color Violet = Color.FromRgb(0xCE61FF);
    // Opaque and dark enough that the white captions on it stay readable.
    private static readonly Color Greyed = Color.FromRgb(0x78838F);

    public static void Build(SceneObject lineUI, SceneObject upgradeUI)
    {
        Boost(Card(lineUI));
        Upgrade(Card(upgradeUI));
    }

    private static SceneObject Card(SceneObject holder)
    {
        holder.Transform.LocalScale = new Vector3(Scale, Scale, Scale);
        holder.AddComponent<LookAtCameraProxy>();
        holder.AddComponent<ReadableZoomProxy>().textHeight = SmallestFont * Scale;
        holder.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        holder.AddComponent<RectTransform>().SizeDelta = Size;
        var content = UiBuild.Node(holder, "content", Vector2.Zero, Size);
        DialogKit.Rounded(content, DialogKit.Card, (int)Size.X, (int)Size.Y, 24, raycast: true);
        content.AddComponent<Shadow>().EffectDistance = new Vector2(0, -6);
        return content;
    }

    private static SceneObject Bar(SceneObject layout, float y)
    {
        var bg = UiBuild.Node(layout, "bg", new Vector2(0, y), new Vector2(BarWidth, BarHeight));
        DialogKit.Rounded(bg, BarBack, BarWidth, BarHeight, BarHeight / 2);
        var fill = UiBuild.Node(bg, "fill", Vector2.Zero, new Vector2(BarWidth, BarHeight));
        var img = DialogKit.Rounded(fill, BarFill, BarWidth, BarHeight, BarHeight / 2);
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.2f;
        var stars = UiBuild.Node(bg, "stars", Vector2.Zero, new Vector2(BarWidth, BarHeight));
        for (int i = 0; i < 5; i++)
        {
            var star = UiBuild.Node(stars, "star" + i, new Vector2(-152 + 76 * i, 0), new Vector2(34, 34));
            DialogKit.Rounded(star, Violet, 34, 34, 17);
        }
        return bg;
    }

    private static void Boost(SceneObject content)
    {
        var layout = UiBuild.Node(content, "layout", new Vector2(0, 60), new Vector2(420, 190));
        var level = UiBuild.Node(layout, "Level", new Vector2(0, 58), new Vector2(400, 64));
        DialogKit.Icon(level, "icon", HudIcons.Factory, new Vector2(-110, 0), 60);
        DialogKit.Label(level, "Text_level", new Vector2(30, 0), new Vector2(220, 64), "1/5", 56, DialogKit.Ink);
        Bar(layout, -10);
        var offer = DialogKit.OfferButton(content, "Boost", new Vector2(0, -96), new Vector2(400, 112), "More Claws");
        offer.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.FontSize = 46;
    }

    private static void Upgrade(SceneObject content)
    {
        var layout = UiBuild.Node(content, "layout", new Vector2(0, 60), new Vector2(420, 190));
        var speed = UiBuild.Node(layout, "speed", new Vector2(-95, 58), new Vector2(240, 64));
        DialogKit.Label(speed, "Text_speed", Vector2.Zero, new Vector2(240, 64), "Gold+77%", 46, DialogKit.Green);
        var res = UiBuild.Node(layout, "ResItem", new Vector2(120, 58), new Vector2(180, 64));
        DialogKit.Icon(res, "coin", HudIcons.Gold, new Vector2(-62, 0), 50);
        DialogKit.Label(res, "Text", new Vector2(30, 0), new Vector2(130, 64), "0", 46, DialogKit.Ink, TextAnchor.MiddleLeft);
        Bar(layout, -10);
        var btn = DialogKit.ButtonNode(content, "Upgrade", new Vector2(0, -96), new Vector2(400, 112), DialogKit.Blue, "UPGRADE", 46);
        // The grey cover lies under the captions, so they stay white on it.
        var gray = UiBuild.Node(btn, "gray", Vector2.Zero, new Vector2(400, 112));
        DialogKit.Rounded(gray, Greyed, 400, 112, 56);
        gray.Transform.SetAsFirstSibling();
        var caption = btn.Transform.Find("Text")!.SceneObject;
        caption.Name = "txtDes";
        var rt = caption.GetComponent<RectTransform>()!;
        rt.SizeDelta = new Vector2(380, 52);
        rt.AnchoredPosition = new Vector2(0, 24);
        var lv = DialogKit.Label(btn, "level", new Vector2(0, -26), new Vector2(380, 50), "Level 1", SmallestFont, Color.FromRgb(0xFFFFFF));
        lv.Bold = false;
    }
}

/// <summary>
/// Hides a world panel's card while the camera is zoomed out so far that its smallest text would draw below
/// the least text size (24 canvas units of the HUD, at the HUD's own scale), and shows it again when zoomed in.
/// </summary>
public sealed class ReadableZoomProxy : Component
{
    public const float LeastText = 24f;

    /// <summary>Height in world units of the smallest text on the panel.</summary>
    public float textHeight;
    private SceneObject? content;
    private CanvasScaler? scaler;

    /// <summary>The widest zoom at which the text still reads: the screen shows 2 x size units over its height.</summary>
    public static float MaxSize(float textHeight, float screenHeight, float hudScale) => textHeight * screenHeight / (2f * LeastText * hudScale);

    protected override void LateUpdate()
    {
        var cam = CameraMgr.Instance.mianCamera;
        content ??= Transform.Find("content")?.SceneObject;
        scaler ??= SceneObject.World?.FindFirstComponent<CanvasScaler>();
        if (cam == null || content == null) return;
        var hudScale = scaler?.ScaleFor(Screen.Width, Screen.Height) ?? Screen.Height / 1334f;
        var show = cam.OrthographicSize <= MaxSize(textHeight, Screen.Height, hudScale);
        if (content.ActiveSelf != show) content.SetActive(show);
    }
}
