/*
 * Guards the rule that a frame of a large scene makes no garbage once it is warm. BuildScene fills
 * the world with moving stations, particles, tweens, routines, layouts and 200 UI elements; the
 * test then runs the same frame work 120 times to warm up and 120 times while counting allocated
 * bytes. Further checks make sure the scene was really busy, so that a count of zero means
 * something. Anything added to the per-frame path that allocates on this thread will fail here.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>A warm frame of a busy scene allocates nothing: the frame, the UI pass, rays and tween queries.</summary>
public sealed class SteadyFrameTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
        protected override void LateUpdate() => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angle);
    }

    /// <summary>
    /// Cycles through a scaled wait, a one-frame wait and a real-time wait, so that resuming from
    /// all three is part of the measured frames. One round takes about ten frames, and Blinks shows
    /// that rounds were completed.
    /// </summary>
    private sealed class Blinker : Component
    {
        public int Blinks;
        protected override void Start() => StartRoutine(Blink());

        private IEnumerator Blink()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                yield return null;
                yield return Wait.Realtime(0.05f);
                Blinks++;
            }
        }
    }

    private void BuildScene()
    {
        var fonts = ui.Host.World.Service<FontSet>();
        fonts.Load(new[] { (Path.Combine(AppContext.BaseDirectory, "Fixtures", "LatinSubset.ttf"), Array.Empty<string>()) });
        var camObj = new SceneObject("MainCamera");
        camObj.Transform.Position = new Vector3(0, 10, -30);
        camObj.Transform.LookAt(Vector3.Zero);
        camObj.AddComponent<Camera>().IsMain = true;

        for (int s = 0; s < 40; s++)
        {
            var station = new SceneObject("station" + s);
            // Lays the stations out in five rows of eight, three units apart: station 13 stands at
            // x = 5 * 3 - 12 = 3 and z = 1 * 3 = 3.
            station.Transform.Position = new Vector3(s % 8 * 3 - 12, 0, s / 8 * 3);
            for (int p = 0; p < 8; p++)
            {
                var part = new SceneObject("part" + p, station.Transform);
                // Parts 0, 2, 4 and 6 spin; parts 0, 3 and 6 get boxes and the others spheres, so
                // rays meet both collider shapes on moving and resting objects.
                if (p % 2 == 0) part.AddComponent<Spinner>();
                if (p % 3 == 0) part.AddComponent<BoxCollider>();
                else part.AddComponent<SphereCollider>();
            }
            // The child indexes used from here on match the part numbers because the parts were
            // added in order and bar comes later. Adding a child before the parts would shift
            // them.
            station.Transform.GetChild(1).SceneObject.AddComponent<Blinker>();
            var smoke = station.Transform.GetChild(3).SceneObject.AddComponent<ParticleSystem>();
            // Far longer than the four seconds the test runs, so the smoke does not reach its end
            // while bytes are counted.
            smoke.Duration = 1000f;
            smoke.Play();
            // Endless loops keep the tween alive through the measurement, and the id is what the
            // query for station3 looks up.
            station.Transform.GetChild(2).TweenMoveLocal(Vector3.UnitY, 1f).SetLoops(-1, LoopType.Yoyo).SetId(station.Name);
            var bar = new SceneObject("bar", station.Transform);
            bar.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
            bar.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 30);
            bar.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
            var fill = UiFixture.Box(bar, "fill", Vector2.Zero, new Vector2(200, 30));
            fill.GetComponent<Image>()!.FillMethod = s % 2 == 0 ? FillMethod.Horizontal : FillMethod.Radial360;
            fill.GetComponent<Image>()!.FillAmount = 0.6f;
        }

        var column = UiFixture.Box(ui.System, "column", new Vector2(300, 0), new Vector2(100, 100));
        column.AddComponent<VerticalLayoutGroup>().FitContent = true;
        var grid = UiFixture.Box(ui.System, "grid", new Vector2(-300, 0), new Vector2(100, 100));
        grid.AddComponent<GridLayoutGroup>().Columns = 2;
        for (int i = 0; i < 4; i++)
        {
            UiFixture.Box(column, "entry" + i, Vector2.Zero, new Vector2(100, 20 + i));
            UiFixture.Box(grid, "cell" + i, Vector2.Zero, new Vector2(10, 10));
        }

        // 200 elements: rows with a background, labels (some with an outline or colour tags), buttons and a
        // fading group.
        var count = 0;
        // Rows count as elements too: each adds itself and seven cells, so 25 rows make exactly
        // 200.
        for (int row = 0; count < 200; row++)
        {
            var line = UiFixture.Box(ui.Normal, "row" + row, new Vector2(0, 600 - row * 50), new Vector2(700, 48));
            if (row % 5 == 0) line.AddComponent<CanvasGroup>().TweenFade(0.2f, 1f).SetLoops(-1, LoopType.Yoyo);
            if (row % 7 == 0) line.AddComponent<RectMask2D>();
            count++;
            // The count goes up in the loop header so that the continue after a button still
            // counts that cell.
            for (int col = 0; col < 7 && count < 200; col++, count++)
            {
                var cell = new SceneObject($"cell{row}_{col}", line.Transform);
                var rt = cell.AddComponent<RectTransform>();
                rt.SizeDelta = new Vector2(90, 40);
                rt.AnchoredPosition = new Vector2(-300 + col * 100, 0);
                if (col % 3 == 0)
                {
                    cell.AddComponent<Image>().Color = new Color(1f, 0.8f, 0f);
                    cell.AddComponent<Button>();
                    continue;
                }
                var text = cell.AddComponent<Text>();
                // Columns 1 and 4 get plain text, columns 2 and 5 a coloured span; the count makes
                // the labels differ from one another.
                text.Value = col % 3 == 1 ? "Gold " + count : "<color=#FF0000>x</color>" + count;
                if (col == 2) cell.AddComponent<Outline>();
                if (col == 4) cell.AddComponent<Shadow>();
            }
        }
    }

    [Fact]
    public void A_warm_frame_of_a_busy_scene_allocates_nothing()
    {
        BuildScene();
        var world = ui.Host.World;
        var fonts = world.Service<FontSet>();
        // Made once and rebuilt in each frame, so its storage can be reused; a new list per frame
        // would itself be counted.
        var draw = new UiDrawList();
        // The centre of the button in row 0, column 0: the row sits at y 600 and the cell at x
        // -300.
        var pointer = ui.Pixel(new Vector2(-300, 600));
        void Frame(int i)
        {
            // The pointer rests on a button, as it does between taps.
            ui.Host.Input.PointerPosition = pointer + new Vector2(i % 3, 0);
            ui.Host.RunFrame();
            draw.Build(ui.Ui, fonts);
            // The remainder is taken before the addition, so x stays within 100 to 439 and y
            // within 300 to 699 while the ray moves to a new spot each frame.
            Picking.ScreenRaycast(new Vector2(100 + i * 7 % 340, 300 + i * 13 % 400), out _);
            ui.Ui.RaycastUi(new Vector2(100 + i * 11 % 340, 200 + i * 17 % 500));
            Tweens.IsTweening("station3");
            Tweens.IsTweening(ui.Normal.Transform);
            ui.Ui.IsPointerOverUi();
        }

        // Two seconds of warm-up let buffers and caches grow and one-second tweens run forth and
        // back before counting begins.
        for (int i = 0; i < 120; i++) Frame(i);
        // Counts this thread's allocations, so work moved to another thread would escape the
        // check.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 120; i < 240; i++) Frame(i);
        // Taken before the assertions, which allocate themselves through their messages, lambdas
        // and enumerators.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(draw.Commands.Count > 1000, $"{draw.Commands.Count} draw commands");
        Assert.Contains(draw.Commands, c => c.Kind == UiDrawKind.Triangle);
        Assert.True(world.FindAllComponents<Blinker>().All(b => b.Blinks > 0));
        Assert.Equal(0, allocated);
    }
}
