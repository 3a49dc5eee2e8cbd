using Engine;

namespace Engine.Tests;

public sealed class CodeWarmupTests
{
    private static class Witness
    {
        public static bool Ran;
    }

    // Never used: neither its type initialiser nor its method may run.
    private static class Untouched
    {
        static Untouched() => Witness.Ran = true;

        public static void Method() => Witness.Ran = true;
    }

    [Fact]
    public void The_warm_up_compiles_off_the_main_thread_once_and_runs_nothing()
    {
        CodeWarmup.Start(typeof(CodeWarmupTests).Assembly);
        var thread = CodeWarmup.Thread!;
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread.ManagedThreadId);
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "the warm-up did not end");
        CodeWarmup.Start(typeof(CodeWarmupTests).Assembly);
        Assert.Same(thread, CodeWarmup.Thread);
        Assert.False(Witness.Ran);
    }
}
