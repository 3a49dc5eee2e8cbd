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
    private static void Check(string name, Action open, int frames, bool shippedFonts = false)
    {
        Log.EchoToConsole = false;
        using var host = new HeadlessHost();
        // Windows are drawn with the engine's default font, so their pictures do not change with the font files.
        Boot.RegisterResources(host.World);
        if (shippedFonts) Boot.LoadFonts(host.World);
        UIRootTwoD.Build();
        open();
        host.RunFrames(frames);

        Compare(host, name);
        Assert.Empty(host.Errors);
    }

    /// <summary>Draws the world once in a real window and compares with the committed picture.</summary>
    /// <param name="drawsBefore">Draws of the same window before the one saved, each after <paramref name="beforeDraw"/> (also called before the saved one).</param>
    internal static void Compare(HeadlessHost host, string name, int width = 540, int height = 960, int drawsBefore = 0, Action<int>? beforeDraw = null)
    {
        var output = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(output);
        var actual = Path.Combine(output, name + ".png");
        using (var window = new WindowHost(host.World, "screenshot", width, height))
        {
            for (int i = 0; i < drawsBefore; i++)
            {
                beforeDraw?.Invoke(i);
                window.DrawOnce();
            }
            beforeDraw?.Invoke(drawsBefore);
            window.DrawOnce(actual);
        }
        Assert.True(File.Exists(actual), "no screenshot was written");

        var reference = Path.Combine(ReferenceFolder(), name + ".png");
        if (Environment.GetEnvironmentVariable("UPDATE_SCREENSHOTS") == "1")
        {
            Directory.CreateDirectory(ReferenceFolder());
            File.Copy(actual, reference, overwrite: true);
        }
        var result = ScreenshotComparer.Compare(actual, reference, Path.Combine(output, name + ".diff.png"));
        Assert.True(result.Matches, $"{name}: {result.Message}; screenshot at {actual}");
    }

    /// <summary>
    /// The factory after the boot, seen through the game camera, at rest or zoomed out by wheel steps, under
    /// the HUD and the top bar of a new game.
    /// </summary>
    [ScreenshotFact]
    public void The_factory_at_the_rest_pose_looks_as_designed() => CheckFactory("factory_rest", zoomOutSteps: 0);

    [ScreenshotFact]
    public void The_factory_zoomed_out_looks_as_designed() => CheckFactory("factory_zoomed_out", zoomOutSteps: 5);

    private static void CheckFactory(string name, int zoomOutSteps)
    {
        using var game = new GameBoot();
        for (int i = 0; i < zoomOutSteps; i++)
        {
            game.Host.Input.Wheel = -1;
            game.Host.RunFrame();
            game.Host.Input.Wheel = 0;
            game.Host.RunFor(0.3f);
        }
        game.Host.RunFor(1f);
        Compare(game.Host, name);
        Assert.Empty(game.Errors);
    }

    /// <summary>Every facility built and working, piles growing, one truck unloading and the next waiting on the road.</summary>
    [ScreenshotFact]
    public void The_working_factory_with_a_truck_on_the_road_looks_as_designed()
    {
        using var game = BusyFloor.Boot();
        BusyFloor.LookAtYard();
        game.Host.RunFor(66f);
        Assert.Contains(TruckMgr.Instance.UseTruckList, t => t.TruckState == TruckState.MoveUnload);
        Compare(game.Host, "factory_working");
        Assert.Empty(game.Errors);
    }

    [ScreenshotFact]
    public void The_loading_window_looks_as_designed() =>
        Check("loading_window", () => WindowMgr.Instance.OpenWindow<LoadingWindow>(), frames: 40);

    /// <summary>The offer window on its resource package: header, the two amounts, the description and the offer button.</summary>
    [ScreenshotFact]
    public void The_offer_window_looks_as_designed() =>
        Check("offer_window", () => AdsWindow.OpenWindow(AdType.Resources, null), frames: 40);

    /// <summary>The fifteen language buttons, each name in its own script.</summary>
    [ScreenshotFact]
    public void The_language_dialog_looks_as_designed() =>
        Check("language_window", () =>
        {
            LanguageMgr.Instance.Init();
            WindowMgr.Instance.OpenWindow<LanguageWindow>();
        }, frames: 40, shippedFonts: true);

    /// <summary>One line per language, each in its own face: Latin with Vietnamese marks, Cyrillic, the Han forms, kana, hangul, Thai marks.</summary>
    [ScreenshotFact]
    public void Every_language_draws_in_its_own_face() =>
        Check("languages", () =>
        {
            var tables = World.Current.Routines.Start(RefDataMgr.Instance.Init());
            Assert.True(tables.IsDone || RunUntilDone(tables));
            var row = RefLanguage.cacheMap["Construction completed!"];
            var columns = new (string Lang, string Text)[]
            {
                ("en", row.Key), ("zh-CN", row.CN), ("de", row.DE), ("es", row.ES), ("fr", row.FR), ("id", row.ID), ("it", row.IT),
                ("ja", row.JA), ("ko", row.KO), ("pt", row.PT), ("ru", row.RU), ("th", row.TH), ("tr", row.TR), ("vi", row.VI), ("zh-TW", row.ZH_TW),
            };
            var panel = UIRootTwoD.Instance.Transform.Find("NormalPanel")!;
            for (int i = 0; i < columns.Length; i++)
            {
                var label = new SceneObject("lang" + i, panel);
                var rt = label.AddComponent<RectTransform>();
                rt.SizeDelta = new System.Numerics.Vector2(700, 80);
                rt.AnchoredPosition = new System.Numerics.Vector2(0, 580 - i * 82);
                var text = label.AddComponent<Text>();
                text.Value = columns[i].Text;
                text.FontLanguage = columns[i].Lang;
                text.FontSize = 44;
                text.Color = new Color(0.1f, 0.12f, 0.16f);
            }
        }, frames: 2, shippedFonts: true);

    private static bool RunUntilDone(RoutineHandle routine)
    {
        for (int i = 0; i < 100 && !routine.IsDone; i++) World.Current.RunFrame(1f / 60f);
        return routine.IsDone;
    }
}
