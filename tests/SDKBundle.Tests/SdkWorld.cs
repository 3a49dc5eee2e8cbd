using Engine;
using Orvixa.Bundles.Internal;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace BundleTests;

/// <summary>
/// A headless world with the SDK's settings and platform answers chosen by the test; Start brings the SDK
/// up in the order the game's boot does.
/// </summary>
public sealed class SdkWorld : IDisposable
{
    public SdkWorld(string? dataDir = null, SDKBundleSettings? settings = null, string version = "1.2.0", string? deviceId = "abc", DateTime? utc = null, bool register = true)
    {
        Log.EchoToConsole = false;
        Host = new HeadlessHost(dataDir, utc == null ? null : new ManualClock(utc.Value));
        Platform = new PlatformInfoStandIn { AppVersion = version, DeviceUniqueIdentifier = deviceId };
        Host.World.SetService<IPlatformInfo>(Platform);
        if (register) Host.World.Resources.RegisterValue(SDKBundleSettings.SETTING_RESOURCES_PATH, settings ?? Remote());
    }

    public HeadlessHost Host { get; }
    public PlatformInfoStandIn Platform { get; }
    public PrefsStore Store => Host.World.Prefs!;

    /// <summary>The desktop mode: A/B groups from remote configuration.</summary>
    public static SDKBundleSettings Remote() => new() { enableAutoBuildNumber = false, buildNumberConfigSource = BuildNumberConfigSource.Remote };

    /// <summary>Makes the SDK's root object and steps frames until its start-up chain has started analytics and ads.</summary>
    public SdkWorld Start()
    {
        Begin();
        RunUntil(() => Sdk!.IsInitialized == true, 60, "the SDK start");
        return this;
    }

    /// <summary>Makes the SDK's root object only; the chain goes on as frames run.</summary>
    public OrvixSDKBundleBehaviour Begin() => Sdk = OrvixSDKBundleBehaviour.Create();

    public OrvixSDKBundleBehaviour? Sdk { get; private set; }

    /// <summary>Writes the remote document that the next fetch reads.</summary>
    public void RemoteDocument(string json) => File.WriteAllText(Path.Combine(Host.DataDir, AppAnalyticsStandIn.RemoteFileName), json);

    public void RunUntil(Func<bool> condition, int maxFrames = 6000, string what = "the condition")
    {
        Assert.True(Host.RunUntil(condition, maxFrames), what + " did not come within " + maxFrames + " frames");
    }

    public List<AnalyticsEvent> Journal(string service, params string[] kinds) =>
        OutsideServices.Recorder.Events.Where(e => e.Service == service && (kinds.Length == 0 || kinds.Contains(e.Kind))).ToList();

    public List<string> Names(string service, params string[] kinds) => Journal(service, kinds).Select(e => e.Name).ToList();

    public List<string> Lines(LogLevel? level = null) =>
        Host.Log.Where(l => level == null || l.Level == level).Select(l => l.Message).ToList();

    public void Dispose() => Host.Dispose();
}
