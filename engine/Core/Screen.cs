namespace Engine;

/// <summary>Display settings and size. Headless worlds report the size they were given (540 x 960 by default).</summary>
public sealed class ScreenSettings
{
    public int HeadlessWidth { get; set; } = 540;
    public int HeadlessHeight { get; set; } = 960;
    public int HeadlessRefreshRate { get; set; } = 60;
    public bool NeverSleep { get; set; }
    public int VSyncCount { get; set; }
    public int TargetFrameRate { get; set; } = -1;
}

public static class Screen
{
    private static ScreenSettings Settings => World.Current.Service<ScreenSettings>();
    private static WindowSurface? Window => World.Current.TryService<WindowSurface>() is { HasWindow: true } w ? w : null;

    public static int Width => Window?.Width ?? Settings.HeadlessWidth;
    public static int Height => Window?.Height ?? Settings.HeadlessHeight;
    /// <summary>The refresh rate the display reports; may be 0 or less on some systems.</summary>
    public static int RefreshRate => Window?.RefreshRate ?? Settings.HeadlessRefreshRate;
    public static bool NeverSleep { get => Settings.NeverSleep; set => Settings.NeverSleep = value; }
    public static int VSyncCount { get => Settings.VSyncCount; set => Settings.VSyncCount = value; }
    public static int TargetFrameRate { get => Settings.TargetFrameRate; set => Settings.TargetFrameRate = value; }
}

/// <summary>Facts about the machine, read once before the game changes its culture.</summary>
public static class SystemInfo
{
    private static readonly string startupLanguage = LanguageFromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The user's language tag as the environment gave it at start ("de_DE.UTF-8" gives "de-DE"); "en" when unset.</summary>
    public static string DeviceLanguage => World.CurrentOrNull?.TryService<DeviceOverrides>()?.Language ?? startupLanguage;

    /// <summary>The operating system's description text.</summary>
    public static string OperatingSystem => World.CurrentOrNull?.TryService<DeviceOverrides>()?.OperatingSystem
        ?? System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>LC_ALL, then LC_MESSAGES, then LANG; "C" and "POSIX" count as unset.</summary>
    public static string LanguageFromEnvironment(Func<string, string?> env)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            var tag = value.Split('.', '@')[0].Replace('_', '-');
            if (tag is "C" or "POSIX" || tag.Length == 0) continue;
            return tag;
        }
        return "en";
    }
}

/// <summary>Test hook: a world can pretend to run on another system or in another language.</summary>
public sealed class DeviceOverrides
{
    public string? Language { get; set; }
    public string? OperatingSystem { get; set; }
}
