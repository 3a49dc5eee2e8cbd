/*
 * Times the UI passes and the tween runner on scenes built for the purpose. Register adds three
 * entries to Program.All; each makes its own HeadlessHost, fills it and hands the work to
 * Program.Measure. The two UI entries share BuildUi, which takes no host, so they create theirs
 * before calling it. One times layout, hit-test and draw list without a window; the other draws
 * whole frames in one and only prints a skip line without a display.
 */
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>The UI with 200 elements (layout, hit-test, draw) and the tween pass with 1,000 running tweens.</summary>
public static class UiBenchmarks
{
    public static void Register()
    {
        Program.All.Add(("ui-200", UiHeadless));
        Program.All.Add(("ui-200-window", UiWindow));
        Program.All.Add(("tweens-1000", TweenUpdate));
    }

    /// <summary>200 elements in rows: row backgrounds, labels and buttons (under a new UI root's NormalPanel unless a panel is given).</summary>
    internal static void BuildUi(SceneObject? panel = null)
    {
        panel ??= UiRoot.Create().Transform.Find("NormalPanel")!.SceneObject;
        var count = 0;
        // A row adds one background and seven cells, so 25 rows give exactly 25 * 8 = 200 elements
        // and both limits are reached together.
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
                // Columns 0, 3 and 6 become buttons, the other four labels: 75 and 100 over all
                // rows.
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
        var i = 0;
        Program.Measure("UI 200 elements: layout pass", ui.Layout);
        Program.Measure("UI 200 elements: headless frame and a hit-test", () =>
        {
            host.RunFrame();
            // Both coordinates use the same i, which goes up only after the second is computed: i
            // = 301 gives (101, 501). The points repeat after 1500 calls.
            ui.RaycastUi(new Vector2(100 + i % 300, 200 + i++ % 500));
        });
        Program.Measure("UI 200 elements: draw list", () => list.Build(ui, fonts));
        Console.WriteLine($"  ({list.Commands.Count} draw commands)");
    }

    private static void UiWindow()
    {
        if (!Program.HasDisplay)
        {
            Console.WriteLine("skipped: needs a display (run under xvfb-run)");
            return;
        }
        using var host = new HeadlessHost(openStore: false);
        BuildUi();
        using var window = new WindowHost(host.World, "bench", 540, 960);
        // Unpaced, so the figure is the frame's cost rather than the display rate.
        Raylib_cs.Raylib.SetTargetFPS(0);
        Program.Measure("UI 200 elements: window frame (layout, hit-test, draw)", () =>
        {
            host.RunFrame();
            window.DrawOnce();
        }, warmup: 30);
    }

    private static void TweenUpdate()
    {
        using var host = new HeadlessHost(openStore: false);
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("t" + i);
            // The remainder gives 250 tweens of each kind; the float kind has an empty callback,
            // so it moves no transform.
            Tween tween = (i % 4) switch
            {
                0 => o.Transform.TweenMove(new Vector3(i, 1, 2), 5f),
                1 => o.Transform.TweenScale(2f, 5f),
                2 => o.Transform.TweenRotate(new Vector3(0, 90, 0), 5f),
                _ => Tweens.Float(0, 1, 5f, _ => { }),
            };
            // Endless loops keep the tweens from finishing after 5 seconds, so the load stays
            // constant while it is measured.
            tween.SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        var runner = Tweens.Runner;
        host.RunFrame();
        // No frame runs between passes, so each gets the timing left by the single frame above.
        Program.Measure($"Tweens: one update pass over {runner.ActiveCount} running", () => runner.Advance(host.World.Timing));
    }
}
