using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>Boots the game over a mission table of the test's own, on a save folder that a restart can reuse.</summary>
internal static class Missions
{
    public const string Types = "int\tstring\tenum<RewardType>\tint\tenum<MissionType>\tint\tstring\tint\tenum<FacilityType>";
    public const string Header = "MissionId\tIcon\tRewardType\tRewardValue\tMissionType\tCondition\tDesc\tUnlockCondition\tFacilityType";

    /// <summary>One table row: id, type, target, reward; the facility only for facility upgrades.</summary>
    public static string Row(int id, MissionType type, int condition, RewardType reward = RewardType.Metal, int value = 10,
        FacilityType facility = FacilityType.None, string desc = "Do it {0} times", string icon = "M01") =>
        TableText.Row(id, icon, reward, value, type, condition, desc, 0, facility);

    /// <summary>One row of every type, ids 1001, 2001, ... in type-number order, each with a target of 1.</summary>
    public static string[] OnePerType(params MissionType[] except) =>
        Enum.GetValues<MissionType>().Where(t => t != MissionType.None && !except.Contains(t)).Select(t => Row((int)t * 1000 + 1, t, 1)).ToArray();

    /// <param name="ownsDir">The game removes the folder when disposed; false for a folder a restart reuses.</param>
    public static GameBoot Boot(string dir, string[] rows, Action? before = null, bool ownsDir = true)
    {
        var game = new GameBoot(dir, boot: false, ownsDataDir: ownsDir);
        before?.Invoke();
        var text = TableText.Lines(new[] { Types, Header }.Concat(rows).ToArray()) + "\n";
        game.Start(afterSetup: world => world.Resources.RegisterValue("refdata/mission", new TextAsset("mission", text)));
        return game;
    }

    public static string NewDir() => Path.Combine(Path.GetTempPath(), "ff-missions-" + Guid.NewGuid().ToString("N"));

    public static MissionInfo Slot(int index) => MissionMgr.Instance.CurMissionList[index];

    public static MissionType[] SlotTypes() => MissionMgr.Instance.CurMissionList.Select(s => s.MissionType).ToArray();

    public static void Count(MissionType type, int times = 1, FacilityType facility = FacilityType.None)
    {
        for (int i = 0; i < times; i++) Send.SendMsg(SendType.MissionValueAdd, type, 1, facility);
    }

    public static MissionInfo SlotOf(MissionType type) => MissionMgr.Instance.CurMissionList.Single(s => s.MissionType == type);
}
