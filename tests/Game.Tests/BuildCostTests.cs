/*
 * Checks the bookkeeping of a build's materials: what a level costs, how a saved count loads, how
 * deliveries and reservations move the units left, and where workers stand. Each test gets its own
 * headless host from the constructor and gives it up in Dispose. Make supplies the record under
 * test, and a record reads its saved count as it is built, so a save has to be seeded before Make.
 * SetCost comes before deliveries or reservations, because both are measured against the cost.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

public sealed class BuildCostTests : IDisposable
{
    private readonly HeadlessHost host;

    public BuildCostTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Cars and airplanes use the same id, 1001, so only the kind of record keeps their save keys
    /// apart. A kind other than "car" or "air" gives the facility record.
    /// </summary>
    private static BuildData Make(string kind, int baseCount, int addCount) => kind switch
    {
        "car" => new CarBuildData(1001, "Car_CarPart_1001", SendType.CarpartDataCountChange, EnumCurrencyType.Metal, baseCount, addCount),
        "air" => new AirPlaneBuildData(1001, "AirPlane_AirPlanePart_1001", SendType.AirpartDataCountChange, EnumCurrencyType.Metal, baseCount, addCount),
        _ => new BuildData(1003, "Facility_1003", SendType.FacilityCurrencyChange, EnumCurrencyType.Metal, baseCount, addCount),
    };

    [Theory]
    // Cars: a fixed 10 at level 1 whatever the table says, then 2 x trunc((1 + level/2) x base).
    [InlineData("car", 3, 0, 1, 10)]
    [InlineData("car", 77, 0, 1, 10)]
    [InlineData("car", 3, 0, 2, 12)]
    [InlineData("car", 3, 0, 3, 14)]
    [InlineData("car", 3, 0, 4, 18)]
    [InlineData("car", 3, 0, 5, 20)]
    [InlineData("car", 5, 0, 9, 54)]
    [InlineData("car", 0, 0, 2, 0)]
    // Airplanes: the same formula at every level.
    [InlineData("air", 10, 0, 1, 30)]
    [InlineData("air", 10, 0, 2, 40)]
    [InlineData("air", 3, 0, 1, 8)]
    // Facilities: 10 at level 0, then a third of base plus level x increase.
    [InlineData("facility", 50, 10, 0, 10)]
    [InlineData("facility", 50, 10, 1, 20)]
    [InlineData("facility", 50, 10, 2, 23)]
    [InlineData("facility", 50, 10, 3, 26)]
    [InlineData("facility", 4, 0, 1, 1)]
    public void Cost_by_kind_and_level(string kind, int baseCount, int addCount, int level, int cost)
    {
        var data = Make(kind, baseCount, addCount);
        // Fractions are dropped before the doubling: a car of base 5 at level 9 gives 5.5 x 5 =
        // 27.5, then 27, then 54. A facility of 50 + 10 a level gives 70 / 3 = 23 at level 2.
        data.SetCost(level);
        Assert.Equal(cost, data.CostCount);
        Assert.Equal(cost, data.TaskLeftCount);
    }

    [Theory]
    [InlineData("car", "Car_BuildData_Car_CarPart_1001_Metal")]
    [InlineData("air", "AirPlane_BuildData_AirPlane_AirPlanePart_1001_Metal")]
    [InlineData("facility", "BuildData_Facility_1003_Metal")]
    public void A_record_loads_its_saved_count_under_its_own_kind_of_key_and_announces_it(string kind, string key)
    {
        LocalSave.SetInt(key, 7);
        // Listens before the record exists, because the announcement is sent while it is being
        // built. All three types are watched, so Assert.Single also rules out a message of another
        // kind.
        var bus = new BusLog(SendType.CarpartDataCountChange, SendType.AirpartDataCountChange, SendType.FacilityCurrencyChange);
        var data = Make(kind, 3, 0);
        Assert.Equal(key, data.GetSaveKey());
        Assert.Equal(7, data.BuildCount);
        var (_, payload) = Assert.Single(bus.Messages);
        Assert.Equal(new object[] { data.BuildID, EnumCurrencyType.Metal, 7 }, payload);
    }

    [Fact]
    public void A_delivery_past_the_cost_is_capped_and_saved_and_announced_twice()
    {
        var data = Make("car", 3, 0);
        data.SetCost(1);
        data.AddBuildCount(8, null);
        // Attached after the first delivery so that only the second is recorded. That one takes 8
        // to 11 against a cost of 10, so 11 is announced first and the capped 10 after it.
        var bus = new BusLog(SendType.CarpartDataCountChange);
        var ran = 0;
        data.AddBuildCount(3, () => ran++);
        Assert.Equal(10, data.BuildCount);
        Assert.Equal(new[] { 11, 10 }, bus.Messages.Select(m => (int)m.Payload[2]));
        Assert.Equal(10, LocalSave.GetInt(data.GetSaveKey(), -1));
        Assert.Equal((1, 0, true), (ran, data.TaskLeftCount, data.IsBuildComplete()));
    }

    [Fact]
    public void Reservations_lower_the_units_left_never_below_zero_and_each_delivery_releases_one()
    {
        var data = Make("car", 3, 0);
        data.SetCost(1);
        data.AddTaskCount(4);
        Assert.Equal(6, data.TaskLeftCount);
        // 14 units are now reserved against a cost of 10, so the units left stop at 0 rather than
        // -4. The next delivery brings the reservations to 13.
        data.AddTaskCount(10);
        Assert.Equal(0, data.TaskLeftCount);
        data.AddBuildCount(1, null);
        Assert.Equal((13, 1), (data.TaskCount, data.BuildCount));
        data.BuildComplete();
        Assert.Equal((0, 10, 0), (data.TaskCount, data.BuildCount, data.TaskLeftCount));
        data.AddBuildCount(1, null);
        Assert.Equal(0, data.TaskCount);
    }

    [Fact]
    public void A_material_that_costs_nothing_is_complete_with_full_progress()
    {
        var data = Make("car", 0, 0);
        // Level 2 is needed here, since a car at level 1 costs 10 even with a base of 0.
        data.SetCost(2);
        Assert.True(data.IsBuildComplete());
        Assert.Equal(1f, data.GetProgress());
        Assert.Equal("0/0", data.GetProgressDes());
    }

    [Fact]
    public void Workers_stand_one_and_a_half_from_the_site_on_their_own_side()
    {
        var site = new IBuild(new SceneObject("Site"));
        site.Trans.Position = new System.Numerics.Vector3(2, 0, 3);
        var worker = new System.Numerics.Vector3(12, 0, 3);
        for (int i = 0; i < 200; i++)
        {
            var offset = site.GetStandPos(worker) - site.Trans.Position;
            Assert.Equal(1.5f, offset.Length(), 4);
            Assert.Equal(0f, offset.Y, 4);
            Assert.True(offset.X >= -1e-4f, "the stand point turned past the side facing the worker");
        }
        // A worker standing on the site gives no direction to step off in, so the site's own
        // position comes back.
        Assert.Equal(site.Trans.Position, site.GetStandPos(site.Trans.Position));
    }
}
