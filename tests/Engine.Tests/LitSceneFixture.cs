using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>The game's camera angle over a point, for tests of the 3D pass.</summary>
internal static class LitSceneFixture
{
    public static Camera GameCamera(Vector3 target, float size, float distance = 40f)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = size;
        cam.Transform.EulerAngles = new Vector3(30, 45, 0);
        cam.Transform.Position = target - cam.Transform.Forward * distance;
        return cam;
    }
}
