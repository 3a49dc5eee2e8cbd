using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Orvixa.Bundles.Internal;

public enum BuildNumberConfigSource
{
    Local = 0,
    Remote = 1,
}

/// <summary>A colour of the settings, four channels from 0 to 1.</summary>
public struct SettingsColor
{
    public float r, g, b, a;

    public SettingsColor(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }
}

/// <summary>
/// The SDK's settings asset, "SDKBundle/Settings". The shipped file carries desktop values and no account
/// keys; a local file in the data folder that is never committed supplies real keys and overrides any member.
/// </summary>
public sealed class SDKBundleSettings
{
    public const string SETTING_RESOURCES_PATH = "SDKBundle/Settings";
    public const string ShippedFile = "SDKBundle/Settings.json";
    public const string LocalFileName = "sdk-settings.local.json";

    public bool enableFPS;
    public string gameAnalyticsAndroidGameKey = "";
    public string gameAnalyticsAndroidSecretKey = "";
    public string gameAnalyticsIosGameKey = "";
    public string gameAnalyticsIosSecretKey = "";
    public bool enableAutoBuildNumber = true;
    public BuildNumberConfigSource buildNumberConfigSource = BuildNumberConfigSource.Local;
    public string[] manualBuilds = Array.Empty<string>();
    public string facebookAppId = "";
    public string clientToken = "";
    public bool enableOpenIntervalTime = true;
    public float firstOpenInterstitialIntervalTime = 180;
    public float OpenInterstitialIntervalTime = 60;
    public float interstitialIntervalTime = 10;
    public string maxSDKKey = "";
    [System.Text.Json.Serialization.JsonIgnore] public bool enableMaxAdReview;
    public bool enableDevMode;
    public bool enableBanner;
    public bool enableIOSBanner;
    public string androidAdmobAppID = "";
    public string androidRewardAdUnitID = "";
    public string androidInterstitialAdUnitID = "";
    public string androidBannerAdUnitID = "";
    public string iOSAdmobAppID = "";
    public string iOSRewardAdUnitID = "";
    public string iOSInterstitialAdUnitID = "";
    public string iOSBannerAdUnitID = "";
    public SettingsColor bannerBGColor = new(1, 1, 1, 1);
    public string SingularAPIkey = "";
    public string SingularSecretkey = "";
    public bool enableMaxEventTracking;
    public bool enableIronSourceAdQuality;
    public string IronSourceAdQualityKey = "";
    public string? EditorIdfa;
    /// <summary>Developer mode only: the test devices the consent service shows its debug form to.</summary>
    public string[] consentTestDeviceHashedIds = { "5A1C3E7B9D2F4A6C8E0B1D3F5A7C9E2B", "7F3A9C2E-4B6D-4E8F-A1C3-5D7E9F2B4A6C" };

    /// <summary>A settings file holds a few keys; anything larger is not one.</summary>
    public const long MaxLocalBytes = 1 << 20;

    /// <summary>Read through generated code: building the reader by reflection took a tenth of a second of the boot.</summary>
    private static System.Text.Json.Serialization.Metadata.JsonTypeInfo<SDKBundleSettings> Info => SettingsJson.Default.SDKBundleSettings;

    /// <summary>The asset of the running app, or null when it has none.</summary>
    public static SDKBundleSettings? Load() => World.Current.Resources.Load<SDKBundleSettings>(SETTING_RESOURCES_PATH);

    /// <summary>
    /// Registers the asset: the shipped file beside the executable with the local file of the data folder
    /// laid over it. Read once, on a worker while the boot goes on (it touches only the two files); the first
    /// load takes that result and writes its lines, as a read there would. A read that found nothing is tried
    /// again on a later load, as before.
    /// </summary>
    public static void Register(ResourceCatalog catalog, string shippedPath, string? dataFolder)
    {
        var localPath = dataFolder == null ? null : Path.Combine(dataFolder, LocalFileName);
        var early = Task.Run(() =>
        {
            var lines = new List<(LogLevel, string)>();
            return (Settings: Read(shippedPath, localPath, lines), Lines: lines);
        });
        SDKBundleSettings? loaded = null;
        catalog.Register(SETTING_RESOURCES_PATH, () =>
        {
            if (early != null)
            {
                var (settings, lines) = early.GetAwaiter().GetResult();
                early = null;
                foreach (var (level, text) in lines) Log.Write(level, text);
                return loaded = settings;
            }
            return loaded ??= Read(shippedPath, localPath);
        });
    }

    /// <summary>Null when the shipped file is missing or unreadable; a bad local file is skipped with a warning.</summary>
    public static SDKBundleSettings? Read(string shippedPath, string? localPath) => Read(shippedPath, localPath, null);

    /// <summary>As Read; with lines given, what it would log is kept there instead (a worker writes no log).</summary>
    private static SDKBundleSettings? Read(string shippedPath, string? localPath, List<(LogLevel, string)>? lines)
    {
        void Say(LogLevel level, string text)
        {
            if (lines != null) lines.Add((level, text));
            else Log.Write(level, text);
        }

        JsonObject? shipped;
        try
        {
            shipped = JsonNode.Parse(File.ReadAllText(shippedPath)) as JsonObject;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Say(LogLevel.Error, "The SDK settings " + shippedPath + " cannot be read: " + ex.Message);
            return null;
        }
        if (shipped == null) return null;
        if (localPath != null && File.Exists(localPath))
        {
            try
            {
                if (new FileInfo(localPath).Length > MaxLocalBytes) throw new IOException("larger than " + MaxLocalBytes + " bytes");
                if (JsonNode.Parse(File.ReadAllText(localPath)) is not JsonObject local) throw new JsonException("not a JSON object");
                var merged = (JsonObject)shipped.DeepClone();
                // A null member means "not set": the shipped value stays, so no getter hands out null.
                foreach (var (name, value) in local)
                    if (value != null) merged[name] = value.DeepClone();
                return merged.Deserialize(Info);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
            {
                // The message names the place of the fault, never a value.
                Say(LogLevel.Warning, "The local SDK settings " + localPath + " are skipped: " + ex.Message);
            }
        }
        try
        {
            return shipped.Deserialize(Info);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
        {
            Say(LogLevel.Error, "The SDK settings " + shippedPath + " cannot be read: " + ex.Message);
            return null;
        }
    }
}

/// <summary>The settings' members as the file names them: public fields, no other options.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(SDKBundleSettings))]
internal sealed partial class SettingsJson : System.Text.Json.Serialization.JsonSerializerContext
{
}

/// <summary>A settings type the SDK defines and never loads.</summary>
public sealed class VideoSetting
{
    public bool ShowVideo = true;
}
