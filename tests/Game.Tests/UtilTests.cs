/*
 * Checks the Util helpers for scene objects, number parsing and sprites against a headless host
 * that collects logged errors. xUnit builds a new instance per test case, so the host and its
 * error list start fresh and Dispose ends them.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

public sealed class UtilTests : IDisposable
{
    private readonly HeadlessHost host;

    public UtilTests()
    {
        // Several cases provoke errors on purpose; they are read from the host's list instead.
        Log.EchoToConsole = false;
        host = new HeadlessHost(openStore: false);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Counts disable callbacks, so a repeated deactivation shows up even though ActiveSelf looks
    /// the same.
    /// </summary>
    private sealed class Watcher : Component
    {
        public int Disables;
        protected override void OnDisable() => Disables++;
    }

    [Fact]
    public void SetExpandActive_only_acts_on_a_change()
    {
        var obj = new SceneObject("a");
        var w = obj.AddComponent<Watcher>();
        Util.SetExpandActive(obj, false);
        Util.SetExpandActive(obj, false);
        Assert.Equal(1, w.Disables);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void GetChildControl_finds_by_path_and_answers_null_for_a_missing_child_or_component()
    {
        var root = new SceneObject("root");
        // Builds root/Root/BG/sound; the search path starts below the object passed in, so it
        // begins with Root.
        var bg = new SceneObject("BG", new SceneObject("Root", root.Transform).Transform);
        var sound = new SceneObject("sound", bg.Transform).AddComponent<Image>();
        Assert.Same(sound, Util.GetChildControl<Image>(root, "Root/BG/sound"));
        Assert.Null(Util.GetChildControl<Text>(root, "Root/BG/sound"));
        Assert.Null(Util.GetChildControl<Image>(root, "Root/none"));
        // A failed lookup is a normal answer and must not be logged.
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void AddMissingComponent_reuses_one_and_gives_null_for_a_dead_component()
    {
        var obj = new SceneObject("a");
        var first = Util.AddMissingComponent<Watcher>(obj);
        // Passing the component instead of its object has to lead back to the same owner.
        Assert.Same(first, Util.AddMissingComponent<Watcher>(first));
        SceneObject.Destroy(obj);
        Assert.Null(Util.AddMissingComponent<Watcher>(first));
    }

    /// <summary>
    /// Values such as 1e999, NaN and -Infinity must be refused with 0, so no number that is not
    /// finite reaches the caller.
    /// </summary>
    [Theory]
    [InlineData("1,234.5", true, 1234.5)]
    [InlineData(" 12.5 ", true, 12.5)]
    [InlineData("1e3", true, 1000.0)]
    [InlineData("gold", false, 0.0)]
    [InlineData("", false, 0.0)]
    [InlineData(null, false, 0.0)]
    [InlineData("1e999", false, 0.0)]
    [InlineData("NaN", false, 0.0)]
    [InlineData("-Infinity", false, 0.0)]
    public void TryDoubleParse_reads_the_boot_format_and_reports_failures(string? text, bool ok, double expected)
    {
        Assert.Equal(ok, Util.TryDoubleParse(text, out var value));
        Assert.Equal(expected, value);
        var errors = host.Errors.Select(e => e.Message).ToList();
        if (ok) Assert.Empty(errors);
        else Assert.StartsWith(text + " Error:", Assert.Single(errors));
    }

    [Fact]
    public void SetSprite_with_a_missing_sprite_leaves_no_sprite()
    {
        var image = new SceneObject("icon").AddComponent<Image>();
        image.Sprite = new Sprite("old", 4, 4);
        host.World.Resources.RegisterValue("Atlas/Main/coin", new Sprite("coin", 32, 24));
        // The native size is written to the RectTransform, so it has to exist before SetSprite is
        // called.
        image.SceneObject.AddComponent<RectTransform>();
        Util.SetSprite(image, "coin", "Main", setNative: true);
        Assert.Equal("coin", image.Sprite!.Name);
        Assert.Equal(new System.Numerics.Vector2(32, 24), image.GetComponent<RectTransform>()!.SizeDelta);
        // A missing sprite clears the image; keeping the coin would show the wrong icon.
        Util.SetSprite(image, "none", "Main", setNative: false);
        Assert.Null(image.Sprite);
        Assert.Contains("Sprite is null Main/none", host.Errors.Select(e => e.Message));
        // A null image must be tolerated; the test fails if this throws.
        Util.SetSprite(null, "coin", "Main", false);
    }
}
