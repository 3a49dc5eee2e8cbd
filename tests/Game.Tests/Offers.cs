using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The player's hand on a dialog: waits for it to finish opening, then presses a button on screen.</summary>
internal static class Dialogs
{
    /// <summary>Until the window stands still and the loading screen, which takes taps while it fades, has gone.</summary>
    public static void Settle(HeadlessHost host, BaseWindow window) =>
        Assert.True(host.RunUntil(() => window.hasOpen && window.tweener == null && LoadingWindow.Instance?.SceneObject.ActiveSelf != true, 120),
            window.WindowName + " did not open");

    public static void Press(HeadlessHost host, BaseWindow window, SceneObject node)
    {
        Settle(host, window);
        BuildWidgetTests.Tap(host, node);
    }
}

/// <summary>The same hand on the offer window.</summary>
internal static class Offers
{
    public static AdsWindow Window => AdsWindow.Instance!;

    public static AdsPanelView Panel => Window.viewDic[Window.curRewardType];

    public static void Settle(HeadlessHost host) => Dialogs.Settle(host, Window);

    /// <summary>Takes the offer and waits, as a player does, until the window has gone again.</summary>
    public static void Take(HeadlessHost host)
    {
        Dialogs.Press(host, Window, Panel.button!.SceneObject);
        Assert.True(host.RunUntil(() => Window.tweener == null, 120), "the offer window did not close");
    }

    public static void Collect(HeadlessHost host) => Dialogs.Press(host, Window, Panel.btnCollect!.SceneObject);

    public static void Close(HeadlessHost host) => Dialogs.Press(host, Window, Window.btnClose!.SceneObject);
}
