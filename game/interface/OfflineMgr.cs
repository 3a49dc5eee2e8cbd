using System.Globalization;
using Engine;

namespace FactoryFloor;

/// <summary>
/// Measures the time away: the moment of leaving (focus loss, quit) and of coming back is stored, and a
/// return after five minutes or more opens the offline popup with the time away capped at fifteen.
/// Ignores every call until play has begun and set it up.
/// </summary>
public sealed class OfflineMgr : Singleton<OfflineMgr>
{
    public const string OFFLINE_DATE_KEY = "OfflineDate";

    private long m_offlineDate;
    public bool hasInit;
    public int maxOffTime = 900;
    public int showWindowTime = 300;

    /// <summary>Unix seconds (UTC) of the last leaving or coming back; 0 when never stored. Writing saves at once.</summary>
    public long OfflineDate
    {
        get => m_offlineDate;
        set
        {
            m_offlineDate = value;
            LocalSave.SetString(OFFLINE_DATE_KEY, value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Called once by the start of play; measures an absence that ended with a cold start.</summary>
    public void Init()
    {
        var text = LocalSave.GetString(OFFLINE_DATE_KEY, "0");
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out m_offlineDate))
        {
            // Not what this class writes: no time away to measure; the measuring below writes it again.
            Log.Warning("OfflineMgr: unreadable " + OFFLINE_DATE_KEY + " \"" + text + "\" treated as absent");
            m_offlineDate = 0;
        }
        hasInit = true;
        OnPause(false);
    }

    public void InitMsg() { }

    public void Clear() { }

    public void ClearMsg() { }

    public void OnPause(bool pause)
    {
        if (!hasInit) return;
        if (pause)
        {
            OfflineDate = TimeMgr.Instance.GetTimeStamp(true);
            return;
        }
        var off = CountOffTime();
        Log.Info("OffTime :" + off.ToString(CultureInfo.InvariantCulture));
        OfflineDate = TimeMgr.Instance.GetTimeStamp(true);
        if (off >= showWindowTime) AdsWindow.OpenOfflineWindow(off);
    }

    /// <summary>Now minus the stored moment (0 when none), capped; negative when the clock was set back.</summary>
    public long CountOffTime()
    {
        var off = m_offlineDate != 0 ? TimeMgr.Instance.GetTimeStamp(true) - m_offlineDate : 0;
        return off > maxOffTime ? maxOffTime : off;
    }
}
