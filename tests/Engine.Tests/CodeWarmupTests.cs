/*
 * Checks that CodeWarmup compiles an assembly's code on a thread of its own, once and without
 * running it, and that the vector sine and cosine are covered too. Its state is static and shared
 * by both tests, so each calls Start and joins the thread before it looks at the outcome,
 * whichever runs first.
 */
using System.Runtime.Intrinsics;
using Engine;

namespace Engine.Tests;

public sealed class CodeWarmupTests
{
    private static class Witness
    {
        /// <summary>
        /// Kept outside Untouched, because reading a static field there would run the type
        /// initialiser and set the flag by itself.
        /// </summary>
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

    [Fact]
    public void After_the_warm_up_the_vector_sine_and_cosine_of_optimised_rotations_compile_nothing_more()
    {
        CodeWarmup.Start(typeof(CodeWarmupTests).Assembly);
        Assert.True(CodeWarmup.Thread!.Join(TimeSpan.FromSeconds(60)), "the warm-up did not end");
        Assert.True(CodeWarmup.Done);
        // A runtime that names it otherwise leaves the warm-up silently without it: this says so.
        var method = CodeWarmup.VectorSinCos();
        Assert.NotNull(method);
        var sinCos = method.CreateDelegate<Func<Vector128<float>, (Vector128<float>, Vector128<float>)>>();

        var compiled = 0;
        // The counter is read per thread, so methods compiled by tests running in parallel do not
        // disturb it. A difference of 0 means that the calls found their code ready.
        var caller = new Thread(() =>
        {
            var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            foreach (var angles in CodeWarmup.WarmAngles) sinCos(angles);
            compiled = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        });
        caller.Start();
        caller.Join();
        Assert.Equal(0, compiled);
    }
}
