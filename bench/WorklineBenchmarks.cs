using Engine;
using FactoryFloor;

namespace Bench;

public static class WorklineBenchmarks
{
    public static void Register()
    {
        Program.All.Add(("lines-8", EightLines));
    }

    /// <summary>
    /// The game booted headless on the shipped tables with all eight lines running at mixed levels: what the
    /// rewards and coin texts read every frame (the income sum and one line's gain), and a whole frame for scale.
    /// </summary>
    private static void EightLines()
    {
        using var host = new HeadlessHost();
        FactoryFloor.Boot.Setup(host.World);
        host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Main, 1000);
        var lines = WorklineMgr.Instance;
        foreach (var line in lines.worklienInfoDic.Values)
        {
            while (!lines.IsCarEnoughUnlcok() || !lines.IsCanShowTip()) CarMgr.Instance.CarLevelKey += 1;
            CurrencyMgr.Instance.Gold = 1e30;
            if (!line.TryUnlock()) throw new InvalidOperationException($"line {line.WorklineID} did not unlock");
            for (int i = 1; i < line.WorklineID * 3; i++) line.TryUpgrade();
        }
        if (!lines.IsAllUnlcok()) throw new InvalidOperationException("not every line runs");
        var sink = 0.0;
        var id = 0;
        Program.Measure("income sum + one gain lookup (8 lines)", () =>
        {
            id = id % WorklineMgr.MAX_LINE_COUNT + 1;
            sink += lines.GetFactorysPerSecondIncome() + lines.worklienInfoDic[id].Gain;
        }, warmup: 10_000);
        Program.Measure("whole frame with 8 lines running", () => host.RunFrame(), warmup: 200);
        if (sink < 0) Console.WriteLine(sink);
    }
}
