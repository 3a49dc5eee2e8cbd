/*
 * Builds the same UI in two worlds, applies one named change to both and compares text snapshots
 * of the two trees frame by frame. Build makes the nodes and returns a Tree of those that Apply
 * needs, Apply performs the change, and Snapshot writes down the outcome. One fixture is set to
 * full walks before anything is built and serves as the reference. Since two worlds are alive at
 * once, Build, Apply and Snapshot each make their own world current first.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>
/// The layout pass skips what did not change. Two identical UIs take the same change, one laid out by the
/// skipping pass and one by full walks; after every frame each node sits in the same place with the same size.
/// </summary>
public sealed class LayoutSkipTests : IDisposable
{
    private readonly UiFixture skipping = new();
    private readonly UiFixture full = new();

    public void Dispose()
    {
        skipping.Dispose();
        full.Dispose();
    }

    /// <summary>The nodes a change reaches, by name, in one copy of the UI.</summary>
    private sealed class Tree
    {
        public required UiFixture Ui;
        /// <summary>
        /// Held directly, so a change still reaches its node after an earlier step has moved or
        /// hidden it.
        /// </summary>
        public required SceneObject Panel, Column, Row2, Strip, Cell1, Hidden, HiddenChild, Grid, Corner;

        /// <summary>
        /// Throws on an unknown name, so a misspelt one fails the test instead of changing nothing
        /// in both trees.
        /// </summary>
        public SceneObject Node(string name) => Find(Panel, name) ?? throw new InvalidOperationException(name);

        /// <summary>
        /// Depth first, the node itself before its children, so the first match in sibling order
        /// wins. Inactive nodes are searched too.
        /// </summary>
        private static SceneObject? Find(SceneObject o, string name)
        {
            if (o.Name == name) return o;
            foreach (var c in o.Transform.Children)
                if (Find(c.SceneObject, name) is { } f) return f;
            return null;
        }
    }

    private static SceneObject Node(SceneObject parent, string name, Vector2 size)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.AddComponent<RectTransform>().SizeDelta = size;
        return obj;
    }

    private static Tree Build(UiFixture ui)
    {
        ui.Host.World.MakeCurrent();
        var panel = Node(ui.Normal, "panel", new Vector2(-40, -60));
        var prt = panel.GetComponent<RectTransform>()!;
        // Anchored to opposite corners of its parent, the panel takes its size from it, less 40 by
        // 60, so a new screen size reaches everything below.
        prt.AnchorMin = Vector2.Zero;
        prt.AnchorMax = Vector2.One;

        var column = Node(panel, "column", new Vector2(300, 10));
        var crt = column.GetComponent<RectTransform>()!;
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0.5f, 1);
        var v = column.AddComponent<VerticalLayoutGroup>();
        v.FitContent = true;
        v.Padding = new Padding(5, 5, 8, 8);
        v.Spacing = 4;
        // The rows are 20, 25, 30 and 35 high, so a swapped or missing row shifts the ones after
        // it by a visible amount.
        for (int i = 0; i < 4; i++) Node(column, "row" + i, new Vector2(280, 20 + 5 * i));
        // A fitted group inside a fitted group: a new cell size changes the strip, and through it
        // the column, so the change has to travel up two levels.
        var strip = Node(column, "strip", new Vector2(10, 30));
        var h = strip.AddComponent<HorizontalLayoutGroup>();
        h.FitContent = true;
        h.Spacing = 3;
        for (int i = 0; i < 3; i++) Node(strip, "cell" + i, new Vector2(20 + 10 * i, 30));
        var hidden = Node(column, "hidden", new Vector2(280, 40));
        var hiddenChild = Node(hidden, "hiddenChild", new Vector2(10, 10));
        // Switched off only after its child exists, so a whole inactive branch waits in the column
        // for the cases that switch it on.
        hidden.SetActive(false);

        var grid = Node(panel, "grid", new Vector2(200, 10));
        var grt = grid.GetComponent<RectTransform>()!;
        grt.AnchorMin = grt.AnchorMax = grt.Pivot = new Vector2(0, 0);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.Columns = 3;
        g.CellSize = new Vector2(40, 30);
        g.CellSpacing = new Vector2(2, 2);
        g.FitContent = true;
        // Five tiles fill two lines at three columns and three lines at two, so the "grid columns"
        // case changes the fitted height as well.
        for (int i = 0; i < 5; i++) Node(grid, "tile" + i, new Vector2(5, 5));

        var corner = Node(panel, "corner", new Vector2(80, 40));
        var cort = corner.GetComponent<RectTransform>()!;
        cort.AnchorMin = cort.AnchorMax = cort.Pivot = Vector2.One;
        cort.AnchoredPosition = new Vector2(-10, -10);
        var badge = Node(corner, "badge", new Vector2(-8, -8));
        var brt = badge.GetComponent<RectTransform>()!;
        brt.AnchorMin = Vector2.Zero;
        brt.AnchorMax = Vector2.One;
        // A node without a rectangle in between: its children see no parent rectangle.
        var plain = new SceneObject("plain", corner.Transform);
        Node(plain, "under plain", new Vector2(12, 12));

        // Row2 and Cell1 are picked by index. The rows are the column's first children, so index 2
        // is "row2"; a child created before them would silently change which node the cases act
        // on.
        return new Tree
        {
            Ui = ui, Panel = panel, Column = column, Row2 = column.Transform.GetChild(2).SceneObject, Strip = strip,
            Cell1 = strip.Transform.GetChild(1).SceneObject, Hidden = hidden, HiddenChild = hiddenChild, Grid = grid, Corner = corner,
        };
    }

    private static RectTransform Rt(SceneObject o) => o.GetComponent<RectTransform>()!;

    /// <summary>
    /// Each text must match a case in Apply, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "nothing", "size of a row", "size deep in a fitted strip", "a row switched off", "a hidden row switched on",
        "a hidden row changed, then switched on", "a row added", "a row moved to the grid", "sibling order", "padding and spacing",
        "group switched off", "grid columns", "stretch of the panel", "pivot of the corner", "a row pushed out of place",
        "a row destroyed", "a row's rectangle removed", "the screen resized", "a row taken out of the canvas and back",
    };

    private static void Apply(string change, Tree t)
    {
        // The "outside" object below is created without a parent, so the current world decides
        // where it lands.
        t.Ui.Host.World.MakeCurrent();
        switch (change)
        {
            case "nothing": break;
            case "size of a row": Rt(t.Row2).SizeDelta = new Vector2(250, 44); break;
            case "size deep in a fitted strip": Rt(t.Cell1).SizeDelta = new Vector2(70, 50); break;
            case "a row switched off": t.Row2.SetActive(false); break;
            case "a hidden row switched on": t.Hidden.SetActive(true); break;
            case "a hidden row changed, then switched on":
                // Both edits are made while the branch is inactive and must still count once it is
                // switched on, so the order of these three statements is the point of the case.
                Rt(t.HiddenChild).AnchoredPosition = new Vector2(30, -7);
                Rt(t.Hidden).SizeDelta = new Vector2(100, 66);
                t.Hidden.SetActive(true);
                break;
            // Moved to index 1 after being created, so the new row lands between row0 and row1 and
            // pushes the later ones down.
            case "a row added": Node(t.Column, "added", new Vector2(120, 33)).Transform.SetSiblingIndex(1); break;
            case "a row moved to the grid": t.Row2.Transform.SetParent(t.Grid.Transform, false); break;
            case "sibling order": t.Row2.Transform.SetAsFirstSibling(); break;
            case "padding and spacing":
                var v = t.Column.GetComponent<VerticalLayoutGroup>()!;
                v.Padding = new Padding(1, 2, 20, 3);
                v.Spacing = 11;
                break;
            case "group switched off":
                // With the group off, nothing in the column places row0 any more, so the position
                // set next has to stand.
                t.Column.GetComponent<VerticalLayoutGroup>()!.Enabled = false;
                Rt(t.Node("row0")).AnchoredPosition = new Vector2(3, 4);
                break;
            case "grid columns": t.Grid.GetComponent<GridLayoutGroup>()!.Columns = 2; break;
            case "stretch of the panel": Rt(t.Panel).AnchorMin = new Vector2(0.2f, 0.1f); break;
            case "pivot of the corner": Rt(t.Corner).Pivot = new Vector2(0.5f, 0); break;
            // Adds to the position the column gave the row, so the change touches a value that a
            // layout group controls.
            case "a row pushed out of place": Rt(t.Row2).AnchoredPosition += new Vector2(17, -9); break;
            // The object leaves the scene only at the end of the next frame, so the comparisons
            // that follow cover its removal as well.
            case "a row destroyed": SceneObject.Destroy(t.Row2); break;
            // Destroys the component alone; the node stays in the column as a child without a
            // rectangle.
            case "a row's rectangle removed": SceneObject.Destroy(Rt(t.Row2)); break;
            case "the screen resized":
                var screen = t.Ui.Host.World.Service<ScreenSettings>();
                screen.HeadlessWidth = 720;
                screen.HeadlessHeight = 900;
                break;
            case "a row taken out of the canvas and back":
                // The row leaves the canvas, is resized while no canvas holds it and returns
                // before a frame runs, so the layout pass sees only the end result.
                var outside = new SceneObject("outside");
                t.Row2.Transform.SetParent(outside.Transform, false);
                Rt(t.Row2).SizeDelta = new Vector2(90, 61);
                t.Row2.Transform.SetParent(t.Column.Transform, false);
                break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>Every node under the panel: where it sits and its rectangle.</summary>
    private static List<string> Snapshot(Tree t)
    {
        t.Ui.Host.World.MakeCurrent();
        var lines = new List<string>();
        // Parents come before children and children in sibling order, so a difference in order
        // shows as well as one in place. Inactive nodes are listed too, and a node without a
        // rectangle gives only its position.
        void Walk(SceneObject o, string path)
        {
            var rt = o.GetComponent<RectTransform>();
            var p = o.Transform.LocalPosition;
            lines.Add(rt == null
                ? $"{path} at {p}"
                : $"{path} at {p} size {rt.SizeDelta} anchors {rt.AnchorMin}-{rt.AnchorMax} pivot {rt.Pivot} rect {rt.Rect}");
            foreach (var c in o.Transform.Children) Walk(c.SceneObject, path + "/" + c.SceneObject.Name);
        }
        Walk(t.Panel, "panel");
        return lines;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_skipping_pass_lays_out_what_full_walks_do_after_each_kind_of_change(string change)
    {
        // Set before the first frame, so the reference tree is never laid out by the skipping
        // pass.
        full.Ui.FullWalks = true;
        var a = Build(skipping);
        var b = Build(full);
        for (int i = 0; i < 3; i++)
        {
            skipping.Host.RunFrame();
            full.Host.RunFrame();
        }
        // The trees must agree before the change, or a later difference could not be blamed on it.
        Assert.Equal(Snapshot(b), Snapshot(a));
        // Settled: the skipping pass no longer walks the panel.
        Assert.False(a.Panel.layoutDirty || a.Panel.layoutBelowDirty);

        Apply(change, a);
        Apply(change, b);
        // Compared after each frame rather than at the end, so a layout that catches up one frame
        // late fails too.
        for (int frame = 0; frame < 3; frame++)
        {
            skipping.Host.RunFrame();
            full.Host.RunFrame();
            Assert.Equal(Snapshot(b), Snapshot(a));
        }
        Assert.Empty(skipping.Host.Errors);
    }
}
