using Engine;

namespace FactoryFloor;

/// <summary>The state of one timed offer.</summary>
public enum ADRewardState
{
    Ready = 0,
    Show = 1,
    InUse = 2,
}

/// <summary>
/// The three timed offers: the manager's speed boost, the extra worker and the resource package. Each one
/// waits, is offered, and (claimed) runs on the UTC clock; nothing of them is saved.
/// </summary>
public sealed class ADRewardMgr : Singleton<ADRewardMgr>
{
    public const int HideTime = 300;
    public const int ResourcesAmount = 100;

    public readonly Dictionary<AdType, ADRewardInfo> infoDic = new();

    public void Init()
    {
        AddTimeReward(AdType.Manager, 60, 120);
        AddTimeReward(AdType.CarWorker, 60, 120);
        AddTimeReward(AdType.Resources, 60, 0);
        // The offers' messages box their kind: that code is made now, not when the first offer shows in play.
        Send.Box(AdType.Manager);
        InitMsg();
    }

    public void AddTimeReward(AdType type, int showTime, int rewardTime)
    {
        if (infoDic.ContainsKey(type)) return;
        infoDic.Add(type, new ADRewardInfo(type, showTime, rewardTime, HideTime));
    }

    public void OnUpdate()
    {
        foreach (var info in infoDic.Values) info.OnUpdate();
    }

    public ADRewardInfo? GetInfo(AdType type) => infoDic.TryGetValue(type, out var info) ? info : null;

    public bool IsRewardInUse(AdType type) => GetInfo(type)?.state == ADRewardState.InUse;

    public void InitMsg()
    {
        Send.RegisterMsg(SendType.AddAdsResources, OnAddAdsResources);
        Send.RegisterMsg(SendType.CheatRewardADShow, OnCheatShow);
        Send.RegisterMsg(SendType.CheatRewardADHide, OnCheatHide);
        Send.RegisterMsg(SendType.CheatRewardAdReady, OnCheatReady);
    }

    public void ClearMsg()
    {
        Send.UnregisterMsg(SendType.AddAdsResources, OnAddAdsResources);
        Send.UnregisterMsg(SendType.CheatRewardADShow, OnCheatShow);
        Send.UnregisterMsg(SendType.CheatRewardADHide, OnCheatHide);
        Send.UnregisterMsg(SendType.CheatRewardAdReady, OnCheatReady);
    }

    public void Clear() => ClearMsg();

    private void OnAddAdsResources(object[] objs) => FacilityMgr.Instance.AddResources(ResourcesAmount);

    private void OnCheatShow(object[] objs)
    {
        GetInfo(AdType.CarWorker)?.Use();
        GetInfo(AdType.Manager)?.Use();
    }

    private void OnCheatHide(object[] objs)
    {
        GetInfo(AdType.CarWorker)?.Hide();
        GetInfo(AdType.Manager)?.Hide();
    }

    private void OnCheatReady(object[] objs)
    {
        GetInfo(AdType.CarWorker)?.Show();
        GetInfo(AdType.Manager)?.Show();
    }
}

/// <summary>One timed offer and its three-state cycle; every change is announced on the bus.</summary>
public sealed class ADRewardInfo
{
    public long m_adRewardTime;
    public AdType adRewardType;
    public int maxRewardTime;
    public float curTime;
    public float showTime;
    public float hideTime;
    public float refreshTime = 1f;
    public float progress;
    public long curTimeStamp;
    public ADRewardState state;

    public ADRewardInfo(AdType _type, int _showTime, int _rewardTime, int _hideTime)
    {
        state = ADRewardState.Ready;
        adRewardType = _type;
        showTime = _showTime;
        maxRewardTime = _rewardTime;
        hideTime = _hideTime;
        GetTimeProgress();
    }

    public long ADRewardTime
    {
        get => m_adRewardTime;
        set => m_adRewardTime = value;
    }

    public void Show()
    {
        state = ADRewardState.Show;
        curTime = 0f;
        Send.SendMsg(SendType.ADRewardShow, Send.Box(adRewardType), Send.Box(true));
    }

    public void Use()
    {
        state = ADRewardState.InUse;
        m_adRewardTime = TimeMgr.Instance.GetTimeStamp(true) + maxRewardTime;
        Send.SendMsg(SendType.ADRewardShow, Send.Box(adRewardType), Send.Box(false));
        Send.SendMsg(SendType.ADRewardStateChange, Send.Box(adRewardType), Send.Box(true));
        Send.SendMsg(SendType.AdRewardUse, Send.Box(adRewardType));
    }

    public void Hide()
    {
        m_adRewardTime = 0;
        state = ADRewardState.Ready;
        curTime = 0f;
        Send.SendMsg(SendType.ADRewardStateChange, Send.Box(adRewardType), Send.Box(false));
        Send.SendMsg(SendType.AdRewardHide, Send.Box(adRewardType));
    }

    public void OnUpdate()
    {
        switch (state)
        {
            case ADRewardState.Ready:
                if (adRewardType == AdType.CarWorker && !WorkerMgr.Instance.IsRewardWorkerHide()) return;
                curTime += Time.DeltaTime;
                if (curTime >= showTime) Show();
                break;
            case ADRewardState.Show:
                if (hideTime <= 0f) return;
                curTime += Time.DeltaTime;
                if (curTime < hideTime) return;
                if (AdsWindow.Instance is { hasOpen: true } window && window.curRewardType == adRewardType)
                {
                    // Held while the player looks at this very offer.
                    curTime = hideTime;
                    return;
                }
                Hide();
                break;
            case ADRewardState.InUse:
                curTime += Time.DeltaTime;
                if (curTime < refreshTime) return;
                GetTimeProgress();
                // A boost without length (the package) reads NaN until its second has passed.
                if (progress > 0f || float.IsNaN(progress)) return;
                Hide();
                break;
        }
    }

    /// <summary>The end test: the remaining share of the boost on the UTC clock, NaN kept as it is.</summary>
    public float GetTimeProgress()
    {
        curTimeStamp = TimeMgr.Instance.GetTimeStamp(true);
        var q = (float)(m_adRewardTime - curTimeStamp) / (float)maxRewardTime;
        progress = float.IsNaN(q) ? q : q < 0f ? 0f : q > 1f ? 1f : q;
        return progress;
    }

    public float GetShowProgress() => hideTime == 0f ? 0f : curTime / hideTime;

    public void CheckState()
    {
        state = ADRewardState.Ready;
        GetTimeProgress();
        if (progress > 0f) state = ADRewardState.InUse;
    }
}
