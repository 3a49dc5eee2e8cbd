using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>A small lit scene: a floor, one of each primitive with contact shadows, a glass box and a label.</summary>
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

    public static SceneObject Build(string? label = "Lv.3")
    {
        GameCamera(new Vector3(0, 0.8f, 0), 5.5f);
        var root = new SceneObject("Fixture");
        ModelKit.Part(root, "Floor", Mesh.Plane, Vector3.Zero, new Vector3(24, 1, 24), Color.FromRgb(0xD9DCE1));
        for (int x = -2; x <= 2; x++)
            for (int z = -2; z <= 2; z++)
                if (((x + z) & 1) == 0)
                    ModelKit.Part(root, "Tile", Mesh.Plane, new Vector3(x * 4, 0.005f, z * 4), new Vector3(4, 1, 4), Color.FromRgb(0xCDD1D7));

        var machine = ModelKit.Group(root, "Machine", new Vector3(0.1f, 0, 1.9f));
        ModelKit.Part(machine, "Body", Mesh.BevelBox(0.06f), new Vector3(0, 1.1f, 0), new Vector3(2.4f, 2.2f, 2.4f), Color.FromRgb(0xE57373));
        ModelKit.Part(machine, "Base", Mesh.BevelBox(0.1f), new Vector3(0, 0.1f, 0), new Vector3(2.6f, 0.2f, 2.6f), Color.FromRgb(0xB0BEC5));
        ModelKit.Part(machine, "Chimney", Mesh.Cylinder, new Vector3(0.6f, 2.8f, 0.6f), new Vector3(0.5f, 1.2f, 0.5f), Color.FromRgb(0xB0BEC5));
        ModelKit.Shadow(machine);
        if (label != null)
        {
            var sign = new SceneObject("txtLv", machine.Transform);
            sign.Transform.LocalPosition = new Vector3(0, 3.0f, -1.3f);
            var text = sign.AddComponent<WorldText>();
            text.Text = label;
            text.CharacterHeight = 0.7f;
            text.Color = Color.FromRgb(0x2B3440);
            text.Billboard = true;
        }

        var tank = Thing(root, "Tank", Mesh.Cylinder, new Vector3(2.3f, 0.75f, 0.2f), new Vector3(1.4f, 1.5f, 1.4f), 0x64B5F6);
        if (label != null)
        {
            // A label in another script: its own face, tone marks over their consonants.
            var count = new SceneObject("txtCount", tank.Transform);
            count.Transform.LocalPosition = new Vector3(0, 2.0f, 0);
            var text = count.AddComponent<WorldText>();
            text.Text = "น้ำ 12";
            text.CharacterHeight = 0.6f;
            text.Color = Color.FromRgb(0x2F4A7A);
            text.Billboard = true;
        }
        Thing(root, "Ball", Mesh.Sphere, new Vector3(1.4f, 0.6f, -1.9f), new Vector3(1.2f, 1.2f, 1.2f), 0x81C784);
        Thing(root, "Cone", Mesh.Cone, new Vector3(-0.1f, 0.7f, -0.9f), new Vector3(1.2f, 1.4f, 1.2f), 0xFFB74D);
        Thing(root, "Worker", Mesh.Capsule, new Vector3(-0.6f, 0.8f, 0.4f), new Vector3(0.5f, 0.8f, 0.5f), 0xF28C28);
        Thing(root, "Pot", Mesh.Lathe([new(0, 0), new(0.45f, 0), new(0.5f, 0.4f), new(0.3f, 0.8f), new(0.35f, 1f), new(0, 1f)], 20),
            new Vector3(-2.1f, 0, 1.0f), Vector3.One, 0xBA68C8);
        Thing(root, "Arrow", Mesh.Extrude([new(-0.5f, -0.2f), new(0.1f, -0.2f), new(0.1f, -0.45f), new(0.5f, 0f), new(0.1f, 0.45f), new(0.1f, 0.2f), new(-0.5f, 0.2f)], 0.3f),
            new Vector3(-2.2f, 0.6f, -0.8f), new Vector3(1.4f, 1.4f, 1.4f), 0x4DB6AC);
        Thing(root, "Glass", Mesh.BevelBox(0.08f), new Vector3(0.2f, 0.5f, -2.6f), new Vector3(1f, 1f, 1f), 0x7FD3E8, alpha: 0.55f);

        // A belt whose stripes have moved a quarter of a band.
        var belt = ModelKit.Group(root, "Belt", new Vector3(-2.1f, 0, -2.9f), new Vector3(0, 45, 0));
        ModelKit.Part(belt, "Frame", Mesh.BevelBox(0.1f), new Vector3(0, 0.15f, 0), new Vector3(3.2f, 0.3f, 1f), Color.FromRgb(0xB0BEC5));
        var surface = ModelKit.Part(belt, "Surface", Mesh.Box, new Vector3(0, 0.31f, 0), new Vector3(3f, 0.02f, 0.8f), Color.White).GetComponent<MeshRenderer>()!;
        var stripes = surface.Material;
        stripes.Texture = GeneratedTextures.Stripes("belt", Color.FromRgb(0x50555E), Color.FromRgb(0x6A707A));
        stripes.TextureScale = new Vector2(2, 1);
        stripes.TextureOffset = new Vector2(0.06f, 0);
        ModelKit.Shadow(belt);
        return root;
    }

    private static SceneObject Thing(SceneObject root, string name, Mesh mesh, Vector3 pos, Vector3 size, uint rgb, float alpha = 1f)
    {
        var group = ModelKit.Group(root, name, new Vector3(pos.X, 0, pos.Z));
        ModelKit.Part(group, "Body", mesh, new Vector3(0, pos.Y, 0), size, Color.FromRgb(rgb, alpha));
        ModelKit.Shadow(group);
        return group;
    }
}
