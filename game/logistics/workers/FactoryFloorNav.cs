using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The walkable "Ground" of the factory, read from the scene: the hall's and the field's floors, with the
/// footprint of every facility's models cut out; beside it the finished cars' road, an area of its own that
/// workers never walk.
/// </summary>
public static class FactoryFloorNav
{
    public static readonly string[] Floors = { "Ground/HallFloor", "Ground/FieldFloor" };

    private const float CellSize = 0.5f;
    private const float AgentRadius = 0.3f;

    /// <param name="reuse">A surface to rebuild in place (its grid is reused when the extent is the same); null makes a new one.</param>
    public static NavSurface Build(SceneObject? env, IEnumerable<FacilityView> views, NavSurface? reuse = null)
    {
        var surface = reuse is { CellSize: CellSize, AgentRadius: AgentRadius } ? reuse : new NavSurface(CellSize, AgentRadius);
        surface.Clear();
        if (env != null)
            foreach (var path in Floors)
                if (env.Transform.Find(path)?.SceneObject is { } floor && WorldBounds(floor) is { } b)
                    surface.AddRect(WorkerView.Ground, b.Min.X, b.Min.Z, b.Max.X, b.Max.Z);
        surface.AddRect(LineCarRoad.Area, LineCarRoad.X0, LineCarRoad.Z0, LineCarRoad.X1, LineCarRoad.Z1);
        foreach (var view in views)
            foreach (var model in new[] { view.Build1, view.Build2 })
                if (model != null && WorldBounds(model) is { } f)
                    surface.AddObstacleRect(f.Min.X, f.Min.Z, f.Max.X, f.Max.Z);
        surface.Build();
        return surface;
    }

    /// <summary>World bounds of the meshes under an object, whether shown or not; null without meshes.</summary>
    public static Bounds? WorldBounds(SceneObject obj)
    {
        var local = ModelKit.LocalBounds(obj);
        return local?.Transformed(obj.Transform.LocalToWorld);
    }
}
