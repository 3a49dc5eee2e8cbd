using System.Runtime.CompilerServices;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>A test that draws in a real window: skipped when there is no display (run it under xvfb-run).</summary>
public sealed class ScreenshotFactAttribute : FactAttribute
{
    public ScreenshotFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs a display (run under xvfb-run)";
    }
}

[Trait("Category", "Screenshot")]
public sealed class ScreenshotTests
{
    private static string ReferenceFolder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Screenshots");

    /// <summary>
    /// Opens a window headless through the game's own code, steps it to a fixed moment, draws it once in a
    /// real window and compares with the committed picture. UPDATE_SCREENSHOTS=1 rewrites the reference.
    /// </summary>
    private static void Check(string name, Action open, int frames)
    {
        Log.EchoToConsole = false;
        using var host = new HeadlessHost();
        // The engine's default font only, so the picture does not change when font files arrive.
        Boot.RegisterResources(host.World);
        UIRootTwoD.Build();
        open();
        host.RunFrames(frames);

        var output = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(output);
        var actual = Path.Combine(output, name + ".png");
        using (var window = new WindowHost(host.World, "screenshot", 540, 960))
            window.DrawOnce(actual);
        Assert.True(File.Exists(actual), "no screenshot was written");

        var reference = Path.Combine(ReferenceFolder(), name + ".png");
        if (Environment.GetEnvironmentVariable("UPDATE_SCREENSHOTS") == "1")
        {
            Directory.CreateDirectory(ReferenceFolder());
            File.Copy(actual, reference, overwrite: true);
        }
        var result = ScreenshotComparer.Compare(actual, reference, Path.Combine(output, name + ".diff.png"));
        Assert.True(result.Matches, $"{name}: {result.Message}; screenshot at {actual}");
        Assert.Empty(host.Errors);
    }

    [ScreenshotFact]
    public void The_loading_window_looks_as_designed() =>
        Check("loading_window", () => WindowMgr.Instance.OpenWindow<LoadingWindow>(), frames: 40);
}
