using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

public enum EquipCarState
{
    None = 0,
    Point1 = 1,
    WaitToPoint2 = 2,
    Point2 = 3,
    WaitToPoint1 = 4,
}

/// <summary>
/// One of a line's two assembly cars: takes pieces at point 1 up to its switch count, drives to point 2
/// for the rest, and after its last piece falls back empty to point 1. Its state and piece count are saved.
/// </summary>
public sealed class WorklineEquipCarView
{
    public const string WORKLINE_PART_KEY = "WORKLINE_PART_KEY";
    public const string WORKLINE_EQUIP_STATE = "WORKLINE_EQUIP_STATE";

    public readonly SceneObject ItemGO;
    public readonly Transform Trans;
    public readonly WorklineView worklineView;
    public readonly int currentEquipID;
    public readonly int CarID;
    public int currentCatchPartIndex;
    public string? ToPart2Name;
    public bool isWaitToPart2 = true;
    public TweenHandle moveTW;
    private Action? atPoint2;
    public readonly int part2Count;
    public readonly int maxCount;
    public readonly List<Transform> partList = new();
    public readonly Dictionary<string, Transform> partDic = new();
    private int m_partIndex;
    private EquipCarState m_state;
    // Both keys are written on every piece put: built once.
    private readonly string partKey, stateKey;

    public WorklineEquipCarView(int carID, int equipID, SceneObject itemGO, WorklineView view)
    {
        CarID = carID;
        currentEquipID = equipID;
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        worklineView = view;
        partKey = GetSaveKey(WORKLINE_PART_KEY);
        stateKey = GetSaveKey(WORKLINE_EQUIP_STATE);
        ProductCarPartView.CollectPieces(Trans, partList);
        foreach (var piece in partList)
        {
            var key = piece.SceneObject.Name + ObjectPool.CloneSuffix;
            if (partDic.ContainsKey(key)) Log.Error("Same Key: " + key);
            partDic[key] = piece;
        }
        maxCount = partList.Count;
        part2Count = (int)(maxCount * 0.6f) + 1;

        var defaultState = equipID == 0 ? EquipCarState.Point1 : EquipCarState.WaitToPoint1;
        var state = LocalSave.GetInt(stateKey, (int)defaultState);
        if (state < (int)EquipCarState.Point1 || state > (int)EquipCarState.WaitToPoint1)
        {
            Log.Warning($"line {carID} car {equipID}: saved state {state} is unknown, starting as {defaultState}");
            state = (int)defaultState;
            LocalSave.SetInt(stateKey, state);
        }
        m_state = (EquipCarState)state;
        var index = LocalSave.GetInt(partKey, 0);
        var clamped = Math.Clamp(index, 0, Math.Max(0, maxCount - 1));
        if (clamped != index)
        {
            Log.Warning($"line {carID} car {equipID}: saved piece count {index} is out of range, using {clamped}");
            LocalSave.SetInt(partKey, clamped);
        }
        m_partIndex = clamped;
        currentCatchPartIndex = m_partIndex;
    }

    public int PartIndex
    {
        get => m_partIndex;
        set
        {
            m_partIndex = value;
            LocalSave.SetInt(partKey, value);
        }
    }

    public EquipCarState State
    {
        get => m_state;
        set
        {
            m_state = value;
            LocalSave.SetInt(stateKey, (int)value);
        }
    }

    public string GetSaveKey(string key) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", key, CarID, currentEquipID);

    public int GetMaxCount() => maxCount;

    public bool IsCanEqip() => m_state == EquipCarState.Point1 || m_state == EquipCarState.Point2;

    public Transform? GetTargetPart(string partName) => partDic.GetValueOrDefault(partName);

    /// <summary>Logs every piece of the machine's template car that this car lacks: a claw could not put it.</summary>
    public void CheckPieces(ProductCarPartView template)
    {
        foreach (var piece in template.partList)
        {
            var key = piece.SceneObject.Name + ObjectPool.CloneSuffix;
            if (!partDic.ContainsKey(key)) Log.Error($"line {CarID} car {currentEquipID} has no piece {piece.SceneObject.Name}");
        }
    }

