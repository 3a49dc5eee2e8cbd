/*
 * Compares the factory's frame rate with that of a fixed yardstick scene on the same machine, so
 * the ratio says more than either rate alone. Run boots the factory on a temporary save folder,
 * opens the window and hands Measure three views, each as an action that sets the camera or menu
 * up. Measure runs the factory and BareCubes in turns, then counts allocation over separate frames
 * and prints one line. BareCubes holds its own shader, mesh and copy of the camera, and draws
 * without touching the world.
 */
using System.Numerics;
using Engine;
using FactoryFloor;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The full factory in an uncapped 540x960 window, at the rest view, zoomed out and with the facility menu
/// open, in turns with a bare raylib loop drawing 500 lit cubes in the same window: both rates, their ratio,
/// what the 3D pass drew and what a frame allocates.
/// </summary>
public static class FullFactoryWindowBenchmarks
{
    public static void Register() => Program.All.Add(("full-factory-window", Run));

    private const int Rounds = 3;

    private static void Run()
    {
        if (!Program.HasDisplay)
        {
            Console.WriteLine("skipped: needs a display (run under xvfb-run)");
            return;
        }
        // The process id keeps runs going on at the same time in separate folders, so the delete
        // in the finally block removes only this run's.
        var dir = Path.Combine(Path.GetTempPath(), "ff-bench-window-" + Environment.ProcessId);
        try
        {
            // The block ends before the finally block runs, so the host is disposed before its
            // data folder is deleted.
            using (var host = FullFactory.Boot(dir))
            {
                // Boot leaves the facility menu open; it is closed for the first two views and
                // opened again for the third.
                WindowMgr.Instance.CloseWindow<FacilityWindow>();
                for (int i = 0; i < 60; i++) host.RunFrame();
                Console.WriteLine("full factory: " + FullFactory.Describe(host));
                using var window = new WindowHost(host.World, "bench", 540, 960, uncapped: true);
                // Created after the window because loading a shader and a mesh needs its graphics
                // context. Using declarations are disposed in reverse order, so the cubes are
                // unloaded while the window still exists.
                using var bare = new BareCubes(host.World);
                var camera = Camera.Main!;
                // Kept because the second view changes the size and the third has to set it back.
                var rest = camera.OrthographicSize;
                Measure("rest view", window, bare, host.World, () => camera.OrthographicSize = rest);
                Measure("zoomed out", window, bare, host.World, () => camera.OrthographicSize = CameraMgr.CAMERA_MAX_ORTHSIZE);
                Measure("facility menu open", window, bare, host.World, () =>
                {
                    camera.OrthographicSize = rest;
                    WindowMgr.Instance.OpenWindow<FacilityWindow>();
                });
                if (host.Errors.Any()) Console.WriteLine("  errors logged: " + string.Join(" | ", host.Errors.Take(5).Select(e => e.Message)));
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static void Measure(string view, WindowHost window, BareCubes bare, World world, Action setUp)
    {
        setUp();
        // The camera manager settles its zoom over a few frames.
        for (int i = 0; i < 30; i++) window.Run(1, null);
        var renderer = (RaylibRenderer)world.Renderer!;
        // Starting values of running counters, turned into differences once the rounds are over.
        var redraws = renderer.StillLayerRedraws;
        var drawn = world.Timing.FrameCount;
        double engine = 0, cubes = 0;
        // Taking turns lets a drift in the machine's speed fall on both sides alike. The rates are
        // averaged over the rounds: 114, 120 and 126 fps give 120.
        for (int round = 0; round < Rounds; round++)
        {
            engine += RenderBenchmarks.FramesPerSecond(() => window.Run(1, null));
            cubes += RenderBenchmarks.FramesPerSecond(bare.Frame);
        }
        // Taken before the allocation frames below, so both differences cover just the rounds. The
        // cube frames do not advance the world and so add nothing to the frame count.
        redraws = renderer.StillLayerRedraws - redraws;
        drawn = world.Timing.FrameCount - drawn;
        engine /= Rounds;
        cubes /= Rounds;
        // Allocation gets 120 frames of its own, which keeps what the rate measurement itself
        // allocates out of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 120;
        for (int i = 0; i < frames; i++) window.Run(1, null);
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        // The queue and LastDrawCalls describe the last frame drawn, not an average. A ratio of
        // 0.75 means the factory reaches three quarters of the cubes' rate.
        var queue = renderer.Queue;
        Console.WriteLine($"  {view}: factory {engine:F1} fps, 500 bare cubes {cubes:F1} fps, ratio {engine / cubes:F2}; " +
            $"{renderer.LastDrawCalls} draw calls ({queue.Batches.Length} still batches, {queue.ShadowBatches.Length} shadow batches); drawn {queue.Opaque.Length} opaque, {queue.Groups.Length} merged groups, {queue.Transparent.Length} transparent, {queue.Shadows.Length} shadows, {queue.Texts.Length} labels, " +
            $"{queue.Culled} culled; {bytes:F0} B a frame; still layer drawn again in {redraws} of {drawn} frames");
    }

    /// <summary>500 lit unit cubes on a grid under the game camera, one DrawMesh each, matrices made once.</summary>
    private sealed unsafe class BareCubes : IDisposable
    {
        // The yardstick's own light, per pixel, as the game's shader was when the goal was set: it must not
        // get cheaper or dearer when the game's shader does.
        private const string YardstickVertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec3 vertexNormal;
            uniform mat4 mvp;
            uniform mat4 matNormal;
            uniform vec4 uvTransform;
            out vec2 fragTexCoord;
            out vec3 fragNormal;
            void main()
            {
                fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
                fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;

        /// <summary>
        /// Light is the ambient part plus the light colour scaled by the angle to the surface, with
        /// faces turned away clamped to 0. The corner factor dims the picture's rim: 1.0 at the
        /// centre, 0.95 at the middle of an edge, where the length is 1, and 0.90 in the corners,
        /// where it is about 1.41.
        /// </summary>
        private const string YardstickFragment = """
            #version 330
            in vec2 fragTexCoord;
            in vec3 fragNormal;
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            uniform vec3 lightDir;
            uniform vec3 lightColor;
            uniform vec3 ambient;
            uniform vec2 screenSize;
            out vec4 finalColor;
            void main()
            {
                vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
                float diffuse = max(dot(normalize(fragNormal), lightDir), 0.0);
                vec3 light = ambient + lightColor * diffuse;
                vec2 edge = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
                float corner = 1.0 - 0.10 * smoothstep(0.6, 1.4, length(edge));
                finalColor = vec4(albedo.rgb * light * corner, albedo.a);
            }
            """;

        private readonly Raylib_cs.Mesh cube;
        private readonly Matrix4x4[] placements;
        private readonly Raylib_cs.Color[] colours;
        private readonly Shader lit;
        private Raylib_cs.Material material;
        private readonly Camera3D camera;
        private readonly double near, far;

        /// <summary>
        /// Needs an open window and a main camera. The camera is copied here at the rest view, so
        /// later zooming does not change what the yardstick draws.
        /// </summary>
        public BareCubes(World world)
        {
            lit = Raylib.LoadShaderFromMemory(YardstickVertex, YardstickFragment);
            var light = world.Service<SceneLighting>();
            RaylibMeshPassLight(light);
            // Must match the size the window is opened with, or the corner shading moves off the
            // picture's corners.
            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "screenSize"), new Vector2(540, 960), ShaderUniformDataType.Vec2);
            // Offset 0 and scale 1 leave the texture coordinates as they are.
            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "uvTransform"), new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
            material = Raylib.LoadMaterialDefault();
            material.Shader = lit;
            var cam = Camera.Main!;
            camera = RaylibRenderer.ToRaylib(cam);
            near = cam.NearClip;
            far = cam.FarClip;
            cube = RenderBenchmarks.BareLoop.Upload(Engine.Mesh.Box);
            // A 25 x 20 grid on the floor around the point the camera looks at.
            var t = cam.Transform;
            // Follows the view direction down to the plane y = 0. From height 10 with a forward y
            // of -0.5 the factor is 20, and 10 - 20 * 0.5 is 0. The camera must not look level, or
            // this divides by zero.
            var focus = t.Position + t.Forward * (-t.Position.Y / t.Forward.Y);
            placements = new Matrix4x4[500];
            colours = new Raylib_cs.Color[500];
            for (int i = 0; i < placements.Length; i++)
            {
                // Columns run from -12 to 12 and rows from -10 to 9, 1.4 apart, and the 0.5 lifts
                // a unit cube onto the floor. Cube 312 is column 0, row 2, so it sits 2.8 along z
                // from the focus.
                var at = focus + new Vector3((i % 25 - 12) * 1.4f, 0.5f, (i / 25 - 10) * 1.4f);
                placements[i] = RaylibSpace.Matrix(Matrix4x4.CreateTranslation(at));
                // Each remainder is 0 to 159, so a channel stays within 90 to 249 and fits a byte.
                // Cube 5 gets 115, 195, 125.
                colours[i] = new Raylib_cs.Color(90 + i * 37 % 160, 90 + i * 53 % 160, 90 + i * 71 % 160, 255);
            }
        }

        private void RaylibMeshPassLight(SceneLighting light)
        {
            // The shader takes the dot product with a vector pointing to the light, so the light's
            // direction is negated.
            var toLight = RaylibSpace.Position(-light.Direction);
            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "lightDir"), toLight, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "lightColor"), new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "ambient"), new Vector3(light.AmbientColor.R, light.AmbientColor.G, light.AmbientColor.B) * light.AmbientStrength, ShaderUniformDataType.Vec3);
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(118, 146, 170, 255));
            // Has to come before BeginMode3D, which builds the projection from these planes.
            Rlgl.SetClipPlanes(near, far);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < placements.Length; i++)
            {
                // Maps points to memory the material keeps, and DrawMesh reads the colour from it
                // at the call, so it is set anew before each cube. Map 0 feeds colDiffuse in the
                // shader.
                material.Maps[0].Color = colours[i];
                Raylib.DrawMesh(cube, material, placements[i]);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            Raylib.UnloadMesh(cube);
            // The maps array was allocated by raylib, so raylib's own free has to release it; the
            // shader is unloaded separately. All of this must happen before the window closes.
            Raylib.MemFree(material.Maps);
            Raylib.UnloadShader(lit);
        }
    }
}
