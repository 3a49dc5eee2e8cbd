using Engine;

namespace Orvixa.Bundles.Internal;

public enum OrvixLogLevel
{
    ERROR = 0,
    WARNING = 1,
    DEBUG = 2,
}

/// <summary>The SDK's logger: every line reads " OrvixSDKBundle/" + tag + ": " + text on the engine console.</summary>
public static class OrvixLog
{
    public const string TAG = "OrvixSDKBundle";

    private sealed class State { public OrvixLogLevel level = OrvixLogLevel.DEBUG; }

    private static OrvixLogLevel _logLevel
    {
        get => WorldState.Of<State>().level;
        set => WorldState.Of<State>().level = value;
    }

    public static void Log(string tag, string message)
    {
        if (_logLevel >= OrvixLogLevel.DEBUG) Engine.Log.Info(Format(tag, message));
    }

    public static void LogW(string tag, string message)
    {
        if (_logLevel >= OrvixLogLevel.WARNING) Engine.Log.Warning(Format(tag, message));
    }

    public static void LogE(string tag, string message)
    {
        if (_logLevel >= OrvixLogLevel.ERROR) Engine.Log.Error(Format(tag, message));
    }

    public static string Format(string tag, string message) => " OrvixSDKBundle/" + tag + ": " + message;

    public static void Initialize(OrvixLogLevel level)
    {
        _logLevel = level;
        EnableLogs();
    }

    /// <summary>Switches the whole engine console, the game's lines included.</summary>
    public static void EnableLogs() => Engine.Log.Enabled = true;

    public static void DisableLogs() => Engine.Log.Enabled = false;

    public static bool IsLogsEnabled() => Engine.Log.Enabled;
}

/// <summary>The SDK's statics live with the running world, so every run (and every test) starts fresh.</summary>
internal static class WorldState
{
    private static class Detached<T> where T : class, new()
    {
        public static readonly T Value = new();
    }

    public static T Of<T>() where T : class, new() => World.CurrentOrNull?.Service<T>() ?? Detached<T>.Value;
}
