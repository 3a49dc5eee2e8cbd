/*
 * Checks how the local list of builds becomes the suffix that is added to the app version and
 * reported to product analytics. Launch plays one start of the app in a given SdkWorld and checks
 * that all the places showing the suffix agree. The draw is kept in the store next to the app
 * version it was made for, so a later launch can tell whether to reuse it. Worlds opened one after
 * another on the same folder stand for later launches, and each is disposed before the next opens.
 */
using Orvixa;
using Orvixa.Bundles.Internal;

namespace BundleTests;

public sealed class BuildNumberTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class per test, so the random name gives each
    /// test its own folder and store.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ff-build-" + Guid.NewGuid().ToString("N"));

    public BuildNumberTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that is still in use must not fail a test that has passed, so an IOException is
        // ignored here.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Automatic numbering is off and the source is Local, so the suffix can come only from the
    /// given list.
    /// </summary>
    private static SDKBundleSettings Local(params string[] builds) => new()
    {
        enableAutoBuildNumber = false,
        buildNumberConfigSource = BuildNumberConfigSource.Local,
        manualBuilds = builds,
    };

    /// <summary>
    /// Lines are compared whole, so the leading space belongs to the expected text.
    /// </summary>
    private const string SDK = " OrvixSDKBundle/OrvixSDKBundle: ";

    /// <summary>One launch: the SDK's root object made, which sets the build number; returns the suffix in force.</summary>
    private static string Launch(SdkWorld w, int seed)
    {
        // The suffix is drawn inside Begin, so seeding any later would not influence it.
        w.Host.World.Random.Reseed(seed);
        w.Begin();
        var suffix = SDKBundle.GetBuildSuffix();
        // Exactly one build is reported per launch, for example "1.2.0b" for suffix "b". This also
        // holds for a second launch on the same folder.
        Assert.Equal(new[] { w.Platform.AppVersion + suffix }, w.Names(Engine.ProductAnalyticsStandIn.ServiceName, "build"));
        Assert.Equal((suffix, w.Platform.AppVersion + suffix), (SDKBundle.GetCurrentABGroup(), SDKBundle.GetFullBuildVersion()));
        Assert.Contains(SDK + "Local AB分组: " + suffix + ", GA上报版本: " + w.Platform.AppVersion + suffix, w.Lines());
        return suffix;
    }

    [Fact]
    public void A_first_launch_draws_each_entry_of_the_list_and_a_blank_one_is_its_two_digit_number()
    {
        var drawn = new HashSet<string>();
        // Twenty draws from three entries, enough for each entry to come up. The blank ones at
        // positions 1 and 3 become "01" and "03".
        for (int seed = 0; seed < 20; seed++)
        {
            // No folder is passed, so each world begins with nothing stored and counts as a first
            // launch.
            using var w = new SdkWorld(settings: Local("", "b", " "));
            var suffix = Launch(w, seed);
            drawn.Add(suffix);
            Assert.Equal((suffix, "1.2.0"), (w.Store.GetString(SDKBundle.PREFS_KEY_BUILD_SUFFIX), w.Store.GetString(SDKBundle.PREFS_KEY_APP_VERSION)));
            Assert.Contains(SDK + "首次启动，随机选择后缀: " + suffix, w.Lines());
        }
        Assert.Equal(new[] { "01", "03", "b" }, drawn.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_suffix_is_kept_while_the_version_stays_and_drawn_again_after_an_update()
    {
        string first;
        // " a " is trimmed to "a" and the blank second entry becomes "02". Disposing the world at
        // the end of the block comes before the next launch reads the folder.
        using (var w = new SdkWorld(dir, Local(" a ", "", "c")))
        {
            first = Launch(w, 1);
            Assert.Contains(first, new[] { "a", "02", "c" });
        }

        // Another list and another seed: only a new draw could change the suffix.
        using (var w = new SdkWorld(dir, Local("x", "y")))
        {
            // The first list can give a, 02 or c and this one only x or y, so an equal suffix must
            // have come from the store.
            Assert.Equal(first, Launch(w, 2));
            Assert.Contains(SDK + "使用已保存的后缀: " + first, w.Lines());
        }

        using (var w = new SdkWorld(dir, Local("x", "y"), version: "1.3.0"))
        {
            var again = Launch(w, 3);
            Assert.Contains(again, new[] { "x", "y" });
            Assert.Contains(SDK + "检测到版本更新 (1.2.0 -> 1.3.0)，重新分配后缀", w.Lines());
            Assert.Contains(SDK + "版本更新后的新后缀: " + again, w.Lines());
            // Both keys are rewritten together. If the old version stayed, the next launch would
            // look like another update and draw again.
            Assert.Equal((again, "1.3.0"), (w.Store.GetString(SDKBundle.PREFS_KEY_BUILD_SUFFIX), w.Store.GetString(SDKBundle.PREFS_KEY_APP_VERSION)));
        }
    }
}
