/*
 * Checks how the resource catalog finds what it loads: text files registered from a folder under a
 * prefix, and scene objects built by methods marked with Template. xUnit makes a new ResourceTests
 * for each test, so each one gets its own headless host and temp folder, both cleaned up in
 * Dispose.
 */
using Engine;

namespace Engine.Tests;

public static class SampleTemplates
{
    /// <summary>
    /// Static, so the count outlives a single test; compare it with a value read beforehand, not
    /// with a fixed number.
    /// </summary>
    public static int Built;

    [Template("Prefab/Test/Crate")]
    public static SceneObject Crate()
    {
        Built++;
        var root = SceneObject.CreateTemplate("Crate");
        new SceneObject("Lid", root.Transform);
        return root;
    }
}

public sealed class ResourceTests : IDisposable
{
    private readonly HeadlessHost host = new(openStore: false);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ff-res-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void Paths_are_case_insensitive_and_a_resource_of_another_kind_answers_null()
    {
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllText(Path.Combine(dir, "units.txt"), "a\tb");
        File.WriteAllText(Path.Combine(dir, "sub", "more.txt"), "x");
        var catalog = host.World.Resources;
        // Two files are counted because subfolders are included; a key is the prefix plus the
        // relative path without its extension, so sub/more.txt becomes refdata/sub/more.
        Assert.Equal(2, catalog.RegisterTextFolder(dir, "refdata"));
        Assert.Equal("a\tb", catalog.Load<TextAsset>("RefData/UNITS")!.Text);
        Assert.NotNull(catalog.Load<TextAsset>("refdata/sub/more"));
        Assert.Null(catalog.Load<SceneObject>("refdata/units"));
        Assert.Null(catalog.Load<TextAsset>("refdata/missing"));
    }

    [Fact]
    public void A_template_is_built_once_on_first_load_and_stays_out_of_the_scene()
    {
        var catalog = host.World.Resources;
        catalog.RegisterTemplates(typeof(SampleTemplates).Assembly);
        var before = SampleTemplates.Built;
        var a = catalog.Load<SceneObject>("prefab/test/crate");
        var b = catalog.Load<SceneObject>("Prefab/Test/Crate");
        Assert.Same(a, b);
        Assert.Equal(before + 1, SampleTemplates.Built);
        Assert.True(a!.IsTemplateRoot);
        // The catalog holds the template root, so it must not show up among the scene's own roots.
        Assert.DoesNotContain(a, host.World.Scene.Roots);
        Assert.NotNull(a.Transform.Find("Lid"));
    }
}
