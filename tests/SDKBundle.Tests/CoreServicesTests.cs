/*
 * Checks the parts the rest of the SDK stands on: log levels and the global log switch, component
 * singletons, the main-thread queue, the settings files and the coroutine helper. A test builds an
 * SdkWorld, uses one of these directly or through a full start, and compares console lines,
 * journal entries or counters. Settings tests write a local file into a folder of their own and
 * register it with the shipped one before anything loads the settings. The log switch is static,
 * so Dispose turns it on again after each test.
 */
using Engine;
using Orvixa;
using Orvixa.Bundles.Internal;
using Orvixa.Bundles.Internal.AgeSignals;

namespace BundleTests;

public sealed class CoreServicesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ff-sdk-" + Guid.NewGuid().ToString("N"));

    public CoreServicesTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A test that fails while the logs are off would otherwise leave the console silent for
        // the tests after it.
        Log.Enabled = true;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(OrvixLogLevel.DEBUG, new[] { "I", "W", "E" })]
    [InlineData(OrvixLogLevel.WARNING, new[] { "W", "E" })]
    [InlineData(OrvixLogLevel.ERROR, new[] { "E" })]
    public void The_level_drops_the_lines_below_it(OrvixLogLevel level, string[] kept)
    {
        using var w = new SdkWorld();
        OrvixLog.Initialize(level);
        OrvixLog.Log("T", "I");
        OrvixLog.LogW("T", "W");
        OrvixLog.LogE("T", "E");
        // Compares the whole console, so a line below the level must be missing and nothing else
        // may have been written.
        Assert.Equal(kept.Select(k => " OrvixSDKBundle/T: " + k), w.Lines());
    }

    [Fact]
    public void Switching_the_logs_off_silences_the_whole_console_until_switched_on()
    {
        using var w = new SdkWorld();
        OrvixLog.DisableLogs();
        Log.Info("game line");
        OrvixLog.LogE("T", "sdk line");
        Assert.False(OrvixLog.IsLogsEnabled());
        OrvixLog.EnableLogs();
        Log.Info("back");
        // The two lines written while the logs were off are dropped for good, not held back and
        // shown later.
        Assert.Equal(new[] { "back" }, w.Lines());
    }

    /// <summary>
    /// An empty type used nowhere else, so the generic base keeps an instance for this test apart
    /// from the SDK's own singletons.
    /// </summary>
    private sealed class Counter : SingletonMonoBehavior<Counter> { }

    [Fact]
    public void A_second_component_singleton_removes_itself_and_the_first_stays()
    {
        using var w = new SdkWorld();
        // Reading Instance creates the component, which makes it the first one before the second
        // is added by hand.
        var first = Counter.Instance;
        var second = new SceneObject("other").AddComponent<Counter>();
        // No frame has run since AddComponent, so the duplicate is removed while it is being
        // added.
        Assert.False(second.IsAlive());
        Assert.Same(first, Counter.Instance);
        Assert.Contains("has instance destory Counter", w.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Queued_actions_run_in_order_in_the_next_frame_and_one_that_throws_leaves_the_rest_for_the_frame_after()
    {
        using var w = new SdkWorld();
        var dispatcher = MainThreadDispatcher.Instance();
        var ran = new List<string>();
        // Enqueues from another thread, as the dispatcher's callers may. Join makes sure all three
        // calls are done before the frame runs, which keeps the order fixed.
        var t = new Thread(() =>
        {
            // The inner action joins the end of the queue while the frame is working through it.
            // It therefore runs after "b" but still in the same frame, and the null in between is
            // passed over.
            dispatcher.Enqueue(() => { ran.Add("a"); dispatcher.Enqueue(() => ran.Add("queued during the turn")); });
            dispatcher.Enqueue(null);
            dispatcher.Enqueue(() => ran.Add("b"));
        });
        t.Start();
        t.Join();
        w.Host.RunFrame();
        Assert.Equal(new[] { "a", "b", "queued during the turn" }, ran);

        ran.Clear();
        // An exception ends the queue's turn for that frame. The failed action has already left
        // the queue, so the next frame goes on with "after" and does not throw again.
        dispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        dispatcher.Enqueue(() => ran.Add("after"));
        w.Host.RunFrame();
        Assert.Empty(ran);
        Assert.Contains(w.Lines(LogLevel.Error), l => l.Contains("boom"));
        w.Host.RunFrame();
        Assert.Equal(new[] { "after" }, ran);
    }

    /// <summary>
    /// With no settings object the getters must not fail but return the class's default values.
    /// Neither build source counts as enabled, so the group is the bare app version.
    /// </summary>
    [Fact]
    public void Without_a_settings_asset_every_getter_serves_the_class_defaults()
    {
        using var w = new SdkWorld(register: false);
        Assert.Null(SDKBundle.SDKSettings);
        Assert.Equal((10f, 180f, 60f, true, "", ""), (SDKBundle.GetInterIntervalTime(), SDKBundle.GetFirstOpenInterIntervalTime(), SDKBundle.GetOpenInterIntervalTime(),
            SDKBundle.IsEnableOpenIntervalTime(), SDKBundle.GetSingularAPIKey(), SDKBundle.GetSDKKey()));
        Assert.False(SDKBundle.IsRemoteBuildConfigEnabled() || SDKBundle.IsLocalBuildConfigEnabled());
        Assert.Equal("1.2.0", SDKBundle.GetCurrentABGroup());
    }

    [Fact]
    public void The_shipped_settings_carry_no_keys_and_the_local_file_overrides_them_without_a_key_reaching_log_or_journal()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, SDKBundleSettings.ShippedFile);
        var plain = SDKBundleSettings.Read(shipped, null)!;
        Assert.All(new[] { plain.maxSDKKey, plain.SingularAPIkey, plain.SingularSecretkey, plain.facebookAppId, plain.gameAnalyticsAndroidSecretKey }, Assert.Empty);
        Assert.Equal((false, BuildNumberConfigSource.Remote), (plain.enableAutoBuildNumber, plain.buildNumberConfigSource));

        // Written before Register and Start, so the overrides are in force for the whole start-up.
        File.WriteAllText(Path.Combine(dir, SDKBundleSettings.LocalFileName), """{ "SingularAPIkey": "key-123", "SingularSecretkey": "secret-456", "interstitialIntervalTime": 12 }""");
        using var w = new SdkWorld(dataDir: dir, register: false);
        SDKBundleSettings.Register(w.Host.World.Resources, shipped, dir);
        w.Start();
        w.RunUntil(() => Orvixa.Bundles.Internal.Analytics.AnalyticsManager.isGAInitialized);
        Assert.Equal(("key-123", "secret-456", 12f), (SDKBundle.GetSingularAPIKey(), SDKBundle.GetSingularSecretkey(), SDKBundle.GetInterIntervalTime()));
        // Searches both the console and the journal file on disk, after a full start in which the
        // keys were really used.
        var everything = string.Join("\n", w.Lines()) + File.ReadAllText(Path.Combine(dir, AnalyticsRecorder.FileName));
        Assert.DoesNotContain("key-123", everything);
        Assert.DoesNotContain("secret-456", everything);
        var init = Assert.Single(w.Journal(AttributionStandIn.ServiceName, "initialize"));
        // The journal notes only whether the key and the secret were set, never their text.
        Assert.Equal(("True", "True"), (init.Properties!["api_key_set"], init.Properties["api_secret_set"]));
    }

    /// <summary>
    /// Six ways to be unreadable: a missing closing brace, text where a number belongs, an array as
    /// the root, a repeated key, 5000 nested arrays, and a string of 2 &lt;&lt; 20 = 2,097,152
    /// characters. Each contains key-123, so a warning that quoted the content would be noticed.
    /// </summary>
    public static TheoryData<string> UnreadableLocal => new()
    {
        """{ "SingularAPIkey": "key-123" """,
        """{ "SingularAPIkey": "key-123", "interstitialIntervalTime": "key-123" }""",
        """["key-123"]""",
        """{ "SingularAPIkey": "key-123", "SingularAPIkey": "key-123" }""",
        """{ "SingularAPIkey": "key-123", "x": """ + new string('[', 5000) + new string(']', 5000) + " }",
        """{ "SingularAPIkey": "key-123", "x": """ + "\"" + new string('a', 2 << 20) + "\" }",
    };

    [Theory]
    [MemberData(nameof(UnreadableLocal))]
    public void A_local_settings_file_that_cannot_be_read_is_skipped_with_a_warning_naming_only_the_file(string text)
    {
        var local = Path.Combine(dir, SDKBundleSettings.LocalFileName);
        File.WriteAllText(local, text);
        using var w = new SdkWorld(dataDir: dir, register: false);
        var s = SDKBundleSettings.Read(Path.Combine(AppContext.BaseDirectory, SDKBundleSettings.ShippedFile), local)!;
        // One bad part rejects the whole file. Even where the key itself could be read, it stays
        // empty and the interval keeps its 10.
        Assert.Equal(("", 10f), (s.SingularAPIkey, s.interstitialIntervalTime));
        var warning = Assert.Single(w.Lines(LogLevel.Warning));
        Assert.Contains(local, warning);
        Assert.DoesNotContain("key-123", warning);
    }

    [Fact]
    public void Settings_read_on_a_worker_say_what_they_skipped_once_in_the_world_that_loads_them()
    {
        var local = Path.Combine(dir, SDKBundleSettings.LocalFileName);
        File.WriteAllText(local, """{ "SingularAPIkey": "key-123", "interstitialIntervalTime": "fast" }""");
        using var w = new SdkWorld(dataDir: dir, register: false);
        var resources = w.Host.World.Resources;
        SDKBundleSettings.Register(resources, Path.Combine(AppContext.BaseDirectory, SDKBundleSettings.ShippedFile), dir);
        // Registering reports nothing yet; the warning appears when the settings are first loaded,
        // in the console of the world that loads them.
        Assert.Empty(w.Lines(LogLevel.Warning));

        var settings = resources.Load<SDKBundleSettings>(SDKBundleSettings.SETTING_RESOURCES_PATH)!;
        Assert.Equal(("", 10f), (settings.SingularAPIkey, settings.interstitialIntervalTime));
        Assert.Contains(local, Assert.Single(w.Lines(LogLevel.Warning)));
        // The second load returns the same object without reading again, so the warning is not
        // repeated.
        Assert.Same(settings, resources.Load<SDKBundleSettings>(SDKBundleSettings.SETTING_RESOURCES_PATH));
        Assert.Single(w.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// A null is treated as a member that was not given, not as an error. The interval of 12 from
    /// the same file still applies, and manualBuilds stays a list that code can walk through.
    /// </summary>
    [Fact]
    public void A_null_member_of_the_local_settings_keeps_the_shipped_value_and_the_boot_comes_up()
    {
        File.WriteAllText(Path.Combine(dir, SDKBundleSettings.LocalFileName), """{ "SingularAPIkey": null, "facebookAppId": null, "manualBuilds": null, "interstitialIntervalTime": 12 }""");
        using var w = new SdkWorld(dataDir: dir, register: false);
        SDKBundleSettings.Register(w.Host.World.Resources, Path.Combine(AppContext.BaseDirectory, SDKBundleSettings.ShippedFile), dir);
        w.Start();
        w.RunUntil(() => Orvixa.Bundles.Internal.Analytics.AnalyticsManager.isGAInitialized);
        Assert.Equal(("", "", 12f), (SDKBundle.GetSingularAPIKey(), SDKBundle.GetFacebookID(), SDKBundle.GetInterIntervalTime()));
        Assert.NotNull(SDKBundle.SDKSettings!.manualBuilds);
    }

    [Fact]
    public void A_routine_stopped_after_it_ended_or_by_an_unknown_name_changes_nothing()
    {
        using var w = new SdkWorld();
        // The routine ends on its first step, which runs inside this call, so the handle is done
        // before any frame.
        var handle = OrvixCoDelegator.Coroutine(Empty());
        Assert.True(handle.IsDone);
        OrvixCoDelegator.StopCoroutineEx(handle);
        OrvixCoDelegator.StopCoroutineEx("nothing");
        Assert.Equal(OrvixCoDelegator.HideAndDontSave, OrvixCoDelegator.Instance.HideFlags);
        Assert.Empty(w.Lines(LogLevel.Error));
    }

    private static System.Collections.IEnumerator Empty()
    {
        yield break;
    }

    /// <summary>
    /// Adds one per step. The count lives in an array because an iterator method cannot take a ref
    /// parameter.
    /// </summary>
    private static System.Collections.IEnumerator Count(int[] frames)
    {
        while (true)
        {
            frames[0]++;
            yield return null;
        }
    }

    [Fact]
    public void A_routine_stopped_by_its_enumerator_stops_and_other_routines_and_unknown_enumerators_are_left_alone()
    {
        using var w = new SdkWorld();
        int[] stopped = { 0 }, running = { 0 };
        var routine = Count(stopped);
        var handle = OrvixCoDelegator.Coroutine(routine);
        var other = OrvixCoDelegator.Coroutine(Count(running));
        w.Host.RunFrames(3);
        // A new enumerator from the same method over the same array, but never started. Routines
        // are matched by the enumerator object, so the running one must go on.
        OrvixCoDelegator.StopCoroutineEx(Count(running));
        OrvixCoDelegator.StopCoroutineEx(routine);
        var at = (stopped[0], running[0]);
        w.Host.RunFrames(3);
        // Three more frames add three steps to the routine left running and none to the stopped
        // one.
        Assert.Equal((at.Item1, at.Item2 + 3), (stopped[0], running[0]));
        Assert.True(handle.WasStopped);
        Assert.False(other.IsDone);

        // Stopping a second time must pass quietly, without an error line.
        OrvixCoDelegator.StopCoroutineEx(routine);
        Assert.Empty(w.Lines(LogLevel.Error));
    }
}
