using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// Plain timing harness: prints figures, asserts nothing. Run with `dotnet run -c Release --project bench`
/// (under xvfb-run for the figures that need a window). Pass names to run only some: ui-headless ui-window tweens.
/// </summary>
public static class Program
{
    private static readonly List<(string Name, Action Run)> Benches = new()
    {
        ("ui-headless", UiHeadless),
        ("ui-window", UiWindow),
        ("tweens", TweenUpdate),
    };

    public static int Main(string[] args)
    {
        Log.EchoToConsole = false;
        foreach (var (name, run) in Benches)
            if (args.Length == 0 || args.Contains(name)) run();
        return 0;
    }

    private static void Report(string what, int iterations, TimeSpan elapsed) =>
        Console.WriteLine($"{what,-58} {elapsed.TotalMilliseconds * 1000 / iterations,10:F1} us/frame  ({iterations} frames)");

    /// <summary>200 elements in rows: images, labels and buttons.</summary>
    private static void BuildUi()
    {
        var root = UiRoot.Create();
        var panel = root.Transform.Find("NormalPanel")!.SceneObject;
        var count = 0;
        for (int row = 0; row < 25 && count < 200; row++)
        {
            var line = new SceneObject("row" + row, panel.Transform);
            var rt = line.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(700, 48);
            rt.AnchoredPosition = new Vector2(0, 600 - row * 50);
            line.AddComponent<Image>().Color = new Color(0.2f, 0.25f, 0.3f);
            count++;
            for (int col = 0; col < 7 && count < 200; col++)
            {
                var cell = new SceneObject($"cell{row}_{col}", line.Transform);
                var crt = cell.AddComponent<RectTransform>();
                crt.SizeDelta = new Vector2(90, 40);
                crt.AnchoredPosition = new Vector2(-300 + col * 100, 0);
                if (col % 3 == 0)
                {
                    cell.AddComponent<Image>().Color = new Color(1f, 0.8f, 0f);
                    cell.AddComponent<Button>();
                }
                else
                {
                    var t = cell.AddComponent<Text>();
                    t.Value = "Gold " + (row * 7 + col);
                    t.FontSize = 22;
                    t.Color = Color.White;
                }
                count++;
            }
        }
    }

    private static void UiHeadless()
    {
        using var host = new HeadlessHost(openStore: false);
        BuildUi();
        var ui = UiSystem.Get(host.World);
        var list = new UiDrawList();
        var fonts = new FontSet();
        host.RunFrames(10);
        const int n = 2000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) ui.Layout();
        Report("UI 200 elements: layout pass", n, sw.Elapsed);
        sw.Restart();
        for (int i = 0; i < n; i++)
        {
            host.RunFrame();
            ui.RaycastUi(new Vector2(100 + i % 300, 200 + i % 500));
        }
        Report("UI 200 elements: headless frame with a hit-test", n, sw.Elapsed);
        sw.Restart();
        for (int i = 0; i < n; i++) list.Build(ui, fonts);
        Report($"UI 200 elements: draw list ({list.Commands.Count} commands)", n, sw.Elapsed);
    }

    private static void UiWindow()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("UI 200 elements in the window host: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        using var host = new HeadlessHost(openStore: false);
        BuildUi();
        using var window = new WindowHost(host.World, "bench", 540, 960);
        // Unpaced, so the figure is the frame's cost rather than the display rate.
        Raylib_cs.Raylib.SetTargetFPS(0);
        for (int i = 0; i < 30; i++) { host.RunFrame(); window.DrawOnce(); }
        const int n = 300;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            host.RunFrame();
            window.DrawOnce();
        }
        Report("UI 200 elements: window frame (layout, hit-test, draw)", n, sw.Elapsed);
    }

    private static void TweenUpdate()
    {
        using var host = new HeadlessHost(openStore: false);
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("t" + i);
            Tween tween = (i % 4) switch
            {
                0 => o.Transform.TweenMove(new Vector3(i, 1, 2), 5f),
                1 => o.Transform.TweenScale(2f, 5f),
                2 => o.Transform.TweenRotate(new Vector3(0, 90, 0), 5f),
                _ => Tweens.Float(0, 1, 5f, _ => { }),
            };
            tween.SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        var runner = Tweens.Runner;
        host.RunFrame();
        const int n = 2000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            runner.Advance(host.World.Timing);
        }
        Report($"Tweens: {runner.ActiveCount} running, one update pass", n, sw.Elapsed);
    }
}
