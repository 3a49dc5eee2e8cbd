using Engine;
using Tests.Shared;

namespace Game.Tests;

/// <summary>
/// A saved number that sizes a loop or a list, set far beyond anything play can reach: the real game boots in
/// a child process (so a boot that never ends fails on the deadline instead of holding up the suite), plays a
/// few frames and ends normally, having said at most once what it did with the value.
/// </summary>
public sealed class HugeSaveTests : IDisposable
{
    private const int Huge = 99999999;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ff-huge-" + Guid.NewGuid().ToString("N"));
    private static readonly string GameDll = Path.Combine(AppContext.BaseDirectory, "FactoryFloor.dll");
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static TheoryData<string, string?> Keys => new()
    {
        // key, what the one line about the value says (null: the value is taken as it stands)
        { "FACILITY_LEVEL_1002", "Facility 1002: saved level 99999999 is outside 0..15, kept 15" },
        { "FACILITY_LEVEL_1005", "Facility 1005: saved level 99999999 is outside 0..15, kept 15" },
        { "FACILITY_LEVEL_1009", "Facility 1009: saved level 99999999 is outside 0..15, kept 15" },
        { "SCHEDULE_ID_1000", "Facility 1000: saved queue slot 99999999 does not exist, dropped" },
        { "FACILITY_STATE_1000", "Facility 1000: saved state 99999999 does not exist, dropped" },
        { "FACILITY_LEVEL_KEY", null },
        { "FACILITY_RES_POINT_COUNT_1005", null },
        { "AIRPLANE_WORKER_LEVEL", null },
        { "CAR_LEVEL_KEY", null },
        { "AirPlane_LEVEL_KEY", null },
        { "AIRPLANE_UNLOCK_COUNT", null },
        { "Car_SCHEDULE_ID_1001", null },
        { "AirPlane_SCHEDULE_ID_1001", null },
        { "Car_BuildData_Car_CarPart_1001_MetalPiece", null },
        { "PARK_POS_KEY_0", null },
        { "AIRPLANE_PARK_POS_KEY_0", null },
        { "WORKLINE_UNLOCK_ID", "WorklineMgr: saved WORKLINE_UNLOCK_ID 99999999 is outside 0..8, kept 8" },
        { "WORKLINE_CURRENT_UNLOCK_ID", "WorklineMgr: saved WORKLINE_CURRENT_UNLOCK_ID 99999999 is outside 0..8, kept 8" },
        { "WORKLINE_LEVEL_1_1", "Workline 1: saved level 99999999 is outside 0..25, kept 25" },
        { "WORKLINE_BOOST_LEVEL_1_1", "Workline 1: saved claw count 99999999 is outside 1..5, kept 5" },
        { "WORKLINE_PRESTIGE_LEVEL_1_1", null },
        { "MissionDataID_0", null },
        { "SignInDay", null },
        { "UseItemID", null },
        { "CurLanguage", null },
        { "TEACH_LEVEL", null },
        { "Grade", null },
        { "ORVIXSDK_COUNT_MINUTE_KEY", null },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_huge_saved_number_boots_plays_and_ends(string key, string? line)
    {
        using (var store = PrefsStore.Open(Path.Combine(dir, GameHost.StoreFileName)))
        {
            store.SetInt(key, Huge);
            store.Save();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        using var run = new ChildRun(GameDll, ["--headless", "--frames", "120", "--data-dir", dir], NoDisplay);
        Assert.True(run.WaitForExit() == 0, $"{key} = {Huge}: the game did not end well within {ChildRun.Deadline}: " + run.Output);
        Assert.Empty(run.CrashLines());
        var said = run.Stdout.Split('\n').Where(l => l.Contains(Huge.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)).ToList();
        if (line == null) Assert.Empty(said);
        else Assert.Equal(line, Assert.Single(said)[(said[0].IndexOf(' ') + 1)..].TrimEnd('\r'));
    }
}
