using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Tests.Shared;

/// <summary>
/// A child process run by a test: its output lines as they come, a bounded wait for a line or for its end,
/// and signals. Every wait has a deadline; the process is killed when the run is disposed.
/// </summary>
public sealed class ChildRun : IDisposable
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();
    private readonly System.Collections.Concurrent.BlockingCollection<string> lines = new();

    /// <param name="env">Variables to set; a null value removes the variable.</param>
    public ChildRun(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in env ?? new Dictionary<string, string?>())
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { lines.CompleteAdding(); return; }
            lock (stdout) stdout.AppendLine(e.Data);
            lines.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Stdout { get { lock (stdout) return stdout.ToString(); } }
    public string Stderr { get { lock (stderr) return stderr.ToString(); } }
    public string Output => Stdout + Stderr;

    /// <summary>Waits for a line of standard output that starts with the text; false when the deadline or the end of output comes first.</summary>
    public bool WaitForLine(string start)
    {
        using var deadline = new CancellationTokenSource(Deadline);
        try
        {
            while (lines.TryTake(out var line, Timeout.Infinite, deadline.Token))
                if (line.StartsWith(start, StringComparison.Ordinal)) return true;
        }
        catch (OperationCanceledException) { }
        return false;
    }

    /// <summary>The exit status, or null when the process did not end within the deadline.</summary>
    public int? WaitForExit()
    {
        if (!process.WaitForExit(Deadline)) return null;
        process.WaitForExit(); // drains the output readers
        return process.ExitCode;
    }

    public void Signal(int signal) => Assert.Equal(0, kill(process.Id, signal));

    public const int SIGHUP = 1, SIGINT = 2, SIGKILL = 9, SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Lines that say an exception escaped or a stack was printed.</summary>
    public IEnumerable<string> CrashLines() =>
        Output.Split('\n').Where(l => l.Contains("Unhandled exception", StringComparison.Ordinal) || l.StartsWith("   at ", StringComparison.Ordinal));

    public IEnumerable<string> ErrorLines() => Stdout.Split('\n').Where(l => l.StartsWith("[ERROR] ", StringComparison.Ordinal));

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(); }
        catch (InvalidOperationException) { }
        process.Dispose();
        lines.Dispose();
    }
}
