using Engine;

namespace Orvixa.Bundles.Internal;

/// <summary>Marker base of the SDK's singletons.</summary>
public abstract class ISingleton { }

/// <summary>One instance, made on first use; one per running world, so tests that boot their own worlds never share it.</summary>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>, new()
{
    private static T? detached;

    public static T Instance
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world == null) return detached ??= new T();
            var found = world.TryService<T>();
            if (found == null) world.SetService(found = new T());
            return found;
        }
    }
}
