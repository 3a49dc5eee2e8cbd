using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The production lines in the scene: the booted game with some lines running, and ways to reach their actors.</summary>
public static class LineFloor
{
    public static WorklineView View(int id) => WorklineViewMgr.Instance.worklineViewDic[id];

    public static ProductMachineMgr Machine => ProductMachineMgr.Instance;

    /// <summary>Boots and unlocks lines 1 to n as a player would (a car per line, gold for each).</summary>
    public static LineWorld Running(int lines = 1, Action? before = null)
    {
        var w = new LineWorld(before: before);
        if (lines > 0) w.UnlockUpTo(lines);
        return w;
    }

    /// <summary>Saves a line as running before the boot, with its claws and its two cars.</summary>
    public static void SaveRunning(int id, int boost, (EquipCarState State, int Pieces) car0, (EquipCarState State, int Pieces) car1)
    {
        LocalSave.SetInt(CarMgr.CAR_LEVEL_KEY, id + 1);
        LocalSave.SetInt(WorklineMgr.WORKLINE_UNLOCK_ID, id + 1);
        LocalSave.SetInt(WorklineMgr.WORKLINE_CURRENT_UNLOCK_ID, id);
        for (int n = 1; n <= id; n++)
        {
            LocalSave.SetInt(LineWorld.Key(WorklineInfo.WORK_LINE_STATE, n), (int)WorklineState.Unlock);
            LocalSave.SetInt(LineWorld.Key(WorklineInfo.WORKLINE_LEVEL, n), 1);
        }
        LocalSave.SetInt(LineWorld.Key(WorklineInfo.WORK_LINE_STATE, id + 1), (int)WorklineState.WaitUnlock);
        LocalSave.SetInt(LineWorld.Key(WorklineInfo.WORKLINE_BOOST_LEVEL, id), boost);
        SaveCar(id, 0, car0.State, car0.Pieces);
        SaveCar(id, 1, car1.State, car1.Pieces);
    }

    public static void SaveCar(int id, int car, EquipCarState state, int pieces) => SaveCar(id, car, (int)state, pieces);

    public static void SaveCar(int id, int car, int state, int pieces)
    {
        LocalSave.SetInt($"{WorklineEquipCarView.WORKLINE_EQUIP_STATE}_{id}_{car}", state);
        LocalSave.SetInt($"{WorklineEquipCarView.WORKLINE_PART_KEY}_{id}_{car}", pieces);
    }

    /// <summary>A car model with n pieces under two groups (and a see-through body that is left out).</summary>
    public static SceneObject Model(int n, string prefix = "P")
    {
        var root = new SceneObject("model" + n);
        var a = new SceneObject("Part0", root.Transform);
        var b = new SceneObject("Part1", root.Transform);
        for (int i = 0; i < n; i++)
        {
            var piece = new SceneObject(prefix + i, (i % 2 == 0 ? a : b).Transform);
            piece.Transform.LocalPosition = new Vector3(0, 0.5f, 0.1f * i);
        }
        new SceneObject("Body", new SceneObject("Part9", root.Transform).Transform);
        return root;
    }

    /// <summary>Replaces a running line's two cars with cars of a model of n pieces, both at point 1 as on a fresh line.</summary>
    public static List<WorklineEquipCarView> SwapCars(WorklineView line, int n)
    {
        foreach (var old in line.EquipCarList)
        {
            // Out of every wait, so the old cars claim no point.
            old.State = EquipCarState.None;
            old.ClearData();
        }
        line.EquipCarList.Clear();
        line.equipCarPoint1 = line.equipCarPoint2 = null;
        for (int i = 0; i < 2; i++)
        {
            SaveCar(line.WorklineID, i, i == 0 ? EquipCarState.Point1 : EquipCarState.WaitToPoint1, 0);
            var go = Model(n);
            go.Transform.SetParent(line.CarPoint1, false);
            var car = new WorklineEquipCarView(line.WorklineID, i, go, line);
            car.SetData();
            line.EquipCarList.Add(car);
        }
        foreach (var car in line.EquipCarList) car.Check();
        return line.EquipCarList;
    }

    /// <summary>A claw's trail: its state after every frame, kept once per change.</summary>
    public static List<PowState> Trail(HeadlessHost host, PowView pow, float seconds)
    {
        var trail = new List<PowState> { pow.PowState };
        for (var t = 0f; t < seconds; t += host.Step)
        {
            host.RunFrame();
            if (trail[^1] != pow.PowState) trail.Add(pow.PowState);
        }
        return trail;
    }

    /// <summary>Every piece copy the machine knows of, wherever it is: riding, carried, or waiting in a pool.</summary>
    public static List<SceneObject> AllCopies()
    {
        var m = Machine;
        var list = m.UseCarPartList.Where(v => v.ItemGO != null).Select(v => v.ItemGO!).ToList();
        list.AddRange(m.poolDic.Values.SelectMany(d => d.Values).SelectMany(l => l));
        return list;
    }
}
