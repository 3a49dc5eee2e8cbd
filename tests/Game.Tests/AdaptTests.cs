/*
 * Checks how the game adapts to the screen and the operating system, how its small per-frame
 * components behave, and how clicks are shared between UI and world objects. AdaptTests sets a
 * screen size and, where it matters, an operating system text in a headless world, then builds the
 * object under test, since some adaptation is checked straight after creation and some after the
 * next frame. ClickProxyTests uses a window fixture to click one pixel where a button covers a
 * world object.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

public sealed class AdaptTests : IDisposable
{
    private readonly HeadlessHost host;

    public AdaptTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(openStore: false);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Changes the settings without running a frame. Call it before building objects that adapt on
    /// creation; components that watch for a resize need a frame afterwards.
    /// </summary>
    private void ScreenSize(int w, int h)
    {
        var s = host.World.Service<ScreenSettings>();
        s.HeadlessWidth = w;
        s.HeadlessHeight = h;
    }

    /// <summary>
    /// The class follows width / height. The rows put 0.5 with the tall phones and 0.5625 with the
    /// ordinary ones, and place the step to a tablet between 0.7 and 0.75.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, Device.Phone)]
    [InlineData(1080, 2340, Device.PhoneX)]
    [InlineData(1536, 2048, Device.Ipad)]
    [InlineData(500, 1000, Device.PhoneX)]
    [InlineData(700, 1000, Device.Phone)]
    [InlineData(540, 960, Device.Phone)]
    public void The_screen_shape_gives_the_device_class(int w, int h, Device expected) =>
        Assert.Equal(expected, DeviceClass.Of(w, h));

    /// <summary>
    /// The level is the number after "API-". Texts full of other numbers, and an Android text
    /// without a level, must fall back to RecentApiLevel.
    /// </summary>
    [Theory]
    [InlineData("Android OS 10 / API-29 (QKQ1.190910.002/V12.0.1.0.QFJCNXM)", 29)]
    [InlineData("Android OS 8.1.0 / API-27 (OPM1.171019.026)", 27)]
    [InlineData("Linux 6.1.0-18-amd64 #1 SMP PREEMPT_DYNAMIC Debian 6.1.76-1 (2024-02-01)", SafeAdapt.RecentApiLevel)]
    [InlineData("Debian GNU/Linux 12 (bookworm)", SafeAdapt.RecentApiLevel)]
    [InlineData("Microsoft Windows 10.0.19045", SafeAdapt.RecentApiLevel)]
    [InlineData("Android OS without a level", SafeAdapt.RecentApiLevel)]
    public void The_api_level_comes_from_android_texts_and_other_systems_count_as_recent(string text, int expected) =>
        Assert.Equal(expected, SafeAdapt.ApiLevelOf(text));

    private RectTransform Adapted(string os, bool isScale)
    {
        // The system text is in place before the instance is made, and the component is set up on
        // a template, so that the copy has all its settings when it adapts. Callers read the
        // result without running a frame.
        host.World.SetService(new DeviceOverrides { OperatingSystem = os });
        var template = SceneObject.CreateTemplate("bar");
        var rt = template.AddComponent<RectTransform>();
        rt.AnchoredPosition = new Vector2(0, 10);
        template.AddComponent<SafeAdapt>().isScale = isScale;
        return SceneObject.Instantiate(template).GetComponent<RectTransform>()!;
    }

    /// <summary>
    /// The element starts at y = 10. Only the row with level 27 and isScale off moves, by 88 units
    /// down to -78; level 28, a scaling element and a non-Android system keep it at 10.
    /// </summary>
    [Theory]
    [InlineData("Android OS 8.1.0 / API-27 (x)", false, -78f)]
    [InlineData("Android OS 9 / API-28 (x)", false, 10f)]
    [InlineData("Android OS 8.1.0 / API-27 (x)", true, 10f)]
    [InlineData("Debian GNU/Linux 12 (bookworm)", false, 10f)]
    public void On_a_tall_phone_an_old_android_moves_the_element_below_the_notch(string os, bool isScale, float y)
    {
        ScreenSize(1080, 2340);
        Assert.Equal(y, Adapted(os, isScale).AnchoredPosition.Y, 3);
    }

    [Fact]
    public void On_a_tablet_a_scaling_element_shrinks_and_the_scaler_follows_the_height()
    {
        ScreenSize(1536, 2048);
        var rt = Adapted("Android OS 12 / API-31 (x)", isScale: true);
        Assert.Equal(new Vector3(0.75f), rt.Transform.LocalScale);
        var root = UIRootTwoD.Build();
        Assert.Equal(1f, root.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        Assert.Equal(Device.Ipad, root.GetComponent<IpadAdapt>()!.device);
    }

    [Fact]
    public void A_window_resized_wide_makes_the_scaler_follow_the_height_and_back()
    {
        // Width / height goes from 0.5625 to 1.286 and then to 0.48. Each size gets one frame,
        // within which the scaler's match must switch, and the last step shows that the switch
        // also goes back.
        ScreenSize(540, 960);
        var scaler = UIRootTwoD.Build().GetComponent<CanvasScaler>()!;
        host.RunFrame();
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        ScreenSize(900, 700);
        host.RunFrame();
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
        ScreenSize(480, 1000);
        host.RunFrame();
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void A_scale_proxy_with_equal_bounds_flips_every_frame_around_one()
    {
        var proxy = new SceneObject("pulse").AddComponent<ScaleProxy>();
        // One frame runs before sampling starts, which fixes the phase: the first value recorded
        // is true. An extra or missing frame here would swap the expected pattern.
        host.RunFrame();
        var seen = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            host.RunFrame();
            seen.Add(proxy.isScale);
        }
        Assert.Equal(new[] { true, false, true, false }, seen);
        // Steps up and down take turns, so the timer stays near 1 and does not drift away over the
        // frames.
        Assert.InRange(proxy.timer, 1f - 0.05f, 1f + 0.05f);
    }

    [Fact]
    public void A_rotate_proxy_turns_its_object_by_speed_times_frame_time()
    {
        var proxy = new SceneObject("fan").AddComponent<RotateProxy>();
        proxy.speed = new Vector3(0, 90, 0);
        // The speed is in degrees per second and adds up over the frames: 90 * 0.5 = 45 degrees.
        host.RunFor(0.5f);
        Assert.Equal(45f, proxy.Transform.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void A_look_at_camera_proxy_takes_the_camera_rotation_after_the_ticks()
    {
        var cam = new SceneObject("cam");
        cam.AddComponent<Camera>().IsMain = true;
        cam.Transform.EulerAngles = new Vector3(40, 30, 0);
        CameraMgr.Instance.Init();
        var label = new SceneObject("label").AddComponent<LookAtCameraProxy>();
        host.RunFrame();
        // The dot product of two unit quaternions is close to 1 when they describe the same
        // rotation with the same sign, so this compares whole rotations without converting to
        // angles.
        Assert.True(Quaternion.Dot(label.Transform.Rotation, cam.Transform.Rotation) > 0.999999f);
    }

    [Fact]
    public void Animation_events_reach_the_action()
    {
        var relay = new SceneObject("arm").AddComponent<AnimCallBack>();
        string? got = null;
        // Called before a handler is set, which must pass quietly; the text sent here is not kept
        // for the handler added next.
        relay.CallBack("none set");
        relay.animCallBackEvent = s => got = s;
        relay.CallBack("Install");
        Assert.Equal("Install", got);
    }
}

public sealed class ClickProxyTests : IDisposable
{
    private readonly WindowFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_mouse_click_on_a_button_over_a_tappable_object_reaches_only_the_button()
    {
        var camObj = new SceneObject("MainCamera");
        camObj.Transform.Position = new Vector3(0, 0, -50);
        camObj.AddComponent<Camera>().IsMain = true;
        var truck = new SceneObject("truck");
        // The collider is what a tap on the world can hit, so without it the final click would not
        // reach the proxy.
        truck.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 3);
        var proxy = Util.AddMissingComponent<ClickProxy>(truck);
        var taps = 0;
        proxy.ClickEvent += () => taps++;

        var button = UiBuild.Node(f.Root.SceneObject.Transform.Find("NormalPanel")!.SceneObject, "btn", Vector2.Zero, new Vector2(200, 200));
        UiBuild.Image(button, UiPalette.Amber);
        var clicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        f.Host.RunFrame();

        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        f.Click(centre);
        Assert.Equal((1, 0), (clicks, taps));
        // The object's own tap test also refuses a tap while the mouse is over the UI.
        f.Host.Input.PointerPosition = centre;
        f.Host.RunFrame();
        // Calls the handler directly and so bypasses the input routing. The frame before it lets
        // the UI register the pointer over the button, and the proxy's own check has to drop the
        // tap.
        proxy.OnWorldTap();
        Assert.Equal(0, taps);

        // With the button hidden, the same click reaches the truck. Taps rises to 1 and clicks
        // stays at 1, so the earlier zero was due to the button.
        button.SetActive(false);
        f.Click(centre);
        Assert.Equal((1, 1), (clicks, taps));
    }
}
