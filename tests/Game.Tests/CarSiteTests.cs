using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The car build site over the shipped car-part table: pieces by progress, the paint job, views per model, the sparkle.</summary>
public sealed class CarSiteTests
{
    public static string ShippedCarTable => File.ReadAllText(Path.Combine(Boot.RefDataFolder, "carpart.txt"));

    public static VehicleWorld Site(string? dataDir = null, Action? before = null) => new(dataDir, before, carTable: ShippedCarTable);

    /// <summary>Finishes the parts up to lastId and starts the one after it, as the menu and the boost would.</summary>
    internal static void FinishUpTo(VehicleWorld world, int lastId)
    {
        for (int id = 1001; id <= lastId; id++)
        {
            world.TapCar(id);
            world.Car(id).RewardComplete();
        }
        if (lastId < 1009) world.TapCar(lastId + 1);
    }

    internal static void Deliver(CarPartData part, int units)
    {
        for (int i = 0; i < units; i++) part.AddCurrency(part.BuildCurrencyTypeList[0], 1);
    }

    private static string Shown(IEnumerable<SceneObject> pieces) => string.Concat(pieces.Select(p => p.ActiveSelf ? '1' : '0'));

    private static int Sparkles() => ObjectPool.Instance.PoolTrans!.Children.Count(c => c.SceneObject.Name == "Effect_buildcar(Clone)" && c.SceneObject.ActiveSelf);

    /// <summary>
    /// The wheels (four pieces, ten units at car level 1): piece i shows while i/4 is below the progress, the
    /// last piece waits for the completion redraw, and only pieces that come into view pop.
    /// </summary>
    [Theory]
    [InlineData(1, "1000", 1)]
    [InlineData(5, "1100", 2)]
    [InlineData(8, "1110", 3)]
    [InlineData(9, "1110", 3)]
    [InlineData(10, "1111", 3)]
    public void The_wheels_grow_by_the_piece_rule_and_pop_only_when_they_appear(int delivered, string shown, int popped)
    {
        using var world = Site();
        FinishUpTo(world, 1003);
        var view = CarViewMgr.Instance.CarView!;
        var wheels = view.carPartDic[3];
        Assert.Equal(4, wheels.Count);
        var scales = wheels.Select(w => w.Transform.LocalScale).ToList();
        var pops = 0;
        var part = world.Car(1004);
        for (int i = 0; i < delivered; i++)
        {
            Deliver(part, 1);
            // A pop starts from nothing; count the pieces that are at zero scale right after the delivery.
            pops += wheels.Count(w => w.ActiveSelf && w.Transform.LocalScale == System.Numerics.Vector3.Zero);
            world.Host.RunFor(0.6f);
        }
        Assert.Equal(shown, Shown(wheels));
        Assert.Equal(popped, pops);
        Assert.Equal(scales, wheels.Select(w => w.Transform.LocalScale));
        Assert.Equal(delivered == 10 ? BuildingState.BuildOver : BuildingState.Building, part.State);
    }

