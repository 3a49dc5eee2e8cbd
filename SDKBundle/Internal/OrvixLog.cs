namespace Orvixa.Bundles.Internal;

/// <summary>The SDK's logger: every line reads " OrvixSDKBundle/" + tag + ": " + text on the engine console.</summary>
public static class OrvixLog
{
    public const string TAG = "OrvixSDKBundle";

    public static void Log(string tag, string message) => Engine.Log.Info(Format(tag, message));

    public static void LogE(string tag, string message) => Engine.Log.Error(Format(tag, message));

    private static string Format(string tag, string message) => " OrvixSDKBundle/" + tag + ": " + message;
}
