using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The player's hand on the offer window: waits for it to finish opening, then presses its buttons.</summary>
internal static class Offers
{
    public static AdsWindow Window => AdsWindow.Instance!;

    public static AdsPanelView Panel => Window.viewDic[Window.curRewardType];

    /// <summary>Until the window stands still and the loading screen, which takes taps while it fades, has gone.</summary>
    public static void Settle(HeadlessHost host) =>
        Assert.True(host.RunUntil(() => Window.hasOpen && Window.tweener == null && LoadingWindow.Instance?.SceneObject.ActiveSelf != true, 120),
            "the offer window did not open");

    public static void Take(HeadlessHost host) => Press(host, Panel.button!.SceneObject);

    public static void Collect(HeadlessHost host) => Press(host, Panel.btnCollect!.SceneObject);

    public static void Close(HeadlessHost host) => Press(host, Window.btnClose!.SceneObject);

    private static void Press(HeadlessHost host, SceneObject node)
    {
        Settle(host);
        BuildWidgetTests.Tap(host, node);
    }
}
