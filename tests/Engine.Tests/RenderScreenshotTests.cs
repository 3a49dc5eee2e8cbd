/*
 * Draws a fixed, lit scene in a real window and compares the picture with a reference kept beside
 * the source. The test builds the scene in a headless host, hands that host's world to a window
 * for one drawing, and passes the saved image to the comparer. A custom fact attribute skips the
 * test where no display is set.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace Engine.Tests;

/// <summary>A test that draws in a real window: skipped when there is no display (run it under xvfb-run).</summary>
public sealed class ScreenshotFactAttribute : FactAttribute
{
    /// <summary>
    /// The check runs when the attribute is constructed; setting Skip makes xUnit report the test
    /// as skipped instead of failed.
    /// </summary>
    public ScreenshotFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs a display (run under xvfb-run)";
    }
}

[Trait("Category", "Screenshot")]
public sealed class RenderScreenshotTests
{
    /// <summary>
    /// The compiler fills in this source file's path when the argument is left out, so the folder
    /// lies in the source tree and not in the build output.
    /// </summary>
    private static string ReferenceFolder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Screenshots");

    /// <summary>Lit primitives with contact shadows, a see-through box and a label, against the committed picture (UPDATE_SCREENSHOTS=1 rewrites it).</summary>
    [ScreenshotFact]
    public void A_lit_scene_with_shadows_and_a_label_looks_as_designed()
    {
        Log.EchoToConsole = false;
        using var host = new HeadlessHost(openStore: false);
        host.World.Service<FontSet>().Load([
            (Path.Combine(AppContext.BaseDirectory, "Fixtures", "LatinSubset.ttf"), Array.Empty<string>()),
            (Path.Combine(AppContext.BaseDirectory, "Fixtures", "ThaiSubset.ttf"), ["TH"]),
        ]);
        LitSceneFixture.Build();
        host.RunFrames(2);

        const string name = "lit_scene";
        var output = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(output);
        var actual = Path.Combine(output, name + ".png");
        using (var window = new WindowHost(host.World, "screenshot", 540, 960))
            window.DrawOnce(actual);
        Assert.True(File.Exists(actual), "no screenshot was written");

        var reference = Path.Combine(ReferenceFolder(), name + ".png");
        // After an update the reference is a copy of the new picture, so the comparison below
        // compares equal files; review the picture itself before committing it.
        if (Environment.GetEnvironmentVariable("UPDATE_SCREENSHOTS") == "1")
        {
            Directory.CreateDirectory(ReferenceFolder());
            File.Copy(actual, reference, overwrite: true);
        }
        var result = ScreenshotComparer.Compare(actual, reference, Path.Combine(output, name + ".diff.png"));
        Assert.True(result.Matches, $"{name}: {result.Message}; screenshot at {actual}");
        Assert.Empty(host.Errors);
    }
}
