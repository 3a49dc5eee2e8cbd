using Engine;
using FactoryFloor;
using static Game.Tests.LineFloor;

namespace Game.Tests;

/// <summary>All eight lines at full claw count for half an hour of play.</summary>
public sealed class LineSoakTests
{
    [Fact]
    public void Eight_lines_at_boost_5_finish_cars_steadily_for_30_minutes_and_no_piece_is_in_two_places()
    {
        using var w = Running(8);
        foreach (var info in w.Mgr.worklienInfoDic.Values)
            while (info.BoostLevel < 5) info.AddBoostLevel();
        var host = w.Host;
        host.Step = 1f / 20f;
        var cars = WorklineViewMgr.Instance.worklineViewDic.Values.SelectMany(l => l.EquipCarList).ToList();
        var before = cars.Select(c => c.State).ToArray();
        const int windows = 3;
        var done = new int[8, windows];
        var maxQueue = 0;
        var framesPerWindow = (int)(10 * 60 / host.Step);
        var copies = new List<int>();
        for (int win = 0; win < windows; win++)
        {
            for (int f = 0; f < framesPerWindow; f++)
            {
                host.RunFrame();
                for (int i = 0; i < cars.Count; i++)
                {
                    var s = cars[i].State;
                    if (s == EquipCarState.WaitToPoint1 && before[i] != EquipCarState.WaitToPoint1) done[cars[i].CarID - 1, win]++;
                    before[i] = s;
                }
                if (f % 200 != 0) continue;
                foreach (var q in Machine.waitProductDataDic.Values) maxQueue = Math.Max(maxQueue, q.Count);
                CheckEveryPieceIsInOnePlace();
            }
            copies.Add(AllCopies().Count);
        }
        var table = string.Join(" | ", Enumerable.Range(0, 8).Select(l => string.Join(",", Enumerable.Range(0, windows).Select(x => done[l, x]))));
        for (int line = 0; line < 8; line++)
        {
            var counts = Enumerable.Range(0, windows).Select(x => done[line, x]).ToList();
            for (int win = 0; win < windows; win++)
                Assert.True(counts[win] >= 2, $"line {line + 1} finished under two cars in minutes {win * 10}-{win * 10 + 10}: {table}");
            // Steady: no ten minutes fall below half of the line's best ten.
            Assert.True(counts.Min() * 2 >= counts.Max(), $"line {line + 1} runs unevenly: {table}");
        }
        // Duplicates are dropped once their car has moved past them, so a queue never runs away.
        Assert.InRange(maxQueue, 1, 60);
        // Views and copies are reused: what exists stays in proportion to what rides the conveyor at once.
        Assert.InRange(Machine.UseCarPartList.Count + Machine.WaitCarPartList.Count, 1, 120);
        Assert.True(copies[^1] <= copies[0] * 1.25, "piece copies keep growing: " + string.Join(", ", copies));
        Assert.Empty(w.Game.Errors);
    }

    private static void CheckEveryPieceIsInOnePlace()
    {
        var m = Machine;
        var riding = m.UseCarPartList.Select(v => v.ItemGO).ToList();
        Assert.DoesNotContain(null, riding);
        var pooled = m.poolDic.Values.SelectMany(d => d.Values).SelectMany(l => l).ToList();
        var all = riding.Concat(pooled).ToList();
        Assert.Equal(all.Count, all.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal(m.PooledCount, pooled.Count);
        Assert.All(pooled, o => Assert.False(o.ActiveSelf));
        Assert.Empty(m.UseCarPartList.Intersect(m.WaitCarPartList));
        // A claw that holds a piece holds one that is still riding or in its grip, never a pooled one.
        foreach (var line in WorklineViewMgr.Instance.worklineViewDic.Values)
            foreach (var pow in line.powViewList)
                if (pow.CarPartView is { } part) Assert.Contains(part, m.UseCarPartList);
    }
}
