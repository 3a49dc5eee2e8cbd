/*
 * Exercises how a device is put into an A/B group from a remote document, kept there over restarts
 * and moved by an app upgrade. Doc builds the document, and Run plants it, starts an SdkWorld and
 * waits until the allocation has finished; Saved then reads what was stored. Runs within one test
 * share a directory, so disposing one world and calling Run again plays a restart. Three outcomes
 * look alike but differ in the lock: being left out or finding no group stores default unlocked,
 * while a failed fetch or an unreadable document locks it. The last tests cover group numbers and
 * the local mode without a remote document.
 */
using Engine;
using Orvixa;
using Orvixa.Bundles.Internal;
using Orvixa.Bundles.Internal.Analytics;

namespace BundleTests;

public sealed class ABTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test case, so each case starts from an empty store while the
    /// runs inside it share one.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ff-ab-" + Guid.NewGuid().ToString("N"));

    public ABTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // An IOException, for example from a file still in use, must not fail a test that has
        // passed. Other exceptions still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private const string AB = " OrvixSDKBundle/[OrvixAB]: ";

    /// <summary>The remote document under the android key, with groups as (name, weight or null, params JSON or null).</summary>
    private static string Doc(int ratio, string version = "1.2.0", bool reassign = false, string? defaults = """{ "d": 1, "s": "base" }""", params (string Name, int? Weight, string? Params)[] groups)
    {
        // A null weight or params leaves the member out altogether, which is not the same as
        // writing 0 or an empty object.
        var g = string.Join(", ", groups.Select(x => $"\"{x.Name}\": {{ {string.Join(", ", new[] { x.Weight is int wt ? $"\"ab_weight\": {wt}" : null, x.Params is { } p ? $"\"params\": {p}" : null }.Where(s => s != null))} }}"));
        var d = defaults == null ? "" : $", \"params\": {defaults}";
        var inner = $$"""{ "default_config": { "ab_version": "{{version}}", "ab_user_ratio": {{ratio}}, "reassign_on_upgrade": {{(reassign ? "true" : "false")}}{{d}} }, "ab_groups": { {{g}} } }""";
        // The inner document is stored as a string under its key, so it is JSON inside JSON and
        // gets parsed twice.
        return System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [ABManager.DEFAULT_ANDROID_REMOTE_CONFIG_KEY] = inner });
    }

    /// <summary>
    /// Equal weights with a total of 200. Both groups override the default "s", and A also adds
    /// "n", so the stored parameters reveal which group was merged.
    /// </summary>
    private static readonly (string, int?, string?)[] AandB = { ("A", 100, """{ "s": "a", "n": 5 }"""), ("B", 100, """{ "s": "b" }""") };

    /// <summary>One run: the document (none = absent), the SDK brought up to the end of its allocation.</summary>
    private SdkWorld Run(string? doc, string version = "1.2.0", string? deviceId = "abc", ScriptedAnswer? fetch = null)
    {
        var w = new SdkWorld(dir, version: version, deviceId: deviceId);
        var file = Path.Combine(dir, AppAnalyticsStandIn.RemoteFileName);
        // An earlier run in the same test may have left a document, so an absent one has to be
        // deleted, not merely left unwritten.
        if (doc == null) File.Delete(file);
        else w.RemoteDocument(doc);
        // The scripted answer must be in place before Start, since the fetch belongs to the
        // start-up.
        if (fetch is { } f) OutsideServices.Script.Set(AppAnalyticsStandIn.FetchCall, f);
        w.Start();
        // Analytics initialises after the allocation, so this flag marks the point where group,
        // parameters and lock can be read.
        w.RunUntil(() => AnalyticsManager.isGAInitialized, what: "the allocation");
        return w;
    }

    private static (string Group, string Params, bool Locked) Saved(SdkWorld w) =>
        (w.Store.GetString(ABManager.KEY_AB_GROUP), w.Store.GetString(ABManager.KEY_AB_PARAMS_JSON), w.Store.GetInt(ABManager.KEY_AB_LOCKED) == 1);

    /// <summary>
    /// Pins the digest, because a different one would move devices to other groups. The later tests
    /// rest on these figures: 12 is the bucket logged for device abc, and 21 out of 200 falls
    /// within the first 100, A's share.
    /// </summary>
    [Theory]
    [InlineData("abc", 100, 12)]
    [InlineData("abc_group", 200, 21)]
    public void The_bucket_is_the_digest_of_the_seed(string seed, int count, int bucket) => Assert.Equal(bucket, ABManager.GetStableBucket(seed, count));

    /// <summary>
    /// The comparison is strict: bucket 12 stays out at a ratio of 12 and enters at 13.
    /// </summary>
    [Theory]
    [InlineData(12, "default", "1.2.0")]
    [InlineData(13, "A", "1.2.0A")]
    [InlineData(100, "A", "1.2.0A")]
    public void The_device_abc_enters_only_when_its_bucket_is_below_the_ratio(int ratio, string group, string build)
    {
        using var w = Run(Doc(ratio, groups: AandB));
        Assert.Equal(group, ABManager.Instance.GetCurrentGroup());
        Assert.Equal(group, SDKBundle.GetCurrentABGroup());
        Assert.Equal(build, w.Names(ProductAnalyticsStandIn.ServiceName, "build").Single());
        // Group parameters are laid over the defaults: "d" stays, "s" is replaced in its place and
        // "n" is added at the end. Outside the experiment the defaults are stored alone.
        Assert.Equal(group == "A" ? """{"d":1,"s":"a","n":5}""" : """{"d":1,"s":"base"}""", Saved(w).Params);
        Assert.Equal("1.2.0", w.Store.GetString(ABManager.KEY_AB_VERSION));
        if (group == "default") Assert.Contains(AB + "[AB] 未进入AB: bucket=12, ratio=12", w.Lines());
    }

    [Fact]
    public void A_kept_group_survives_a_weight_change_and_takes_the_current_parameters()
    {
        using (var first = Run(Doc(100, groups: AandB))) Assert.Equal("A", ABManager.Instance.currentGroup);
        // A's weight is now 0, so a new draw could give nothing but B. Remaining in A proves that
        // the stored group was used.
        using var again = Run(Doc(100, defaults: """{ "d": 2 }""", groups: new (string, int?, string?)[] { ("A", 0, """{ "n": 6 }"""), ("B", 100, "{}") }));
        Assert.Equal("A", ABManager.Instance.currentGroup);
        // The parameters are rebuilt from the current document, not merged into the saved ones:
        // "s" is gone because neither the defaults nor A mention it now.
        Assert.Equal(("A", """{"d":2,"n":6}""", false), Saved(again));
        Assert.Equal(6, SDKBundle.GetRemoteValue("n", 0));
        Assert.Equal(2L, SDKBundle.GetRemoteObject<long>("d", 0));
        Assert.Equal("fallback", SDKBundle.GetRemoteValue("absent", "fallback"));
        Assert.Contains(AB + "[AB] 保持原分组: A，更新参数", again.Lines());
    }

    [Fact]
    public void Ratio_0_leaves_everyone_in_default_unlocked_and_the_version_untouched()
    {
        using var w = Run(Doc(0, groups: AandB));
        Assert.Equal(("default", """{"d":1,"s":"base"}""", false), Saved(w));
        // With the experiment switched off no version is recorded, unlike a device that its bucket
        // keeps out, for which the version is stored.
        Assert.False(w.Store.HasKey(ABManager.KEY_AB_VERSION));
        Assert.True(SDKBundle.IsABInitialized());
    }

    [Fact]
    public void An_upgrade_with_reassignment_clears_the_stored_group_keeps_the_custom_device_id_and_draws_again()
    {
        string id;
        using (var first = Run(Doc(100, groups: AandB), deviceId: null))
        {
            id = first.Store.GetString(ABManager.KEY_CUSTOM_DEVICE_ID);
            // With no device id supplied, the SDK makes its own and stores it. 36 is the length of
            // a GUID written with hyphens.
            Assert.Equal(36, id.Length);
        }
        // The document holds C alone, so the old group A cannot be kept. C carries no weight and
        // is drawn all the same, so a missing weight counts as positive.
        using var again = Run(Doc(100, version: "1.3.0", reassign: true, groups: new (string, int?, string?)[] { ("C", null, "{}") }), version: "1.3.0", deviceId: null);
        Assert.Equal(("C", "1.3.0"), (ABManager.Instance.currentGroup, again.Store.GetString(ABManager.KEY_AB_VERSION)));
        // The id has to outlive the clearing, or the device would hash to a different bucket after
        // an upgrade.
        Assert.Equal(id, again.Store.GetString(ABManager.KEY_CUSTOM_DEVICE_ID));
        Assert.Contains(AB + "[AB] 检测到App更新: 1.2.0 -> 1.3.0", again.Lines());
        Assert.Contains(AB + "[AB] 使用缓存的自定义设备ID: " + id, again.Lines());
    }

    [Fact]
    public void A_first_launch_without_an_answer_locks_default_but_a_later_upgrade_with_reassignment_lifts_the_lock()
    {
        using (var first = Run(Doc(100, groups: AandB), fetch: ScriptedAnswer.Fail(2)))
        {
            // With no answer and nothing stored, the device is locked in default with empty
            // parameters, and the current version is saved with it.
            Assert.Equal(("default", "{}", true), Saved(first));
            Assert.Equal("1.2.0", first.Store.GetString(ABManager.KEY_AB_VERSION));
        }
        // An answer does arrive this time, but the version is unchanged, so the lock holds and no
        // group is drawn.
        using (var same = Run(Doc(100, groups: AandB)))
        {
            Assert.Equal(("default", true), (ABManager.Instance.currentGroup, Saved(same).Locked));
            Assert.Contains(AB + "[AB] 已锁定在default组，不再重新分组", same.Lines());
        }
        // The lock falls when the version has changed and the document asks for reassignment.
        using var upgraded = Run(Doc(100, version: "1.3.0", reassign: true, groups: AandB), version: "1.3.0");
        Assert.Equal(("A", false), (ABManager.Instance.currentGroup, Saved(upgraded).Locked));
    }

    [Fact]
    public void An_upgrade_that_gets_no_answer_is_still_an_upgrade_on_the_next_run()
    {
        using (var first = Run(Doc(100, groups: AandB))) Assert.Equal("A", ABManager.Instance.currentGroup);
        using (var offline = Run(Doc(100, version: "1.3.0", reassign: true, groups: AandB), version: "1.3.0", fetch: ScriptedAnswer.Fail(2)))
        {
            Assert.Equal(("default", "{}", true), Saved(offline));
            // The stored version stays at 1.2.0. Writing 1.3.0 here would make the next run look
            // like no upgrade and leave the device locked in default.
            Assert.Equal("1.2.0", offline.Store.GetString(ABManager.KEY_AB_VERSION));
        }
        // The same app version as the offline run, yet it still differs from the stored 1.2.0, so
        // the lock is lifted, a group is drawn and only now 1.3.0 is saved.
        using var online = Run(Doc(100, version: "1.3.0", reassign: true, groups: AandB), version: "1.3.0");
        Assert.Equal(("A", false), (ABManager.Instance.currentGroup, Saved(online).Locked));
        Assert.Equal("1.3.0", online.Store.GetString(ABManager.KEY_AB_VERSION));
    }

    [Theory]
    [InlineData(null, """{ "x": 1 }""", "A", """{"x":1}""")]
    [InlineData("""{ "d": 1 }""", null, "A", """{"d":1}""")]
    [InlineData(null, null, "A", "{}")]
    public void A_default_or_group_without_parameters_counts_as_an_empty_map(string? defaults, string? groupParams, string group, string saved)
    {
        using var w = Run(Doc(100, defaults: defaults, groups: new (string, int?, string?)[] { ("A", 100, groupParams) }));
        Assert.Equal((group, saved, false), Saved(w));
        // Missing parameters are a normal case, so they must not pass through the error path that
        // a bad document takes.
        Assert.Empty(w.Lines(LogLevel.Error));
    }

    /// <summary>
    /// In the first row -50 counts as 0, so the total is B's 100 and not 50. The other two have a
    /// total of 0, which leaves nothing to draw from.
    /// </summary>
    public static TheoryData<(string, int?, string?)[], string> Weights => new()
    {
        { new (string, int?, string?)[] { ("A", -50, "{}"), ("B", 100, "{}") }, "B" },
        { new (string, int?, string?)[] { ("A", 0, "{}"), ("B", -5, "{}") }, "default" },
        { Array.Empty<(string, int?, string?)>(), "default" },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void Weights_below_zero_count_as_zero_and_no_positive_weight_draws_no_group((string, int?, string?)[] groups, string group)
    {
        using var w = Run(Doc(100, groups: groups));
        // Default is stored without the lock here, so a later document with usable weights can
        // still place the device.
        Assert.Equal((group, false), (ABManager.Instance.currentGroup, Saved(w).Locked));
        if (group == "default") Assert.Contains(AB + "[AB] AB组为空，fallback到default", w.Lines());
    }

    /// <summary>
    /// Each row pairs a raw document with the group it must lead to; default marks the ones that
    /// have to be rejected as a whole. That covers a wrong type, a null document, a missing
    /// default_config, cut-off text, repeated names and a number too large for a double.
    /// </summary>
    public static TheoryData<string, string> Documents => new()
    {
        // A type hint is just an unknown member.
        { """{ "default_config": { "$type": "System.IO.FileInfo, System.IO", "ab_version": "1.2.0", "ab_user_ratio": 100, "params": { "$type": "x" } }, "ab_groups": { "A": {} } }""", "A" },
        { """{ "default_config": { "ab_version": "1.2.0", "ab_user_ratio": "all" } }""", "default" },
        { """null""", "default" },
        { """{ "ab_groups": { "A": {} } }""", "default" },
        { """{ "default_config": """, "default" },
        // A reader that takes the last of two names or a number beyond double must not stop the start.
        { """{ "default_config": { "ab_version": "1.2.0", "ab_user_ratio": 100, "params": { "a": 1, "a": 2 } }, "ab_groups": { "A": {} } }""", "default" },
        { """{ "default_config": { "ab_version": "1.2.0", "ab_user_ratio": 100 }, "ab_groups": { "A": {}, "A": {} } }""", "default" },
        { """{ "default_config": { "ab_version": "1.2.0", "ab_user_ratio": 100, "params": { "a": 1e400 } }, "ab_groups": { "A": {} } }""", "default" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void The_remote_document_is_read_member_by_member_and_a_bad_one_falls_back(string document, string group)
    {
        var doc = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [ABManager.DEFAULT_ANDROID_REMOTE_CONFIG_KEY] = document });
        using var w = Run(doc);
        Assert.Equal(group, ABManager.Instance.currentGroup);
        // A document that cannot be read locks default just as a failed fetch does, in contrast to
        // a readable one with no group to draw.
        Assert.Equal(group == "default", Saved(w).Locked);
        // The "$type" inside params comes through as an ordinary parameter, so no type is created
        // from it.
        if (group == "A") Assert.Equal("""{"$type":"x"}""", Saved(w).Params);
        else Assert.Contains(w.Lines(LogLevel.Error), l => l.StartsWith(AB + "[AB] 解析RemoteConfig失败: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_document_on_many_lines_and_a_group_name_with_a_line_break_are_each_logged_on_one_line()
    {
        // Mixes real line breaks, a tab and U+2028 with an escaped \n in the group name, which
        // turns into a real line break once the JSON is parsed.
        var inner = "{\n  \"default_config\": {\r\n    \"ab_version\": \"1.2.0\",  \n\t\"ab_user_ratio\": 100,\n    \"params\": { \"note\": \"a\u2028b\" }\n  },\n  \"ab_groups\": { \"A\\nforged\": {} }\n}";
        using var w = Run(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [ABManager.DEFAULT_ANDROID_REMOTE_CONFIG_KEY] = inner }));
        Assert.Equal("A\nforged", ABManager.Instance.currentGroup);
        // Each run of white space shrinks to one space, and so does the U+2028. The escaped \n in
        // the name is still a backslash and a letter in this raw text, so it stays.
        Assert.Contains(AB + """[AB] 获取到RemoteConfig: { "default_config": { "ab_version": "1.2.0", "ab_user_ratio": 100, "params": { "note": "a b" } }, "ab_groups": { "A\nforged": {} } }""", w.Lines(LogLevel.Info));
        Assert.Contains(AB + "[AB] 进入AB组: A forged", w.Lines(LogLevel.Info));
        Assert.Contains(w.Lines(), l => l.EndsWith("分组: A forged", StringComparison.Ordinal));
        // Covers the whole log, so a message that prints the group name without flattening it
        // fails here even if no check above names it.
        Assert.DoesNotContain(w.Lines(), l => l.AsSpan().IndexOfAny("\n\r\u2028") >= 0);
    }

    [Fact]
    public void Without_a_remote_document_the_defaults_switch_the_experiment_off()
    {
        using var w = Run(null);
        // An absent document is a valid answer that leaves the experiment off, so default is
        // stored without the lock that a failed fetch sets.
        Assert.Equal(("default", "{}", false), Saved(w));
        Assert.True(ABManager.Instance.IsInitialized());
        Assert.Equal(7, SDKBundle.GetRemoteValue("any", 7));
        Assert.Equal("1.2.0", SDKBundle.GetFullBuildVersion());
    }

    [Theory]
    [InlineData("3", true, 3)]
    [InlineData(" 12 ", true, 12)]
    [InlineData("-5", true, -5)]
    [InlineData("1.8.3.3B2", true, 2)]
    [InlineData("groupA", false, 0)]
    [InlineData("g99999999999", false, 0)]
    [InlineData("g\u0663", false, 0)]
    [InlineData("g\u06637", true, 7)]
    public void A_group_number_is_the_whole_text_or_its_trailing_ascii_digits(string group, bool ok, int index)
    {
        var result = SDKBundle.TryParseABGroupIndex(group, out var parsed);
        Assert.Equal((ok, index), (result, parsed));
    }

    [Fact]
    public void In_local_mode_an_empty_suffix_is_group_default_and_its_index_the_given_default()
    {
        using var w = new SdkWorld(settings: new SDKBundleSettings { enableAutoBuildNumber = false, manualBuilds = new[] { "a" } });
        // Without a suffix there is no number to parse, so the caller's 7 comes back and the A/B
        // state reports itself as not initialised.
        Assert.Equal(("default", 7, false), (SDKBundle.GetCurrentABGroup(), SDKBundle.GetCurrentABGroupIndex(7), SDKBundle.IsABInitialized()));
        SDKBundle.BuildSuffix = "B3";
        // Setting the suffix is enough to change all four answers: it serves as the group name,
        // supplies index 3 from its last digit and is appended to the version.
        Assert.Equal(("B3", 3, true, "1.2.0B3"), (SDKBundle.GetCurrentABGroup(), SDKBundle.GetCurrentABGroupIndex(7), SDKBundle.IsABInitialized(), SDKBundle.GetFullBuildVersion()));
    }
}
