using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The floating build widget "UI/BuildUI" and the car park "Env/CarParkPos".</summary>
internal static class SiteTemplates
{
    private static readonly Color Card = Color.FromRgb(0xFFFFFF, 0.94f);
    private static readonly Color Ink = Color.FromRgb(0x2F3A45);
    private static readonly Color BarBack = Color.FromRgb(0x3A4450);
    private static readonly Color Bar = Color.FromRgb(0x90CC4A);
    private static readonly Color Boost = Color.FromRgb(0x43A047);
    private static readonly Color Finish = Color.FromRgb(0xFFBF4C);
    private static readonly Color BayLine = Color.FromRgb(0xF4F4F4);

    /// <summary>Canvas units per world unit of the widget.</summary>
    public const float Scale = 0.01f;

    /// <summary>
    /// A world-space card turned to the camera: material rows over a fill bar, the boost button on its
    /// right; the finishing panel shows the coming level over a timed bar with its percentage.
    /// </summary>
    [Template("Prefab/UI/BuildUI")]
    private static SceneObject BuildUI()
    {
        var root = SceneObject.CreateTemplate("BuildUI");
        root.AddComponent<LookAtCameraProxy>();
        root.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(330, 240);
        root.Transform.LocalScale = new Vector3(Scale, Scale, Scale);

        var content = UiBuild.Node(root, "content", Vector2.Zero, new Vector2(330, 240));
        var layout = UiBuild.Node(content, "layout", new(0f, 1f), new(0f, 1f), new Vector2(125, -10), new Vector2(250, 100));
        layout.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        UiBuild.Image(layout, Card, false);
        var group = layout.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(12, 12, 10, 14);
        group.Spacing = 6;
        group.FitContent = true;

        var row = UiBuild.Node(layout, "ResItem", Vector2.Zero, new Vector2(226, 64));
        UiBuild.Image(UiBuild.Node(row, "img", new(0f, 0.5f), new(0f, 0.5f), new Vector2(30, 0), new Vector2(60, 60)), Color.FromRgb(0xFFFFFF), false);
        var label = UiBuild.Label(UiBuild.Node(row, "Text", new(0f, 0.5f), new(0f, 0.5f), new Vector2(146, 0), new Vector2(156, 64)), "0/0", 54, Ink, TextAnchor.MiddleLeft);
        label.Bold = true;

        var bg = UiBuild.Node(layout, "bg", Vector2.Zero, new Vector2(226, 26));
        UiBuild.Image(bg, BarBack, false);
        var fill = UiBuild.Image(UiBuild.Node(bg, "fill", Vector2.Zero, new Vector2(218, 18)), Bar, false);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;

        var boost = UiBuild.Node(content, "Boost", new(0f, 1f), new(0f, 1f), new Vector2(290, -52), new Vector2(76, 76));
        UiBuild.Image(boost, Boost);
        boost.AddComponent<Button>();
        boost.AddComponent<Shadow>().EffectDistance = new Vector2(0, -4);
        var film = UiBuild.Image(UiBuild.Node(boost, "img", Vector2.Zero, new Vector2(56, 56)), Color.FromRgb(0xFFFFFF), false);
        film.Sprite = LocalAssetMgr.Instance.Load_UISprite(ResItem.Atlas, MaterialIcons.Film);

        var schedule = UiBuild.Node(root, "schedule", Vector2.Zero, new Vector2(300, 130));
        UiBuild.Image(schedule, Card, false);
        var level = UiBuild.Label(UiBuild.Node(schedule, "txtLevel", new Vector2(0, 30), new Vector2(280, 56)), "Lv.1", 46, Ink);
        level.Bold = true;
        var sbg = UiBuild.Node(schedule, "bg", new Vector2(0, -30), new Vector2(270, 44));
        UiBuild.Image(sbg, BarBack, false);
        var sfill = UiBuild.Image(UiBuild.Node(sbg, "fill", Vector2.Zero, new Vector2(262, 36)), Finish, false);
        sfill.FillMethod = FillMethod.Horizontal;
        sfill.FillAmount = 0f;
        var pct = UiBuild.Label(UiBuild.Node(sbg, "Text", Vector2.Zero, new Vector2(262, 44)), "0.0%", 34, Color.FromRgb(0xFFFFFF));
        pct.Bold = true;
        // The label sits half on the orange fill; a drop shadow keeps the white digits readable there.
        pct.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -3);
        schedule.SetActive(false);
        return root;
    }

    /// <summary>Eight painted bays, four either side of z 9; the last child is taken first.</summary>
    [Template("Prefab/Env/CarParkPos")]
    private static SceneObject CarParkPos()
    {
        var root = SceneObject.CreateTemplate("CarParkPos");
        var slots = new[]
        {
            new Vector3(10, 0, 4.6f), new Vector3(6, 0, 4.6f), new Vector3(2, 0, 4.6f), new Vector3(-2, 0, 4.6f),
            new Vector3(12, 0, 9.2f), new Vector3(8, 0, 9.2f), new Vector3(4, 0, 9.2f), new Vector3(0, 0, 9.2f),
        };
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = ModelKit.Group(root, "Pos" + i, slots[i]);
            // Bay lines either side and a stop line at the nose end (noses point away from z 9).
            var nose = slots[i].Z >= CarViewMgr.ParkRowZ ? 1f : -1f;
            ModelKit.Part(slot, "LineL", Mesh.Box, new(-1.4f, 0.025f, 0), new(0.12f, 0.01f, 4.6f), BayLine);
            ModelKit.Part(slot, "LineR", Mesh.Box, new(1.4f, 0.025f, 0), new(0.12f, 0.01f, 4.6f), BayLine);
            ModelKit.Part(slot, "Stop", Mesh.Box, new(0, 0.025f, nose * 2.3f), new(2.92f, 0.01f, 0.12f), BayLine);
        }
        return root;
    }
}
