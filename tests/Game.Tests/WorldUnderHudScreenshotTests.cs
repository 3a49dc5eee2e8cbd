/*
 * Proves by comparing pixels that the top bar hides world-space objects behind it. The test places
 * a magenta panel and green labels across the counters, draws the scene once without them and once
 * with each kind, and then counts changed pixels inside and outside the counter pills. Changes
 * inside mean that a probe shows through, and too few outside mean that it was not drawn at all.
 * The probes are sized from camera pixels, so the camera and the screen size must be settled
 * before they are made.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>World labels and world panels under the top bar: the bar covers them.</summary>
[Trait("Category", "Screenshot")]
public sealed class WorldUnderHudScreenshotTests
{
    private static readonly string[] Pills =
        ["Root/Resource/Money", "Root/Resource/Diamond", "Root/Resource/Ticket", "Root/Resource/Iron", "Root/Resource/Glass", "Root/Resource/TuckPanel"];

    [ScreenshotFact]
    public void A_world_panel_or_label_under_the_top_bar_is_covered_by_it()
    {
        using var game = new GameBoot();
        var screen = game.World.Service<ScreenSettings>();
        // The headless size matches the 540 by 960 window opened later, so bounds measured here
        // fit the pixels of the pictures. The run that follows lets the layout take up the size.
        screen.HeadlessWidth = 540;
        screen.HeadlessHeight = 960;
        game.Host.RunFor(1f);
        var top = TopWindow.Instance!.Transform;
        var bar = Menus.Bounds(top.Find("Root/Resource/Money")!.SceneObject);
        var second = Menus.Bounds(top.Find("Root/Resource/Iron")!.SceneObject);
        // A panel across both rows of counters and the gap between them, and labels along each row.
        var panel = WorldPanel(new Rect(bar.X + 20, bar.Y - 15, 160, second.YMax - bar.Y + 30));
        var labels = new SceneObject("labels");
        WorldLabel(labels, new Vector2(270, bar.Center.Y));
        WorldLabel(labels, new Vector2(270, second.Center.Y));
        game.Host.RunFrame();
        // Both probes are hidden so that the first picture is a clean baseline, and each is then
        // shown without the other.
        panel.SetActive(false);
        labels.SetActive(false);

        var dir = Path.Combine(Path.GetTempPath(), "ff-under-hud-" + Guid.NewGuid().ToString("N"));
        try
        {
            var bare = Path.Combine(dir, "bare.png");
            var withPanel = Path.Combine(dir, "panel.png");
            var withLabels = Path.Combine(dir, "labels.png");
            using (var window = new WindowHost(game.World, "under the bar", 540, 960))
            {
                // Between the three draws the test changes nothing but which probe is active, so a
                // difference can be put down to that probe.
                window.DrawOnce(bare);
                panel.SetActive(true);
                window.DrawOnce(withPanel);
                panel.SetActive(false);
                labels.SetActive(true);
                window.DrawOnce(withLabels);
            }
            // Inner trims half the height from each end and 3 pixels from top and bottom: a pill
            // of 100 by 30 leaves a body of 70 by 24.
            var inside = Pills.Select(p => Inner(Menus.Bounds(top.Find(p)!.SceneObject))).ToArray();
            foreach (var (name, shot) in new[] { ("panel", withPanel), ("labels", withLabels) })
            {
                var (under, beside) = Differences(bare, shot, inside);
                // Checked first because a probe that never appeared would also leave 0 changed
                // pixels under the bar and let the real check pass for nothing.
                Assert.True(beside > 200, $"the {name} was not drawn ({beside} pixels changed beside the bar)");
                Assert.True(under == 0, $"the {name} shows through the top bar in {under} pixels");
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        Assert.Empty(game.Errors);
    }

    /// <summary>A pill's body: inside its rounded ends and off its anti-aliased rim.</summary>
    private static Rect Inner(Rect r) => new(r.X + r.Height / 2, r.Y + 3, r.Width - r.Height, r.Height - 6);

    /// <summary>
    /// Places a pixel 5 units in front of the camera, the common depth of both kinds of probe.
    /// </summary>
    private static Vector3 InFront(Vector2 pixel) => Camera.Main!.ScreenToWorldPoint(new Vector3(pixel, 5f));

    /// <summary>A magenta world canvas covering a screen rectangle, facing the camera.</summary>
    private static SceneObject WorldPanel(Rect at)
    {
        var cam = Camera.Main!;
        const float scale = 0.01f;
        // Canvas units per screen pixel: dividing by scale cancels the root's shrinking. At 96
        // pixels per unit, 160 pixels give a size of 166.7, which × 0.01 is 1.667 world units, or
        // 160 pixels again.
        var units = 1f / cam.PixelsPerUnit / scale;
        var root = new SceneObject("probe panel");
        root.Transform.Position = InFront(at.Center);
        root.Transform.Rotation = cam.Transform.Rotation;
        root.Transform.LocalScale = new Vector3(scale);
        root.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        root.AddComponent<RectTransform>().SizeDelta = at.Size * units;
        var card = new SceneObject("card", root.Transform);
        card.AddComponent<RectTransform>().SizeDelta = at.Size * units;
        card.AddComponent<Image>().Color = new Color(1, 0, 1);
        return root;
    }

    /// <summary>A long green world label centred on a screen point, facing the camera.</summary>
    private static void WorldLabel(SceneObject parent, Vector2 centre)
    {
        var cam = Camera.Main!;
        var obj = new SceneObject("probe label", parent.Transform);
        obj.Transform.Position = InFront(centre);
        obj.Transform.Rotation = cam.Transform.Rotation;
        var text = obj.AddComponent<WorldText>();
        text.Text = "MMMMMMMMMMMMMMMMMMMMMMMM";
        text.Color = new Color(0, 1, 0);
        // Converts a height of 40 pixels to world units, so the text is tall enough to cross a
        // pill's body.
        text.CharacterHeight = 40f / cam.PixelsPerUnit;
    }

    /// <summary>Pixels that differ between two pictures, inside the rectangles and outside them.</summary>
    private static (int Under, int Beside) Differences(string before, string after, Rect[] inside)
    {
        var a = Raylib_cs.Raylib.LoadImage(before);
        var b = Raylib_cs.Raylib.LoadImage(after);
        try
        {
            int under = 0, beside = 0;
            for (int y = 0; y < a.Height; y++)
            {
                for (int x = 0; x < a.Width; x++)
                {
                    var ca = Raylib_cs.Raylib.GetImageColor(a, x, y);
                    var cb = Raylib_cs.Raylib.GetImageColor(b, x, y);
                    // The three channel differences are added, and a sum up to 6 counts as equal:
                    // (2, 2, 2) is ignored and (7, 0, 0) is not. Alpha is not compared.
                    if (Math.Abs(ca.R - cb.R) + Math.Abs(ca.G - cb.G) + Math.Abs(ca.B - cb.B) <= 6) continue;
                    // The pixel's centre is tested, so a pixel on a rectangle's edge belongs to
                    // the side that holds its middle.
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    if (inside.Any(r => r.Contains(p))) under++;
                    else beside++;
                }
            }
            return (under, beside);
        }
        finally
        {
            // Raylib images live in unmanaged memory, so they are released here even if the
            // comparison throws.
            Raylib_cs.Raylib.UnloadImage(a);
            Raylib_cs.Raylib.UnloadImage(b);
        }
    }
}
