using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>
/// Play as the HUD meets it most of the time: a car and an airplane part under way with their widgets, lines
/// 1 and 2 running and line 3 offered, a mission ready to collect, all three timed offers and the tutorial arrow showing.
/// </summary>
internal sealed class BusyHud : IDisposable
{
    /// <param name="width">The screen's size is set before the boot, so the camera picks its start zoom from it.</param>
    /// <param name="facilities">Every facility's level and state: built at level 1, or under way with its build widget.</param>
    public BusyHud(bool airplanesUnlocked = true, int width = 540, int height = 960, (int Level, BuildingState State)? facilities = null)
    {
        var (level, state) = facilities ?? (1, BuildingState.BuildOver);
        Game = new GameBoot(boot: false);
        var screen = Game.World.Service<ScreenSettings>();
        (screen.HeadlessWidth, screen.HeadlessHeight) = (width, height);
        for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++) FacilityWorld.Save(id, level, state);
        LocalSave.SetInt(TeachMgr.TEACH_LEVEL, 1);
        LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, airplanesUnlocked ? 5 : 3);
        LocalSave.SetInt(ParkPosView.SAVE_KEY + "_" + CarSlot, 1);
        LocalSave.SetInt(AirPlaneParkPosView.SAVE_KEY + "_" + AirplaneSlot, 1);
        LineFloor.SaveRunning(2, 3, (EquipCarState.Point1, 8), (EquipCarState.Point2, 15));
        Game.Start();
        Host.RunFor(0.5f);
        Menus.Open<CarWindow>(Host);
        Menus.TapRow(Host, CarWindow.Instance!, 1001);
        Menus.Close<CarWindow>(Host);
        if (airplanesUnlocked)
        {
            Menus.Open<AirplaneWindow>(Host);
            Menus.TapRow(Host, AirplaneWindow.Instance!, 1001);
            Menus.Close<AirplaneWindow>(Host);
        }
        foreach (var (_, type) in RewardTimePanelProxy.Buttons) ADRewardMgr.Instance.GetInfo(type)!.Show();
        var slot = MissionMgr.Instance.CurMissionList.First(m => m.MissionType != MissionType.None);
        slot.CurValue = slot.TargetValue;
        Send.SendMsg(SendType.RefreshMission, Send.Empty);
        Send.SendMsg(SendType.ShowArrowTip, Send.Empty);
        Host.RunFor(1f);
    }

    /// <summary>Where the first car and the first airplane were parked: the slots the first parking drives take.</summary>
    public const int CarSlot = 7, AirplaneSlot = 0;

    public GameBoot Game { get; }
    public HeadlessHost Host => Game.Host;

    /// <summary>Puts the camera where a guided move to the point leaves it and lets the widgets settle.</summary>
    public void MoveTo(Vector3 point)
    {
        var cam = CameraMgr.Instance;
        cam.cameraTR!.Position = new Vector3(point.X, cam.origionPos.Y, point.Z);
        cam.targetPos = cam.cameraTR.Position;
        Host.RunFor(0.6f);
    }

    public void Dispose() => Game.Dispose();
}
