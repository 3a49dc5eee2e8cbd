using Engine;
using FactoryFloor;

namespace Bench;

/// <summary>
/// The timed boosts in steady state: the manager's and the extra worker's boosts running with their
/// countdowns, the third offer's button filling, and a cash bonus in flight over the HUD.
/// </summary>
public static class BoostBenchmarks
{
    public static void Register() => Program.All.Add(("boost-frame", Headless));

    private static HeadlessHost Boot()
    {
        var host = new HeadlessHost();
        FactoryFloor.Boot.Setup(host.World);
        host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Main, 1000);
        var lines = WorklineMgr.Instance;
        while (!lines.IsCarEnoughUnlcok() || !lines.IsCanShowTip()) CarMgr.Instance.CarLevelKey += 1;
        var line = lines.worklienInfoDic[1];
        CurrencyMgr.Instance.Gold = line.GetUnlockCost();
        line.TryUnlock();
        host.RunUntil(() => ADRewardMgr.Instance.GetInfo(AdType.Manager)!.state == ADRewardState.Show, 60 * 70);
        ADRewardMgr.Instance.GetInfo(AdType.Manager)!.Use();
        ADRewardMgr.Instance.GetInfo(AdType.CarWorker)!.Use();
        host.RunFor(5f);
        return host;
    }

    private static void Headless()
    {
        using var host = Boot();
        var hud = MainWindow.Instance!;
        var panel = hud.rewardTimeProxy!;
        var bonus = hud.flyRewardProxy!;
        var manager = WorkerMgr.Instance.rewardManager!;
        var worker = WorkerMgr.Instance.rewardWorker!;
        Console.WriteLine($"bonus in flight: {bonus.ItemGO.ActiveSelf}, boosts: {ADRewardMgr.Instance.IsRewardInUse(AdType.Manager)} {ADRewardMgr.Instance.IsRewardInUse(AdType.CarWorker)}");
        // One call is one frame's worth of the boosts' own ticks (a frame's delta each); the countdown text changes once every 60.
        Program.Measure("boosts, countdowns and bonus: their ticks", () =>
        {
            ADRewardMgr.Instance.OnUpdate();
            panel.OnUpdate();
            bonus.OnUpdate();
            manager.OnUpdate();
            worker.OnUpdate();
        }, warmup: 120, seconds: 1);
        Program.Measure("whole headless frame with them", () => host.RunFrame(), warmup: 60, seconds: 0.3);
    }
}
