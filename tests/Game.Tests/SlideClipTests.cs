/*
 * Checks frame by frame that sliding interface parts draw nothing outside their panel. DrawnUnder
 * builds the same kind of draw list the interface renders from and works out what remains visible
 * of each image and glyph under a root. AllInside compares those rectangles with the panel's
 * bounds and names what sticks out. The two tests start a slide with a press and repeat this check
 * while the animation runs.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>What slides in or out is cut at the edge of its panel: the mission rows at the card, the banner at its slot.</summary>
public sealed class SlideClipTests
{
    /// <summary>The drawn extent of every image and glyph under a tree, each cut by the masks in force where it is drawn.</summary>
    private static List<(string Name, Rect Rect)> DrawnUnder(World world, SceneObject root)
    {
        var list = new UiDrawList();
        list.Build(UiSystem.Get(world), world.Service<FontSet>());
        // Clip commands come in the list between the things they cut, so replaying them in order
        // on a stack tells which clip holds for each command.
        var clips = new Stack<Rect>();
        var found = new List<(string, Rect)>();
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                case UiDrawKind.PushClip: clips.Push(c.Clip); continue;
                case UiDrawKind.PopClip: clips.Pop(); continue;
                // Commands without a source, or from outside the tree, match no case and are
                // passed over, while the clip commands above are followed whoever issued them.
                case UiDrawKind.Quad or UiDrawKind.Glyph when c.Source is { } src && Under(src, root):
                    // Taking the smallest and largest of all four corners gives the upright box
                    // around the quad, even when it is turned or mirrored.
                    var min = System.Numerics.Vector2.Min(System.Numerics.Vector2.Min(c.P0, c.P1), System.Numerics.Vector2.Min(c.P2, c.P3));
                    var max = System.Numerics.Vector2.Max(System.Numerics.Vector2.Max(c.P0, c.P1), System.Numerics.Vector2.Max(c.P2, c.P3));
                    // A glyph's box is taken from its advance and pixel size, measured from its
                    // smallest corner.
                    if (c.Kind == UiDrawKind.Glyph) max = min + new System.Numerics.Vector2(c.Advance, c.PixelSize);
                    var r = Rect.FromMinMax(min, max);
                    // Only the innermost clip is applied.
                    if (clips.Count > 0) r = r.Intersect(clips.Peek());
                    // What a mask hides completely has no area left and is not recorded, so a row
                    // waiting outside the card is no failure.
                    if (r.Width > 0 && r.Height > 0) found.Add((src.Name, r));
                    continue;
            }
        }
        return found;
    }

    private static bool Under(SceneObject o, SceneObject root)
    {
        // The walk starts at the object itself, so the root counts as being under itself.
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
    }

    private static void AllInside(List<(string Name, Rect Rect)> drawn, Rect panel, string when)
    {
        // Half a unit of tolerance for rounding: with a panel edge at 100, an image starting at
        // 99.6 passes and one at 99.4 is reported.
        const float slack = 0.5f;
        var outside = drawn.Where(d => d.Rect.X < panel.X - slack || d.Rect.XMax > panel.XMax + slack || d.Rect.Y < panel.Y - slack || d.Rect.YMax > panel.YMax + slack)
            .Select(d => $"{d.Name} {d.Rect}").ToList();
        Assert.True(outside.Count == 0, $"{when}: outside {panel}:\n" + string.Join("\n", outside));
    }

    [Fact]
    public void A_collected_mission_row_slides_out_and_its_next_mission_in_without_leaving_the_card()
    {
        using var hud = new BusyHud();
        HudTests.Tap(hud.Game, MainWindow.Instance!.btnTask!.SceneObject);
        var window = MissionWindow.Instance!;
        Dialogs.Settle(hud.Host, window);
        // Needs a mission that is ready to collect; First throws if the prepared game has none.
        var row = window.viewList.First(v => v.missionInfo?.CanComplete() == true);
        Dialogs.Press(hud.Host, window, row.btnCollect!.SceneObject);
        var card = Menus.Bounds(window.Transform.Find("Root/imgBG")!.SceneObject);
        var content = window.Transform.Find("Root/Scroll View/Viewport/Content")!.SceneObject;
        var moved = false;
        for (int frame = 0; frame < 70; frame++)
        {
            hud.Host.RunFrame();
            // Remembers whether the row ever left its resting place. Without this the test would
            // also pass if nothing moved at all.
            moved |= row.imgBG!.LocalPosition.X != 0f;
            AllInside(DrawnUnder(hud.Game.World, content), card, "frame " + frame);
        }
        Assert.True(moved, "the row did not slide");
        Assert.Empty(hud.Game.Errors);
    }

    /// <summary>In a wide window the banner's slot is narrower than the screen: it slides in from the slot's edge, not out of the open floor.</summary>
    [Fact]
    public void The_banner_slides_in_and_out_within_its_slot_in_a_wide_window()
    {
        using var hud = new BusyHud(width: 1280, height: 720);
        var banner = MainWindow.Instance!.missionProxy!;
        var slot = Menus.Bounds(MainWindow.Instance.Transform.Find("Root/Top")!.SceneObject);
        Dialogs.Press(hud.Host, MainWindow.Instance, banner.btnCollect!.SceneObject);
        // The drawing is checked before each frame runs, so the position right after the press is
        // covered too. The loop ends when the banner switches itself off, or after 40 frames, in
        // which case the assertion below fails.
        for (int frame = 0; frame < 40 && banner.ItemGO.ActiveSelf; frame++)
        {
            AllInside(DrawnUnder(hud.Game.World, banner.ItemGO), slot, "sliding out, frame " + frame);
            hud.Host.RunFrame();
        }
        Assert.False(banner.ItemGO.ActiveSelf, "the banner did not slide out");
        Assert.Empty(hud.Game.Errors);
    }
}
