namespace Engine;

/// <summary>How a scripted stand-in answers a call.</summary>
public enum AnswerKind { Succeed, Fail, Never, Late }

/// <summary>One scripted answer: succeed, fail with a code, never answer, or answer late (seconds of real time).</summary>
public readonly record struct ScriptedAnswer(AnswerKind Kind, int Code = 0, float Delay = 0)
{
    public static ScriptedAnswer Succeed => new(AnswerKind.Succeed);
    public static ScriptedAnswer Never => new(AnswerKind.Never);
    public static ScriptedAnswer Fail(int code) => new(AnswerKind.Fail, code);
    public static ScriptedAnswer Late(float seconds, int failCode = 0) => new(AnswerKind.Late, failCode, seconds);

    /// <summary>Whether the answer, when it comes, is a success (a late answer with code 0 is).</summary>
    public bool Succeeds => Kind == AnswerKind.Succeed || (Kind == AnswerKind.Late && Code == 0);
}

/// <summary>
/// What the stand-ins answer, per call name; unscripted calls succeed at the next frame boundary. A queued
/// answer is used once, before the standing one.
/// </summary>
public sealed class StandInScript
{
    private readonly Dictionary<string, ScriptedAnswer> standing = new();
    private readonly Dictionary<string, Queue<ScriptedAnswer>> once = new();

    public void Set(string call, ScriptedAnswer answer) => standing[call] = answer;

    public void Next(string call, ScriptedAnswer answer)
    {
        if (!once.TryGetValue(call, out var q)) once[call] = q = new Queue<ScriptedAnswer>();
        q.Enqueue(answer);
    }

    public ScriptedAnswer For(string call)
    {
        if (once.TryGetValue(call, out var q) && q.Count > 0) return q.Dequeue();
        return standing.TryGetValue(call, out var a) ? a : ScriptedAnswer.Succeed;
    }
}

/// <summary>
/// Delivers the stand-ins' answers on the main thread at the start of a frame, once their delay of real
/// time has passed; an answer is never given inside the call that asked for it.
/// </summary>
public sealed class StandInAnswers : IFrameSystem
{
    private readonly List<(double Due, int Frame, Action Answer)> pending = new();
    private readonly List<Action> due = new();
    private readonly World world;

    public StandInAnswers(World world) { this.world = world; }

    public int Order => -1000;

    public int Pending => pending.Count;

    /// <summary>Schedules the answer by the script: never for Never, else after the answer's delay.</summary>
    public void Schedule(ScriptedAnswer script, Action<ScriptedAnswer> answer)
    {
        if (script.Kind == AnswerKind.Never) return;
        var delay = script.Kind == AnswerKind.Late ? Math.Max(0, script.Delay) : 0;
        pending.Add((world.Timing.UnscaledTime + delay, world.Timing.FrameCount, () => answer(script)));
    }

    public void Advance(FrameTiming timing)
    {
        if (pending.Count == 0) return;
        due.Clear();
        // Answers scheduled in this frame wait for the next boundary, whatever their delay.
        for (int i = 0; i < pending.Count;)
        {
            if (pending[i].Frame < timing.FrameCount && pending[i].Due <= timing.UnscaledTime + 1e-9)
            {
                due.Add(pending[i].Answer);
                pending.RemoveAt(i);
            }
            else i++;
        }
        foreach (var a in due)
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex, "A service answer failed"); }
        }
    }
}

/// <summary>An outside service's failure, with the code the service gives.</summary>
public sealed class ServiceException(string message, int errorCode) : Exception(message)
{
    public int ErrorCode { get; } = errorCode;
}

/// <summary>An asynchronous call of an outside service; its flags change only at a frame boundary.</summary>
public sealed class ServiceTask
{
    public bool IsCompleted { get; private set; }
    public bool IsFaulted { get; private set; }
    public Exception? Exception { get; private set; }

    internal void Complete(ScriptedAnswer answer, string call)
    {
        IsCompleted = true;
        if (answer.Succeeds) return;
        IsFaulted = true;
        Exception = new AggregateException(new ServiceException(call + " failed", answer.Code));
    }

    internal void Fault(Exception error)
    {
        IsCompleted = true;
        IsFaulted = true;
        Exception = new AggregateException(error);
    }
}
