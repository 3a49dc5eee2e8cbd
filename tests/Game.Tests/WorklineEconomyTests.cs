/*
 * Checks the money formulas of a production line: gain, unlock cost, upgrade cost and the figures
 * on its panel. Line writes a one- or two-row table and a saved level, then builds a WorklineInfo
 * from them, so the expected numbers follow from its arguments. The table cache, the save and the
 * currency are reached through statics, so xUnit's fresh instance per test case gives each case
 * its own HeadlessHost, which Dispose ends.
 */
using Engine;
using FactoryFloor;
using static Game.Tests.TableText;

namespace Game.Tests;

/// <summary>The line formulas, on lines made straight from table rows with a saved level.</summary>
public sealed class WorklineEconomyTests : IDisposable
{
    private readonly HeadlessHost host;

    public WorklineEconomyTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    /// <summary>Line id with its grind rate and the previous row's, at a saved level.</summary>
    private static WorklineInfo Line(int id, int grind, int prevGrind, int level, int prestige = 0)
    {
        // The cache is static and one test calls Line twice, so a row left from an earlier call
        // could pass for this line's previous row.
        RefWorkline.cacheMap.Clear();
        var rows = new List<string> { "types", "WorklineID\tFactory\tGrindRate\tUnlockTime\tProductID" };
        if (id > 1) rows.Add(Row(id - 1, 1, prevGrind, 0, 1));
        rows.Add(Row(id, 1, grind, 0, 1));
        Assert.Empty(Load(RefWorkline.cacheMap, Lines(rows.ToArray())));
        // Level, state and prestige reach the line through the save alone, so they are written
        // before the WorklineInfo is built.
        LocalSave.SetInt(LineWorld.Key(WorklineInfo.WORKLINE_LEVEL, id), level);
        LocalSave.SetInt(LineWorld.Key(WorklineInfo.WORK_LINE_STATE, id), (int)(level > 0 ? WorklineState.Unlock : WorklineState.Lock));
        LocalSave.SetInt(LineWorld.Key(WorklineInfo.WORKLINE_PRESTIGE_LEVEL, id), prestige);
        return new WorklineInfo(RefWorkline.GetRef(id)!);
    }

    // Exact figures of the single and double precision mix; a formula in double only would give 15.4,
    // 26.18, 274.12 and 154 and fail these. A grind rate past float precision tells the unlock cost's
    // single-precision factor (50331648, not 50331652) from the upgrade cost's doubles (not 2013265920).
    [Theory]
    [InlineData(1, 1, 0, 1, 15.400000071525568, 0, 120)]
    [InlineData(1, 1, 0, 2, 26.180000121593466, 0, 240)]
    [InlineData(1, 1, 0, 25, 274.12000127315514, 0, 3000)]
    [InlineData(1, 2, 0, 1, 15.400000071525568, 0, 240)]
    [InlineData(2, 2, 1, 1, 154.00000071525568, 8000, 2400)]
    [InlineData(3, 2, 2, 0, 0, 140000, 0)]
    [InlineData(1, 10, 0, 3, 7.2764800592262135, 0, 3600)]
    [InlineData(1, 11, 0, 3, 19.907214709406883, 0, 3960)]
    [InlineData(3, 5, 2, 4, 2118.2494687897074, 140000, 240000)]
    [InlineData(1, 0, 0, 7, 80.08000037193295, 0, 0)]
    [InlineData(9, 2, 2, 1, 1.5400000071525568e9, 0, 2.4e10)]
    [InlineData(2, 2, 16777217, 0, 0, 100663296000, 0)]
    [InlineData(1, 16777217, 0, 1, 8.294672795586202, 0, 2013266040)]
    public void Gain_unlock_and_upgrade_costs_follow_the_line_level_and_grind_rate(
        int id, int grind, int prevGrind, int level, double gain, double unlockCost, double upgradeCost)
    {
        var line = Line(id, grind, prevGrind, level);
        Assert.Equal(gain, line.Gain, gain * 1e-12);
        Assert.Equal(gain, line.GetGain(), gain * 1e-12);
        Assert.Equal(unlockCost, line.GetUnlockCost());
        Assert.Equal(upgradeCost, line.GetUpgradeCost());
    }

