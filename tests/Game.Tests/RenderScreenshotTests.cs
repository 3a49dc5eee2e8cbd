using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>
/// The engine's 3D pass in a real window: lit primitives with contact shadows, a see-through box, a striped
/// belt and labels in three scripts. It lives here, beside the game's pictures, because the engine's own
/// tests check that a headless run never loads the graphics library.
/// </summary>
[Trait("Category", "Screenshot")]
public sealed class RenderScreenshotTests
{
    [ScreenshotFact]
    public void A_lit_scene_with_shadows_and_labels_looks_as_designed()
    {
        using var host = LitScene();

        ScreenshotTests.Compare(host, "lit_scene");
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// The same picture once everything still has been merged: colours baked into batches, shadows in one
    /// mesh, the belt's stripes still shifted. The ball hops up and back down between draws, so it is drawn
    /// with what moves, in buffers written over every frame, and ends where it was.
    /// </summary>
    [ScreenshotFact]
    public void The_lit_scene_drawn_from_its_batches_looks_the_same()
    {
        using var host = LitScene();
        var renderer = new RaylibRenderer();
        host.World.Renderer = renderer;
        var ball = host.World.FindAllComponents<MeshRenderer>().Single(r => r.Transform.Parent?.SceneObject.Name == "Ball");
        var hop = new Vector3(0, 0.3f, 0);

        ScreenshotTests.Compare(host, "lit_scene", drawsBefore: 41, beforeDraw: i => ball.Transform.LocalPosition += i % 2 == 0 ? hop : -hop);
        host.World.Renderer = null;
        Assert.Empty(host.Errors);
        // Only the see-through box and the ball are left to draw on their own.
        Assert.Equal(["Body"], renderer.Queue.Transparent.ToArray().Select(d => d.Renderer.Name));
        Assert.Equal([ball], renderer.Queue.Opaque.ToArray().Select(d => d.Renderer));
        Assert.Empty(renderer.Queue.Shadows.ToArray());
        Assert.True(renderer.Queue.Batches.Length > 0 && renderer.Queue.Batches.ToArray().Any(b => b.Material?.Texture != null) && renderer.Queue.ShadowBatches.Length > 0);
    }

    /// <summary>
    /// The window keeps its still scene drawn between frames. After each kind of change, the picture must be
    /// the one a new layer draws, and must differ from the picture before: a change the layer missed would
    /// show the old scene.
    /// </summary>
    [ScreenshotFact]
    public void The_kept_still_scene_follows_every_change()
    {
        using var host = LitScene();
        var dir = Path.Combine(Path.GetTempPath(), "ff-still-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var window = new WindowHost(host.World, "still layer", 540, 960);
            var renderer = (RaylibRenderer)host.World.Renderer!;
            Assert.Equal(!window.Multisampled, renderer.KeepsStillLayer);
            if (!renderer.KeepsStillLayer) return;
            var renderers = host.World.FindAllComponents<MeshRenderer>().ToList();
            var tile = renderers.First(r => r.Name == "Tile");
            var tank = renderers.Single(r => r.Transform.Parent?.SceneObject.Name == "Tank");
            var belt = renderers.Single(r => r.Name == "Surface").SharedMaterial!;
            var camera = Camera.Main!;
            var changes = new (string Name, Action Change)[]
            {
                ("the camera pans", () => camera.Transform.Position += new Vector3(0.4f, 0f, 0f)),
                ("the camera zooms", () => camera.OrthographicSize *= 0.9f),
                ("a still colour changes", () => tile.SharedMaterial!.Color = Color.FromRgb(0x90A4AE)),
                ("a still thing moves", () => tank.Transform.Parent!.Position += new Vector3(0f, 0f, 0.6f)),
                ("the belt scrolls", () => belt.TextureOffset += new Vector2(0.1f, 0f)),
                ("the light dims", () => host.World.Service<SceneLighting>().Intensity = 0.5f),
            };
            // Long enough for everything to join its batch (30 draws) and the belt's material to settle (30 more).
            for (int i = 0; i < 80; i++) window.DrawOnce();
            // Steady frames copy the layer and never draw it again.
            var redraws = renderer.StillLayerRedraws;
            for (int i = 0; i < 5; i++) window.DrawOnce();
            Assert.True(renderer.KeepsStillLayer);
            Assert.Equal(redraws, renderer.StillLayerRedraws);
            var before = Path.Combine(dir, "before.png");
            window.DrawOnce(before);
            for (int c = 0; c < changes.Length; c++)
            {
                var (name, change) = changes[c];
                change();
                var kept = Path.Combine(dir, c + "-kept.png");
                window.DrawOnce(kept);
                renderer.KeepsStillLayer = false;
                renderer.KeepsStillLayer = true;
                var fresh = Path.Combine(dir, c + "-fresh.png");
                window.DrawOnce(fresh);
                var same = ScreenshotComparer.Compare(kept, fresh, Path.Combine(dir, c + "-diff.png"), pixelThreshold: 0, minSimilarity: 1.0);
                Assert.True(same.Matches, $"{name}: {same.Message}");
                Assert.False(ScreenshotComparer.Compare(before, kept, Path.Combine(dir, c + "-change.png"), pixelThreshold: 0, minSimilarity: 1.0).Matches, name + " changed nothing");
                before = kept;
            }
            Assert.Empty(host.Errors);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static HeadlessHost LitScene()
    {
        Log.EchoToConsole = false;
        var host = new HeadlessHost(openStore: false);
        Boot.LoadFonts(host.World);
        host.World.Service<FontSet>().Language = "en";
        Build();
        host.RunFrames(2);
        return host;
    }

    private static Camera GameCamera(Vector3 target, float size, float distance = 40f)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = size;
        cam.Transform.EulerAngles = new Vector3(30, 45, 0);
        cam.Transform.Position = target - cam.Transform.Forward * distance;
        return cam;
    }

    private static SceneObject Label(SceneObject parent, string name, Vector3 at, string text, uint rgb)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        var label = o.AddComponent<WorldText>();
        label.Text = text;
        label.CharacterHeight = 0.6f;
        label.Color = Color.FromRgb(rgb);
        label.Billboard = true;
        return o;
    }

    private static SceneObject Build()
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
        Label(machine, "txtLv", new Vector3(0, 3.0f, -1.3f), "Lv.3", 0x2B3440).GetComponent<WorldText>()!.Bold = true;

        var tank = Thing(root, "Tank", Mesh.Cylinder, new Vector3(2.3f, 0.75f, 0.2f), new Vector3(1.4f, 1.5f, 1.4f), 0x64B5F6);
        // Labels in other scripts take their own faces: Chinese, and Thai with its marks over the consonants.
        Label(tank, "txtCount", new Vector3(0, 2.0f, 0), "等级 12", 0x2F4A7A);
        Label(ModelKit.Group(root, "Plane", new Vector3(-2.6f, 0, 0.4f)), "txtLv", new Vector3(0, 2.0f, 0), "ระดับ 5", 0x2F4A7A);
        Thing(root, "Ball", Mesh.Sphere, new Vector3(1.4f, 0.6f, -1.9f), new Vector3(1.2f, 1.2f, 1.2f), 0x81C784);
        Thing(root, "Cone", Mesh.Cone, new Vector3(-0.1f, 0.7f, -0.9f), new Vector3(1.2f, 1.4f, 1.2f), 0xFFB74D);
        Thing(root, "Worker", Mesh.Capsule, new Vector3(-0.6f, 0.8f, 0.4f), new Vector3(0.5f, 0.8f, 0.5f), 0xF28C28);
        Thing(root, "Pot", Mesh.Lathe([new(0, 0), new(0.45f, 0), new(0.5f, 0.4f), new(0.3f, 0.8f), new(0.35f, 1f), new(0, 1f)], 20),
            new Vector3(-2.1f, 0, 1.0f), Vector3.One, 0xBA68C8);
        Thing(root, "Arrow", Mesh.Extrude([new(-0.5f, -0.2f), new(0.1f, -0.2f), new(0.1f, -0.45f), new(0.5f, 0f), new(0.1f, 0.45f), new(0.1f, 0.2f), new(-0.5f, 0.2f)], 0.3f),
            new Vector3(-2.2f, 0.6f, -0.8f), new Vector3(1.4f, 1.4f, 1.4f), 0x4DB6AC);
        Thing(root, "Glass", Mesh.BevelBox(0.08f), new Vector3(0.2f, 0.5f, -2.6f), new Vector3(1f, 1f, 1f), 0x7FD3E8, alpha: 0.55f);

        // A belt whose stripes have moved a little.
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