    /// <summary>Restores the car as saved: its pieces, its point, the point it holds.</summary>
    public void SetData()
    {
        for (int i = 0; i < partList.Count; i++) partList[i].SceneObject.SetActive(i < m_partIndex);
        var atPoint1 = m_state is EquipCarState.Point1 or EquipCarState.WaitToPoint1 or EquipCarState.WaitToPoint2;
        var point = atPoint1 ? worklineView.CarPoint1 : worklineView.CarPoint2;
        if (point != null) MoveToZ(point.Position.Z);
        switch (m_state)
        {
            case EquipCarState.WaitToPoint2:
                // The switch piece's name is not saved and no arm job is pending after a restart: the car waits
                // at point 1 only for point 2 to be free.
                isWaitToPart2 = false;
                worklineView.equipCarPoint1 ??= this;
                break;
            case EquipCarState.Point2:
                worklineView.equipCarPoint2 = this;
                break;
            case EquipCarState.Point1:
                worklineView.equipCarPoint1 = this;
                break;
        }
        ItemGO.SetActive(true);
    }

    /// <summary>A claw has put the piece whose copy carries this name.</summary>
    public void AddPart(string partName)
    {
        if (partDic.TryGetValue(partName, out var part)) Install(part);
    }

    private void Install(Transform part)
    {
        part.SceneObject.SetActive(true);
        PartIndex = m_partIndex + 1;
        // At or past: a car saved at point 1 under a model with more pieces would otherwise finish there and hold it for good.
        if (m_state == EquipCarState.Point1 && m_partIndex >= part2Count)
        {
            State = EquipCarState.WaitToPoint2;
            ToPart2Name = part.SceneObject.Name;
            // With no arm on the switch piece nothing would ever clear the wait.
            if (!worklineView.AddPart(true, part)) isWaitToPart2 = false;
            CoDelegator.Coroutine(CoWaitToPoint2());
        }
        else if (m_partIndex < maxCount)
        {
            worklineView.AddPart(m_state == EquipCarState.Point1, part);
        }
        else
        {
            PartIndex = 0;
            currentCatchPartIndex = 0;
            State = EquipCarState.WaitToPoint1;
            worklineView.AddMoveCarView();
            if (worklineView.equipCarPoint2 == this) worklineView.equipCarPoint2 = null;
            ResetPart();
            CoDelegator.Coroutine(CoWaitToPoint1());
        }
    }

    /// <summary>Installs the car's own piece at this index (when a claw brought a copy the car cannot place).</summary>
    public void InstallIndex(int index)
    {
        if (partList.Count == 0) return;
        Install(partList[Math.Clamp(index, 0, partList.Count - 1)]);
    }

    public void CheckMovePart2(string partName)
    {
        if (m_state == EquipCarState.WaitToPoint2 && partName == ToPart2Name) isWaitToPart2 = false;
    }

    public void Check()
    {
        if (m_state == EquipCarState.WaitToPoint2) CoDelegator.Coroutine(CoWaitToPoint2());
        else if (m_state == EquipCarState.WaitToPoint1) CoDelegator.Coroutine(CoWaitToPoint1());
    }

    public IEnumerator CoWaitToPoint2()
    {
        while (isWaitToPart2) yield return Wait.Seconds(0.1f);
        ToPart2Name = null;
        while (m_state == EquipCarState.WaitToPoint2)
        {
            if (worklineView.equipCarPoint2 == null)
            {
                worklineView.equipCarPoint2 = this;
                State = EquipCarState.Point2;
                MoveCarToPoint2();
                yield break;
            }
            yield return Wait.Seconds(0.5f);
        }
    }

    public IEnumerator CoWaitToPoint1()
    {
        while (m_state == EquipCarState.WaitToPoint1)
        {
            if (worklineView.equipCarPoint1 == null)
            {
                worklineView.equipCarPoint1 = this;
                State = EquipCarState.Point1;
                isWaitToPart2 = true;
                yield break;
            }
            yield return Wait.Seconds(1f);
        }
    }

    public void MoveCarToPoint2()
    {
        worklineView.showConveyor = true;
        if (worklineView.equipCarPoint1 == this) worklineView.equipCarPoint1 = null;
        moveTW.Kill(false);
        var target = worklineView.CarPoint2?.Position ?? Trans.Position;
        var duration = MathF.Abs(target.Z - Trans.Position.Z) / worklineView.MoveSpeed;
        moveTW = Trans.TweenMove(target, duration).SetEase(Ease.Linear).OnComplete(atPoint2 ??= AtPoint2).Pooled();
    }

    private void AtPoint2()
    {
        State = EquipCarState.Point2;
        worklineView.showConveyor = false;
        moveTW = default;
    }

    public void ResetPart()
    {
        foreach (var part in partList) part.SceneObject.SetActive(false);
        if (worklineView.CarPoint1 != null) MoveToZ(worklineView.CarPoint1.Position.Z);
    }

    private void MoveToZ(float z)
    {
        var p = Trans.Position;
        Trans.Position = new Vector3(p.X, p.Y, z);
    }

    public void ClearData() => ItemGO.SetActive(false);
}
