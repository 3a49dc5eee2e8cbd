using FactoryFloor;

namespace Game.Tests;

[Trait("Category", "Screenshot")]
public sealed class BoostScreenshotTests
{
    /// <summary>The rest view a while into play: the hired manager, the extra worker waiting with its bubble, two offer buttons, the boost's countdown and the cash bonus.</summary>
    [ScreenshotFact]
    public void The_offers_the_characters_and_the_bonus_look_as_designed()
    {
        using var w = new LineWorld();
        w.UnlockUpTo(1);
        w.Host.RunFor(68f);
        ADRewardMgr.Instance.GetInfo(AdType.Manager)!.Use();
        w.Host.RunFor(1.5f);
        Assert.True(WorkerMgr.Instance.rewardWorker!.ItemGO.ActiveSelf && WorkerMgr.Instance.rewardManager!.ItemGO.ActiveSelf);
        Assert.True(MainWindow.Instance!.flyRewardProxy!.ItemGO.ActiveSelf);
        ScreenshotTests.Compare(w.Host, "boosts_rest_view");
        Assert.Empty(w.Game.Errors);
    }
}
