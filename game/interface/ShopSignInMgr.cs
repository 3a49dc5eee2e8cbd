using Engine;

namespace FactoryFloor;

public enum SignState
{
    CanSign = 0,
    Signed = 1,
    SignLock = 2,
}

/// <summary>
/// The seven-day sign-in: days are collected in order, at most one per local date; a missed day costs only
/// time. Once a second it announces a newly collectable day and the countdown to midnight.
/// </summary>
public sealed class ShopSignInMgr : Singleton<ShopSignInMgr>
{
    public const string LAST_SIGNED_TIME = "LAST_SIGNED_TIME";
    public const int MAX_SIGN_DAY = 7;

    public readonly List<SignInfo> signInfoList = new();
    private DateTime m_lastsignedTime;
    public int dayInterval;
    public float currentTime;
    private string nextDayTimeDes = "";
    public bool CanSign;

    /// <summary>Days collected so far; saved under the member name of the matching task type.</summary>
    public int SignDay
    {
        get => LocalSave.GetInt(SignDayKey, 0);
        set => LocalSave.SetInt(SignDayKey, value);
    }

    // Read by every day's row each second: the key is built once.
    private static readonly string SignDayKey = TaskType.SignInDay.ToString();

    /// <summary>The local date (at 00:00) of the last collection.</summary>
    public DateTime LastSignedTime
    {
        get => m_lastsignedTime;
        set
        {
            m_lastsignedTime = value;
            LocalSave.SetString(LAST_SIGNED_TIME, TimeMgr.FormatDate(value));
        }
    }

    public string NextDayTimeDes => nextDayTimeDes;

    public void Init()
    {
        var yesterday = Clock.Now.Date.AddDays(-1);
        var text = LocalSave.GetString(LAST_SIGNED_TIME, "");
        if (text.Length == 0) m_lastsignedTime = yesterday;
        else if (TimeMgr.TryParseDate(text, out var date)) m_lastsignedTime = date;
        else
        {
            // Not a date this game wrote: as if never collected, and the stored text is mended.
            Log.Warning("ShopSignInMgr: unreadable " + LAST_SIGNED_TIME + " \"" + text + "\" treated as absent");
            LastSignedTime = yesterday;
        }
        CountDayInterval();
        InitList();
    }

    public void InitMsg() { }

    public void Clear() { }

    public void ClearMsg() { }

    private void CountDayInterval() => dayInterval = (Clock.Now.Date - m_lastsignedTime).Days;

    public void InitList()
    {
        signInfoList.Clear();
        foreach (var row in RefSign.cacheMap.Values) signInfoList.Add(new SignInfo(row));
    }

    public void OnUpdate()
    {
        currentTime += Time.DeltaTime;
        if (currentTime < 1f) return;
        currentTime = 0;
        if (HasCanSign() && !CanSign)
        {
            CanSign = true;
            Send.SendMsg(SendType.RefreshSign, Send.Empty);
        }
        var text = TimeMgr.Instance.GetNexDayInterval();
        if (text == nextDayTimeDes) return;
        nextDayTimeDes = text;
        Send.SendMsg(SendType.NewSignDayTimeChange, text);
    }

    public bool HasCanSign()
    {
        RefreshList();
        return signInfoList.Exists(s => s.signState == SignState.CanSign);
    }

    public void RefreshList()
    {
        CountDayInterval();
        foreach (var info in signInfoList) info.Refresh();
    }

    public SignInfo? GetSignInfo(int day) => signInfoList.Find(s => s.refSign.DayID == day);

    /// <summary>Collects the next day when it was last worked out as collectable.</summary>
    public void TrySign()
    {
        var info = GetSignInfo(SignDay + 1);
        if (info == null || info.signState != SignState.CanSign) return;
        SignDay += 1;
        LastSignedTime = Clock.Now.Date;
        CountDayInterval();
        info.Reward();
        CanSign = false;
        Send.SendMsg(SendType.SignDayChange, SignDay);
    }

    public bool IsMaxSignDay() => SignDay > 6;
}

/// <summary>One day of the calendar; its state follows the days collected and the days since the last collection.</summary>
public sealed class SignInfo
{
    public readonly RefSign refSign;
    public SignState signState;

    public SignInfo(RefSign _refSign)
    {
        refSign = _refSign;
        Refresh();
    }

    public void Refresh()
    {
        var mgr = ShopSignInMgr.Instance;
        var signed = mgr.SignDay;
        var day = refSign.DayID;
        if (day <= signed) signState = SignState.Signed;
        else if (day == signed + 1) signState = mgr.dayInterval > 0 ? SignState.CanSign : SignState.SignLock;
        else signState = SignState.SignLock;
    }

    public void Reward()
    {
        CurrencyMgr.Instance.AddDiamond(refSign.Diamond);
        FacilityMgr.Instance.AddResources(refSign.Resources);
        MyAdManager.Instance.AddTicket(refSign.Tickets);
        Refresh();
    }
}
