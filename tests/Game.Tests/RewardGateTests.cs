using FactoryFloor;

namespace Game.Tests;

public sealed class RewardGateTests
{
    [Theory]
    [InlineData(AdType.CompleteCarPart, true)]
    [InlineData(AdType.CompleteAirPart, true)]
    [InlineData(AdType.CompleteBuild, true)]
    [InlineData(AdType.ShopResources, true)]
    [InlineData(AdType.Schedule, false)]
    [InlineData(AdType.AirplaneWorkUnlock, false)]
    public void A_capped_offer_is_granted_fifteen_times_a_day_and_others_always(AdType type, bool capped)
    {
        using var game = new GameBoot();
        var bus = new BusLog(SendType.RewadPlusCountChange);
        var granted = 0;
        for (int i = 0; i < 15; i++) MyAdManager.Instance.ShowRewardAD(type, () => granted++, null);
        Assert.Equal((15, capped ? 15 : 0), (granted, bus.Messages.Count));

        MyAdManager.Instance.ShowRewardAD(type, () => granted++, null);
        Assert.Equal(capped ? 15 : 16, granted);
        Assert.Equal(capped, MsgTipWindow.Instance!.hasOpen);
        if (capped) Assert.Equal("Please Wait AD count reset!", MsgTipWindow.Instance!.txtTitle!.Value);

        MyAdManager.Instance.ResetRewardPlusCount();
        MyAdManager.Instance.ShowRewardAD(type, () => granted++, null);
        Assert.Equal(capped ? 16 : 17, granted);
    }
}
