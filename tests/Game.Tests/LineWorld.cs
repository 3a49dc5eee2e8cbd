using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>
/// The real game booted headless on the shipped tables (line 1 grinds at 1, the others at 2), for the
/// production lines. Saved keys can be written before the boot to start from any state.
/// </summary>
public sealed class LineWorld : IDisposable
{
    public LineWorld(string? dataDir = null, Action? before = null)
    {
        Game = new GameBoot(dataDir, boot: false);
        before?.Invoke();
        Game.Start();
    }

    public GameBoot Game { get; }
    public HeadlessHost Host => Game.Host;
    public WorklineMgr Mgr => WorklineMgr.Instance;
    public WorklineInfo this[int id] => Mgr.worklienInfoDic[id];

    public double Gold
    {
        get => CurrencyMgr.Instance.Gold;
        set => CurrencyMgr.Instance.Gold = value;
    }

    public List<string> Warnings => Host.Log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();

    /// <summary>Another car leaves for the car park: the car level rises by one.</summary>
    public void CarDone() => CarMgr.Instance.CarLevelKey += 1;

    /// <summary>The saved per-line key of line id (Factory 1 in the shipped table).</summary>
    public static string Key(string name, int id) => $"{name}_{id}_1";

    /// <summary>What a restart must bring back: every line and both counters.</summary>
    public List<string> Snapshot()
    {
        var rows = Mgr.worklienInfoDic.Values.Select(l => $"{l.WorklineID} {l.State} L{l.Level} B{l.BoostLevel} {l.Gain:R}").ToList();
        rows.Add($"unlock {Mgr.UnlockID} current {Mgr.CurrentUnlockID}");
        return rows;
    }

    /// <summary>Opens lines 1 to n as a player does: a car per line, gold for each unlock.</summary>
    public void UnlockUpTo(int n)
    {
        for (int id = Mgr.CurrentUnlockID + 1; id <= n; id++)
        {
            while (!Mgr.IsCarEnoughUnlcok() || !Mgr.IsCanShowTip()) CarDone();
            var line = this[id];
            Assert.Equal(WorklineState.WaitUnlock, line.State);
            Assert.True(line.IsCanShowUnlock());
            Gold = line.GetUnlockCost();
            Assert.True(line.TryUnlock(), $"line {id} did not unlock");
        }
    }

    /// <summary>Runs one frame so the frame's writes reach the file, then ends the run.</summary>
    public void Dispose()
    {
        Host.RunFrame();
        Game.Dispose();
    }
}
