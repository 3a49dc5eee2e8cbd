/*
 * Tracks one hauling job: the terms copied from the build, the chain of facilities that leads from
 * raw material to the wanted one, and three unit counters. SetData stores the terms, derives the
 * chain and its first stage, and zeroes the counters. The job then advances by calls from outside:
 * TryPutMaterialToMachine feeds the target stage, MachineCreateOver records a product, and
 * CreateNextMaterial or ResetNextMaterial selects a stage. The target facility can be null, for an
 * empty chain or once enough units exist, and the queries on it then answer false.
 */
using System.Globalization;
using Engine;

namespace FactoryFloor;

/// <summary>A worker's assignment: the kind the job search chose and the job record (null when there is none).</summary>
public struct WorkerTaskData
{
    public WorkerTaskType WorkerTaskType;
    public WorkerTask? WorkerTask;

    public WorkerTaskData(WorkerTaskType type, WorkerTask? task)
    {
        WorkerTaskType = type;
        WorkerTask = task;
    }
}

/// <summary>One hauling job as the worker holds it: its terms, its production chain and how far it has come.</summary>
public sealed class WorkerTask
{
    /// <summary>
    /// Bounds the walk in GetRequestFacility, which would not end if the recipes formed a loop.
    /// </summary>
    public const int MaxChain = 11;

    public ItemState State;
    public WorkerView? Worker;
    public BuildTaskData BuildTaskData;
    public EnumCurrencyType targetCurrencyType;
    public readonly List<FacilityData> RequestFacilityList = new();
    private FacilityData? m_targetFacility;
    private int m_facilityIndex;
    /// <summary>
    /// Units made in the current round. They move into putCount when the round is closed or the
    /// material goes into a machine with another product.
    /// </summary>
    private int targetCount;
    private int putCount;
    /// <summary>
    /// The methods here only zero this counter; it grows through CarrayCount.
    /// </summary>
    private int carryCount;

    public FacilityData? TargetFacility { get => m_targetFacility; set => m_targetFacility = value; }
    public int FacilityIndex { get => m_facilityIndex; set => m_facilityIndex = value; }
    public int TargetCount { get => targetCount; set => targetCount = value; }
    public int PutCount { get => putCount; set => putCount = value; }
    public int CarrayCount { get => carryCount; set => carryCount = value; }

    /// <summary>The chain from the raw point to the machine that makes the job's material, and its first stage.</summary>
    public void GetRequestFacility()
    {
        RequestFacilityList.Clear();
        var f = FacilityMgr.Instance.GetFacilityDataByProduction(BuildTaskData.CurrencyType);
        while (f != null && RequestFacilityList.Count < MaxChain)
        {
            // The walk goes from the product back to its source, so inserting at the front leaves
            // the source at index 0. If C is made from B and B from A, the list grows from C to B,
            // C and then A, B, C.
            RequestFacilityList.Insert(0, f);
            f = FacilityMgr.Instance.GetFacilityDataByProduction(f.RefData.CurrencyType);
        }
        if (RequestFacilityList.Count == 0)
        {
            targetCurrencyType = EnumCurrencyType.None;
            m_targetFacility = null;
            return;
        }
        // The raw stage is skipped when the next one already has stock to spare: a ProductCount of
        // 2 starts at index 1, a ProductCount of 1 starts at index 0.
        m_facilityIndex = RequestFacilityList.Count > 1 && RequestFacilityList[1].ProductCount > 1 ? 1 : 0;
        m_targetFacility = RequestFacilityList[m_facilityIndex];
    }

    public void CreateNextMaterial()
    {
        if (HasTargetCurrency())
        {
            Log.Info("has target type");
            return;
        }
        if (RequestFacilityList.Count == 0) return;
        // Wrapping to 0 and then adding one cycles through the stages after the raw one. A chain
        // of four goes 0, 1, 2, 3, 1; a chain of two stays at 1, and a chain of one at 0.
        if (m_facilityIndex >= RequestFacilityList.Count - 1) m_facilityIndex = 0;
        if (RequestFacilityList.Count > 1) m_facilityIndex++;
        m_targetFacility = RequestFacilityList[m_facilityIndex];
    }

