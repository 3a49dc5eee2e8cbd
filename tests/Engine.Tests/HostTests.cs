/*
 * Checks the parts around the frame loop. Frame rate, renderer, multisampling, command line and
 * language are tested as plain functions from input to result. The other tests create their own
 * HeadlessHost, advance it by hand and dispose of it. One of them reads /proc/self/maps, so the
 * class needs Linux.
 */
using Engine;

namespace Engine.Tests;

public sealed class HostTests
{
    [Theory]
    [InlineData(0, 60)]
    [InlineData(-1, 60)]
    [InlineData(59, 59)]
    [InlineData(144, 144)]
    public void A_refresh_rate_of_zero_or_less_counts_as_60(int reported, int fps) =>
        Assert.Equal(fps, WindowHost.FrameRateFor(reported));

    /// <summary>
    /// The AMD row contains "LLVM" and is still hardware, so a match on that word alone would be
    /// wrong. An empty or null name counts as software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", false)]
    public void Software_rasterisers_and_unreadable_renderers_go_without_multisampling(string? renderer, bool software) =>
        Assert.Equal(software, WindowHost.IsSoftwareRenderer(renderer));

    /// <summary>
    /// Null means that nothing is forced; it covers an unset variable and also a value that is not
    /// understood, such as "4". The row " ON " shows that spaces and case do not matter.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData(" ON ", true)]
    [InlineData("true", true)]
    [InlineData("0", false)]
    [InlineData("off", false)]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("4", null)]
    public void The_multisampling_variable_forces_it_either_way_or_leaves_it_to_the_renderer(string? value, bool? forced) =>
        Assert.Equal(forced, WindowHost.ParseMultisampling(value));

    [Fact]
    public void The_command_line_reads_its_five_options()
    {
        var o = HostOptions.Parse(new[] { "--data-dir", "/tmp/d", "--headless", "--frames", "12", "--screenshot", "a.png", "--seed", "7" });
        Assert.Empty(o.Problems);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.True(o.Headless);
        Assert.Equal(12, o.Frames);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal(7, o.Seed);
        // A screenshot without --frames gets the default count; the 12 given above shows that an
        // explicit count wins.
        Assert.Equal(HostOptions.DefaultScreenshotFrames, HostOptions.Parse(new[] { "--screenshot", "b.png" }).Frames);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "many")]
    [InlineData("--seed", "x")]
    [InlineData("--fullscreen")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", " ", "--headless")]
    [InlineData("--screenshot", "")]
    public void Bad_options_are_reported(params string[] args) => Assert.NotEmpty(HostOptions.Parse(args).Problems);

    [Fact]
    public void The_headless_host_never_loads_the_native_graphics_library()
    {
        using var host = new HeadlessHost(openStore: false);
        new SceneObject("a");
        host.RunFrames(10);
        // The file lists what is mapped into the whole process, so no other test in the same
        // process may load the library either.
        var maps = File.ReadAllText("/proc/self/maps");
        Assert.DoesNotContain("raylib", maps, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The first variable that names a language wins. "C" names none, so the third row goes on to
    /// LANG. The encoding is cut off and the underscore becomes a hyphen: "de_DE.UTF-8" gives
    /// "de-DE".
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", null, null, "de-DE")]
    [InlineData(null, "zh_TW.UTF-8", "en_US.UTF-8", "zh-TW")]
    [InlineData("C", null, "fr_FR", "fr-FR")]
    [InlineData(null, null, null, "en")]
    public void The_device_language_comes_from_LC_ALL_then_LC_MESSAGES_then_LANG(string? all, string? messages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The indexer throws for a missing key, so the lookup may ask for these three variables
        // and no others.
        Assert.Equal(expected, SystemInfo.LanguageFromEnvironment(n => env[n]));
    }

    [Fact]
    public void Work_queued_from_another_thread_runs_on_the_next_frame()
    {
        using var host = new HeadlessHost(openStore: false);
        var ran = 0;
        var t = new Thread(() => host.World.RunOnMainThread(() => ran = Environment.CurrentManagedThreadId));
        t.Start();
        t.Join();
        // The join guarantees that the work is already queued. Managed thread ids start above 0,
        // so 0 can only mean that it has not run.
        Assert.Equal(0, ran);
        host.RunFrame();
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }

    [Fact]
    public void A_long_runs_log_capture_keeps_the_newest_lines_within_its_bound()
    {
        // The switch is static and outlives the test, so its old value is put back in the finally
        // block.
        var echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            using var host = new HeadlessHost(openStore: false);
            for (int i = 0; i < 3 * Log.MaxCaptured; i++) Log.Info("line " + i);
            // The lower limit of half the bound leaves room for dropping old lines in blocks
            // instead of one at a time.
            Assert.InRange(host.Log.Count, Log.MaxCaptured / 2, Log.MaxCaptured);
            Assert.Equal("line " + (3 * Log.MaxCaptured - 1), host.Log[^1].Message);
            Log.Error("kept");
            Assert.Equal("kept", Assert.Single(host.Errors).Message);
        }
        finally { Log.EchoToConsole = echo; }
    }
}
