using System.Globalization;
using Engine;

namespace FactoryFloor;

/// <summary>
/// Days and absolute time: the first moment of a new local day resets the daily reward caps, the countdown
/// texts show what is left of the day, and Unix time stamps date the timed offers and the time away.
/// </summary>
public sealed class TimeMgr : Singleton<TimeMgr>
{
    public const string LAST_DATE_TIME = "LAST_DATE_TIME";

    // A plain space before AM/PM: the culture's general form now writes a narrow no-break space there.
    private const string DateFormat = "M/d/yyyy h:mm:ss tt";
    private static readonly string[] ReadFormats = { DateFormat, "M/d/yyyy h:mm:ss\u202Ftt" };
    private static readonly CultureInfo DateCulture = CultureInfo.GetCultureInfo("en-US");
    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0);

    private DateTime m_lastDateTime;
    public int dayInterval;
    public float secondTime = 1;

    /// <summary>The local day (at 00:00) of the last roll-over; writing saves it at once.</summary>
    public DateTime LastDateTime
    {
        get => m_lastDateTime;
        set
        {
            m_lastDateTime = value;
            LocalSave.SetString(LAST_DATE_TIME, FormatDate(value));
        }
    }

    public void Init() => InitData();

    /// <summary>Reads the last roll-over; absent or unreadable means yesterday, so the first test rolls over.</summary>
    public void InitData()
    {
        var text = LocalSave.GetString(LAST_DATE_TIME, "");
        m_lastDateTime = TryParseDate(text, out var date) ? date : Clock.Now.Date.AddDays(-1);
    }

    /// <summary>Runs the roll-over when a new local day has begun since the last one; true when it did.</summary>
    public bool IsDayInterval()
    {
        var today = Clock.Now.Date;
        dayInterval = (today - m_lastDateTime).Days;
        if (dayInterval <= 0)
        {
            if (m_lastDateTime > today)
            {
                // The clock was set back after a roll-over: without this the caps would stay spent until that date.
                Log.Warning("TimeMgr: the last day change " + FormatDate(m_lastDateTime) + " lies ahead; moved back to today");
                LastDateTime = today;
                dayInterval = 0;
            }
            return false;
        }
        Send.SendMsg(SendType.RefreshDaily, Send.Empty);
        LastDateTime = today;
        dayInterval = 0;
        MyAdManager.Instance.ResetRewardPlusCount();
        return true;
    }

    /// <summary>"00:00:00" when the day rolls over now, else what is left until the day after the last roll-over.</summary>
    public string GetNexDayIntervalDes()
    {
        if (IsDayInterval()) return "00:00:00";
        var left = m_lastDateTime.AddDays(1) - Clock.Now;
        return left.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>The time left until the next local midnight.</summary>
    public string GetNexDayInterval()
    {
        var now = Clock.Now;
        var left = now.Date - now.AddDays(-1);
        return string.Create(CultureInfo.InvariantCulture, $"{left.Hours:00}:{left.Minutes:00}:{left.Seconds:00}");
    }

    /// <summary>Now as Unix time, in seconds or milliseconds, rounded half to even.</summary>
    public long GetTimeStamp(bool bflag) => GetTimeStamp(Clock.UtcNow, bflag);

    /// <summary>A date taken at face value, without any change of time zone.</summary>
    public long GetTimeStamp(DateTime date, bool bflag)
    {
        var span = date - UnixEpoch;
        var value = bflag ? span.TotalSeconds : span.TotalMilliseconds;
        return (long)Math.Round(value, MidpointRounding.ToEven);
    }

    /// <summary>Once a second while playing: the roll-over test and the countdown for the reward-count button.</summary>
    public void OnUpdate()
    {
        if (GameStateMgr.Instance.curState != GameState.Main) return;
        secondTime += Time.DeltaTime;
        if (secondTime < 1) return;
        secondTime = 0;
        Send.SendMsg(SendType.RefreshRewardPlusTime, GetNexDayIntervalDes());
    }

    internal static string FormatDate(DateTime date) => date.ToString(DateFormat, DateCulture);

    internal static bool TryParseDate(string text, out DateTime date)
    {
        if (DateTime.TryParseExact(text, ReadFormats, DateCulture, DateTimeStyles.AllowWhiteSpaces, out date)) return true;
        return DateTime.TryParse(text, DateCulture, DateTimeStyles.None, out date);
    }
}
