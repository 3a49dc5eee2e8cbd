using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>Plays the build menus as a player does: opens them by name and presses their buttons on screen.</summary>
public static class Menus
{
    /// <summary>The game over the shipped tables with every facility built, so every part can start.</summary>
    public static GameBoot Shipped(Action? before = null)
    {
        var game = new GameBoot(boot: false);
        for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++)
            FacilityWorld.Save(id, 1, BuildingState.BuildOver);
        before?.Invoke();
        game.Start();
        return game;
    }

    /// <summary>Opens a menu through the window manager and lets its opening animation end.</summary>
    public static void Open<T>(HeadlessHost host) where T : BaseWindow
    {
        var name = typeof(T).Name;
        if (WindowMgr.Instance.openList.Contains(name)) return;
        WindowMgr.Instance.OpenWindow(name);
        var win = WindowMgr.Instance.GetWindow(name)!;
        Assert.True(host.RunUntil(() => win.tweener == null && win.Transform.LocalScale == Vector3.One, 120), name + " did not finish opening");
    }

    /// <summary>Opens a menu as a player does, with its button on the HUD ("BtnFac", "BtnCar", "BtnPlane").</summary>
    public static T OpenFromHud<T>(HeadlessHost host, string button) where T : BaseWindow
    {
        var node = MainWindow.Instance!.Transform.Find("Root/Button/" + button)!.SceneObject;
        Assert.True(node.ActiveInHierarchy, button + " is not on the HUD");
        // The loading screen takes taps while it fades.
        Assert.True(host.RunUntil(() => LoadingWindow.Instance?.SceneObject.ActiveSelf != true, 120), "the loading screen stayed");
        BuildWidgetTests.Tap(host, node);
        Assert.Contains(typeof(T).Name, WindowMgr.Instance.openList);
        var win = WindowMgr.Instance.GetWindow(typeof(T).Name);
        Assert.True(win != null && host.RunUntil(() => win.tweener == null && win.Transform.LocalScale == Vector3.One, 120), typeof(T).Name + " did not open");
        return (T)win!;
    }

    /// <summary>Taps a menu's close button and lets its closing animation end.</summary>
    public static void Close<T>(HeadlessHost host) where T : BaseWindow
    {
        var win = WindowMgr.Instance.GetWindow(typeof(T).Name)!;
        var close = win.Transform.Find(win is FacilityWindow ? "Root/Facility/Top/btnClose" : "Root/Airplane/Top/btnClose")!.SceneObject;
        BuildWidgetTests.Tap(host, close);
        Assert.True(host.RunUntil(() => !win.SceneObject.ActiveSelf, 120), typeof(T).Name + " did not close");
    }

    public static CarPartItemView Row<T>(VehicleMenu<T> menu, int partId) where T : VehicleMenu<T> =>
        menu.itemProxyList.Single(r => r.ParData?.GetPartID() == partId);

    public static FacilityUIView Row(FacilityWindow menu, int buildIndex) =>
        menu.itemProxyList.Single(r => r.FacilityData?.RefData.BuildIndex == buildIndex);

    /// <summary>Taps a part's build button in its open menu; a row without a button shown is left alone.</summary>
    public static void TapRow<T>(HeadlessHost host, VehicleMenu<T> menu, int partId) where T : VehicleMenu<T>
    {
        var button = Row(menu, partId).btnBuild!.SceneObject;
        if (!button.ActiveInHierarchy) return;
        Press(host, button);
    }

    /// <summary>Taps a facility's build button in the open facility menu, scrolled into view.</summary>
    public static void TapFacility(HeadlessHost host, int buildIndex) =>
        Press(host, Row(FacilityWindow.Instance!, buildIndex).btnBuild!.SceneObject);

    /// <summary>Scrolls the list with the wheel until the button is inside its viewport, then presses and releases on it.</summary>
    public static void Press(HeadlessHost host, SceneObject button)
    {
        // A player taps what is drawn: let the list lay out its rows after the last change.
        host.RunFrame();
        var scroll = button.GetComponentInParent<ScrollRect>();
        if (scroll != null)
        {
            var view = Bounds(scroll.Viewport!.SceneObject);
            for (int i = 0; i < 60; i++)
            {
                var b = Bounds(button);
                if (b.Y >= view.Y && b.YMax <= view.YMax) break;
                host.Input.PointerPosition = new Vector2(view.X + view.Width / 2, view.Y + view.Height / 2);
                // Screen y grows downwards: a button below the viewport needs the list to move up.
                host.Input.Wheel = b.YMax > view.YMax ? -1 : 1;
                host.RunFrame();
                host.Input.Wheel = 0;
            }
        }
        BuildWidgetTests.Tap(host, button);
    }

    internal static Engine.Rect Bounds(SceneObject node)
    {
        Canvas? root = null;
        for (var t = node.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
        var cam = UiSystem.Get(node.World!).CameraOf(root!)!;
        return UiSystem.QuadOf(node.GetComponent<RectTransform>()!, cam).Bounds;
    }
}