    [Fact]
    public void The_paint_job_covers_the_primer_pieces_one_for_one_without_a_pop()
    {
        using var world = Site();
        FinishUpTo(world, 1008);
        var view = CarViewMgr.Instance.CarView!;
        var paint = view.carPartDic[CarView.LAST_PART_ID];
        Assert.Equal(view.beColorList.Count, paint.Count);
        Assert.All(view.beColorList, p => Assert.True(p.ActiveSelf));
        Assert.All(paint, p => Assert.False(p.ActiveSelf));

        Deliver(world.Car(1009), 5);
        var shownPaint = paint.Count(p => p.ActiveSelf);
        Assert.True(shownPaint > 0);
        for (int i = 0; i < paint.Count; i++)
        {
            Assert.Equal(!paint[i].ActiveSelf, view.beColorList[i].ActiveSelf);
            Assert.NotEqual(System.Numerics.Vector3.Zero, paint[i].Transform.LocalScale);
        }

        // The last unit finishes the car: every painted piece shows and no primer piece is left.
        Deliver(world.Car(1009), 5);
        Assert.All(paint, p => Assert.True(p.ActiveSelf));
        Assert.All(view.beColorList, p => Assert.False(p.ActiveSelf));
        Assert.True(view.ItemGO.Transform.Find("Part9")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void After_a_restart_the_finished_parts_show_in_full_and_the_one_in_progress_by_its_share()
    {
        using var dir = new DataDir();
        using (var world = Site(dir.Path))
        {
            FinishUpTo(world, 1003);
            Deliver(world.Car(1004), 8);
        }
        using (var again = Site(dir.Path))
        {
            var view = CarViewMgr.Instance.CarView!;
            Assert.Equal(1004, view.CarPartData!.GetPartID());
            for (int k = 0; k < 3; k++) Assert.All(view.carPartDic[k], p => Assert.True(p.ActiveSelf));
            // The full redraw shows piece 3 too: 3/4 is below 0.8.
            Assert.Equal("1111", Shown(view.carPartDic[3]));
            for (int k = 4; k <= CarView.LAST_PART_ID; k++) Assert.All(view.carPartDic[k], p => Assert.False(p.ActiveSelf));
            Assert.True(view.BuildUI.ItemGO.ActiveSelf);
            Assert.Equal(new[] { "8/10" }, view.BuildUI.itemProxyList.Select(r => r.txtDes!.Value));
        }
    }

    [Theory]
    [InlineData(8, "Car8")]
    [InlineData(9, "Car1")]
    [InlineData(16, "Car8")]
    public void A_car_level_shows_its_model_and_a_model_seen_before_reuses_its_view(int level, string model)
    {
        using var world = Site();
        world.TapCar(1001);
        var first = CarViewMgr.Instance.CarView!;
        Assert.Equal("Car1(Clone)", first.ItemGO.Name);
        world.Cars.CarLevelKey = level;
        CarViewMgr.Instance.CreateView(world.Car(1001));
        var view = CarViewMgr.Instance.CarView!;
        Assert.Equal(model + "(Clone)", view.ItemGO.Name);
        Assert.Equal(model == "Car1", ReferenceEquals(first, view));
        Assert.Same(view, CarViewMgr.Instance.carViewDic[model]);
    }

    public static TheoryData<int> Models => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>
    /// A line carries one piece per request, so the model keeps to 12 to 20 of them, every car part has one,
    /// names are unique and a piece's pivot lies inside what it draws (the claw holds a piece by its pivot).
    /// </summary>
    [Theory]
    [MemberData(nameof(Models))]
    public void Each_car_model_has_12_to_20_uniquely_named_pieces_held_by_their_middle(int model)
    {
        using var host = new HeadlessHost();
        var root = CarModels.BuildSite(model);
        var parts = root.Transform.Children.Where(c => c.SceneObject.Name != "Part9").ToList();
        Assert.Equal(CarView.LAST_PART_ID + 1, parts.Count);
        Assert.All(parts, p => Assert.NotEmpty(p.Children));
        var pieces = parts.SelectMany(p => p.Children).ToList();
        Assert.InRange(pieces.Count, 12, 20);
        Assert.Equal(pieces.Count, pieces.Select(p => p.SceneObject.Name).Distinct().Count());
        Assert.Equal(4, pieces.Count(p => p.SceneObject.Tag is "CarWheel" or "CarWheelR"));
        foreach (var piece in pieces)
        {
            var corners = piece.SceneObject.GetComponentsInChildren<MeshRenderer>(true)
                .SelectMany(r => new[] { r.Mesh!.LocalBounds.Min, r.Mesh.LocalBounds.Max }.Select(c => System.Numerics.Vector3.Transform(c, r.Transform.LocalToWorld)))
                .ToList();
            var min = corners.Aggregate(System.Numerics.Vector3.Min);
            var max = corners.Aggregate(System.Numerics.Vector3.Max);
            var p = piece.Position;
            Assert.True(p.X >= min.X - 1e-3f && p.X <= max.X + 1e-3f && p.Z >= min.Z - 1e-3f && p.Z <= max.Z + 1e-3f,
                $"car {model}: {piece.SceneObject.Name} pivot {p} lies outside {min}..{max}");
        }
    }

    [Fact]
    public void A_delivery_sparkles_at_the_site_but_the_reset_after_a_finished_car_does_not()
    {
        using var world = Site();
        world.TapCar(1001);
        Deliver(world.Car(1001), 1);
        Assert.Equal(1, Sparkles());
        world.Host.RunFor(1f);
        Assert.Equal(0, Sparkles());

        FinishUpTo(world, 1009);
        world.StartPlay();
        world.Host.RunFor(1f);
        Assert.Equal(0, Sparkles());
        GameOverWindow.Instance!.OnBtnClose();
        // The parts were reset, each material announcing its count of 0, while the empty site stays dark.
        Assert.Null(CarViewMgr.Instance.CarView!.CarPartData);
        Assert.Equal(0, Sparkles());
        Assert.Empty(world.Errors);
    }
}
