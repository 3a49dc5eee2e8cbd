using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>
/// The HUD against the world widgets: at the rest view and at every point the camera is moved to, with a
/// mission ready and the three offers showing, nothing the player must read or tap lies under the HUD.
/// </summary>
public sealed class HudLayoutTests
{
    /// <summary>What the player looks for at one camera point, each as screen rectangles.</summary>
    public static TheoryData<string, int, int, string> Anchors()
    {
        var data = new TheoryData<string, int, int, string>();
        // The default window, a wide one, a tall phone (start zoom 15.5) and a 3:4 tablet.
        foreach (var (w, h) in new[] { (540, 960), (1280, 720), (444, 960), (720, 960) })
            foreach (var anchor in new[] { "rest", "line 1", "line 2", "line 3", "airplane site", "airplane workers", "airplane lock", "car park", "airplane park" })
                foreach (var facilities in Facilities.Keys)
                    data.Add(anchor, w, h, facilities);
        return data;
    }

    /// <summary>
    /// The facilities all built (their level signs and depot boards show), all being built from nothing, or all
    /// being upgraded: the last two float their build widget at one of two heights.
    /// </summary>
    private static readonly Dictionary<string, (int Level, BuildingState State)> Facilities = new()
    {
        ["built"] = (1, BuildingState.BuildOver),
        ["building"] = (0, BuildingState.Building),
        ["upgrading"] = (1, BuildingState.Building),
    };

    private static Vector3 Point(string anchor)
    {
        var cam = CameraMgr.Instance;
        return anchor switch
        {
            "rest" => cam.origionPos,
            "airplane site" => cam.airPlanePos,
            "airplane workers" => cam.workerAirPos,
            "airplane lock" => cam.airPlaneUnlockPos,
            // Where the parking follows end: the camera keeps its rest offset to the vehicle in its slot.
            "car park" => cam.origionPos + ParkViewMgr.Instance.viewList[BusyHud.CarSlot].Trans.Position - CarModels.SitePos,
            "airplane park" => cam.origionPos + AirplaneSiteTemplates.SlotPos(BusyHud.AirplaneSlot) - CarModels.SitePos,
            _ => LineFloor.View(int.Parse(anchor[5..])).TeachPosTR!.Position,
        };
    }

    /// <summary>The widgets of one view, by name; a floor with nothing built yet has no car or airplane under way.</summary>
    private static IEnumerable<(string Name, Rect Rect)> Widgets(string anchor, bool vehicles)
    {
        switch (vehicles ? anchor : "")
        {
            case "rest":
                yield return ("car widget", Drawn(CarViewMgr.Instance.CarView!.BuildUI.ItemGO));
                yield return ("car bar", Drawn(GameObjectFind("TotalProgressUI")));
                yield return ("first machine", Solid(FacilityViewMgr.Instance.GetFacilityView(FacilityType.Glass3Device)!.ItemGO));
                break;
            case "car park":
                yield return ("parked car", Solid(ParkViewMgr.Instance.viewList[BusyHud.CarSlot].CarGO!));
                break;
            case "airplane site":
                yield return ("airplane widget", Drawn(AirPlaneViewMgr.Instance.AirPlaneView!.BuildUI.ItemGO));
                yield return ("airplane bar", Drawn(GameObjectFind("TotalAirplaneProgressUI")));
                yield return ("airplane", Solid(AirPlaneViewMgr.Instance.AirPlaneView!.ItemGO));
                // A wide window shows the stands beside the airplane too.
                foreach (var stand in StandButtons()) yield return stand;
                break;
            case "airplane workers":
                foreach (var stand in StandButtons()) yield return stand;
                break;
            case "airplane lock":
                yield return ("lock sign", Solid(GameObjectFind("AirPlaneLock")));
                break;
            case "airplane park":
                yield return ("parked airplane", Solid(AirPlaneParkViewMgr.Instance.viewDic[BusyHud.AirplaneSlot + 1].parkGO!));
                break;
            case "":
                break;
            default:
                var line = LineFloor.View(int.Parse(anchor[5..]));
                if (line.worklineUIProxy!.ItemGO.ActiveInHierarchy)
                {
                    yield return ("boost panel", Drawn(line.worklineUIProxy.ItemGO));
                    yield return ("upgrade panel", Drawn(line.upgradeUIProxy!.ItemGO));
                    foreach (var arm in line.robotArmViewList) yield return ("arm " + arm.ArmID, Solid(arm.ItemGO));
                }
                else yield return ("unlock button", Drawn(line.BuildUIGO!));
                break;
        }
    }

