using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>Stand-in for the production lines' scene views until they land: only what the camera asks.</summary>
public sealed class WorklineViewMgr : Singleton<WorklineViewMgr>
{
    /// <summary>
    /// The camera point that frames the next line to unlock. With no line views there is none: the camera
    /// stays where it is heading.
    /// </summary>
    public Vector3 GetWorklineTeachPos()
    {
        Log.Warning("GetWorklineTeachPos: no production line views yet");
        return CameraMgr.Instance.targetPos;
    }
}
