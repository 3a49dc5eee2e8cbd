using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The screen's shape class.</summary>
public enum Device { Phone = 0, PhoneX = 1, Ipad = 2 }

public static class DeviceClass
{
    /// <summary>Tablet-shaped above 0.7 (width over height), tall phone at 0.5 and below, else phone.</summary>
    public static Device Of(int width, int height)
    {
        var r = height == 0 ? 0f : (float)width / height;
        // The tablet test is made in double precision, so a single-precision 7/10 stays below it.
        if ((double)r > 0.7) return Device.Ipad;
        if (r > 0.5f) return Device.Phone;
        return Device.PhoneX;
    }

    public static Device OfScreen() => Of(Screen.Width, Screen.Height);
}

/// <summary>Moves a UI element below the notch of tall phones on older Android versions, and shrinks it on tablets.</summary>
public sealed class SafeAdapt : Component
{
    public enum Device { Phone = 0, PhoneX = 1, Ipad = 2 }

    /// <summary>What a system that is not Android (or names no level) counts as: a recent level.</summary>
    public const int RecentApiLevel = 34;

    public int _sdkVersion = -1;
    public Device device;
    public float AdaptMoveY = -88f;
    public bool isScale;

    protected override void Awake()
    {
        device = (Device)DeviceClass.OfScreen();
        var rt = GetComponent<RectTransform>();
        if (rt == null)
        {
            Log.Error("RectTransfrom is null!");
            return;
        }
        if (device == Device.Ipad && isScale) Transform.LocalScale = new Vector3(0.75f, 0.75f, 0.75f);
        if (AndroidSDKVersion() <= 27 && device == Device.PhoneX && !isScale)
            rt.AnchoredPosition += new Vector2(0, AdaptMoveY);
    }

    /// <summary>The Android API level, read once from the system description.</summary>
    public int AndroidSDKVersion()
    {
        if (_sdkVersion != -1) return _sdkVersion;
        _sdkVersion = ApiLevelOf(SystemInfo.OperatingSystem);
        return _sdkVersion;
    }

    /// <summary>
    /// Android describes itself with the level after the first dash ("Android OS 10 / API-29 (...)"). Any
    /// other system, or a text without a readable level there, counts as a recent level.
    /// </summary>
    public static int ApiLevelOf(string? description)
    {
        if (string.IsNullOrEmpty(description) || !description.Contains("Android", StringComparison.OrdinalIgnoreCase)) return RecentApiLevel;
        var dash = description.IndexOf('-');
        if (dash < 0) return RecentApiLevel;
        var digits = description.Substring(dash + 1, Math.Min(3, description.Length - dash - 1));
        return int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : RecentApiLevel;
    }
}

/// <summary>On a canvas scaler: tablets follow the height, phones the width.</summary>
public sealed class IpadAdapt : Component
{
    public Device device;
    public CanvasScaler? CanvasScaler;
    private (int W, int H) seenSize;

    protected override void Awake()
    {
        CanvasScaler = GetComponent<CanvasScaler>();
        Apply();
    }

    // A phone's screen keeps its shape, but a desktop window can be resized: a wide window that still
    // followed the width would push the bottom of every window off the screen.
    protected override void Update()
    {
        if (seenSize != (Screen.Width, Screen.Height)) Apply();
    }

    private void Apply()
    {
        seenSize = (Screen.Width, Screen.Height);
        device = DeviceClass.OfScreen();
        if (CanvasScaler != null) CanvasScaler.MatchWidthOrHeight = device == Device.Ipad ? 1f : 0f;
    }
}
