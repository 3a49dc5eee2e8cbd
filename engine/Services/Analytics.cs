using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>The product analytics service as the SDK calls it: design events, once initialised.</summary>
public interface IProductAnalytics
{
    void Initialize();
    void NewDesignEvent(string eventId);
}

/// <summary>The attribution service as the SDK calls it: custom events with optional properties.</summary>
public interface IAttribution
{
    void CustomEvent(string name);
    void CustomEvent(string name, IReadOnlyDictionary<string, object?> properties);
}

/// <summary>One event as the stand-ins received it.</summary>
public sealed record AnalyticsEvent(DateTime UtcTime, string Service, string Kind, string Name, IReadOnlyDictionary<string, string?>? Properties);

/// <summary>
/// Where the analytics stand-ins put what they receive: an in-memory list for tests and one JSON line per
/// event appended to a file in the data folder. Nothing leaves the machine.
/// </summary>
public sealed class AnalyticsRecorder
{
    public const string FileName = "analytics.jsonl";

    private readonly World world;
    private bool writeFailed;

    public AnalyticsRecorder(World world) { this.world = world; }

    public List<AnalyticsEvent> Events { get; } = new();

    /// <summary>The data folder; when unset, the folder of the preferences store (none for a store in memory).</summary>
    public string? Folder { get; set; }

    public string? FilePath
    {
        get
        {
            var folder = Folder ?? Path.GetDirectoryName(world.Prefs?.FilePath);
            return string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, FileName);
        }
    }

    public void Record(string service, string kind, string name, IReadOnlyDictionary<string, object?>? properties = null)
    {
        var props = properties?.ToDictionary(p => p.Key, p => p.Value == null ? null : Convert.ToString(p.Value, CultureInfo.InvariantCulture));
        var e = new AnalyticsEvent(world.WallClock.UtcNow, service, kind, name, props);
        Events.Add(e);
        Append(e);
    }

    private void Append(AnalyticsEvent e)
    {
        var path = FilePath;
        if (path == null || writeFailed) return;
        var line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["time"] = e.UtcTime.ToString("o", CultureInfo.InvariantCulture),
            ["service"] = e.Service,
            ["kind"] = e.Kind,
            ["name"] = e.Name,
            ["properties"] = e.Properties,
        });
        try
        {
            File.AppendAllText(path, line + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game; say it once and keep the events in memory.
            writeFailed = true;
            Log.Warning($"Analytics events cannot be written to {path}: {ex.Message}");
        }
    }
}

/// <summary>Product analytics stand-in: records design events; before Initialize it drops them, as the real service would.</summary>
public sealed class ProductAnalyticsStandIn(AnalyticsRecorder recorder) : IProductAnalytics
{
    public const string ServiceName = "product-analytics";

    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;

    public void NewDesignEvent(string eventId)
    {
        if (!IsInitialized) return;
        recorder.Record(ServiceName, "design", eventId);
    }
}

/// <summary>Attribution stand-in: the real service queues by itself, so every event is recorded at once.</summary>
public sealed class AttributionStandIn(AnalyticsRecorder recorder) : IAttribution
{
    public const string ServiceName = "attribution";

    public void CustomEvent(string name) => recorder.Record(ServiceName, "custom", name);

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> properties) =>
        recorder.Record(ServiceName, "custom", name, properties);
}

/// <summary>The outside services of the current world, made on first use.</summary>
public static class OutsideServices
{
    public static AnalyticsRecorder Recorder
    {
        get
        {
            var world = World.Current;
            var recorder = world.TryService<AnalyticsRecorder>();
            if (recorder == null) world.SetService(recorder = new AnalyticsRecorder(world));
            return recorder;
        }
    }

    public static IProductAnalytics ProductAnalytics =>
        World.Current.TryService<IProductAnalytics>() ?? Set<IProductAnalytics>(new ProductAnalyticsStandIn(Recorder));

    public static IAttribution Attribution =>
        World.Current.TryService<IAttribution>() ?? Set<IAttribution>(new AttributionStandIn(Recorder));

    private static T Set<T>(T value) where T : class
    {
        World.Current.SetService(value);
        return value;
    }
}
