using Engine;

namespace FactoryFloor;

/// <summary>The robot arms' two skins: a working arm in amber, a locked one in the see-through blue-grey of things not yet open.</summary>
public static class WorklineMaterials
{
    public const string Folder = "Material";
    public const string RobotArmUnlock = "RobotArmUnlock";
    public const string RobotArmLock = "RobotArmLock";

    public static readonly Color UnlockColor = Color.FromRgb(0xF5A623);
    public static readonly Color LockColor = Color.FromRgb(0xB0BEC5, 0.6f);

    /// <summary>One shared material per path and world; the arms apply them, never change them.</summary>
    public static void Register(ResourceCatalog resources)
    {
        resources.Register(Folder + "/" + RobotArmUnlock, () => new Material(RobotArmUnlock, UnlockColor));
        resources.Register(Folder + "/" + RobotArmLock, () => new Material(RobotArmLock, LockColor));
    }
}
