using Engine;

namespace Orvixa.Bundles.Internal.Analytics;

/// <summary>The attribution service's wrapper. The service queues by itself, so events pass straight through.</summary>
public sealed class SingularMgr : Singleton<SingularMgr>
{
    public const string TAG = "[Singular]";

    public void LogEvent(string eventStr)
    {
        try
        {
            OutsideServices.Attribution.CustomEvent(eventStr);
        }
        catch (Exception ex)
        {
            OrvixLog.LogE(TAG, "LogEvent failed: " + eventStr + ", " + ex.Message);
        }
    }

    public void LogEvent(string eventStr, Dictionary<string, object?> args)
    {
        try
        {
            OutsideServices.Attribution.CustomEvent(eventStr, args);
        }
        catch (Exception ex)
        {
            OrvixLog.LogE(TAG, "LogEvent failed: " + eventStr + ", " + ex.Message);
        }
    }
}
