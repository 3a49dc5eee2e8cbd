using System.Collections;
using Engine;

namespace FactoryFloor;

/// <summary>The host of the game's waiting routines: plain classes wait without owning a component.</summary>
public sealed class CoDelegator : SingletonMonoBehavior<CoDelegator>
{
    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public static RoutineHandle Coroutine(IEnumerator routine) => Instance.StartRoutine(routine);

    /// <summary>Stops the routine for good; null is a no-op.</summary>
    public static void StopCoroutineEx(RoutineHandle? handle)
    {
        if (handle == null) return;
        World.Current.Routines.Stop(handle);
    }
}
