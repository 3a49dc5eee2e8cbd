/*
 * Play time is kept in four values, held both in fields and in the preference store. Start loads
 * them, or on the first run creates them and reports minute 0. Update then adds the frame time in
 * UpdateTime, which once a minute raises the counters, sends the events through SDKBundle and
 * looks again at the day index. The property setters write to the store and the bare fields do
 * not, so Start fills the fields when loading and uses the setters for new values.
 */
using System.Globalization;
using Engine;

namespace Orvixa.Bundles.Internal;

/// <summary>
/// Counts the minutes played over all runs and the day of play since the first launch, and reports them:
/// a product-analytics event every minute up to 299, an early-player event in the first 50 minutes of the
/// first day, and an attribution event every ten minutes.
/// </summary>
public sealed class OrvixSDKTime : SingletonMonoBehavior<OrvixSDKTime>
{
    public const string TAG = "[OrvixSDKTime]";
    public const int MINUTES = 60;
    public const int TEN_MINUTE_CUTDOWN = 10;
    public const int TIME_LIMIT = 300;
    public const int MAX_TIME = 49;
    public const string MINUTES_EVENT = "minutes";
    public const string TEN_MINUTES_EVENT = "minutes_10";
    public const string THOUSAND_MINUTES_EVENT = "minutes_thousand";
    public const string COUNT_MINUTE_KEY = "ORVIXSDK_COUNT_MINUTE_KEY";
    public const string COUNT_TEN_MINUTE_KEY = "COUNT_TEN_MINUTE_KEY";
    public const string FIRST_ORVIXSDK_TIME_KEY = "ORVIXSDK_FIRST_TIME_KEY";
    public const string COUNT_DAY_KEY = "ORVIXSDK_COUNT_DAY_KEY";

    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    // The en-US general form with plain spaces: the culture data may put a narrow no-break space before AM.
    private const string DateForm = "M/d/yyyy h:mm:ss tt";

    /// <summary>
    /// Below zero means no run has been counted yet: Start loads with the same -1 default and takes
    /// it as the first run.
    /// </summary>
    private int m_countMinutes = -1;
    private int m_count10Minutes = -1;
    private DateTime m_firstTime;
    private int m_countDayKey;
    /// <summary>
    /// Seconds since the last counted minute. It is not stored, so a part of a minute is lost when
    /// the app closes.
    /// </summary>
    private float countTime;

    public int CountMinutes
    {
        get => m_countMinutes;
        set { m_countMinutes = value; Prefs.Store.SetInt(COUNT_MINUTE_KEY, value); }
    }

    public int Count10Minutes
    {
        get => m_count10Minutes;
        set { m_count10Minutes = value; Prefs.Store.SetInt(COUNT_TEN_MINUTE_KEY, value); }
    }

    public DateTime FirstTime
    {
        get => m_firstTime;
        set { m_firstTime = value; Prefs.Store.SetString(FIRST_ORVIXSDK_TIME_KEY, value.ToString(DateForm, EnUs)); }
    }

    public int CountDayKey
    {
        get => m_countDayKey;
        set { m_countDayKey = value; Prefs.Store.SetInt(COUNT_DAY_KEY, value); }
    }

    protected override void Awake()
    {
        base.Awake();
        if (!SceneObject.IsDestroyed) SceneObject.KeepAcrossLoads = true;
    }

    protected override void Start()
    {
        CultureInfo.DefaultThreadCurrentCulture = EnUs;
        CultureInfo.DefaultThreadCurrentUICulture = EnUs;
        var store = Prefs.Store;
        m_countDayKey = store.GetInt(COUNT_DAY_KEY, 0);
        m_countMinutes = store.GetInt(COUNT_MINUTE_KEY, -1);
        m_count10Minutes = store.GetInt(COUNT_TEN_MINUTE_KEY, -1);
        if (m_countMinutes < 0)
        {
            FirstTime = Today;
            // The ten-minute count stays at -1 here, so minute 10 makes it 0 and minute 20 makes
            // it 1.
            CountMinutes = 0;
            LogMinutesEvent();
        }
        else
        {
            // An unreadable first day would leave the day index to be counted from year 1: start it today.
            var text = store.HasKey(FIRST_ORVIXSDK_TIME_KEY) ? store.GetString(FIRST_ORVIXSDK_TIME_KEY) : null;
            if (text != null && DateTime.TryParse(text, EnUs, DateTimeStyles.None, out var first))
                m_firstTime = DateTime.SpecifyKind(first, DateTimeKind.Utc);
            else FirstTime = Today;
        }
        // Worked out only while it is not positive, so the first nonzero value stays: a run three
        // days after the first launch stores 3, and later runs keep 3.
        if (m_countDayKey <= 0) CountDayKey = CheckDay();
    }

    protected override void Update() => UpdateTime();

    private static DateTime Today => DateTime.SpecifyKind(Clock.UtcNow.Date, DateTimeKind.Utc);

    public void UpdateTime()
    {
        countTime += Engine.Time.DeltaTime;
        if (countTime < MINUTES) return;
        // A single long frame counts as one minute and the rest is dropped: 130 seconds add 1, not
        // 2.
        countTime = 0;
        CountMinutes = m_countMinutes + 1;
        if (m_countMinutes % TEN_MINUTE_CUTDOWN == 0)
        {
            Count10Minutes = m_count10Minutes + 1;
            SDKBundle.TrackSingularCustomEvent(TEN_MINUTES_EVENT, null);
        }
        // From minute 300 on, the minute events and the day check stop; the count and the
        // ten-minute event above go on.
        if (m_countMinutes >= TIME_LIMIT) return;
        LogMinutesEvent();
        // Comes after the report, so the minute in which the UTC day turns is still reported as
        // first-day play.
        if (m_countDayKey <= 0) CountDayKey = CheckDay();
    }

    public void LogMinutesEvent()
    {
        SDKBundle.TrackCustomEvent(THOUSAND_MINUTES_EVENT, new object?[] { m_countMinutes });
        if (m_countDayKey > 0 || m_countMinutes > MAX_TIME) return;
        SDKBundle.TrackCustomEvent(MINUTES_EVENT, new object?[] { m_countMinutes });
    }

    public int CheckDay() => (int)(Today - m_firstTime).TotalDays;

    public void LogMinutes10Event() => SDKBundle.TrackSingularCustomEvent(TEN_MINUTES_EVENT, null);
}
