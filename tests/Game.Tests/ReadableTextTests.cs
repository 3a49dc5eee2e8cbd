using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>Texts at the size look.md sets as the least: on the HUD, on the world widgets and on the line panels over the zoom range.</summary>
public sealed class ReadableTextTests
{
    /// <summary>The least text height on screen: 24 units of the HUD's canvas, in pixels of this screen.</summary>
    private static float MinTextPx() =>
        ReadableZoomProxy.LeastText * World.Current.FindFirstComponent<CanvasScaler>()!.ScaleFor(Screen.Width, Screen.Height);

    /// <summary>A label's font size in screen pixels, through the scale its canvas is drawn at.</summary>
    private static float TextPx(Text text)
    {
        var rt = text.GetComponent<RectTransform>()!;
        return text.FontSize * Menus.Bounds(text.SceneObject).Height / rt.Rect.Height;
    }

    /// <summary>Every label shown under a tree that lies on screen, with its size in pixels.</summary>
    private static List<(string Path, float Px)> ShownTexts(SceneObject root)
    {
        var view = new Rect(0, 0, Screen.Width, Screen.Height);
        var found = new List<(string, float)>();
        void Walk(SceneObject o, string path)
        {
            if (!o.ActiveSelf) return;
            if (o.GetComponent<Text>() is { Enabled: true } t && t.Value.Trim().Length > 0 && t.Color.A > 0.01f && HudLayoutTests.Meet(Menus.Bounds(o), view))
                found.Add((path + " \"" + t.Value + "\"", TextPx(t)));
            foreach (var c in o.Transform.Children) Walk(c.SceneObject, path + "/" + c.SceneObject.Name);
        }
        Walk(root, root.Name);
        return found;
    }

    private static void AllReadable(IEnumerable<(string Path, float Px)> texts)
    {
        var min = MinTextPx() - 0.01f;
        var small = texts.Where(t => t.Px < min).Select(t => $"{t.Path} at {t.Px:0.0} px").ToList();
        Assert.True(small.Count == 0, $"below {min:0.0} px:\n" + string.Join("\n", small));
    }

    [Fact]
    public void Every_text_of_the_HUD_and_the_world_widgets_at_the_rest_view_reads_at_the_least_size()
    {
        using var hud = new BusyHud();
        hud.MoveTo(CameraMgr.Instance.origionPos);
        var texts = new List<(string, float)>();
        texts.AddRange(ShownTexts(MainWindow.Instance!.SceneObject));
        texts.AddRange(ShownTexts(TopWindow.Instance!.SceneObject));
        foreach (var canvas in hud.Game.World.FindAllComponents<Canvas>().Where(c => c.RenderMode == CanvasRenderMode.WorldSpace && c.SceneObject.ActiveInHierarchy))
            texts.AddRange(ShownTexts(canvas.SceneObject));
        AllReadable(texts);

        Menus.Open<FacilityWindow>(hud.Host);
        AllReadable(ShownTexts(FacilityWindow.Instance!.SceneObject));
        // A level caption lies on its row, clear of the icon tile, so none of it is cut off.
        foreach (var row in FacilityWindow.Instance.itemProxyList.Where(r => r.txtLv is { } lv && lv.SceneObject.ActiveInHierarchy))
        {
            var caption = Menus.Bounds(row.txtLv!.SceneObject);
            var card = Menus.Bounds(row.ItemGO);
            Assert.True(caption.Y >= card.Y && caption.YMax <= card.YMax, $"caption {caption} leaves its row {card}");
            Assert.False(HudLayoutTests.Meet(caption, Menus.Bounds(row.ItemGO.Transform.Find("IconTile")!.SceneObject)), "caption on the tile");
        }
        Assert.Empty(hud.Game.Errors);
    }

    /// <summary>The line panels over the zoom range and on three screens: readable where they show, shown at each screen's start zoom.</summary>
    [Theory]
    [InlineData(540, 960, CameraMgr.CAMERA_MIN_ORTHSIZE, true)]
    [InlineData(540, 960, 13f, true)]
    [InlineData(540, 960, 15.5f, false)]
    [InlineData(540, 960, 20.5f, false)]
    [InlineData(540, 960, CameraMgr.CAMERA_MAX_ORTHSIZE, false)]
    [InlineData(444, 960, 15.5f, true)]
    [InlineData(444, 960, CameraMgr.CAMERA_MAX_ORTHSIZE, false)]
    [InlineData(1280, 720, 13f, true)]
    public void The_line_panels_read_at_the_least_size_or_hide_at_every_zoom(int width, int height, float size, bool shown)
    {
        using var hud = new BusyHud(width: width, height: height);
        hud.MoveTo(LineFloor.View(1).TeachPosTR!.Position);
        CameraMgr.Instance.mianCamera!.OrthographicSize = size;
        hud.Host.RunFrames(2);
        var line = LineFloor.View(1);
        var panels = new[] { line.worklineUIProxy!.ItemGO, line.upgradeUIProxy!.ItemGO };
        Assert.All(panels, p => Assert.True(p.ActiveInHierarchy));
        var texts = panels.SelectMany(ShownTexts).ToList();
        if (shown) Assert.NotEmpty(texts);
        AllReadable(texts);
        Assert.Empty(hud.Game.Errors);
    }
}
