using Engine;
using Orvixa.Bundles.Internal;
using Orvixa.Bundles.Internal.GDPR;

namespace BundleTests;

public sealed class ConsentTests
{
    public static TheoryData<string, bool, ConsentChoice, ScriptedAnswer?, ScriptedAnswer?, bool> Outcomes => new()
    {
        // case, in consent region, choice, update answer, form answer, consent given to the ads
        { "not required", false, ConsentChoice.Accept, null, null, true },
        { "accepted", true, ConsentChoice.Accept, null, null, true },
        { "declined", true, ConsentChoice.Decline, null, null, false },
        { "closed without a choice", true, ConsentChoice.CloseWithoutChoice, null, null, false },
        { "update error", true, ConsentChoice.Accept, ScriptedAnswer.Fail(2), null, false },
        { "form error", true, ConsentChoice.Accept, null, ScriptedAnswer.Fail(3), false },
        { "no answer, forced by the watchdog", true, ConsentChoice.Accept, ScriptedAnswer.Never, null, false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_consent_outcome_gives_the_ads_its_privacy_flags(string what, bool region, ConsentChoice choice, ScriptedAnswer? update, ScriptedAnswer? form, bool consent)
    {
        using var w = new SdkWorld();
        var standIn = OutsideServices.ConsentStandIn;
        standIn.InConsentRegion = region;
        standIn.Choice = choice;
        if (update is { } u) OutsideServices.Script.Set(ConsentStandIn.UpdateCall, u);
        if (form is { } f) OutsideServices.Script.Set(ConsentStandIn.FormCall, f);
        // Begin followed by a wait with its own limit, because in the row that never gets an
        // answer the SDK is up only after the watchdog has stepped in.
        w.Begin();
        w.RunUntil(() => w.Sdk!.IsInitialized == true, 4000, what);
        var ads = OutsideServices.AdMediationStandIn;
        Assert.Equal(consent, ads.HasUserConsent);
        // Do-not-sell is the exact opposite of consent, so an unclear outcome falls on the
        // restrictive side in both flags.
        Assert.Equal(!consent, ads.DoNotSell);
        // Comparing two booleans also checks that the line is absent. It belongs to the two Fail
        // rows; the unanswered row ends without consent but without this error.
        Assert.Equal(update is { Kind: AnswerKind.Fail } || form is { Kind: AnswerKind.Fail }, w.Lines(LogLevel.Error).Any(l => l.StartsWith("Failed to gather consent with error: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Restricted_ads_give_no_consent_and_set_do_not_sell_even_where_consent_is_not_required()
    {
        using var w = new SdkWorld();
        // The age answer must be there before Start, since start-up uses it to decide whether the
        // ads are restricted.
        OutsideServices.AgeSignals.Answer = new AgeSignalsAnswer(1, 13, 15);
        w.Start();
        Assert.False(OutsideServices.AdMediationStandIn.HasUserConsent);
        Assert.True(OutsideServices.AdMediationStandIn.DoNotSell);
    }

    [Fact]
    public void An_answer_kept_from_an_earlier_run_raises_the_event_during_init_and_again_after_the_update()
    {
        var dir = Path.Combine(Path.GetTempPath(), "consent-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new SdkWorld(dir))
            {
                OutsideServices.ConsentStandIn.InConsentRegion = true;
                first.Start();
                // Writes the answer to the folder, where the second world finds it as the result
                // of an earlier run.
                first.Store.Save();
            }
            using var w = new SdkWorld(dir);
            OutsideServices.ConsentStandIn.InConsentRegion = true;
            var raised = 0;
            // Subscribed before Init, because the first raise happens inside that call; a later
            // handler would count one instead of two.
            ConsentMgr.Instance.ConsentCallBackEvent += () => raised++;
            ConsentMgr.Instance.Init();
            Assert.Equal(1, raised);
            // These frames let the update answer arrive, which raises the event a second time. No
            // form follows, as the kept answer already settles the choice.
            w.Host.RunFrames(3);
            Assert.Equal(2, raised);
            Assert.Empty(w.Journal(ConsentStandIn.ServiceName, "form"));
            Assert.True(ConsentMgr.Instance.HasUserConsent);
        }
        finally
        {
            // The using variable inside the try block is disposed before this runs, so the world
            // no longer works in the folder when it is deleted.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Developer_mode_resets_the_answer_and_asks_with_the_debug_region_and_test_devices()
    {
        // Names no test devices, so the class defaults apply; the two entries counted below come
        // from there.
        using var w = new SdkWorld(settings: new Orvixa.Bundles.Internal.SDKBundleSettings { enableDevMode = true, enableAutoBuildNumber = false, buildNumberConfigSource = Orvixa.Bundles.Internal.BuildNumberConfigSource.Remote });
        w.Start();
        Assert.Single(w.Journal(ConsentStandIn.ServiceName, "reset"));
        var update = Assert.Single(w.Journal(ConsentStandIn.ServiceName, "update"));
        Assert.Equal("EEA", update.Properties!["debug_geography"]);
        Assert.Equal(2, update.Properties["test_devices"]!.Split(',').Length);
        // InConsentRegion is not set in this test, and the form is still shown, after the reset
        // and with the debug region in force.
        Assert.Single(w.Journal(ConsentStandIn.ServiceName, "form"));
    }

    /// <summary>
    /// A file without the list keeps the two default devices. A list in the file replaces them and
    /// is not added to them, blank and null entries are dropped, and an empty list leaves no device
    /// at all.
    /// </summary>
    public static TheoryData<string, string> TestDevices => new()
    {
        // the local settings file of the data folder, the test devices the update names
        { """{ "enableDevMode": true }""", "5A1C3E7B9D2F4A6C8E0B1D3F5A7C9E2B,7F3A9C2E-4B6D-4E8F-A1C3-5D7E9F2B4A6C" },
        { """{ "enableDevMode": true, "consentTestDeviceHashedIds": ["0123456789ABCDEF0123456789ABCDEF"] }""", "0123456789ABCDEF0123456789ABCDEF" },
        { """{ "enableDevMode": true, "consentTestDeviceHashedIds": ["", " ", "X1", null] }""", "X1" },
        { """{ "enableDevMode": true, "consentTestDeviceHashedIds": [] }""", "" },
    };

    [Theory]
    [MemberData(nameof(TestDevices))]
    public void The_test_devices_come_from_the_settings_and_the_local_file_replaces_them(string local, string devices)
    {
        var dir = Path.Combine(Path.GetTempPath(), "consent-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, SDKBundleSettings.LocalFileName), local);
            var shipped = Path.Combine(AppContext.BaseDirectory, SDKBundleSettings.ShippedFile);
            // Keeps the shipped file and the class defaults equal, so a change to one list needs
            // the same change in the other.
            Assert.Equal(new SDKBundleSettings().consentTestDeviceHashedIds, SDKBundleSettings.Read(shipped, null)!.consentTestDeviceHashedIds);
            // With register off, the world brings no settings of its own, and the shipped and
            // local files registered next are the ones start-up loads.
            using var w = new SdkWorld(dir, register: false);
            SDKBundleSettings.Register(w.Host.World.Resources, shipped, dir);
            w.Start();
            var update = Assert.Single(w.Journal(ConsentStandIn.ServiceName, "update"));
            Assert.Equal(("EEA", devices), (update.Properties!["debug_geography"], update.Properties["test_devices"]));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Before_the_first_day_of_the_form_no_update_is_asked_for()
    {
        // The clock is passed in and lies before the form's first day. Start-up must still finish,
        // with a log line in place of the update request.
        using var w = new SdkWorld(utc: new DateTime(2024, 1, 13, 23, 0, 0, DateTimeKind.Utc));
        w.Start();
        Assert.Contains("Not Time Show Ads gathering consent.", w.Lines());
        Assert.Empty(w.Journal(ConsentStandIn.ServiceName, "update"));
    }
}