    // Prestige scales what a level costs, never what the line pays.
    [Theory]
    [InlineData(0, 1.0, 120)]
    [InlineData(1, 2.0, 240)]
    [InlineData(3, 8.0, 960)]
    public void A_saved_prestige_level_multiplies_the_upgrade_cost_and_leaves_the_gain(int prestige, double profit, double upgradeCost)
    {
        var line = Line(1, 1, 0, 1, prestige);
        Assert.Equal((prestige, profit, upgradeCost), (line.PrestigeLv, line.CurPrestigeProfit, line.GetUpgradeCost()));
        Assert.Equal(15.400000071525568, line.Gain, 1e-12);
    }

    [Fact]
    public void A_grind_rate_of_zero_makes_every_upgrade_free_and_leaves_the_gold_untouched()
    {
        var line = Line(1, 0, 0, 3);
        CurrencyMgr.Instance.Gold = 0;
        // The log starts after Gold is set to 0, so that assignment cannot be mistaken for a
        // payment by the upgrades.
        var bus = new BusLog(SendType.GoldChange, SendType.WorklineLevelChange);
        Assert.True(line.CanUpgrade());
        Assert.True(line.TryUpgrade());
        Assert.True(line.TryUpgrade());
        Assert.Equal(5, line.Level);
        // A free level is not a payment of 0: no gold message.
        Assert.Equal([SendType.WorklineLevelChange, SendType.WorklineLevelChange], bus.Types);
    }

    [Fact]
    public void The_falloff_jumps_back_up_past_a_grind_rate_of_ten()
    {
        // At level 5 the unreduced gain is 15.4 × 3.8 = 58.52. A grind of 10 keeps about 0.197 of
        // it and 11 about 0.539, the same share as the 16777217 row above.
        var ten = Line(1, 10, 0, 5).Gain;
        var eleven = Line(1, 11, 0, 5).Gain;
        Assert.True(ten < eleven, $"{ten} should be below {eleven}");
    }

    [Fact]
    public void A_line_without_a_previous_row_unlocks_for_free_and_says_so()
    {
        // Row 4 stands alone, so the lookup of row 3 misses, which gives a cost of 0 and one
        // logged error.
        Assert.Empty(Load(RefWorkline.cacheMap, Lines("types", "WorklineID\tFactory\tGrindRate\tUnlockTime\tProductID", Row(4, 1, 2, 0, 4))));
        var line = new WorklineInfo(RefWorkline.GetRef(4)!);
        Assert.Equal(0, line.GetUnlockCost());
        Assert.Equal(["error RefWorkline key:3"], host.Errors.Select(e => e.Message));
    }

    [Theory]
    [InlineData(1, 0.2f, 1, 0.77f)]
    [InlineData(4, 0.8f, 1, 2.387f)]
    [InlineData(5, 0f, 2, 2.926f)]
    [InlineData(15, 0f, 4, 8.316f)]
    [InlineData(16, 0.1f, 4, 8.855f)]
    [InlineData(25, 1f, 5, 13.706f)]
    public void The_panel_figures_follow_the_level(int level, float stepProgress, int showStep, float goldMul)
    {
        // Steps begin at levels such as 5 and 15, and progress restarts at 0 there. The step from
        // 15 is ten levels long, so level 16 shows 1/10 where level 1 shows 1/5. At 25 progress
        // stays full at 1.
        var line = Line(1, 1, 0, level);
        Assert.Equal(stepProgress, line.GetStepProgress(), 1e-6f);
        Assert.Equal(showStep, line.GetShowStep());
        Assert.Equal(goldMul, line.GetGoldMul(), 1e-5f);
        Assert.Equal(level == 25, line.IsMax());
    }
}
