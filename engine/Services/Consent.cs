namespace Engine;

/// <summary>The consent form service's status; only Obtained and NotRequired end the question.</summary>
public enum ConsentStatus { Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3 }

public enum DebugGeography { Disabled = 0, EEA = 1, NotEEA = 2 }

public sealed record FormError(int ErrorCode, string Message);

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; set; }
    public List<string> TestDeviceHashedIds { get; set; } = new();
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; set; }
    public ConsentDebugSettings? ConsentDebugSettings { get; set; }
}

/// <summary>The consent form service as the SDK calls it; answers come on the main thread.</summary>
public interface IConsentInformation
{
    ConsentStatus ConsentStatus { get; }
    /// <summary>The user accepted the purposes asked for (not only answered the form).</summary>
    bool ConsentGiven { get; }
    void Reset();
    void Update(ConsentRequestParameters request, Action<FormError?> answer);
    void LoadAndShowConsentFormIfRequired(Action<FormError?> closed);
}

/// <summary>The ads library that comes with the consent form service.</summary>
public interface IMobileAds
{
    void Initialize();
    void SetPauseAppWhileAdShown(bool pause);
    void SetRaiseEventsOnMainThread(bool on);
}

/// <summary>What the player does with the consent form in the stand-in.</summary>
public enum ConsentChoice { Accept, Decline, CloseWithoutChoice }

/// <summary>
/// Consent form stand-in. The region decides whether consent is required (a debug geography overrides it);
/// the status and the choice are kept across runs in the preferences store, as the real service keeps
/// them on the device. The update answers by the script ("consent.update"), the form by "consent.form":
/// a failure is a form error with the script's code; otherwise the form applies `Choice`.
/// </summary>
public sealed class ConsentStandIn(AnalyticsRecorder recorder, StandInScript script, StandInAnswers answers) : IConsentInformation, IMobileAds
{
    public const string ServiceName = "consent";
    public const string UpdateCall = "consent.update";
    public const string FormCall = "consent.form";
    public const string StatusKey = "standin.consent.status";
    public const string GivenKey = "standin.consent.given";

    /// <summary>Whether the device lies where consent must be asked for.</summary>
    public bool InConsentRegion { get; set; }
    public ConsentChoice Choice { get; set; } = ConsentChoice.Accept;
    public bool AdsInitialized { get; private set; }

    private static PrefsStore? Store => World.Current.Prefs;

    public ConsentStatus ConsentStatus => (ConsentStatus)(Store?.GetInt(StatusKey, 0) ?? 0);
    public bool ConsentGiven => (Store?.GetInt(GivenKey, 0) ?? 0) == 1;

    private static void Keep(ConsentStatus status, bool given)
    {
        Store?.SetInt(StatusKey, (int)status);
        Store?.SetInt(GivenKey, given ? 1 : 0);
    }

    public void Reset()
    {
        recorder.Record(ServiceName, "reset", "");
        Store?.DeleteKey(StatusKey);
        Store?.DeleteKey(GivenKey);
    }

    public void Update(ConsentRequestParameters request, Action<FormError?> answer)
    {
        var debug = request.ConsentDebugSettings;
        recorder.Record(ServiceName, "update", "", new Dictionary<string, object?>
        {
            ["under_age"] = request.TagForUnderAgeOfConsent,
            ["debug_geography"] = debug?.DebugGeography.ToString(),
            ["test_devices"] = debug == null ? null : string.Join(",", debug.TestDeviceHashedIds),
        });
        var region = debug?.DebugGeography switch { DebugGeography.EEA => true, DebugGeography.NotEEA => false, _ => InConsentRegion };
        answers.Schedule(script.For(UpdateCall), a =>
        {
            if (!a.Succeeds) { answer(new FormError(a.Code, "consent update failed (" + a.Code + ")")); return; }
            var status = ConsentStatus;
            if (!region) Keep(ConsentStatus.NotRequired, ConsentGiven);
            else if (status != ConsentStatus.Obtained) Keep(ConsentStatus.Required, false);
            answer(null);
        });
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> closed)
    {
        recorder.Record(ServiceName, "form", ConsentStatus.ToString());
        answers.Schedule(script.For(FormCall), a =>
        {
            if (!a.Succeeds) { closed(new FormError(a.Code, "consent form failed (" + a.Code + ")")); return; }
            if (ConsentStatus == ConsentStatus.Required && Choice != ConsentChoice.CloseWithoutChoice)
                Keep(ConsentStatus.Obtained, Choice == ConsentChoice.Accept);
            recorder.Record(ServiceName, "form-closed", Choice.ToString());
            closed(null);
        });
    }

    public void Initialize()
    {
        AdsInitialized = true;
        recorder.Record(ServiceName, "ads-initialize", "");
    }

    public void SetPauseAppWhileAdShown(bool pause) => recorder.Record(ServiceName, "ads-pause-option", pause ? "on" : "off");
    public void SetRaiseEventsOnMainThread(bool on) => recorder.Record(ServiceName, "ads-main-thread", on ? "on" : "off");
}