    /// <summary>
    /// Applies the starting rule of GetRequestFacility again to the present stock, but keeps the
    /// chain as it was built.
    /// </summary>
    public void ResetNextMaterial()
    {
        m_facilityIndex = 0;
        if (RequestFacilityList.Count == 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "no machine: {0}", m_facilityIndex));
            return;
        }
        if (RequestFacilityList.Count > 1 && RequestFacilityList[1].ProductCount > 1) m_facilityIndex = 1;
        m_targetFacility = RequestFacilityList[m_facilityIndex];
    }

    public void ResetTargetCurrencyType()
    {
        targetCount = 0;
        if (RequestFacilityList.Count == 0)
        {
            Log.Error("RequestFacilityList count Error!");
            return;
        }
        // Index 0 is the raw stage, so the job goes back to tracking the raw material.
        targetCurrencyType = RequestFacilityList[0].RefData.ProductionType;
    }

    public void MachineCreateOver()
    {
        if (m_targetFacility == null) return;
        targetCurrencyType = m_targetFacility.RefData.ProductionType;
        targetCount++;
        // With a BuildCount of 3 and 1 unit carried, the second product makes 1 + 2 = 3 and clears
        // the target, after which TryPutMaterialToMachine refuses further input.
        if (carryCount + targetCount >= BuildTaskData.BuildCount) m_targetFacility = null;
    }

    public void ResetPutTargetCount()
    {
        putCount += targetCount;
        targetCount = 0;
    }

    public bool TryPutMaterialToMachine(WorkerView worker)
    {
        if (m_targetFacility == null || !m_targetFacility.TryPutRawMaterial(worker)) return false;
        // The material went into a machine that makes something else, so the round's units count
        // as put and no type is tracked until MachineCreateOver names the new product.
        if (targetCurrencyType != m_targetFacility.RefData.ProductionType)
        {
            targetCurrencyType = EnumCurrencyType.None;
            putCount += targetCount;
            targetCount = 0;
        }
        return true;
    }

    public bool IsPoint() => m_targetFacility != null && WorkerView.IsResourcePoint(m_targetFacility);
    public bool HasStorageProduct() => m_targetFacility != null && m_targetFacility.ProductCount >= 1;
    public bool HasStorageRes() => m_targetFacility != null && m_targetFacility.ResCount > 1;
    public bool HasTargetCurrency() => targetCurrencyType == BuildTaskData.CurrencyType;
    public bool IsBuildComplete() => carryCount >= BuildTaskData.BuildCount;
    public bool IsPutEnough() => putCount >= BuildTaskData.BuildCount;
    public bool IsEnoughProductionCount() => targetCount + carryCount >= BuildTaskData.BuildCount;
    public void SetTargetCurrencyType(EnumCurrencyType type) => targetCurrencyType = type;

    public void SetData(BuildTaskData data, WorkerView worker)
    {
        BuildTaskData = data;
        Worker = worker;
        m_facilityIndex = 0;
        // Needs BuildTaskData to be set already, because the walk starts from its CurrencyType.
        GetRequestFacility();
        targetCount = putCount = carryCount = 0;
        State = ItemState.Use;
    }

    /// <summary>
    /// Drops only the worker and the state; the terms, chain and counters stay readable until
    /// Reset.
    /// </summary>
    public void ClearData()
    {
        Worker = null;
        State = ItemState.None;
    }

    /// <summary>Forgets everything a previous job left, so a recycled record starts clean.</summary>
    internal void Reset()
    {
        ClearData();
        BuildTaskData = default;
        targetCurrencyType = EnumCurrencyType.None;
        RequestFacilityList.Clear();
        m_targetFacility = null;
        m_facilityIndex = targetCount = putCount = carryCount = 0;
    }
}
