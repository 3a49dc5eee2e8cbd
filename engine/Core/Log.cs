namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The engine console. Lines go to standard output and into the current world's capture.</summary>
public static class Log
{
    /// <summary>Prefix of an error line; the smoke test scans for it.</summary>
    public const string ErrorPrefix = "[ERROR] ";
    public const string WarningPrefix = "[WARN] ";
    public const string InfoPrefix = "[INFO] ";

    /// <summary>When false nothing is written to standard output (tests keep the capture only).</summary>
    public static bool EchoToConsole { get; set; } = true;

    private static readonly object consoleLock = new();

    /// <summary>The console as a whole: while off, no line is written or captured.</summary>
    public static bool Enabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string context) =>
        Write(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    /// <summary>Lines of a worker that does main-thread work ahead of time; the capture is the main thread's.</summary>
    [ThreadStatic] private static List<LogEntry>? held;

    /// <summary>How many lines a world's capture keeps at the most.</summary>
    public const int MaxCaptured = 4096;

    /// <summary>Keeps this thread's lines from here on until <see cref="StopHolding"/>, in the list returned.</summary>
    internal static List<LogEntry> HoldOnThisThread() => held = new List<LogEntry>();

    internal static void StopHolding() => held = null;

    /// <summary>Writes held lines as if they were written now.</summary>
    internal static void WriteHeld(List<LogEntry> lines)
    {
        foreach (var line in lines) Write(line.Level, line.Message);
    }

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled) return;
        if (held != null)
        {
            held.Add(new LogEntry(level, message));
            return;
        }
        if (World.CurrentOrNull?.LogCapture is { } capture)
        {
            // Only tests read it: a long run keeps the newest lines, not every line of the session.
            if (capture.Count >= MaxCaptured) capture.RemoveRange(0, MaxCaptured / 4);
            capture.Add(new LogEntry(level, message));
        }
        if (!EchoToConsole) return;
        var prefix = level switch
        {
            LogLevel.Error => ErrorPrefix,
            LogLevel.Warning => WarningPrefix,
            _ => InfoPrefix,
        };
        lock (consoleLock) Console.Out.WriteLine(prefix + message);
    }
}
