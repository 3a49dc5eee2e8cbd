/*
 * Simulates an ad network inside the engine: the game loads and shows ads through `IAdMediation`,
 * and outcomes come back later through the `AdFormatEvents` of each format. Calls are recorded,
 * then load, show and initialise requests are queued in `StandInAnswers`, with `StandInScript`
 * deciding how loads and initialisation turn out. A full-screen ad must be loaded before it is
 * shown; `ready` holds loaded ads and `Showing` keeps a second one from starting. When the game is
 * visible, `SimulatedAdView` and `BannerStripView` draw through the `AdCanvas` helpers, and the
 * view's close callback runs the closing steps of the ad.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// Codes made here are 204 for a load without fill, -24 for a refused show and -23 for a scripted
/// display failure; other load failures carry the code from the script.
/// </summary>
public sealed record AdErrorInfo(int Code, string Message);

/// <summary>The callbacks of one ad format, raised on the main thread.</summary>
public sealed class AdFormatEvents
{
    /// <summary>
    /// The string in these events is the ad unit, so one handler can serve several units of the
    /// same format.
    /// </summary>
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdErrorInfo, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdReceivedRewardEvent;

    /// <summary>
    /// These raisers let the service fire events that outside code can only subscribe to. Handlers
    /// run synchronously inside the call, so the service's state must already be up to date when
    /// one is invoked; with no subscriber nothing happens.
    /// </summary>
    internal void Loaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    internal void LoadFailed(string unit, AdErrorInfo e) => OnAdLoadFailedEvent?.Invoke(unit, e);
    internal void Displayed(string unit, AdInfo info) => OnAdDisplayedEvent?.Invoke(unit, info);
    internal void DisplayFailed(string unit, AdErrorInfo e, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(unit, e, info);
    internal void Hidden(string unit, AdInfo info) => OnAdHiddenEvent?.Invoke(unit, info);
    internal void Clicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    internal void Rewarded(string unit, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, info);
}

/// <summary>The ad mediation service as the SDK calls it.</summary>
public interface IAdMediation
{
    event Action? OnSdkInitializedEvent;
    AdFormatEvents Interstitial { get; }
    AdFormatEvents Rewarded { get; }
    AdFormatEvents Banner { get; }
    void SetHasUserConsent(bool consent);
    void SetDoNotSell(bool doNotSell);
    void InitializeSdk();
    /// <summary>
    /// Returns nothing about the outcome: the result arrives as a loaded or load-failed event on
    /// the matching format, and the ready check turns true only after a fill.
    /// </summary>
    void LoadInterstitial(string unit);
    bool IsInterstitialReady(string unit);
    void ShowInterstitial(string unit);
    void LoadRewardedAd(string unit);
    bool IsRewardedAdReady(string unit);
    void ShowRewardedAd(string unit);
    void CreateBanner(string unit);
    void ShowBanner(string unit);
    void HideBanner(string unit);
    void DestroyBanner(string unit);
    void SetBannerBackgroundColor(string unit, Color color);
    float GetAdaptiveBannerHeight(float width);
    void ShowMediationDebugger();
    void SetVerboseLogging(bool on);
    void TrackEvent(string name, IDictionary<string, string>? parameters);
}

/// <summary>The steps of a shown ad; everything from the first Reward or Hidden waits for the ad's end.</summary>
public enum AdStep { Displayed, Revenue, Click, Reward, Hidden, DisplayFailed }

/// <summary>
/// Ad mediation stand-in. Loads answer after `LoadDelay` seconds with `FillRate` (or by the script:
/// "ads.init", "ads.load.interstitial", "ads.load.rewarded", "ads.load.banner"); a shown ad runs `ShowOrder`,
/// ending `AdLength` seconds later, or, on screen, when the player presses its close button once the
/// countdown is over. The banner reloads every `BannerRefresh` seconds and pays for each load. On screen
/// (a window is open, or `OnScreen` says so) the ad and the banner strip are drawn in the system canvas.
/// </summary>
public sealed class AdMediationStandIn : IAdMediation
{
    public const string ServiceName = "ads";
    public const string InitCall = "ads.init";
    public const string NoFill = "No Fill";

    private readonly AnalyticsRecorder recorder;
    private readonly StandInScript script;
    private readonly StandInAnswers answers;
    private readonly World world;
    /// <summary>
    /// Loaded ads not yet shown, keyed by format and unit. Loading the same pair again replaces its
    /// entry, and a show takes the entry out, so each load pays for at most one show.
    /// </summary>
    private readonly Dictionary<string, AdInfo> ready = new();
    private string? bannerUnit;
    /// <summary>
    /// Goes up whenever a banner is created or destroyed. A pending banner answer compares the
    /// number it captured with this one to learn whether its banner is still current.
    /// </summary>
    private int bannerGeneration;
    private SimulatedAdView? view;
    // Its own stream, seeded from the world's, so ads never shift the game's random draws.
    private readonly Random fill;
    private BannerStripView? strip;

    public AdMediationStandIn(World world, AnalyticsRecorder recorder, StandInScript script, StandInAnswers answers)
    {
        this.world = world;
        this.recorder = recorder;
        this.script = script;
        this.answers = answers;
        fill = new Random(world.Random.Seed);
    }

    public event Action? OnSdkInitializedEvent;
    public AdFormatEvents Interstitial { get; } = new();
    public AdFormatEvents Rewarded { get; } = new();
    public AdFormatEvents Banner { get; } = new();

    /// <summary>
    /// Null until the game states a choice, which tells "never asked" apart from a refusal.
    /// </summary>
    public bool? HasUserConsent { get; private set; }
    public bool? DoNotSell { get; private set; }
    /// <summary>
    /// Turns true only when the initialise answer succeeds; loads and shows do not consult it.
    /// </summary>
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Read when a load is requested, so a change affects later requests only. `FillRate`, by
    /// contrast, is read when the answer arrives.
    /// </summary>
    public float LoadDelay { get; set; } = 1f;
    public float FillRate { get; set; } = 1f;
    public float AdLength { get; set; } = 5f;
    public float BannerRefresh { get; set; } = 30f;
    public double InterstitialRevenue { get; set; } = 0.012;
    public double RewardedRevenue { get; set; } = 0.02;
    public double BannerRevenue { get; set; } = 0.001;
    /// <summary>
    /// An order needs a `Hidden` or `DisplayFailed` step, because only those two clear `Showing`
    /// and let another ad start.
    /// </summary>
    public List<AdStep> InterstitialOrder { get; set; } = new() { AdStep.Displayed, AdStep.Revenue, AdStep.Hidden };
    public List<AdStep> RewardedOrder { get; set; } = new() { AdStep.Displayed, AdStep.Revenue, AdStep.Reward, AdStep.Hidden };
    /// <summary>Null: on screen exactly when a window is open.</summary>
    public bool? OnScreen { get; set; }
    public bool BannerShown { get; private set; }
    public bool BannerExists => bannerUnit != null;
    /// <summary>The ad on screen: its format and unit, until it ends.</summary>
    public (string Format, string Unit)? Showing { get; private set; }

    /// <summary>
    /// An explicit `OnScreen` wins; otherwise the window surface decides, and a world without that
    /// service counts as not visible.
    /// </summary>
    private bool Visible => OnScreen ?? world.TryService<WindowSurface>()?.HasWindow ?? false;

    public void SetHasUserConsent(bool consent) { HasUserConsent = consent; recorder.Record(ServiceName, "consent", consent ? "on" : "off"); }
    public void SetDoNotSell(bool doNotSell) { DoNotSell = doNotSell; recorder.Record(ServiceName, "do-not-sell", doNotSell ? "on" : "off"); }

    public void InitializeSdk()
    {
        recorder.Record(ServiceName, "initialize", "");
        // A failed answer raises no event and leaves `IsInitialized` false. On success the flag is
        // set first, so handlers of the event already see it as true.
        answers.Schedule(script.For(InitCall), a =>
        {
            if (!a.Succeeds) return;
            IsInitialized = true;
            OnSdkInitializedEvent?.Invoke();
        });
    }

    public void LoadInterstitial(string unit) => Load("interstitial", unit, Interstitial, InterstitialRevenue);
    public void LoadRewardedAd(string unit) => Load("rewarded", unit, Rewarded, RewardedRevenue);
    public bool IsInterstitialReady(string unit) => ready.ContainsKey(Key("interstitial", unit));
    public bool IsRewardedAdReady(string unit) => ready.ContainsKey(Key("rewarded", unit));
    public void ShowInterstitial(string unit) => Show("interstitial", unit, Interstitial, InterstitialOrder, OutsideServices.AdRevenue.RaiseInterstitial);
    public void ShowRewardedAd(string unit) => Show("rewarded", unit, Rewarded, RewardedOrder, OutsideServices.AdRevenue.RaiseRewarded);

    /// <summary>
    /// The format is part of the key, so one unit name can be loaded as both formats at once: unit
    /// "a" gives "interstitial/a" and "rewarded/a".
    /// </summary>
    private static string Key(string format, string unit) => format + "/" + unit;

    private AdInfo Info(string format, string unit, double revenue) => new(unit, format.ToUpperInvariant(), "Simulated", "", revenue);

    /// <summary>
    /// Shared path of both full-screen formats. The revenue is fixed at the request and travels in
    /// the `AdInfo` until the ad is shown, so later changes to the revenue properties do not touch
    /// ads already requested.
    /// </summary>
    private void Load(string format, string unit, AdFormatEvents events, double revenue)
    {
        recorder.Record(ServiceName, "load", format);
        var answer = script.For("ads.load." + format);
        // Only a plain success takes on `LoadDelay`; other scripted answers keep their own kind
        // and timing.
        if (answer.Kind == AnswerKind.Succeed) answer = ScriptedAnswer.Late(LoadDelay);
        answers.Schedule(answer, a =>
        {
            // A rate of 1 or more skips the random draw and so leaves the `fill` stream where it
            // was. At 0.25 a draw of 0.1 fills and 0.6 does not; at 0 nothing fills, since draws
            // start at 0.
            if (a.Succeeds && (FillRate >= 1 || fill.NextDouble() < FillRate))
            {
                var info = Info(format, unit, revenue);
                // Stored before the event is raised, so a handler may check readiness or show the
                // ad straight away.
                ready[Key(format, unit)] = info;
                events.Loaded(unit, info);
            }
            else events.LoadFailed(unit, a.Succeeds ? new AdErrorInfo(204, NoFill) : new AdErrorInfo(a.Code, "load failed"));
        });
    }

    /// <summary>
    /// Splits the order into steps that run at the start and steps that wait for the close.
    /// `revenue` is the callback that reports the payment, called where `Revenue` stands in the
    /// order.
    /// </summary>
    private void Show(string format, string unit, AdFormatEvents events, List<AdStep> order, Action<AdInfo> revenue)
    {
        recorder.Record(ServiceName, "show", format);
        // The removal is evaluated first, so a loaded ad is used up even when the show is refused
        // because another ad is up. `info` is null only when nothing was loaded, hence the
        // zero-revenue substitute below.
        if (!ready.Remove(Key(format, unit), out var info) || Showing != null)
        {
            var e = new AdErrorInfo(-24, Showing != null ? "another ad is showing" : "no ad loaded");
            answers.Schedule(ScriptedAnswer.Succeed, _ => events.DisplayFailed(unit, e, info ?? Info(format, unit, 0)));
            return;
        }
        // Claimed before the start is queued, so a second show requested in the meantime is
        // refused.
        Showing = (format, unit);
        // Copied so that editing the public order list while the ad runs cannot move the split
        // point or change the remaining steps.
        var steps = order.ToList();
        // For the default rewarded order the index is 2: `Displayed` and `Revenue` run at the
        // start, `Reward` and `Hidden` at the close. Without either closing step the whole order
        // runs at the start.
        var end = steps.FindIndex(s => s is AdStep.Reward or AdStep.Hidden);
        if (end < 0) end = steps.Count;
        void Run(IEnumerable<AdStep> part)
        {
            foreach (var s in part)
            {
                switch (s)
                {
                    case AdStep.Displayed: events.Displayed(unit, info); break;
                    case AdStep.Revenue: revenue(info); break;
                    case AdStep.Click: events.Clicked(unit, info); break;
                    case AdStep.Reward: events.Rewarded(unit, info); break;
                    // `Finish` comes before the event so that a handler can show the next ad at
                    // once; with `Showing` still set, that show would be refused.
                    case AdStep.Hidden: Finish(); events.Hidden(unit, info); break;
                    case AdStep.DisplayFailed: Finish(); events.DisplayFailed(unit, new AdErrorInfo(-23, "display failed"), info); break;
                }
            }
        }
        void Finish()
        {
            Showing = null;
            if (view.IsAlive()) SceneObject.Destroy(view!.SceneObject);
            view = null;
        }
        void Close() => Run(steps.Skip(end));
        answers.Schedule(ScriptedAnswer.Succeed, _ =>
        {
            Run(steps.Take(end));
            // A `DisplayFailed` step in the first part has already ended the ad, so no view or
            // timer may be started for it.
            if (Showing == null) return;
            // Both ways of ending check `Showing` first, so a close that comes after the ad has
            // ended does not repeat the reward or the hidden event.
            if (Visible) view = SimulatedAdView.Open(format, AdLength, () => { if (Showing != null) Close(); });
            else answers.Schedule(ScriptedAnswer.Late(AdLength), _ => { if (Showing != null) Close(); });
        });
    }

    /// <summary>The simulated ad on screen, while it is drawn.</summary>
    public SimulatedAdView? View => view.IsAlive() ? view : null;

    /// <summary>
    /// Starts an endless load loop in which each answer queues the next load. Creating again, even
    /// for the same unit, replaces the earlier loop.
    /// </summary>
    public void CreateBanner(string unit)
    {
        recorder.Record(ServiceName, "banner-create", unit);
        bannerUnit = unit;
        var generation = ++bannerGeneration;
        // Each load answers after its delay; the next one lands BannerRefresh seconds after it.
        void LoadBanner(float delay)
        {
            var answer = script.For("ads.load.banner");
            if (answer.Kind == AnswerKind.Succeed) answer = ScriptedAnswer.Late(delay);
            answers.Schedule(answer, a =>
            {
                // Returning before the next load is queued is what ends the loop of a replaced or
                // destroyed banner.
                if (generation != bannerGeneration) return;
                var info = Info("banner", unit, BannerRevenue);
                if (a.Succeeds)
                {
                    Banner.Loaded(unit, info);
                    OutsideServices.AdRevenue.RaiseBanner(info);
                }
                else Banner.LoadFailed(unit, new AdErrorInfo(a.Code, "banner load failed"));
                // Runs after failures too, so one failed load does not stop the refreshes.
                LoadBanner(BannerRefresh);
            });
        }
        LoadBanner(LoadDelay);
    }

    /// <summary>
    /// The call is recorded even when the unit is not the current banner, but then changes nothing.
    /// The strip does not wait for a load to succeed.
    /// </summary>
    public void ShowBanner(string unit)
    {
        recorder.Record(ServiceName, "banner-show", unit);
        if (bannerUnit != unit) return;
        BannerShown = true;
        // Visibility is checked only here, so a window opened later gets its strip at the next
        // call. Repeated calls keep the one strip that is alive.
        if (Visible && !strip.IsAlive()) strip = BannerStripView.Open();
    }

    public void HideBanner(string unit)
    {
        recorder.Record(ServiceName, "banner-hide", unit);
        if (bannerUnit != unit) return;
        BannerShown = false;
        if (strip.IsAlive()) SceneObject.Destroy(strip!.SceneObject);
        strip = null;
    }

    public void DestroyBanner(string unit)
    {
        // Must run while `bannerUnit` still matches; once it is cleared, `HideBanner` would return
        // early and leave the strip on screen. It also puts a "banner-hide" record ahead of
        // "banner-destroy".
        HideBanner(unit);
        recorder.Record(ServiceName, "banner-destroy", unit);
        if (bannerUnit != unit) return;
        bannerUnit = null;
        bannerGeneration++;
    }

    public void SetBannerBackgroundColor(string unit, Color color) =>
        recorder.Record(ServiceName, "banner-color", unit, new Dictionary<string, object?> { ["r"] = color.R, ["g"] = color.G, ["b"] = color.B, ["a"] = color.A });

    /// <summary>A standard banner is 50 points high; 90 on wide screens.</summary>
    public float GetAdaptiveBannerHeight(float width) => width >= 728 ? 90f : 50f;

    public void ShowMediationDebugger() => recorder.Record(ServiceName, "debugger", "");
    public void SetVerboseLogging(bool on) => recorder.Record(ServiceName, "verbose", on ? "on" : "off");

    /// <summary>
    /// Nothing is raised in return; null parameters are passed on as null rather than as an empty
    /// dictionary.
    /// </summary>
    public void TrackEvent(string name, IDictionary<string, string>? parameters) =>
        recorder.Record(ServiceName, "event", name, parameters?.ToDictionary(p => p.Key, p => (object?)p.Value));
}

/// <summary>The UI the simulated ads draw in: the system canvas of the game's UI root, else a root of their own.</summary>
internal static class AdCanvas
{
    /// <summary>
    /// Looks for the game's panel first, then for a root made by an earlier ad, and creates one
    /// only when both are absent, so later ads reuse it.
    /// </summary>
    public static SceneObject Parent()
    {
        var scene = World.Current.Scene;
        if (scene.Find("UIRoot/SystemPanel") is { } panel) return panel;
        return scene.Find("SimulatedAdRoot/SystemPanel") ?? UiRoot.Create("SimulatedAdRoot").Transform.Find("SystemPanel")!.SceneObject;
    }

    /// <summary>
    /// Anchors are fractions of the parent, so zero to one with a zero size covers it whole. The
    /// layer is copied from the parent so the node is treated like the panel it hangs under.
    /// </summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent.Transform) { Layer = parent.Layer };
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }

    public static Image Fill(SceneObject obj, Color color)
    {
        var img = obj.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    /// <summary>
    /// Colour is not in the key because the pixels are white and the tint sits on the `Image`, so
    /// cards of one shape share a sprite. Entries are never removed.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int W, int H, int R, bool TopOnly), Sprite> rounded = new();

    /// <summary>
    /// A fill with rounded corners: a white rounded sprite of the node's pixel size, tinted by the colour;
    /// with `topOnly` the lower corners stay square, for a band across the top of a rounded card.
    /// </summary>
    public static Image Rounded(SceneObject obj, Color color, int w, int h, int r, bool topOnly = false)
    {
        var img = Fill(obj, color);
        img.Sprite = rounded.GetOrAdd((w, h, r, topOnly), k =>
            new Sprite($"AdRounded{k.W}x{k.H}r{k.R}{(k.TopOnly ? "t" : "")}", k.W, k.H) { Pixels = RoundedPixels(k.W, k.H, k.R, k.TopOnly) });
        return img;
    }

    /// <summary>
    /// The radius may be at most half the width, and half the height unless `topOnly`, because
    /// `Math.Clamp` throws when its lower bound exceeds the upper. At exactly half, as for the 88
    /// by 88 close button with radius 44, the shape is a circle.
    /// </summary>
    private static byte[] RoundedPixels(int w, int h, int r, bool topOnly)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Four samples a pixel smooth the curved edge.
                var hits = 0;
                for (int s = 0; s < 4; s++)
                {
                    // The two bits of `s` pick the sample: 0 to 3 give offsets (0.25, 0.25),
                    // (0.75, 0.25), (0.25, 0.75) and (0.75, 0.75) within the pixel.
                    float sx = x + 0.25f + 0.5f * (s & 1), sy = y + 0.25f + 0.5f * (s >> 1);
                    // Distance to the nearest point of the rectangle inset by the radius: zero
                    // along an axis in the middle, so only corners can miss. With radius 32 the
                    // first sample is 31.75 away on both axes, about 2016 squared against 1024,
                    // and is left out. `topOnly` lifts the inset at the high rows, which keeps
                    // those corners square.
                    float dx = sx - Math.Clamp(sx, r, w - r), dy = sy - Math.Clamp(sy, r, topOnly ? h : h - r);
                    if (dx * dx + dy * dy <= r * r) hits++;
                }
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                // Coverage becomes alpha: 0 to 4 hits give 0, 63, 127, 191 and 255. Multiplying
                // before dividing keeps the integer division from dropping the fraction.
                px[i + 3] = (byte)(hits * 255 / 4);
            }
        return px;
    }

    public static Text Label(SceneObject obj, string value, int size, Color color, bool bold = false)
    {
        var t = obj.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        return t;
    }
}

/// <summary>The full-screen simulated ad: a dim backdrop, a card, a countdown and a close button once it ends.</summary>
public sealed class SimulatedAdView : Component
{
    private Text? countdown;
    private Button? close;
    /// <summary>
    /// Seconds until the ad may be closed; it stops at 0.
    /// </summary>
    private float left;
    private string waitText = "";

    public Button? CloseButton => close;
    public bool CanClose => close?.Interactable == true;

    /// <summary>
    /// Builds the node tree, then fills in the view's fields. `onClose` is expected to destroy the
    /// view, since the view does not remove itself.
    /// </summary>
    internal static SimulatedAdView Open(string format, float length, Action onClose)
    {
        var root = AdCanvas.Node(AdCanvas.Parent(), "SimulatedAd", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Puts the ad after its siblings in the panel, so it is drawn over what is already there.
        root.Transform.SetAsLastSibling();
        AdCanvas.Fill(root, new Color(0.08f, 0.1f, 0.14f, 0.94f));
        var card = AdCanvas.Node(root, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 40), new(600, 700));
        AdCanvas.Rounded(card, new Color(0.98f, 0.96f, 0.9f), 600, 700, 32).RaycastTarget = false;
        // Anchored to the card's top edge, 240 high and centred 120 below it, so it covers the top
        // 240 of the card's 700.
        var band = AdCanvas.Node(card, "Band", new(0, 1), new(1, 1), new(0, -120), new(0, 240));
        AdCanvas.Rounded(band, format == "rewarded" ? new Color(0.56f, 0.8f, 0.29f) : new Color(0.27f, 0.48f, 1f), 600, 240, 32, topOnly: true).RaycastTarget = false;
        AdCanvas.Label(AdCanvas.Node(band, "Title", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "AD", 110, Color.White, bold: true);
        var kind = format == "rewarded" ? "Rewarded video" : "Interstitial";
        AdCanvas.Label(AdCanvas.Node(card, "Kind", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 20), new(560, 80)), kind, 44, new Color(0.15f, 0.19f, 0.24f), bold: true);
        AdCanvas.Label(AdCanvas.Node(card, "Note", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -60), new(560, 70)), "Simulated ad - nothing leaves this machine", 26, new Color(0.36f, 0.43f, 0.5f));
        var timer = AdCanvas.Node(card, "Countdown", new(0.5f, 0), new(0.5f, 0), new(0, 110), new(560, 80));
        var view = root.AddComponent<SimulatedAdView>();
        view.countdown = AdCanvas.Label(timer, "", 36, new Color(0.15f, 0.19f, 0.24f));
        var btn = AdCanvas.Node(root, "Close", new(1, 1), new(1, 1), new(-70, -70), new(88, 88));
        AdCanvas.Rounded(btn, new Color(0.15f, 0.19f, 0.24f, 0.9f), 88, 88, 44);
        AdCanvas.Label(AdCanvas.Node(btn, "X", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "X", 44, Color.White, bold: true);
        view.close = btn.AddComponent<Button>();
        // Checked again at the press, so a click raised while the button is hidden or disabled
        // cannot end the ad early.
        view.close.OnClick.AddListener(() => { if (view.CanClose) onClose(); });
        view.left = length;
        // An interstitial gives nothing: its countdown only says when it can be closed.
        view.waitText = format == "rewarded" ? "Reward in {0}" : "Close in {0}";
        // Sets text and button before the first `Update`. A length of 0 needs this call, because
        // `Update` returns at once and would never reveal the button.
        view.Refresh();
        return view;
    }

    protected override void Update()
    {
        if (left <= 0) return;
        // Unscaled time keeps the countdown running while the game is paused or slowed. The frame
        // that reaches 0 still refreshes, which reveals the button; later frames return early.
        left = Math.Max(0, left - Engine.Time.UnscaledDeltaTime);
        Refresh();
    }

    private void Refresh()
    {
        if (close == null || countdown == null) return;
        close.Interactable = left <= 0;
        close.SceneObject.SetActive(left <= 0);
        // Rounded up so the text never shows 0 while waiting: 4.2 seconds left reads 5, and 0.1
        // reads 1.
        countdown.Value = left > 0
            ? string.Format(CultureInfo.InvariantCulture, waitText, (int)Math.Ceiling(left))
            : "Tap X to close";
    }
}

/// <summary>The banner strip at the bottom of the screen while the banner shows.</summary>
public sealed class BannerStripView : Component
{
    /// <summary>
    /// The component has no behaviour of its own; it is the handle by which the service tells
    /// whether the strip is alive and destroys it. At 100 high and centred 50 above the bottom
    /// edge, the strip sits flush with the screen's bottom.
    /// </summary>
    internal static BannerStripView Open()
    {
        var root = AdCanvas.Node(AdCanvas.Parent(), "SimulatedBanner", new(0, 0), new(1, 0), new(0, 50), new(0, 100));
        AdCanvas.Fill(root, new Color(0.98f, 0.96f, 0.9f));
        AdCanvas.Label(AdCanvas.Node(root, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "Simulated banner ad", 30, new Color(0.36f, 0.43f, 0.5f));
        return root.AddComponent<BannerStripView>();
    }
}
