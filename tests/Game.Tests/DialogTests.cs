/*
 * Plays the settings, language, rating and reward-notice dialogs in a running game and checks what
 * each press leaves behind. Each test owns a GameBoot, opens its first window by name through
 * WindowMgr, then reads that window's static Instance and presses its controls through Dialogs.
 * Results are read from the widgets, the managers, LocalSave, the message bus, the host log and
 * the audio recorder. Tests that depend on saved values build the game with boot: false, write
 * LocalSave and only then call Start.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The settings, language and rating dialogs, pressed on screen.</summary>
public sealed class DialogTests
{
    /// <summary>
    /// Looked up on each use, so it follows whatever backend Audio.System holds at that moment
    /// instead of keeping one from an earlier test.
    /// </summary>
    private static SilentAudioBackend Recorder => Audio.System.Recorder!;

    /// <summary>
    /// Instance is read only after OpenWindow, and the window is settled before it is handed back,
    /// so callers can read and press it straight away.
    /// </summary>
    private static SettingWindow OpenSettings(GameBoot game)
    {
        WindowMgr.Instance.OpenWindow("SettingWindow");
        var settings = SettingWindow.Instance!;
        Dialogs.Settle(game.Host, settings);
        return settings;
    }

    /// <summary>
    /// Judges a switch by what is drawn: it counts as on when the "bg" child of its item is active.
    /// Comparing this with SettingsMgr catches a value that changed without a redraw.
    /// </summary>
    private static bool On(SettingBtnProxy proxy) => proxy.ItemGO.Transform.Find("bg")!.SceneObject.ActiveSelf;

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_settings_show_the_saved_switches_and_the_language_and_a_tap_flips_a_switch(bool music, bool vibrate)
    {
        // Start comes after the three saves, so the dialog has to show loaded values and not
        // defaults.
        using var game = new GameBoot(boot: false);
        LocalSave.SetBool(SettingsMgr.MUSIC_KEY, music);
        LocalSave.SetBool(SettingsMgr.VIRATE_KEY, vibrate);
        LocalSave.SetInt(LanguageMgr.CUR_LANGUAGE_KEY, (int)LanguageCode.Korean);
        game.Start();
        var settings = OpenSettings(game);
        Assert.Equal((music, vibrate), (On(settings.soundBtnProxy!), On(settings.vibrateBtnProxy!)));
        Assert.Equal("한국인", settings.txtLang!.Value);

        Dialogs.Press(game.Host, settings, settings.soundBtnProxy!.ItemGO);
        Dialogs.Press(game.Host, settings, settings.vibrateBtnProxy!.ItemGO);
        Assert.Equal((!music, !vibrate), (SettingsMgr.Instance.OpenMusic, SettingsMgr.Instance.OpenVirate));
        // In the (true, true) row both keys must now read false, which the fallback of true could
        // not supply.
        Assert.Equal((!music, !vibrate), (LocalSave.GetBool(SettingsMgr.MUSIC_KEY, true), LocalSave.GetBool(SettingsMgr.VIRATE_KEY, true)));
        Assert.Equal((!music, !vibrate), (On(settings.soundBtnProxy), On(settings.vibrateBtnProxy)));

        Dialogs.Press(game.Host, settings, settings.btnClose!.SceneObject);
        Assert.False(settings.hasOpen);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_language_dialog_lists_the_fifteen_languages_once_in_table_order_in_their_own_names()
    {
        using var game = new GameBoot();
        var settings = OpenSettings(game);
        Dialogs.Press(game.Host, settings, settings.btnLang!.SceneObject);
        var languages = LanguageWindow.Instance!;
        Dialogs.Settle(game.Host, languages);
        var table = LanguageMgr.Instance.languageDic;
        Assert.Equal(15, table.Count);
        // Both sides are compared as sequences, so a missing, repeated or reordered button fails.
        // The next check pairs each button's text with the table value in the same position.
        Assert.Equal(table.Keys, languages.btnViewList.Select(b => b.lang));
        Assert.Equal(table.Values, languages.btnViewList.Select(b => b.txtDesc!.Value));
        Assert.All(languages.btnViewList, b => Assert.True(b.go.ActiveSelf));
        // The template the buttons are made from stays in the list's parent but must be hidden, or
        // an extra entry would show.
        Assert.False(languages.viewPrefab!.ActiveSelf);

        // Closing plays the click and changes nothing; opening again adds no buttons.
        Recorder.ClearRequests();
        // The log starts, and the recorder is cleared, only after the dialog is open. The click
        // and the absence of messages below therefore belong to the close press alone.
        var bus = new BusLog(SendType.LangChange);
        Dialogs.Press(game.Host, languages, languages.btnClose!.SceneObject);
        Assert.False(languages.hasOpen);
        Assert.Single(Recorder.OneShots("Click"));
        Assert.Empty(bus.Messages);
        Assert.True(settings.hasOpen);
        game.Host.RunFor(0.4f);
        Dialogs.Press(game.Host, settings, settings.btnLang!.SceneObject);
        Dialogs.Settle(game.Host, languages);
        Assert.Equal(15, languages.btnViewList.Count);
        // Fifteen buttons plus the hidden template make sixteen children; a second set of buttons
        // would raise this even if btnViewList had been reset.
        Assert.Equal(16, languages.viewPrefab.Transform.Parent!.Children.Count);
    }

    [Fact]
    public void A_picked_language_is_saved_and_shows_at_once_in_the_settings_and_in_every_localised_label()
    {
        using var game = new GameBoot(boot: false);
        LocalSave.SetInt(LanguageMgr.CUR_LANGUAGE_KEY, (int)LanguageCode.English);
        game.Start();
        var settings = OpenSettings(game);
        // The title is reached by its path, and the same Text object is read again after the pick.
        // It must change in place while the settings window stays open.
        var title = settings.Transform.Find("Root/BG/Top/txtTitle")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("Settings", title.Value);
        Dialogs.Press(game.Host, settings, settings.btnLang!.SceneObject);
        var languages = LanguageWindow.Instance!;
        var german = languages.btnViewList.Single(b => b.lang == LanguageCode.German);
        Dialogs.Press(game.Host, languages, german.go);

        Assert.False(languages.hasOpen);
        Assert.Equal(LanguageCode.German, LanguageMgr.Instance.CurLang);
        // The language is stored as the enum's integer; a missing key would read as -1.
        Assert.Equal((int)LanguageCode.German, LocalSave.GetInt(LanguageMgr.CUR_LANGUAGE_KEY, -1));
        Assert.Equal(("Deutsch", "Einstellungen"), (settings.txtLang!.Value, title.Value));
        Assert.True(settings.hasOpen);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rating_question_asks_for_the_store_prompt_only_on_yes_and_closes_either_way(bool yes)
    {
        using var game = new GameBoot();
        WindowMgr.Instance.OpenWindow("RateWindow");
        var rate = RateWindow.Instance!;
        Dialogs.Press(game.Host, rate, (yes ? rate.btnYes : rate.btnNo)!.SceneObject);
        Assert.False(rate.hasOpen);
        // The store prompt is observed through the host log: exactly one "Show Rate" entry after
        // yes, none after no.
        Assert.Equal(yes ? 1 : 0, game.Host.Log.Count(e => e.Message == "Show Rate"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_notice_s_OK_flies_at_most_five_icons_of_each_and_pays_its_reward_to_both_points()
    {
        using var game = new GameBoot();
        var metal = FacilityMgr.Instance.GetFacilityData(FacilityType.MetalPoint)!;
        var glass = FacilityMgr.Instance.GetFacilityData(FacilityType.GlassPoint)!;
        // Balances are noted before the notice opens, so the payment is checked as a difference
        // and does not depend on the starting stock.
        var (m, g) = (metal.GetResCount(), glass.GetResCount());
        var flown = new List<string>();
        // Keeps the icon count and sprite name of each message in arrival order, as in
        // "5:Glass_1".
        Send.RegisterMsg(SendType.ShowFlyCoin, a => flown.Add($"{a[1]}:{a[2]}"));
        WindowMgr.Instance.OpenWindow("InterADWindow");
        var notice = InterADWindow.Instance!;
        notice.SetData(7);
        Assert.Equal("+7", notice.txtReward!.Value);
        Dialogs.Press(game.Host, notice, notice.btnClose!.SceneObject);
        // A reward of 7 flies only 5 icons per resource, glass before metal, while the balances
        // below still rise by the full 7.
        Assert.Equal(new[] { "5:Glass_1", "5:Iron" }, flown);
        Assert.Equal((m + 7, g + 7), (metal.GetResCount(), glass.GetResCount()));
        Assert.False(notice.hasOpen);
    }
}