    /// <summary>
    /// Every facility wholly in a view the camera rests on: its build widget while it is under way, else the depot
    /// boards and the machines' level signs. The parks are where a follow ends, with the floor cut off by the bottom
    /// buttons; and the headquarters' sign has no free place on a tall phone, where the offers' row crosses the building.
    /// </summary>
    private static IEnumerable<(string Name, Rect Rect)> FacilityWidgets(string anchor)
    {
        if (anchor.EndsWith(" park", StringComparison.Ordinal)) yield break;
        foreach (var (type, facility) in FacilityViewMgr.Instance.FacilityViewDic)
        {
            if (facility.buildGO is { ActiveInHierarchy: true } widget) yield return (type + " build widget", Drawn(widget));
            var signs = type == FacilityType.ResearchUnits ? [] : new[] { "Build2/Plane/Board", "Build2/Sign" };
            foreach (var sign in signs)
                if (facility.Trans.Find(sign) is { SceneObject.ActiveInHierarchy: true } board) yield return (type + " sign", Solid(board.SceneObject));
        }
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    private static IEnumerable<(string, Rect)> StandButtons() =>
        WorkerMgr.Instance.airPointList.Where(s => s.UnlockUI is { ActiveInHierarchy: true })
            .Select(s => ("stand unlock " + s.Trans.Position.X, Drawn(s.UnlockUI!)));

    private static SceneObject GameObjectFind(string name) =>
        BattleMgr.Instance.envGO!.Transform.Find(name)!.SceneObject;

    /// <summary>The union of what a world or screen tree draws: its shown images and labels.</summary>
    internal static Rect Drawn(SceneObject root)
    {
        Rect? all = null;
        foreach (var g in Graphics(root)) all = all is { } a ? Union(a, g) : g;
        Assert.True(all.HasValue, root.Name + " draws nothing");
        return all!.Value;
    }

    private static IEnumerable<Rect> Graphics(SceneObject root)
    {
        var found = new List<Rect>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveSelf) return;
            if (o.GetComponent<Graphic>() is { Enabled: true } g && g.Color.A > 0.01f && (g is not Text t || t.Value.Length > 0))
                found.Add(Menus.Bounds(o));
            foreach (var c in o.Transform.Children) Walk(c.SceneObject);
        }
        Walk(root);
        return found;
    }

    /// <summary>The screen rectangle of a model's meshes seen through the game camera.</summary>
    private static Rect Solid(SceneObject root)
    {
        var cam = Camera.Main!;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.SceneObject.ActiveInHierarchy || !r.Enabled) continue;
            var b = r.WorldBounds;
            for (int i = 0; i < 8; i++)
            {
                var p = cam.WorldToScreenPoint(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z));
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        Assert.True(min.X <= max.X, root.Name + " has no mesh shown");
        return Rect.FromMinMax(min, max);
    }

    private static string Show(Rect r) => $"({r.X:0}, {r.Y:0})-({r.XMax:0}, {r.YMax:0})";

    private static Rect Union(Rect a, Rect b) => Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    internal static bool Meet(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>Every shown image and label of the HUD and the top bar, by its path.</summary>
    internal static List<(string Name, Rect Rect)> HudRects()
    {
        var list = new List<(string, Rect)>();
        void Walk(SceneObject o, string path)
        {
            if (!o.ActiveSelf) return;
            if (o.GetComponent<Graphic>() is { Enabled: true } g && g.Color.A > 0.01f && (g is not Text t || t.Value.Length > 0))
                list.Add((path, Menus.Bounds(o)));
            foreach (var c in o.Transform.Children) Walk(c.SceneObject, path + "/" + c.SceneObject.Name);
        }
        foreach (var window in new BaseWindow[] { MainWindow.Instance!, TopWindow.Instance! }) Walk(window.SceneObject, window.WindowName);
        return list;
    }

    [Theory]
    [MemberData(nameof(Anchors))]
    public void No_HUD_element_covers_a_widget_the_player_needs_at_a_camera_point(string anchor, int width, int height, string facilities)
    {
        using var hud = new BusyHud(anchor != "airplane lock", width, height, Facilities[facilities]);
        hud.MoveTo(Point(anchor));
        var view = new Rect(0, 0, width, height);
        var hudRects = HudRects();
        var main = MainWindow.Instance!;
        Assert.True(main.missionProxy!.ItemGO.ActiveInHierarchy, "no mission banner");
        Assert.True(main.arrowTip!.ActiveInHierarchy, "no tutorial arrow");
        Assert.All(main.rewardTimeProxy!.btnDic.Values, b => Assert.True(b.go.ActiveInHierarchy, b.type + " offer hidden"));
        var clashes = new List<string>();
        var facilityWidgets = FacilityWidgets(anchor).Where(w => Inside(w.Rect, view));
        foreach (var (name, rect) in Widgets(anchor, facilities != "building").Concat(facilityWidgets))
        {
            if (!Meet(rect, view)) continue;
            // One line per HUD element, the first of its images that meets the widget.
            foreach (var group in hudRects.Where(h => Meet(rect, h.Rect)).GroupBy(h => string.Join('/', h.Name.Split('/').Take(4))))
                clashes.Add($"{name} at {Show(rect)} under {group.First().Name} at {Show(group.First().Rect)}");
        }
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
        Assert.Empty(hud.Game.Errors);
    }
}
