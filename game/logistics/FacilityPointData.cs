using System.Globalization;

namespace FactoryFloor;

/// <summary>
/// A resource point: a saved raw stock whose capacity grows with the level. Trucks refill it up to the
/// capacity, rewards beyond it; waiting workers get one unit each per production cycle.
/// </summary>
public class FacilityPointData : FacilityData
{
    public const int METAL_BASE_COUNT = 54;
    public const int GLASS_BASE_COUNT = 33;

    /// <summary>Raised after every production cycle end of the point.</summary>
    public Action? ProductionMinusEvent;

    public FacilityPointData(RefFacilityData refData) : base(refData) { }

    public override void InitData()
    {
        MaxResCount = GetBaseCount() * (Level + 1);
        // Not clipped to the capacity: rewards may have raised it beyond.
        m_resCount = Math.Max(0, LocalSave.GetInt(GetSaveKey(FACILITY_RES_POINT_COUNT), GetBaseCount()));
    }

    public override void LevelChange() => MaxResCount = GetBaseCount() * (Level + 1);

    public override void SaveRes(int count) => LocalSave.SetInt(GetSaveKey(FACILITY_RES_POINT_COUNT), count);

    public override void ResChangeMsg() => Send.SendMsg(SendType.FacilityResCountChange, m_resCount, Send.Box(RefData.FacilityType));

    public override int GetBaseCount() => RefData.FacilityType == FacilityType.MetalPoint ? METAL_BASE_COUNT : GLASS_BASE_COUNT;

    public override string GetDes() =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1}+<color=#14C819>{2}</color>", RefLanguage.GetValue(RefData.Content), MaxResCount, GetBaseCount());

    /// <summary>Rewards and packs: no upper limit; waiting workers are served at once.</summary>
    public override void AddCount(int n)
    {
        ResCount = m_resCount + n;
        MarkWaitProduction();
        ServeWaitingNow();
    }

    public override bool IsCanProduction() => m_resCount > 0;

    public override void EndProduction()
    {
        base.EndProduction();
        ProductionMinusEvent?.Invoke();
    }

    /// <summary>Points never work for the production lines.</summary>
    public override void CheckLine() { }

    /// <summary>A truck load: up to the capacity, and never lowering a stock that rewards raised beyond it.</summary>
    public void ResetCount(int n)
    {
        if (m_resCount < MaxResCount) ResCount = Math.Min(m_resCount + n, MaxResCount);
        ServeWaitingNow();
    }

    /// <summary>The size of one truck load.</summary>
    public int GetAddCount() => MaxResCount / 4;

    private void ServeWaitingNow()
    {
        if (m_resCount <= 0 || workerViewList.Count == 0) return;
        RefreshCountEvent?.Invoke();
        EndProduction();
    }
}
