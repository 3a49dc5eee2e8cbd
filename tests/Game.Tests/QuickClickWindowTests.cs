using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>
/// The real window under a display, clicked through the X server's test extension the way a quick player
/// (or xdotool) clicks: press and release sent together, so both arrive between two frames.
/// </summary>
[Trait("Category", "Screenshot")]
public sealed class QuickClickWindowTests
{
    [ScreenshotFact]
    public void A_click_without_a_hold_on_Facilities_opens_the_facility_menu()
    {
        using var game = new GameBoot();
        // The loading window fades out over the HUD first.
        game.Host.RunFor(1f);
        using var window = new WindowHost(game.World, "quick click", 540, 960);
        window.Run(5, null);
        var button = MainWindow.Instance!.Transform.Find("Root/Button/BtnFac")!.SceneObject;
        Assert.Same(button, UiSystem.Get(game.World).RaycastUi(BuildWidgetTests.ScreenCentre(button)));
        using (var x = new FakeInput())
        {
            x.MoveTo(WindowOrigin() + BuildWidgetTests.ScreenCentre(button));
            window.Run(3, null);
            x.Button(1, true);
            x.Button(1, false);
        }
        window.Run(10, null);
        Assert.Contains("FacilityWindow", WindowMgr.Instance.openList);
        Assert.Empty(game.Errors);
    }

    [ScreenshotFact]
    public void Two_wheel_steps_between_frames_both_count()
    {
        using var game = new GameBoot();
        using var window = new WindowHost(game.World, "quick wheel", 540, 960);
        window.Run(5, null);
        var input = game.World.Service<InputState>();
        var most = 0f;
        using (var x = new FakeInput())
        {
            x.MoveTo(WindowOrigin() + new Vector2(270, 480));
            window.Run(3, null);
            // Button 4 is one step of the wheel away from the user.
            for (int i = 0; i < 2; i++)
            {
                x.Button(4, true);
                x.Button(4, false);
            }
        }
        for (int i = 0; i < 5; i++)
        {
            window.Run(1, null);
            most = Math.Max(most, input.Wheel);
        }
        Assert.Equal(2f, most);
    }

    private static Vector2 WindowOrigin() => Raylib_cs.Raylib.GetWindowPosition();

    /// <summary>A connection of its own to the display that sends pointer events through XTest.</summary>
    private sealed class FakeInput : IDisposable
    {
        private readonly nint display = XOpenDisplay(0);

        public FakeInput() => Assert.NotEqual(0, display);

        public void MoveTo(Vector2 screen)
        {
            XTestFakeMotionEvent(display, -1, (int)screen.X, (int)screen.Y, 0);
            XSync(display, false);
        }

        public void Button(uint button, bool press)
        {
            XTestFakeButtonEvent(display, button, press, 0);
            XSync(display, false);
        }

        public void Dispose() => XCloseDisplay(display);

        [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] private static extern int XSync(nint display, bool discard);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint display, uint button, bool press, ulong delay);
    }
}
