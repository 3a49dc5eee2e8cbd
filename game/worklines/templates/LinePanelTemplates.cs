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
    public const float Scale = 0.009f;
    public static readonly Vector2 Size = new(420, 300);
    private static readonly Color BarBack = Color.FromRgb(0xDDE3EA);
    private static readonly Color BarFill = Color.FromRgb(0xFFBF4C);
    private static readonly Color Violet = Color.FromRgb(0xCE61FF);

    public static void Build(SceneObject lineUI, SceneObject upgradeUI)
    {
        Boost(Card(lineUI));
        Upgrade(Card(upgradeUI));
    }

    private static SceneObject Card(SceneObject holder)
    {
        holder.Transform.LocalScale = new Vector3(Scale, Scale, Scale);
        holder.AddComponent<LookAtCameraProxy>();
        holder.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        holder.AddComponent<RectTransform>().SizeDelta = Size;
        var content = UiBuild.Node(holder, "content", Vector2.Zero, Size);
        DialogKit.Rounded(content, DialogKit.Card, (int)Size.X, (int)Size.Y, 24, raycast: true);
        content.AddComponent<Shadow>().EffectDistance = new Vector2(0, -6);
        return content;
    }

    private static SceneObject Bar(SceneObject layout, float y)
    {
        var bg = UiBuild.Node(layout, "bg", new Vector2(0, y), new Vector2(360, 44));
        DialogKit.Rounded(bg, BarBack, 360, 44, 22);
        var fill = UiBuild.Node(bg, "fill", Vector2.Zero, new Vector2(360, 44));
        var img = DialogKit.Rounded(fill, BarFill, 360, 44, 22);
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.2f;
        var stars = UiBuild.Node(bg, "stars", Vector2.Zero, new Vector2(360, 44));
        for (int i = 0; i < 5; i++)
        {
            var star = UiBuild.Node(stars, "star" + i, new Vector2(-144 + 72 * i, 0), new Vector2(30, 30));
            DialogKit.Rounded(star, Violet, 30, 30, 15);
        }
        return bg;
    }

    private static void Boost(SceneObject content)
    {
        var layout = UiBuild.Node(content, "layout", new Vector2(0, 50), new Vector2(400, 180));
        var level = UiBuild.Node(layout, "Level", new Vector2(0, 56), new Vector2(380, 60));
        DialogKit.Icon(level, "icon", HudIcons.Factory, new Vector2(-120, 0), 52);
        DialogKit.Label(level, "Text_level", new Vector2(30, 0), new Vector2(220, 60), "1/5", 46, DialogKit.Ink);
        Bar(layout, -10);
        DialogKit.OfferButton(content, "Boost", new Vector2(0, -90), new Vector2(340, 96), "More Claws");
    }

    private static void Upgrade(SceneObject content)
    {
        var layout = UiBuild.Node(content, "layout", new Vector2(0, 50), new Vector2(400, 180));
        var speed = UiBuild.Node(layout, "speed", new Vector2(-95, 56), new Vector2(190, 60));
        DialogKit.Label(speed, "Text_speed", Vector2.Zero, new Vector2(190, 60), "Gold+77%", 34, DialogKit.Green);
        var res = UiBuild.Node(layout, "ResItem", new Vector2(100, 56), new Vector2(190, 60));
        DialogKit.Icon(res, "coin", HudIcons.Gold, new Vector2(-66, 0), 44);
        DialogKit.Label(res, "Text", new Vector2(24, 0), new Vector2(140, 60), "0", 36, DialogKit.Ink, TextAnchor.MiddleLeft);
        Bar(layout, -10);
        var btn = DialogKit.ButtonNode(content, "Upgrade", new Vector2(0, -90), new Vector2(340, 96), DialogKit.Blue, "UPGRADE", 36);
        var caption = btn.Transform.Find("Text")!.SceneObject;
        caption.Name = "txtDes";
        var rt = caption.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = new Vector2(0, 16);
        rt.SizeDelta = new Vector2(320, 46);
        var lv = DialogKit.Label(btn, "level", new Vector2(0, -22), new Vector2(320, 36), "Level 1", 26, Color.FromRgb(0xFFFFFF));
        lv.Bold = false;
        var gray = UiBuild.Node(btn, "gray", Vector2.Zero, new Vector2(340, 96));
        DialogKit.Rounded(gray, Color.FromRgb(0x9AA4AE, 0.75f), 340, 96, 48);
    }
}
