/*
 * Compares the engine's 3D pass with a hand-written raylib loop over the same scene, and
 * separately times the building of the render queue without a window. Build makes the scene, and
 * the window run hands it to BareLoop, which copies every renderer and shadow into flat arrays
 * once. The two loops then take turns in the same window and their frame rates are compared.
 * BareLoop needs an open window from construction to Dispose, because it holds GPU resources.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The 3D pass with 2,000 primitives under shared materials, against a bare raylib loop that draws the same
/// meshes with the same shader and light from matrices made once. Both run in one uncapped window, in turns.
/// </summary>
public static class RenderBenchmarks
{
    /// <summary>
    /// Includes the floor, so the grid itself holds 1,999 parts.
    /// </summary>
    private const int Count = 2000;
    /// <summary>
    /// BareLoop uploads these in this order with the plane added last, and refers to them by
    /// position.
    /// </summary>
    private static readonly Engine.Mesh[] Meshes = [Engine.Mesh.BevelBox(0.08f), Engine.Mesh.Cylinder, Engine.Mesh.Box, Engine.Mesh.Sphere];
    private static readonly uint[] Palette = [0xE57373, 0x64B5F6, 0x81C784, 0xFFB74D, 0xBA68C8, 0x4DB6AC, 0xF06292, 0xA1887F];

    public static void Register()
    {
        Program.All.Add(("render-queue-2000", QueueHeadless));
        Program.All.Add(("render-2000-window", () => Window(shadows: false)));
        Program.All.Add(("render-2000-shadows-window", () => Window(shadows: true)));
    }

    /// <summary>2,000 parts on a grid of factory-sized blocks, with a floor, seen from the game camera.</summary>
    private static Camera Build(bool shadows)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 16f;
        cam.Transform.EulerAngles = new Vector3(30, 45, 0);
        // Backs away 80 units along the line of sight, so the camera looks straight at the origin,
        // where the grid is centred.
        cam.Transform.Position = -cam.Transform.Forward * 80f;
        var root = new SceneObject("Bench");
        ModelKit.Part(root, "Floor", Engine.Mesh.Plane, Vector3.Zero, new Vector3(120, 1, 120), Engine.Color.FromRgb(0xD9DCE1));
        // Rows across the screen, deep into it, so every part is in view and they overlap as a busy factory does.
        var across = Vector3.Normalize(new Vector3(1, 0, -1));
        var deep = Vector3.Normalize(new Vector3(1, 0, 1));
        const int columns = 14;
        // Rounds up: 2013 / 14 gives 143 rows, of which 142 are full and the last holds 11 parts.
        const int rows = (Count + columns - 1) / columns;
        for (int i = 0; i < Count - 1; i++)
        {
            int col = i % columns, row = i / columns;
            // The remainder runs from 0 to 10, so sizes go from 0.6 to 1.1 in steps of 0.05, the
            // same on each run. For i = 1, 37 % 11 = 4 gives 0.8.
            var size = 0.6f + (i * 37 % 11) / 20f;
            // Columns are centred on zero, from -8.125 to 8.125 across. Rows run from about -30 to
            // 29.6 in depth.
            var at = across * ((col - (columns - 1) / 2f) * 1.25f) + deep * ((row - rows / 2f) * 0.42f);
            var group = ModelKit.Group(root, "Item" + i, at, new Vector3(0, i * 13 % 90, 0));
            // Four shapes divide evenly into eight colours, so a colour always comes with the same
            // shape: i = 0 and i = 4 are both bevel boxes, in two different colours.
            ModelKit.Part(group, "Body", Meshes[i % Meshes.Length], new Vector3(0, size / 2, 0), new Vector3(size), Engine.Color.FromRgb(Palette[i % Palette.Length]));
            if (shadows) ModelKit.Shadow(group);
        }
        return cam;
    }

    private static void QueueHeadless()
    {
        using var host = new HeadlessHost(openStore: false);
        var cam = Build(shadows: true);
        host.RunFrame();
        var queue = new RenderQueue();
        Program.Measure($"3D queue of {Count} primitives with blob shadows (cull, group, sort)", () => queue.Build(host.World, cam));
        Console.WriteLine($"  ({queue.Opaque.Length} opaque, {queue.Shadows.Length} shadows, {queue.Culled} culled)");
        // Counted again after Measure, when the queue has already been built many times, so the
        // cost of its first builds stays out of this average.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) queue.Build(host.World, cam);
        Console.WriteLine($"  allocated per build: {(GC.GetAllocatedBytesForCurrentThread() - before) / 100.0:F0} bytes");
    }

    private static void Window(bool shadows)
    {
        if (!Program.HasDisplay)
        {
            Console.WriteLine("skipped: needs a display (run under xvfb-run)");
            return;
        }
        using var host = new HeadlessHost(openStore: false);
        var cam = Build(shadows);
        host.RunFrame();
        using var window = new WindowHost(host.World, "bench", 540, 960, uncapped: true);
        // Created after the window because loading shaders and meshes needs its graphics context,
        // and after RunFrame because the transforms are copied here and not read again.
        var bare = new BareLoop(host.World, cam, shadows);
        if (Environment.GetEnvironmentVariable("BENCH_SCREENSHOT") is { } shot) window.DrawOnce(shot);
        double engineFps = 0, bareFps = 0;
        // In turns, so a slow spell of the machine touches both.
        for (int round = 0; round < 3; round++)
        {
            // The engine's figure covers the world's update as well as the drawing, while the bare
            // loop only draws.
            engineFps += FramesPerSecond(() => { host.RunFrame(); window.DrawOnce(); });
            bareFps += FramesPerSecond(bare.Frame);
        }
        var queue = ((RaylibRenderer)host.World.Renderer!).Queue;
        Console.WriteLine($"  drawn: {queue.Opaque.Length} opaque, {queue.Shadows.Length} blob shadows; {queue.Culled} culled");
        // The ratio can use the sums over three rounds, since the 3 cancels out: 360 against 450
        // gives 0.80, the same as 120 against 150. Below 1 the engine is slower.
        Console.WriteLine($"3D pass ({Count} primitives{(shadows ? ", blob shadows" : "")}): engine frame {engineFps / 3:F1} fps, bare raylib loop {bareFps / 3:F1} fps, ratio {engineFps / bareFps:F2}");
        // Must come before the window is disposed at the end of the method, while the graphics
        // context still exists.
        bare.Dispose();
    }

    /// <summary>
    /// Runs 20 untimed frames, then counts frames for at least two seconds and divides by the time
    /// really taken, so a long last frame does not skew the result.
    /// </summary>
    internal static double FramesPerSecond(Action frame)
    {
        for (int i = 0; i < 20; i++) frame();
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < 2.0) { frame(); n++; }
        return n / sw.Elapsed.TotalSeconds;
    }

    /// <summary>The same picture with nothing of the engine: one raylib mesh per shape, matrices made once, one DrawMesh each.</summary>
    internal sealed unsafe class BareLoop : IDisposable
    {
        private readonly Raylib_cs.Mesh[] meshes;
        private readonly Raylib_cs.Mesh plane;
        /// <summary>
        /// Mesh is an index into meshes; M is already in raylib's space.
        /// </summary>
        private readonly (int Mesh, Matrix4x4 M, Raylib_cs.Color C)[] items;
        private readonly Matrix4x4[] blobs;
        private readonly Shader lit, blob;
        private Raylib_cs.Material material, blobMaterial;
        private readonly Camera3D camera;
        private readonly int locUv;

        public BareLoop(World world, Camera cam, bool shadows)
        {
            lit = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
            blob = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.BlobFragment);
            var light = world.Service<SceneLighting>();
            // Negated, then mirrored in Z like the vertices, so the light agrees with the flipped
            // geometry: (0.5, -1, 0.5) becomes (-0.5, 1, 0.5).
            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "lightDir"), Flip(-light.Direction), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "lightColor"), new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "ambient"), new Vector3(light.AmbientColor.R, light.AmbientColor.G, light.AmbientColor.B) * light.AmbientStrength, ShaderUniformDataType.Vec3);
            // Has to match the size the window is opened with.
            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "screenSize"), new Vector2(540, 960), ShaderUniformDataType.Vec2);
            locUv = Raylib.GetShaderLocation(lit, "uvTransform");
            Raylib.SetShaderValue(lit, locUv, new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(blob, Raylib.GetShaderLocation(blob, "uvTransform"), new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(blob, Raylib.GetShaderLocation(blob, "softness"), 0.3f, ShaderUniformDataType.Float);
            material = Raylib.LoadMaterialDefault();
            material.Shader = lit;
            blobMaterial = Raylib.LoadMaterialDefault();
            blobMaterial.Shader = blob;
            blobMaterial.Maps[0].Color = new Raylib_cs.Color(26, 31, 46, 128);
            camera = RaylibRenderer.ToRaylib(cam);

            // The plane must stay last, because the shadows are drawn with meshes[^1].
            var shapes = new List<Engine.Mesh>(Meshes) { Engine.Mesh.Plane };
            meshes = shapes.Select(Upload).ToArray();
            plane = meshes[^1];
            var list = new List<(int, Matrix4x4, Raylib_cs.Color)>();
            var shadowList = new List<Matrix4x4>();
            var lists = world.Service<RenderLists>();
            foreach (var r in world.FindAllComponents<MeshRenderer>())
            {
                var c = r.SharedMaterial!.Color;
                // IndexOf gives -1 for a mesh outside shapes, which Frame would then use as an
                // array index, so a new shape in the scene must be added to Meshes too. Colour
                // channels are scaled from 0-1 to 0-255 and cut, not rounded: 0.5 becomes 127.
                // Alpha is fixed at opaque.
                list.Add((shapes.IndexOf(r.Mesh!), RaylibSpace.Matrix(r.Transform.LocalToWorld), new Raylib_cs.Color((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255), 255)));
            }
            if (shadows)
                foreach (var s in world.FindAllComponents<BlobShadow>()) shadowList.Add(RaylibSpace.Matrix(RenderQueue.ShadowPlacement(s)));
            // Drawn the way a hand-written loop would: grouped by colour.
            items = list.OrderBy(i => i.Item3.R).ThenBy(i => i.Item3.G).ThenBy(i => i.Item3.B).ThenBy(i => i.Item1).ToArray();
            blobs = shadowList.ToArray();
        }

        private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

        /// <summary>
        /// Copies an engine mesh into buffers allocated by raylib and sends it to the GPU. The
        /// buffers must be allocated before the spans over them are taken. Indices are cut to 16
        /// bits, so a mesh may have at most 65,536 vertices.
        /// </summary>
        internal static Raylib_cs.Mesh Upload(Engine.Mesh m)
        {
            var r = new Raylib_cs.Mesh(m.VertexCount, m.TriangleCount);
            r.AllocVertices(); r.AllocNormals(); r.AllocTexCoords(); r.AllocIndices();
            var v = r.VerticesAs<Vector3>(); var n = r.NormalsAs<Vector3>(); var uv = r.TexCoordsAs<Vector2>(); var idx = r.IndicesAs<ushort>();
            for (int i = 0; i < m.VertexCount; i++) { v[i] = Flip(m.Positions[i]); n[i] = Flip(m.Normals[i]); uv[i] = m.Uvs[i]; }
            // Mirroring Z turns each triangle's winding round, so its last two indices are swapped
            // to restore it: (0, 1, 2) becomes (0, 2, 1). Without this, back-face culling would
            // hide the outer faces.
            for (int t = 0; t < m.Indices.Count; t += 3) { idx[t] = (ushort)m.Indices[t]; idx[t + 1] = (ushort)m.Indices[t + 2]; idx[t + 2] = (ushort)m.Indices[t + 1]; }
            Raylib.UploadMesh(ref r, false);
            return r;
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(118, 146, 170, 255));
            Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new Raylib_cs.Color(150, 178, 200, 255), new Raylib_cs.Color(92, 112, 130, 255));
            // Set before BeginMode3D, which builds its projection from these distances.
            Rlgl.SetClipPlanes(0.3, 1000);
            Raylib.BeginMode3D(camera);
            foreach (var (mesh, m, c) in items)
            {
                material.Maps[0].Color = c;
                Raylib.DrawMesh(meshes[mesh], material, m);
            }
            if (blobs.Length > 0)
            {
                // Flushes what raylib has batched, so it is drawn before the depth state changes.
                // With depth writes off, shadows are still tested against the scene but do not
                // hide one another where they overlap. Writes must come back on afterwards, or the
                // next frame's clear would leave the old depth in place.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                foreach (var m in blobs) Raylib.DrawMesh(plane, blobMaterial, m);
                Rlgl.EnableDepthMask();
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        /// <summary>
        /// The plane is the last entry of meshes, so the loop frees it too. Only the map arrays of
        /// the materials are freed here, as the two shaders are unloaded on their own below.
        /// </summary>
        public void Dispose()
        {
            foreach (var m in meshes) Raylib.UnloadMesh(m);
            Raylib.MemFree(material.Maps);
            Raylib.MemFree(blobMaterial.Maps);
            Raylib.UnloadShader(lit);
            Raylib.UnloadShader(blob);
        }
    }
}
