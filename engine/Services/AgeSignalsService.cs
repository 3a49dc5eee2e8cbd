namespace Engine;

/// <summary>What the age-signals stand-in answers with when a check succeeds.</summary>
public sealed record AgeSignalsAnswer(int? UserStatus, int? AgeLower = null, int? AgeUpper = null, string? InstallId = null, DateTime? MostRecentApprovalDate = null);

/// <summary>
/// The app store's age-signals service, registered in the platform bridge under the class names the SDK
/// asks for. A check answers by the script ("age-signals.check"): the listener is called from a worker
/// thread, as the platform does; a failure carries the script's code in the service's own exception, or
/// in a plain one when `ServiceException` is off. Not installed: the factory class is missing.
/// </summary>
public sealed class AgeSignalsStandIn
{
    public const string FactoryClass = "com.google.android.play.agesignals.AgeSignalsManagerFactory";
    public const string RequestClass = "com.google.android.play.agesignals.AgeSignalsRequest";
    public const string ExceptionClass = "com.google.android.play.agesignals.AgeSignalsException";
    public const string CheckCall = "age-signals.check";
    public const string ServiceName = "age-signals";

    private readonly AnalyticsRecorder recorder;
    private readonly StandInScript script;
    private readonly StandInAnswers answers;
    private readonly PlatformBridge bridge;
    private bool installed;

    public AgeSignalsStandIn(PlatformBridge bridge, AnalyticsRecorder recorder, StandInScript script, StandInAnswers answers)
    {
        this.bridge = bridge;
        this.recorder = recorder;
        this.script = script;
        this.answers = answers;
        Installed = true;
    }

    /// <summary>The desktop has no age data: the service answers that the user's status is unknown.</summary>
    public AgeSignalsAnswer Answer { get; set; } = new(4);
    public bool ServiceException { get; set; } = true;
    public int Checks { get; private set; }

    public bool Installed
    {
        get => installed;
        set
        {
            installed = value;
            if (!value) { bridge.Unregister(FactoryClass); bridge.Unregister(RequestClass); return; }
            bridge.Register(new BridgeObject(FactoryClass).Method("create", _ => Manager()));
            var request = new BridgeObject(RequestClass);
            var builder = new BridgeObject(RequestClass + "$Builder").Method("build", _ => request);
            bridge.Register(new BridgeObject(RequestClass).Method("builder", _ => builder));
        }
    }

    private BridgeObject Manager() => new BridgeObject("com.google.android.play.agesignals.AgeSignalsManager").Method("checkAgeSignals", _ => Check());

    private BridgeObject Check()
    {
        Checks++;
        recorder.Record(ServiceName, "check", "");
        var listeners = new List<BridgeProxy>();
        var task = new BridgeObject("com.google.android.gms.tasks.Task");
        task.Method("addOnSuccessListener", a => { listeners.Add((BridgeProxy)a[0]!); return task; });
        task.Method("addOnFailureListener", a => { listeners.Add((BridgeProxy)a[0]!); return task; });
        answers.Schedule(script.For(CheckCall), a =>
        {
            var (method, arg, iface) = a.Succeeds
                ? ("onSuccess", (object)Result(Answer), "OnSuccessListener")
                : ("onFailure", Failure(a.Code), "OnFailureListener");
            var worker = new Thread(() =>
            {
                foreach (var l in listeners)
                    if (l.InterfaceName.EndsWith(iface, StringComparison.Ordinal)) l.Invoke(method, arg);
            })
            { IsBackground = true, Name = "age-signals" };
            worker.Start();
            // Joined so the answer is queued before the frame goes on; the listener still runs off the main thread.
            worker.Join();
        });
        return task;
    }

    private BridgeObject Failure(int code)
    {
        var cls = ServiceException ? ExceptionClass : "java.lang.IllegalStateException";
        var type = new BridgeObject("java.lang.Class").Method("getName", _ => cls);
        var ex = new BridgeObject(cls).Method("getMessage", _ => "age signals check failed (" + code + ")").Method("getClass", _ => type);
        if (ServiceException) ex.Method("getErrorCode", _ => code);
        return ex;
    }

    private static BridgeObject Result(AgeSignalsAnswer a)
    {
        static BridgeObject? Integer(int? v) => v is { } n ? new BridgeObject("java.lang.Integer").Method("intValue", _ => n) : null;
        var r = new BridgeObject("com.google.android.play.agesignals.AgeSignalsResult");
        r.Method("userStatus", _ => a.UserStatus ?? throw new BridgeException("NullPointerException: userStatus", "java.lang.NullPointerException"));
        r.Method("ageLower", _ => Integer(a.AgeLower));
        r.Method("ageUpper", _ => Integer(a.AgeUpper));
        r.Method("installId", _ => a.InstallId is { } id ? new BridgeObject("java.lang.String").Method("toString", _ => id) : null);
        r.Method("mostRecentApprovalDate", _ => a.MostRecentApprovalDate is { } d
            ? new BridgeObject("java.util.Date").Method("getTime", _ => new DateTimeOffset(DateTime.SpecifyKind(d, DateTimeKind.Utc)).ToUnixTimeMilliseconds())
            : null);
        return r;
    }
}
