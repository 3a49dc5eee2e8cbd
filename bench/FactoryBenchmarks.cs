/*
 * Measures a long run of frames in a deliberately crowded factory and reports times and
 * allocations. Busy boots the game through VehicleBenchmarks, adds the stations and UI with
 * BuildScene, and starts car parts that cannot fill up. Its local Frame then stirs the scene on
 * fixed frame numbers, runs one host frame, builds the draw list and makes one raycast and one
 * tween query. Unmeasured warm-up frames come first, and the measured ones fill arrays that are
 * sorted only after the loop.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Bench;

/// <summary>The booted game with a crowded scene, facilities and cars in production and a 200-element UI.</summary>
public static class FactoryBenchmarks
{
    public static void Register()
    {
        Program.All.Add(("factory-busy", Busy));
    }

    private const int Stations = 60;
    /// <summary>
    /// Sizes the timing arrays and divides the byte totals, so the measured loop must run exactly
    /// this many frames.
    /// </summary>
    private const int Frames = 10_000;

    /// <summary>Stations of spinning, pulsing and camera-facing parts with colliders, a world progress bar and a
    /// light on a timer each, a looping tween per station, and a 200-element UI.</summary>
    private static List<SceneObject> BuildScene()
    {
        // The main camera looks at the origin, around which the station grid is laid out.
        var camObj = new SceneObject("MainCamera");
        camObj.Transform.Position = new Vector3(0, 20, -30);
        camObj.Transform.LookAt(Vector3.Zero);
        camObj.AddComponent<Camera>().IsMain = true;

        var stations = new List<SceneObject>();
        for (int s = 0; s < Stations; s++)
        {
            var station = new SceneObject("station" + s);
            // Ten columns by six rows, four units apart: station 37 is column 7, row 3, which
            // gives x = 28 - 18 = 10 and z = 12 - 10 = 2.
            station.Transform.Position = new Vector3(s % 10 * 4 - 18, 0, s / 10 * 4 - 10);
            for (int p = 0; p < 12; p++)
            {
                var part = new SceneObject("part" + p, station.Transform);
                // Three rows of four parts, the integer division giving the height: part 7 sits at
                // x 1.5, y 1.
                part.Transform.LocalPosition = new Vector3(p % 4 - 1.5f, p / 4, 0);
                // The remainder 3 has no case, so a quarter of the parts carry no moving
                // component.
                switch (p % 4)
                {
                    case 0: part.AddComponent<RotateProxy>().speed = new Vector3(0, 90, 0); break;
                    case 1:
                        var pulse = part.AddComponent<ScaleProxy>();
                        pulse.minScale = 0.8f; pulse.maxScale = 1.2f; break;
                    case 2: part.AddComponent<LookAtCameraProxy>(); break;
                }
                // Counted by three against the four above, so colliders fall on different kinds of
                // part; a remainder of 2 gets none, leaving four boxes and four spheres per
                // station.
                if (p % 3 == 0) part.AddComponent<BoxCollider>();
                else if (p % 3 == 1) part.AddComponent<SphereCollider>();
            }
            var light = new SceneObject("light", station.Transform);
            light.AddComponent<Blinker>();

            var bar = new SceneObject("bar", station.Transform);
            bar.Transform.LocalPosition = new Vector3(0, 3, 0);
            // Brings the 200 by 30 canvas down to 2 by 0.3 world units.
            bar.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
            bar.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 30);
            bar.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
            var fill = new SceneObject("fill", bar.Transform);
            UiRoot.Stretch(fill.AddComponent<RectTransform>());
            var img = fill.AddComponent<Image>();
            img.FillMethod = FillMethod.Horizontal;
            img.FillAmount = 0.5f;
            var label = new SceneObject("label", bar.Transform);
            UiRoot.Stretch(label.AddComponent<RectTransform>());
            label.AddComponent<Text>().Value = "Press " + s;

            // Child 0 is part0, because the parts are parented before the light and the bar. The
            // station's name is the tween's id, which Frame uses for its query and must give again
            // when it replaces the tween.
            station.Transform.GetChild(0).TweenMoveLocal(new Vector3(0, 1, 0), 2f).SetLoops(-1, LoopType.Yoyo).SetId(station.Name);
            stations.Add(station);
        }
        UiBenchmarks.BuildUi(UIRootTwoD.Instance.normalCanvas!.SceneObject);
        return stations;
    }

    /// <summary>A station light: switches on and off on a timer, waiting in a routine.</summary>
    private sealed class Blinker : Component
    {
        public bool On;
        protected override void Start() => StartRoutine(Blink());

        /// <summary>
        /// The loop has no exit of its own, so each station adds a routine that waits and wakes
        /// again and again.
        /// </summary>
        private IEnumerator Blink()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                On = !On;
            }
        }
    }

    /// <summary>
    /// Raises each cost to int.MaxValue, so the single units Deliver adds cannot complete a part
    /// within the run.
    /// </summary>
    private static void StartProduction()
    {
        foreach (var part in CarMgr.Instance.CarPartDataList)
        {
            part.StartBuild(true);
            foreach (var data in part.BuildDataDic.Values) data.CostCount = int.MaxValue;
        }
    }

    /// <summary>
    /// Makes the game's own state change: one unit for each part still building, and a new
    /// production for each facility that is neither producing nor a point.
    /// </summary>
    private static void Deliver()
    {
        foreach (var part in CarMgr.Instance.CarPartDataList)
        {
            if (part.State != BuildingState.Building) continue;
            // The break stops after the first entry, so a part gets one unit of one currency per
            // call.
            foreach (var data in part.BuildDataDic.Values) { part.AddCurrency(data.CurrencyType, 1); break; }
        }
        foreach (var f in FacilityMgr.Instance.FacilityDataList)
            if (!f.IsProduction && !f.IsPoint()) f.StartProduction();
    }

    private static void Busy()
    {
        using var host = VehicleBenchmarks.BootWithFacilities();
        var stations = BuildScene();
        StartProduction();
        var ui = UiSystem.Get(host.World);
        var fonts = host.World.Service<FontSet>();
        // One list is rebuilt every frame, so its storage can be reused instead of being counted
        // as new each time.
        var draw = new UiDrawList();
        var frameTimes = new double[Frames];
        var runTimes = new double[Frames];
        var drawTimes = new double[Frames];
        var quietTimes = new List<double>();
        var savingTimes = new List<double>();
        long engineBytes = 0, allBytes = 0;
        var gen0 = 0;

        // Deliveries, tween swaps and station toggles happen before t0, so their own time is not
        // measured, only what they cause inside the frame. The byte counters cover the current
        // thread alone: a0 includes that preparation, a1 starts after it.
        void Frame(int i, bool measure)
        {
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            if (i % 10 == 0) Deliver();
            if (i % 30 == 0)
            {
                // A station's move is replaced: killed by target and started again with the same id.
                var part = stations[i / 30 % Stations].Transform.GetChild(0);
                Tweens.Kill(part);
                part.TweenMoveLocal(new Vector3(0, 1, 0), 2f).SetLoops(-1, LoopType.Yoyo).SetId(stations[i / 30 % Stations].Name);
            }
            // Both lines pick the same station by integer division: station 1 goes off at frame
            // 120 and comes back at 180, since 180 / 120 is still 1.
            if (i % 120 == 0) stations[i / 120 % Stations].SetActive(false);
            if (i % 120 == 60) stations[i / 120 % Stations].SetActive(true);
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            var tf = Stopwatch.GetTimestamp();
            draw.Build(ui, fonts);
            var td = Stopwatch.GetTimestamp();
            // The point shifts with the frame number, x over 100 to 439 and y over 200 to 759, so
            // the ray does not repeat one pixel. The result is dropped, as only the cost matters.
            Picking.ScreenRaycast(new Vector2(100 + i % 340, 200 + i % 560), out _);
            Tweens.IsTweening(stations[i % Stations].Name);
            var t1 = Stopwatch.GetTimestamp();
            var a2 = GC.GetAllocatedBytesForCurrentThread();
            // Warm-up frames do all the work above but leave no times or bytes behind.
            if (!measure) return;
            frameTimes[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            runTimes[i] = Stopwatch.GetElapsedTime(t0, tf).TotalMilliseconds;
            drawTimes[i] = Stopwatch.GetElapsedTime(tf, td).TotalMilliseconds;
            (i % 10 == 0 ? savingTimes : quietTimes).Add(runTimes[i]);
            engineBytes += a2 - a1;
            allBytes += a2 - a0;
        }

        // The measured loop starts again from 0, so the first warm-up and measured frames make the
        // same choices by number.
        for (int i = 0; i < 600; i++) Frame(i, false);
        var g0 = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) Frame(i, true);
        sw.Stop();
        gen0 = GC.CollectionCount(0) - g0;
        // Sorting in place lets medians and percentiles be read by index: 99% of 10,000 is entry
        // 9,900. Afterwards equal indexes in the three arrays no longer mean the same frame.
        Array.Sort(frameTimes);
        Array.Sort(runTimes);
        Array.Sort(drawTimes);
        quietTimes.Sort();
        savingTimes.Sort();
        Console.WriteLine($"busy factory: {host.World.ComponentCount} components, {Tweens.Runner.ActiveCount} tweens, {host.World.Routines.Count} routines, {draw.Commands.Count} draw commands");
        Console.WriteLine($"  {Frames} frames in {sw.Elapsed.TotalSeconds:F2} s: median {Program.Format(frameTimes[Frames / 2])}, p99 {Program.Format(frameTimes[Frames * 99 / 100])}, max {Program.Format(frameTimes[^1])}");
        Console.WriteLine($"  of which the frame: median {Program.Format(runTimes[Frames / 2])}, p99 {Program.Format(runTimes[Frames * 99 / 100])}; the draw list: median {Program.Format(drawTimes[Frames / 2])}, p99 {Program.Format(drawTimes[Frames * 99 / 100])}");
        // Every tenth frame delivers, so these figures rest on 9,000 quiet frames and 1,000 with
        // deliveries.
        Console.WriteLine($"  the frame without deliveries: median {Program.Format(quietTimes[quietTimes.Count / 2])}, p99 {Program.Format(quietTimes[quietTimes.Count * 99 / 100])}; with deliveries (the store commits): median {Program.Format(savingTimes[savingTimes.Count / 2])}, p99 {Program.Format(savingTimes[savingTimes.Count * 99 / 100])}");
        Console.WriteLine($"  allocated per frame: {engineBytes / (double)Frames:F0} B in the frame, draw list, raycast and tween query; {allBytes / (double)Frames:F0} B with the deliveries and tween swaps; {gen0} gen-0 collections");
    }
}
