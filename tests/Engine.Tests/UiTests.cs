/*
 * Checks the engine's UI by driving a headless world one frame at a time and reading back layout,
 * hit results, clicks, scrolling and draw commands. UiFixture owns the world and the UI root;
 * UiTests makes a new fixture for each test case and disposes it afterwards, so cases do not share
 * scene objects. A typical test builds elements with Box, runs a frame so that they are laid out,
 * turns a canvas position into a pixel with Pixel, and then acts through Press, MoveTo and
 * Release, which run one frame each. Canvas positions have y up from the centre, while screen
 * pixels have y down from the top.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>A headless world with the UI root; 540 x 960 pixels, 0.72 pixels per canvas unit.</summary>
public sealed class UiFixture : IDisposable
{
    /// <summary>
    /// The screen size is set before the root is created, so the root starts out with the size
    /// under test. The defaults give a scale of 540 / 750 = 0.72, a figure many expected values
    /// below are written with; changing them breaks those tests.
    /// </summary>
    public UiFixture(int width = 540, int height = 960)
    {
        Log.EchoToConsole = false;
        Host = new HeadlessHost(openStore: false);
        var screen = Host.World.Service<ScreenSettings>();
        screen.HeadlessWidth = width;
        screen.HeadlessHeight = height;
        Root = UiRoot.Create();
        Normal = Root.Transform.Find("NormalPanel")!.SceneObject;
        System = Root.Transform.Find("SystemPanel")!.SceneObject;
    }

    public HeadlessHost Host { get; }
    public SceneObject Root { get; }
    public SceneObject Normal { get; }
    public SceneObject System { get; }
    public UiSystem Ui => UiSystem.Get(Host.World);

    /// <summary>A centred element with an image, at a canvas position (units, y up from the centre).</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 position, Vector2 size, bool raycast = true)
    {
        // No anchors or pivot are set here, so the position counts from the parent's centre only
        // as long as RectTransform's defaults are centred.
        var obj = new SceneObject(name, parent.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        obj.AddComponent<Image>().RaycastTarget = raycast;
        return obj;
    }

    /// <summary>The screen pixel of a canvas position (for a root centred on the screen).</summary>
    public Vector2 Pixel(Vector2 canvas)
    {
        // The scale is read on each call, so the result follows a resized window. The y term is
        // subtracted because screen y grows downwards: canvas (0, 300) at 540 x 960 gives (270,
        // 480 - 300 * 0.72) = (270, 264).
        var s = Root.GetComponent<CanvasScaler>()!.ScaleFor(Screen.Width, Screen.Height);
        return new Vector2(Screen.Width / 2f + canvas.X * s, Screen.Height / 2f - canvas.Y * s);
    }

    /// <summary>
    /// Leaves the pointer down after its frame, so a following MoveTo is a drag until Release is
    /// called.
    /// </summary>
    public void Press(Vector2 screen)
    {
        Host.Input.PointerPosition = screen;
        Host.Input.PointerDown = true;
        Host.RunFrame();
    }

    public void MoveTo(Vector2 screen)
    {
        Host.Input.PointerPosition = screen;
        Host.RunFrame();
    }

    /// <summary>
    /// Moves and lifts the pointer in the same frame, so the position given here is where the
    /// release lands, even if no MoveTo came before it.
    /// </summary>
    public void Release(Vector2 screen)
    {
        Host.Input.PointerPosition = screen;
        Host.Input.PointerDown = false;
        Host.RunFrame();
    }

    /// <summary>
    /// Takes two frames, one with the pointer down and one with it up. A press and release inside a
    /// single frame is a separate case, made with Host.Input.Click().
    /// </summary>
    public void Click(Vector2 screen)
    {
        Press(screen);
        Release(screen);
    }

    public void Dispose() => Host.Dispose();
}

public sealed class UiTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Root status is asked again right after each change, with no frame run in between, so
    /// RootCanvases has to reflect destroyed, moved and added canvases at once.
    /// </summary>
    [Fact]
    public void A_canvas_is_a_root_exactly_while_no_object_above_it_holds_a_canvas()
    {
        static Canvas Make(string name, Transform? parent)
        {
            var c = new SceneObject(name, parent).AddComponent<Canvas>();
            c.RenderMode = CanvasRenderMode.WorldSpace;
            return c;
        }
        var outer = Make("outer", null);
        var plain = new SceneObject("plain", outer.Transform);
        var inner = Make("inner", plain.Transform);
        var other = Make("other", null);
        bool Root(Canvas c) => ui.Ui.RootCanvases().Contains(c);

        Assert.True(Root(outer));
        Assert.False(Root(inner));
        // This destroys the Canvas component and not its scene object: "plain" and "inner" live on
        // below it, and inner becomes a root because no canvas is left above it.
        SceneObject.Destroy(outer);
        Assert.True(Root(inner));
        inner.Transform.SetParent(other.Transform);
        Assert.False(Root(inner));
        SceneObject.Destroy(other.SceneObject.GetComponent<Canvas>());
        Assert.True(Root(inner));
        var holder = new SceneObject("holder");
        inner.Transform.SetParent(holder.Transform);
        Assert.True(Root(inner));
        // The canvas arrives on a parent that inner already has, so root status must also change
        // when nothing about inner itself was touched.
        holder.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        Assert.False(Root(inner));
    }

    [Fact]
    public void The_root_holds_four_canvases_in_drawing_order_in_front_of_a_size_5_camera()
    {
        var names = ui.Root.Transform.Children.Select(c => c.SceneObject.Name).ToArray();
        Assert.Equal(new[] { "NormalPanel", "ModalPanel", "TipsPanel", "SystemPanel" }, names);
        var cam = ui.Ui.UiCamera!;
        Assert.Equal(5f, cam.OrthographicSize);
        Assert.Equal(100f, ui.Root.Transform.Position.Z - cam.Transform.Position.Z, 3);
        // 540 wide against 750 with the width matched: 0.72 px per unit, so the canvas is 750 units wide.
        var rt = ui.Root.GetComponent<RectTransform>()!;
        Assert.Equal(750f, rt.Size.X, 2);
        Assert.Equal(960f / 0.72f, rt.Size.Y, 2);
        // The canvas is exactly as tall as the camera sees: 10 world units.
        Span<Vector3> corners = stackalloc Vector3[4];
        // Corner 1 lies straight above corner 0, so their y difference is the canvas height in
        // world units: twice the camera's orthographic size of 5.
        rt.GetWorldCorners(corners);
        Assert.Equal(10f, corners[1].Y - corners[0].Y, 3);
    }

    /// <summary>
    /// Match 0 uses the width alone (1080 / 750 = 1.44) and match 1 the height alone (2048 / 1334).
    /// At 750 x 1334 both ratios are 1, so a blend of 0.5 also gives 1. The size is passed in, so
    /// the fixture's own screen plays no part.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.72f)]
    [InlineData(1080, 1920, 0f, 1.44f)]
    [InlineData(1536, 2048, 1f, 2048f / 1334f)]
    [InlineData(750, 1334, 0.5f, 1f)]
    public void The_scaler_sets_pixels_per_unit_from_the_reference_resolution(int w, int h, float match, float expected)
    {
        var scaler = new SceneObject("s").AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ScaleFor(w, h), 4);
    }

    [Fact]
    public void Elements_follow_their_anchors_when_the_window_is_resized()
    {
        var top = new SceneObject("top", ui.Normal.Transform);
        var rt = top.AddComponent<RectTransform>();
        // Equal anchors pin the element to one point, the middle of the parent's top edge, so its
        // size comes from SizeDelta alone. With the pivot on the top edge too, -20 means 20 units
        // below the top of the screen.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(750, 100);
        rt.AnchoredPosition = new Vector2(0, -20);
        ui.Host.RunFrame();
        var before = UiSystem.QuadOf(rt, ui.Ui.UiCamera!);
        // B is a corner on the upper edge, and screen y counts from the top, so 20 units down is
        // 14.4 pixels here. After the resize the scale is 720 / 750 = 0.96 and the same 20 units
        // are 19.2 pixels.
        Assert.Equal(20f * 0.72f, before.B.Y, 2);

        var screen = ui.Host.World.Service<ScreenSettings>();
        screen.HeadlessWidth = 720;
        screen.HeadlessHeight = 1600;
        ui.Host.RunFrame();
        var after = UiSystem.QuadOf(rt, ui.Ui.UiCamera!);
        Assert.Equal(20f * 0.96f, after.B.Y, 2);
        Assert.Equal(new Vector2(0, -20), rt.AnchoredPosition);
    }

    [Fact]
    public void Moving_a_node_by_world_position_moves_its_anchored_position()
    {
        var a = UiFixture.Box(ui.Normal, "a", new Vector2(100, 0), new Vector2(50, 50));
        var b = UiFixture.Box(ui.Normal, "b", new Vector2(-200, 300), new Vector2(50, 50));
        ui.Host.RunFrame();
        // Both boxes have the same parent, anchors and pivot, so equal world positions must mean
        // equal anchored positions. The result is read without running another frame.
        a.Transform.Position = b.Transform.Position;
        Assert.Equal(new Vector2(-200, 300), a.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void Hit_testing_finds_the_top_most_element_later_siblings_and_later_canvases_first()
    {
        var back = UiFixture.Box(ui.Normal, "back", Vector2.Zero, new Vector2(400, 400));
        var front = UiFixture.Box(ui.Normal, "front", Vector2.Zero, new Vector2(100, 100));
        // The label is the last sibling and covers front exactly, so finding front proves that an
        // element with RaycastTarget off is skipped.
        var label = UiFixture.Box(ui.Normal, "label", Vector2.Zero, new Vector2(100, 100), raycast: false);
        ui.Host.RunFrame();
        Assert.Equal(front, ui.Ui.RaycastUi(ui.Pixel(Vector2.Zero)));
        // At x = 150 the point is outside front (50 to each side) but inside back (200 to each
        // side). At x = 300 it is outside both, and the panels themselves must not count as hits.
        Assert.Equal(back, ui.Ui.RaycastUi(ui.Pixel(new Vector2(150, 0))));
        Assert.Null(ui.Ui.RaycastUi(ui.Pixel(new Vector2(300, 0))));

        var top = UiFixture.Box(ui.System, "system", Vector2.Zero, new Vector2(20, 20));
        // As first sibling, front now lies beneath back. At x = 30 the point misses the 20-unit
        // system box and is inside both others, so back wins by sibling order.
        front.Transform.SetAsFirstSibling();
        ui.Host.RunFrame();
        Assert.Equal(top, ui.Ui.RaycastUi(ui.Pixel(Vector2.Zero)));
        Assert.Equal(back, ui.Ui.RaycastUi(ui.Pixel(new Vector2(30, 0))));
        Assert.NotNull(label);
    }

    [Fact]
    public void Groups_that_do_not_block_raycasts_hidden_objects_and_masks_let_the_pointer_through()
    {
        var back = UiFixture.Box(ui.Normal, "back", Vector2.Zero, new Vector2(600, 600));
        var glass = UiFixture.Box(ui.Normal, "glass", Vector2.Zero, new Vector2(100, 100));
        glass.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var hidden = UiFixture.Box(ui.Normal, "hidden", new Vector2(200, 0), new Vector2(100, 100));
        hidden.SetActive(false);
        // The viewport is no raycast target itself, so a hit in its area can come only from its
        // child or from back behind it.
        var viewport = UiFixture.Box(ui.Normal, "viewport", new Vector2(0, -200), new Vector2(100, 100), raycast: false);
        viewport.AddComponent<RectMask2D>();
        // The child spans x from -150 to 150, but the mask cuts it to -50 to 50. So x = 20 finds
        // the child, while x = 120 is inside its rectangle yet falls through to back.
        var clipped = UiFixture.Box(viewport, "clipped", new Vector2(0, 0), new Vector2(300, 100));
        ui.Host.RunFrame();
        Assert.Equal(back, ui.Ui.RaycastUi(ui.Pixel(Vector2.Zero)));
        Assert.Equal(back, ui.Ui.RaycastUi(ui.Pixel(new Vector2(200, 0))));
        Assert.Equal(clipped, ui.Ui.RaycastUi(ui.Pixel(new Vector2(20, -200))));
        Assert.Equal(back, ui.Ui.RaycastUi(ui.Pixel(new Vector2(120, -200))));
    }

    /// <summary>
    /// Each text is also a case label in the switch of the test below. A text without a matching
    /// case performs no gesture and leaves the count at 0, so keep the two lists in step.
    /// </summary>
    public static TheoryData<string, bool> Gestures => new()
    {
        { "press and release on the button", true },
        { "release elsewhere", false },
        { "drag beyond the threshold and back", false },
        { "wobble within the threshold", true },
        { "not interactable", false },
        { "group not interactable", false },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_click_is_a_press_and_release_on_the_same_element_without_a_drag(string gesture, bool clicks)
    {
        var button = UiFixture.Box(ui.Normal, "button", Vector2.Zero, new Vector2(200, 100)).AddComponent<Button>();
        UiFixture.Box(ui.Normal, "other", new Vector2(0, 300), new Vector2(200, 100));
        var n = 0;
        button.OnClick.AddListener(() => n++);
        ui.Host.RunFrame();
        var at = ui.Pixel(Vector2.Zero);
        switch (gesture)
        {
            case "press and release on the button": ui.Click(at); break;
            case "release elsewhere": ui.Press(at); ui.Release(ui.Pixel(new Vector2(0, 300))); break;
            // The release is back on the button, so only the drag in between can cancel the click.
            // The 30 pixels here must exceed the drag threshold, while the (4, 3) wobble below, 5
            // pixels long, must not.
            case "drag beyond the threshold and back": ui.Press(at); ui.MoveTo(at + new Vector2(30, 0)); ui.Release(at); break;
            case "wobble within the threshold": ui.Press(at); ui.MoveTo(at + new Vector2(4, 3)); ui.Release(at); break;
            case "not interactable": button.Interactable = false; ui.Click(at); break;
            // The group sits on the panel above the button, so the button has to take its
            // ancestors' groups into account as well as its own flag.
            case "group not interactable": ui.Normal.AddComponent<CanvasGroup>().Interactable = false; ui.Click(at); break;
        }
        Assert.Equal(clicks ? 1 : 0, n);
    }

    [Fact]
    public void A_pressed_button_is_drawn_tinted_until_released()
    {
        var obj = UiFixture.Box(ui.Normal, "button", Vector2.Zero, new Vector2(200, 100));
        var button = obj.AddComponent<Button>();
        ui.Host.RunFrame();
        ui.Press(ui.Pixel(Vector2.Zero));
        Assert.True(button.IsPressed);
        var list = new UiDrawList();
        // The draw list is built while the pointer is still down. The image keeps its default
        // colour, so the red that is drawn can be compared directly with the tint's red.
        list.Build(ui.Ui, new FontSet());
        Assert.Equal(button.PressedTint.R, list.Commands.Single(c => c.Source == obj).Color.R, 3);
        ui.Release(ui.Pixel(Vector2.Zero));
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void The_over_ui_test_covers_the_mouse_and_every_touch()
    {
        UiFixture.Box(ui.Normal, "panel", Vector2.Zero, new Vector2(200, 200));
        ui.Host.Input.PointerPosition = new Vector2(5, 5);
        ui.Host.RunFrame();
        Assert.False(ui.Ui.IsPointerOverUi());
        ui.Host.Input.PointerPosition = ui.Pixel(Vector2.Zero);
        ui.Host.RunFrame();
        Assert.True(ui.Ui.IsPointerOverUi());
        // The mouse goes back off the panel, which covers 72 pixels to each side of the screen
        // centre. The true result that follows can therefore come only from the second touch.
        ui.Host.Input.PointerPosition = new Vector2(5, 5);
        ui.Host.Input.SetTouches(new Touch(0, new Vector2(5, 5)), new Touch(1, ui.Pixel(Vector2.Zero)));
        ui.Host.RunFrame();
        Assert.True(ui.Ui.IsPointerOverUi());
        Assert.False(ui.Ui.IsTouchOverUi(0));
        Assert.True(ui.Ui.IsTouchOverUi(1));
    }

    private sealed class Tappable : Component, IWorldTapHandler
    {
        public int Taps;
        public void OnWorldTap() => Taps++;
    }

    /// <summary>
    /// Puts a tappable crate at the centre of the main camera's view and returns that screen point.
    /// Orthographic size 10 shows 20 world units over 960 pixels, or 48 pixels per unit, so the
    /// 4-unit crate covers 96 pixels to each side of the centre.
    /// </summary>
    private (Tappable target, Vector2 screen) WorldObjectAtCentre()
    {
        var camObj = new SceneObject("MainCamera");
        camObj.Transform.Position = new Vector3(0, 0, -50);
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 10;
        var box = new SceneObject("crate");
        box.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        return (box.AddComponent<Tappable>(), new Vector2(Screen.Width / 2f, Screen.Height / 2f));
    }

    [Fact]
    public void A_tap_on_a_button_over_a_tappable_object_reaches_only_the_button()
    {
        var (target, screen) = WorldObjectAtCentre();
        var button = UiFixture.Box(ui.Normal, "button", Vector2.Zero, new Vector2(100, 100)).AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Host.RunFrame();
        ui.Click(screen);
        Assert.Equal(1, clicks);
        Assert.Equal(0, target.Taps);

        // With the button hidden, the same pixel has to reach the crate, which shows that the
        // button, not a missed ray, kept the first tap away.
        button.SceneObject.SetActive(false);
        ui.Click(screen);
        Assert.Equal(1, target.Taps);
        // A drag across the object is no tap.
        ui.Press(screen);
        // A move of 40 pixels stays on the crate, so the tap is refused for the drag and not for
        // leaving the object.
        ui.MoveTo(screen + new Vector2(40, 0));
        ui.Release(screen);
        Assert.Equal(1, target.Taps);
    }

    [Fact]
    public void A_click_inside_one_frame_clicks_a_button_once_and_taps_the_world_once()
    {
        var (target, screen) = WorldObjectAtCentre();
        // The button covers y from 228 to 300 on the screen and the crate 384 to 576, so neither
        // click can touch both targets.
        var button = UiFixture.Box(ui.Normal, "button", new Vector2(0, 300), new Vector2(200, 100)).AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Host.RunFrame();
        ui.Host.Input.PointerPosition = ui.Pixel(new Vector2(0, 300));
        ui.Host.Input.Click();
        // The extra frames would show a click that is delivered again on a later frame; the final
        // counts must still be one each.
        ui.Host.RunFrames(3);
        ui.Host.Input.PointerPosition = screen;
        ui.Host.Input.Click();
        ui.Host.RunFrames(3);
        Assert.Equal((1, 1), (clicks, target.Taps));
    }

    [Fact]
    public void Picking_finds_the_nearest_collider_under_the_pointer()
    {
        var (_, screen) = WorldObjectAtCentre();
        var ball = new SceneObject("ball");
        // The camera is at z = -50 and looks towards positive z. The ball's front is 39 units away
        // and the crate's 48, so the ball is hit; at z = 10 the ball's front is 59 away and the
        // crate wins.
        ball.Transform.Position = new Vector3(0, 0, -10);
        ball.AddComponent<SphereCollider>().Radius = 1;
        Assert.True(Picking.ScreenRaycast(screen, out var hit));
        Assert.Equal("ball", hit.Collider.Name);
        ball.Transform.Position = new Vector3(0, 0, 10);
        Assert.True(Picking.ScreenRaycast(screen, out hit));
        Assert.Equal("crate", hit.Collider.Name);
        Assert.False(Picking.ScreenRaycast(new Vector2(2, 2), out _));
    }

    [Fact]
    public void Picking_sees_only_active_enabled_colliders_and_an_equal_distance_goes_to_the_first_made()
    {
        var (_, screen) = WorldObjectAtCentre();
        var holder = new SceneObject("holder");
        var near = new SceneObject("near", holder.Transform);
        var twin = new SceneObject("twin");
        // near is made before twin and also gets its collider first. Both spheres fill the same
        // space, so the hit distance is equal and only the order of making can decide.
        foreach (var o in new[] { near, twin })
        {
            o.Transform.Position = new Vector3(0, 0, -10);
            o.AddComponent<SphereCollider>().Radius = 1;
        }
        string Hit() => Picking.ScreenRaycast(screen, out var hit) ? hit.Collider.Name : "none";

        // The steps build on each other, so their order matters. Switching near off and on again
        // must give it back its first place, and the last step removes both rivals so that the
        // crate behind them is found.
        var steps = new (Action Change, string Hit)[]
        {
            (() => { }, "near"),
            (() => holder.SetActive(false), "twin"),
            (() => holder.SetActive(true), "near"),
            (() => near.GetComponent<SphereCollider>()!.Enabled = false, "twin"),
            (() => near.GetComponent<SphereCollider>()!.Enabled = true, "near"),
            (() => SceneObject.Destroy(near), "twin"),
            (() => SceneObject.Destroy(twin.GetComponent<SphereCollider>()), "crate"),
        };
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].Change();
            // Each result is checked before and after a frame, so a change must count at once and
            // must not be undone by the frame's own work.
            Assert.True(steps[i].Hit == Hit(), $"step {i}: {Hit()}");
            ui.Host.RunFrame();
            Assert.True(steps[i].Hit == Hit(), $"step {i} after a frame: {Hit()}");
        }
    }

    [Fact]
    public void A_scroll_view_drags_within_its_bounds_and_reports_its_normalised_position()
    {
        var view = UiFixture.Box(ui.Normal, "Scroll View", Vector2.Zero, new Vector2(400, 400));
        var viewport = UiFixture.Box(view, "Viewport", Vector2.Zero, new Vector2(400, 400));
        viewport.AddComponent<RectMask2D>();
        var content = new SceneObject("Content", viewport.Transform);
        var crt = content.AddComponent<RectTransform>();
        // Anchors and pivot at the top centre make AnchoredPosition.Y the distance scrolled: 0 at
        // the top and 600 at the bottom.
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0.5f, 1f);
        crt.SizeDelta = new Vector2(400, 0);
        crt.AnchoredPosition = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        // The content's height is given as 0 and is filled in from the rows: 10 * 100 = 1000
        // units. Less the 400-unit viewport, that leaves 600 to scroll.
        layout.FitContent = true;
        for (int i = 0; i < 10; i++) UiFixture.Box(content, "row" + i, Vector2.Zero, new Vector2(400, 100));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = crt;
        scroll.Viewport = viewport.GetComponent<RectTransform>();
        // Without inertia the content stays where the drag leaves it, so the position can be
        // compared exactly after the release.
        scroll.Inertia = false;
        ui.Host.RunFrame();
        Assert.Equal(1000f, crt.Size.Y, 3);
        // The layout places rows from the content's top left: row2 has its centre at half the
        // 400-unit width and at 2 * 100 + 50 = 250 units down.
        Assert.Equal(new Vector2(200, -250), content.Transform.Find("row2")!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);

        // Drag up by 300 units: 300 of 600 scrollable.
        var at = ui.Pixel(Vector2.Zero);
        ui.Press(at);
        // Screen y is subtracted to drag upwards. The distance counts from the press point, with
        // nothing lost to the drag threshold, so 300 of 600 units takes the position from 1 to
        // 0.5.
        ui.MoveTo(at - new Vector2(0, 150 * 0.72f));
        ui.MoveTo(at - new Vector2(0, 300 * 0.72f));
        ui.Release(at - new Vector2(0, 300 * 0.72f));
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(600f, crt.AnchoredPosition.Y, 3);
        scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(0f, crt.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_released_scroll_view_glides_and_slows_down()
    {
        var view = UiFixture.Box(ui.Normal, "Scroll View", Vector2.Zero, new Vector2(400, 400));
        var content = UiFixture.Box(view, "Content", Vector2.Zero, new Vector2(400, 4000), raycast: false);
        var crt = content.GetComponent<RectTransform>()!;
        // The 4000-unit content is centred on its pivot, so its top is at -1800 + 2000 = 200,
        // level with the top of the 400-unit view. That is the scrolled-to-top position, 1.
        crt.AnchoredPosition = new Vector2(0, -1800);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = crt;
        ui.Host.RunFrame();
        var start = scroll.VerticalNormalizedPosition;
        Assert.Equal(1f, start, 3);
        var at = ui.Pixel(Vector2.Zero);
        ui.Press(at);
        for (int i = 1; i <= 5; i++) ui.MoveTo(at - new Vector2(0, 20 * i));
        // The release point equals the last move, so this frame adds no movement, and the speed
        // gained during the drag must outlast it.
        ui.Release(at - new Vector2(0, 100));
        var released = scroll.VerticalNormalizedPosition;
        var speed = scroll.Velocity.Length();
        Assert.True(speed > 0);
        ui.Host.RunFrames(10);
        Assert.True(scroll.VerticalNormalizedPosition < released);
        Assert.True(scroll.Velocity.Length() < speed);
        ui.Host.RunFrames(600);
        // The comparison is with exactly zero, so the glide must come to a full stop and not just
        // keep shrinking.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Drawing_goes_by_canvas_then_sibling_order_with_alpha_and_fill()
    {
        var a = UiFixture.Box(ui.Normal, "a", Vector2.Zero, new Vector2(100, 100));
        var b = UiFixture.Box(ui.Normal, "b", Vector2.Zero, new Vector2(100, 100));
        var top = UiFixture.Box(ui.System, "top", Vector2.Zero, new Vector2(100, 100));
        b.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var bar = b.GetComponent<Image>()!;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        // a was made first but moves to the end of its panel, so b is drawn before it. The box in
        // SystemPanel still comes last, because canvas order goes before sibling order.
        a.Transform.SetAsLastSibling();
        ui.Host.RunFrame();
        var list = new UiDrawList();
        list.Build(ui.Ui, new FontSet());
        var order = list.Commands.Select(c => c.Source!.Name).ToArray();
        Assert.Equal(new[] { "b", "a", "top" }, order);
        var fill = list.Commands[0];
        Assert.Equal(0.5f, fill.Color.A, 3);
        // P0 to P3 runs along the horizontal side, so it shows the filled width: a quarter of 100
        // units at 0.72 pixels each, or 18 pixels.
        Assert.Equal(25f * 0.72f, fill.P3.X - fill.P0.X, 2);
        Assert.NotNull(top);
    }

    [Fact]
    public void A_world_canvas_is_seen_through_the_main_camera_and_lies_below_the_screen_canvases()
    {
        var camObj = new SceneObject("MainCamera");
        camObj.Transform.Position = new Vector3(20, 0, -50);
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 10;
        var widget = new SceneObject("BuildUI");
        // Canvas and main camera share x = 20, so the button appears at the screen centre only
        // when it is seen through that camera's position.
        widget.Transform.Position = new Vector3(20, 0, 0);
        widget.Transform.LocalScale = new Vector3(0.01f);
        var canvas = widget.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        widget.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 200);
        var button = UiFixture.Box(widget, "btnUnlock", Vector2.Zero, new Vector2(200, 100)).AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Host.RunFrame();
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Assert.Equal(button.SceneObject, ui.Ui.RaycastUi(centre));
        ui.Click(centre);
        Assert.Equal(1, clicks);
        // 200 units at 0.01 world units each, 48 pixels per world unit (960 / 20).
        var quad = UiSystem.QuadOf(button.GetComponent<RectTransform>()!, cam);
        Assert.Equal(96f, quad.D.X - quad.A.X, 2);

        // The cover lies over the same pixel on a screen canvas. It must take the hit from the
        // world button and also come after it in the draw list.
        var cover = UiFixture.Box(ui.Normal, "cover", Vector2.Zero, new Vector2(100, 100));
        ui.Host.RunFrame();
        Assert.Equal(cover, ui.Ui.RaycastUi(centre));
        var list = new UiDrawList();
        list.Build(ui.Ui, new FontSet());
        Assert.Equal(new[] { "btnUnlock", "cover" }, list.Commands.Select(c => c.Source!.Name));
    }

    [Fact]
    public void Overlay_labels_last_for_the_frame_they_were_asked_in()
    {
        Overlay.Label(new Vector2(10, 10), "fps 60", 18, Color.White, bold: true);
        var overlay = ui.Host.World.Service<OverlayList>();
        // Labels are looked up by frame number. Running a frame advances Time.FrameCount, so the
        // second lookup finds nothing for the new frame.
        Assert.Single(overlay.For(Time.FrameCount));
        ui.Host.RunFrame();
        Assert.Empty(overlay.For(Time.FrameCount));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    [InlineData(0.9f)]
    public void A_radial_fill_covers_its_share_of_the_rectangle(float amount)
    {
        var obj = UiFixture.Box(ui.Normal, "dial", Vector2.Zero, new Vector2(300, 100));
        var img = obj.GetComponent<Image>()!;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = amount;
        ui.Host.RunFrame();
        var list = new UiDrawList();
        list.Build(ui.Ui, new FontSet());
        // Sums the triangles' areas in pixels, each half the absolute cross product of two sides.
        // Winding is ignored, and triangles that overlapped would be counted twice and show up as
        // too large a share.
        var area = list.Commands.Where(c => c.Kind == UiDrawKind.Triangle)
            .Sum(c => MathF.Abs((c.P1.X - c.P0.X) * (c.P2.Y - c.P0.Y) - (c.P2.X - c.P0.X) * (c.P1.Y - c.P0.Y)) / 2f);
        var full = 300 * 100 * 0.72f * 0.72f;
        // Equal angles do not sweep equal areas of a wide rectangle, so compare with the exact swept area.
        Assert.Equal(SweptShare(amount * 360f, 300, 100), area / full, 3);
    }

    /// <summary>Share of a w x h rectangle swept clockwise from straight up by the given angle, from its centre.</summary>
    private static float SweptShare(float degrees, float w, float h)
    {
        // Adds up 20000 thin triangles from the centre to the edge. For 216 degrees on 300 x 100
        // the share is about 0.530, not 0.6: half the area plus a triangle of 50 * 50 * tan(36) /
        // 2 = 908 out of 30000.
        double total = 0;
        const int n = 20000;
        Vector2 Edge(double deg)
        {
            var a = deg * Math.PI / 180;
            var d = new Vector2((float)Math.Sin(a), (float)Math.Cos(a));
            // The ray ends at whichever side it meets first. A direction component near zero never
            // reaches its pair of sides, so it counts as infinitely far and the division by almost
            // zero is avoided.
            var t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? w / 2 / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? h / 2 / MathF.Abs(d.Y) : float.MaxValue);
            return d * t;
        }
        for (int i = 0; i < n; i++)
        {
            var p = Edge(degrees * i / n);
            var q = Edge(degrees * (i + 1) / n);
            total += Math.Abs(p.X * q.Y - q.X * p.Y) / 2;
        }
        return (float)(total / (w * h));
    }
}
