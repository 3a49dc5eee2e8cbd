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
    // The invariant culture writes and reads these formats as en-US does, without loading that culture's calendar
    // data (a cold 15-20 ms at the boot). en-US stays only for texts of another form.
    private static readonly CultureInfo DateCulture = CultureInfo.InvariantCulture;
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
        // No save yet: answered here, as the general parse would, without loading en-US for it.
        if (string.IsNullOrWhiteSpace(text))
        {
            date = default;
            return false;
        }
        if (TryParseSaved(text, out date)) return true;
        if (DateTime.TryParseExact(text, ReadFormats, DateCulture, DateTimeStyles.AllowWhiteSpaces, out date)) return true;
        return DateTime.TryParse(text, CultureInfo.GetCultureInfo("en-US"), DateTimeStyles.None, out date);
    }

    /// <summary>
    /// The form this game writes, read by hand: the framework's first parse costs 10-15 ms cold at the boot.
    /// Anything else, or a day that does not exist, is left to the framework's parse.
    /// </summary>
    private static bool TryParseSaved(ReadOnlySpan<char> s, out DateTime date)
    {
        date = default;
        var i = 0;
        if (!Number(s, ref i, 1, 2, out var month) || !Expect(s, ref i, '/') || !Number(s, ref i, 1, 2, out var day) || !Expect(s, ref i, '/')
            || !Number(s, ref i, 4, 4, out var year) || !Expect(s, ref i, ' ') || !Number(s, ref i, 1, 2, out var hour) || !Expect(s, ref i, ':')
            || !Number(s, ref i, 2, 2, out var minute) || !Expect(s, ref i, ':') || !Number(s, ref i, 2, 2, out var second))
            return false;
        if (i >= s.Length || (s[i] != ' ' && s[i] != '\u202F')) return false;
        var tt = s[(i + 1)..];
        if (hour is < 1 or > 12 || minute > 59 || second > 59 || year < 1 || month is < 1 or > 12) return false;
        if (day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        if (tt is "AM") hour %= 12;
        else if (tt is "PM") hour = hour % 12 + 12;
        else return false;
        date = new DateTime(year, month, day, hour, minute, second);
        return true;
    }

    private static bool Number(ReadOnlySpan<char> s, ref int i, int min, int max, out int value)
    {
        value = 0;
        var start = i;
        while (i < s.Length && i - start < max && char.IsAsciiDigit(s[i])) value = value * 10 + (s[i++] - '0');
        return i - start >= min && (i >= s.Length || !char.IsAsciiDigit(s[i]));
    }

    private static bool Expect(ReadOnlySpan<char> s, ref int i, char c)
    {
        if (i >= s.Length || s[i] != c) return false;
        i++;
        return true;
    }
}
