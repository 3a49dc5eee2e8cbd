using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>
/// Still meshes and shadows are merged into batches after standing a while; what changes leaves its batch,
/// is drawn on its own, and comes back (later each time) once it stands again.
/// </summary>
public sealed class BatchTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly Camera cam;
    private RenderQueue queue = new();
    private static readonly Color Red = Color.FromRgb(0xE57373), Grey = Color.FromRgb(0xB0BEC5), Blue = Color.FromRgb(0x64B5F6);

    public BatchTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(openStore: false);
        cam = LitSceneFixture.GameCamera(Vector3.Zero, 8f);
    }

    public void Dispose() => host.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) queue.Build(host.World, cam, 1f);
    }

    /// <summary>A machine of boxes in two colours (one long, turned and stretched), its shadow, and a second machine far out of view.</summary>
    private (MeshRenderer[] Parts, BlobShadow Shadow) Machine()
    {
        var root = new SceneObject("Machine");
        var parts = new[]
        {
            ModelKit.Part(root, "Body", Mesh.Box, new Vector3(0, 1, 0), new Vector3(2, 2, 2), Red),
            ModelKit.Part(root, "Base", Mesh.Box, new Vector3(0, 0.1f, 0), new Vector3(2.4f, 0.2f, 2.4f), Grey),
            ModelKit.Part(root, "Arm", Mesh.Box, new Vector3(1.5f, 1.5f, 0), new Vector3(3f, 0.3f, 0.5f), Grey, new Vector3(10, 30, 0)),
        }.Select(o => o.GetComponent<MeshRenderer>()!).ToArray();
        var shadow = ModelKit.Shadow(root);
        var far = new SceneObject("FarMachine");
        far.Transform.Position = new Vector3(200, 0, -200);
        ModelKit.Part(far, "Body", Mesh.Box, new Vector3(0, 1, 0), new Vector3(2, 2, 2), Red);
        host.RunFrame();
        return (parts, shadow);
    }

    public static TheoryData<string> Changes => ["moved", "recoloured", "new mesh", "disabled"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_part_leaves_its_batch_at_once_and_the_batch_shows_it_again_once_it_stands(string change)
    {
        var (parts, _) = Machine();
        Frames(StaticBatcher.JoinAfter);
        Assert.Empty(queue.Opaque.ToArray());
        Assert.Single(queue.Batches.ToArray());                         // red and grey, through the palette
        Assert.Equal(2, queue.AllBatches.Count(b => !b.IsShadows));   // the far machine's batch is culled, not drawn
        foreach (var p in parts) Assert.True(InBatch(p), p.Name + " is not in its batch as placed");
        FacesMatchNormals();
        var kept = queue.AllBatches.Count;

        var arm = parts[2];
        var before = arm.Transform.LocalToWorld;
        switch (change)
        {
            case "moved": arm.Transform.Position += new Vector3(0, 0.5f, 0.25f); break;
            case "recoloured": arm.Material.Color = Blue; break;
            case "new mesh": arm.Mesh = Mesh.BevelBox(0.1f); break;
            case "disabled": arm.Enabled = false; break;
        }
        Frames(1);
        Assert.DoesNotContain(queue.Batches.ToArray(), b => Holds(b, Mesh.Box, before));
        Assert.True(InBatch(parts[0]) && InBatch(parts[1]), "the parts that stood still left their batches");
        if (change == "disabled") Assert.Empty(queue.Opaque.ToArray());
        else Assert.Equal([arm], queue.Opaque.ToArray().Select(d => d.Renderer));

        // It left once, so it waits twice as long before it is merged again.
        Frames(StaticBatcher.JoinAfter * 2 - 1);
        Assert.Equal(change == "disabled" ? 0 : 1, queue.Opaque.Length);
        Frames(1);
        Assert.Empty(queue.Opaque.ToArray());
        Assert.Equal(change != "disabled", InBatch(arm));
        if (change == "recoloured") Assert.Equal(Bytes(Blue), Bytes(ColourOf(Batch(arm)!, arm)));
        FacesMatchNormals();
        // Its own copy of the material takes a texel of the palette, not a batch.
        Assert.Equal(kept, queue.AllBatches.Count);
    }

    [Fact]
    public void A_shared_material_that_changes_colour_is_drawn_so_at_once_without_a_rebuild()
    {
        var (parts, _) = Machine();
        Frames(StaticBatcher.JoinAfter);
        var grey = Batch(parts[1])!;
        var version = grey.Version;
        var palette = queue.Palette.Version;

        parts[1].SharedMaterial!.Color = Blue;
        Frames(1);
        Assert.Empty(queue.Opaque.ToArray());
        Assert.Contains(grey, queue.Batches.ToArray());
        Assert.Equal(Bytes(Blue), Bytes(ColourOf(grey, parts[1])));
        Assert.Equal(Bytes(Red), Bytes(ColourOf(grey, parts[0])));
        Assert.Equal(version, grey.Version);
        Assert.True(queue.Palette.Version > palette, "the palette's texture is not uploaded again");
    }

    [Fact]
    public void A_shadow_that_fades_leaves_its_batch_and_comes_back_with_its_new_darkness()
    {
        var (_, shadow) = Machine();
        Frames(StaticBatcher.JoinAfter);
        var batch = Assert.Single(queue.ShadowBatches.ToArray());
        Assert.Empty(queue.Shadows.ToArray());
        Assert.Equal(4, batch.VertexCount);
        var corners = batch.Positions.Take(4).ToArray();
        Assert.All(corners, p => Assert.Equal(RenderQueue.ShadowLift, p.Y, 4));
        Assert.All(batch.Colors.Take(4), c => Assert.Equal(new Color(shadow.Softness, 0, 0, shadow.Opacity), c));

        shadow.Opacity = 0.2f;
        Frames(1);
        Assert.Single(queue.Shadows.ToArray());
        Assert.Equal(0, queue.ShadowBatches.Length);
        Frames(StaticBatcher.JoinAfter * 2);
        batch = Assert.Single(queue.ShadowBatches.ToArray());
        Assert.Empty(queue.Shadows.ToArray());
        Assert.All(batch.Colors.Take(4), c => Assert.Equal(0.2f, c.A));
        Assert.Equal(corners, batch.Positions.Take(4));
    }

    /// <summary>
    /// A part that moves now and then (a robot arm between lifts) every period frames, over 1,200 frames:
    /// each time it leaves, its wait doubles, so it stops churning its batch.
    /// </summary>
    [Theory]
    [InlineData(45, 1)]     // joins after 30 frames, then waits 60, longer than it ever stands
    [InlineData(100, 2)]    // 30, 60, then 120 is too long
    [InlineData(2000, 1)]   // never moves: joins once
    public void A_part_that_keeps_moving_is_merged_less_and_less(int period, int joins)
    {
        var (parts, _) = Machine();
        var arm = parts[2];
        int merged = 0, rebuilds = 0;
        bool wasMerged = false;
        var version = 0;
        for (int frame = 1; frame <= 1200; frame++)
        {
            if (frame % period == 0) arm.Transform.Position += new Vector3(0.01f, 0, 0);
            Frames(1);
            var inBatch = !queue.Opaque.ToArray().Any(d => d.Renderer == arm);
            if (inBatch && !wasMerged) merged++;
            wasMerged = inBatch;
            var b = queue.Batches.ToArray().SingleOrDefault(x => x.IsPlain);
            if (b != null && b.Version != version) { rebuilds++; version = b.Version; }
        }
        Assert.Equal(joins, merged);
        // Each join and each leave rebuilds the batch once; nothing else does.
        Assert.Equal(period < 1200 ? 2 * joins : joins, rebuilds);
    }

    [Fact]
    public void A_part_made_after_a_restless_one_was_destroyed_waits_only_the_first_time()
    {
        var (parts, _) = Machine();
        var arm = parts[2];
        for (int i = 0; i < 4; i++)
        {
            Frames(StaticBatcher.JoinAfter << i);
            arm.Transform.Position += new Vector3(0.01f, 0, 0);
        }
        SceneObject.Destroy(arm.SceneObject);
        host.RunFrame();
        Frames(600);   // long enough for the destroyed arm to be forgotten

        var next = ModelKit.Part(parts[0].SceneObject.Transform.Parent!.SceneObject, "NewArm", Mesh.Box, new Vector3(-1.5f, 1, 0), Vector3.One, Blue)
            .GetComponent<MeshRenderer>()!;
        host.RunFrame();
        Frames(StaticBatcher.JoinAfter - 1);
        Assert.Equal([next], queue.Opaque.ToArray().Select(d => d.Renderer));
        Frames(1);
        Assert.Empty(queue.Opaque.ToArray());
        Assert.True(InBatch(next));
    }

    [Fact]
    public void Batches_split_before_their_indices_run_out_and_one_mesh_too_big_is_drawn_alone()
    {
        var root = new SceneObject("Pile");
        var sphere = Mesh.Sphere.VertexCount;
        var count = StaticBatch.MaxVertices / sphere + 20;
        for (int i = 0; i < count; i++)
            ModelKit.Part(root, "Ball" + i, Mesh.Sphere, new Vector3(i % 10 * 0.5f, 0.25f, i / 10 * 0.5f), new Vector3(0.4f), Red);
        var huge = Grid(260);   // 261 x 261 vertices, more than one draw takes
        var big = new SceneObject("Big").AddComponent<MeshRenderer>();
        big.Mesh = huge;
        big.SharedMaterial = ModelKit.MaterialFor(Grey);
        host.RunFrame();
        Frames(StaticBatcher.JoinAfter);

        var batches = queue.Batches.ToArray();
        Assert.Equal(2, batches.Length);
        Assert.Equal(count, batches.Sum(b => b.MemberCount));
        foreach (var b in batches)
        {
            Assert.InRange(b.VertexCount, 1, StaticBatch.MaxVertices);
            Assert.True(b.Indices.Take(b.IndexCount).All(i => i < b.VertexCount));
        }
        Assert.Equal([big], queue.Opaque.ToArray().Select(d => d.Renderer));
    }

    /// <summary>A flat square of n x n cells, (n + 1)^2 vertices.</summary>
    private static Mesh Grid(int n)
    {
        var side = n + 1;
        var positions = new Vector3[side * side];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++)
            {
                positions[z * side + x] = new Vector3(x / (float)n - 0.5f, 0, z / (float)n - 0.5f);
                normals[z * side + x] = Vector3.UnitY;
            }
        var indices = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * side + x, b = a + 1, c = a + side, d = c + 1;
                indices.AddRange([a, c, b, b, c, d]);
            }
        return new Mesh("Grid" + n, positions, normals, uvs, indices.ToArray());
    }

    /// <summary>Whether one of the drawn batches holds the renderer's mesh as placed now, in its material's colour.</summary>
    private bool InBatch(MeshRenderer r) => Batch(r) != null;

    /// <summary>The drawn batch that holds the renderer's mesh as placed now, in its material's colour.</summary>
    private StaticBatch? Batch(MeshRenderer r) => queue.Batches.ToArray().FirstOrDefault(b =>
        Holds(b, r.Mesh!, r.Transform.LocalToWorld)
        && (b.IsPlain ? Bytes(ColourOf(b, r)) == Bytes(r.SharedMaterial!.Color) : b.Material == r.SharedMaterial));

    /// <summary>A plain batch's colour for the renderer's first facing triangle, read from the palette's texel.</summary>
    private Color ColourOf(StaticBatch b, MeshRenderer r)
    {
        var first = FacingTriangles(r.Mesh!, r.Transform.LocalToWorld)[0];
        for (int t = 0; t < b.IndexCount; t += 3)
            if (Vector3.Distance(b.Positions[b.Indices[t]], first.Item1) < 1e-4f) return queue.Palette.ColorAt(b.Uvs[b.Indices[t]]);
        throw new InvalidOperationException(r.Name + " is not in the batch");
    }

    /// <summary>A plain batch's triangles in the renderer's colour.</summary>
    private int TrianglesOf(StaticBatch b, MeshRenderer r)
    {
        var colour = Bytes(r.SharedMaterial!.Color);
        var n = 0;
        for (int t = 0; t < b.IndexCount; t += 3)
            if (Bytes(queue.Palette.ColorAt(b.Uvs[b.Indices[t]])) == colour) n++;
        return n;
    }

    /// <summary>A colour as the bytes a draw gets.</summary>
    private static (byte, byte, byte, byte) Bytes(Color c) => (PlainPalette.Byte(c.R), PlainPalette.Byte(c.G), PlainPalette.Byte(c.B), PlainPalette.Byte(c.A));

    /// <summary>The mesh's triangles moved by the placement that face the camera, which is all a batch keeps of it.</summary>
    private List<(Vector3, Vector3, Vector3)> FacingTriangles(Mesh mesh, Matrix4x4 world)
    {
        var forward = cam.Transform.Forward;
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            var (a, b, c) = (Vector3.Transform(mesh.Positions[mesh.Indices[t]], world), Vector3.Transform(mesh.Positions[mesh.Indices[t + 1]], world), Vector3.Transform(mesh.Positions[mesh.Indices[t + 2]], world));
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), forward) < 0f) list.Add((a, b, c));
        }
        return list;
    }

    /// <summary>Whether the batch holds every triangle of the mesh, moved by the placement, that faces the camera.</summary>
    private bool Holds(StaticBatch b, Mesh mesh, Matrix4x4 world)
    {
        static bool Near(Vector3 p, Vector3 q) => Vector3.Distance(p, q) < 1e-4f;
        var wanted = FacingTriangles(mesh, world);
        return wanted.Count > 0 && wanted.All(w =>
        {
            for (int t = 0; t < b.IndexCount; t += 3)
                if (Near(b.Positions[b.Indices[t]], w.Item1) && Near(b.Positions[b.Indices[t + 1]], w.Item2) && Near(b.Positions[b.Indices[t + 2]], w.Item3))
                    return true;
            return false;
        });
    }

    [Fact]
    public void A_batch_keeps_only_the_faces_turned_to_the_camera_and_all_of_them_while_it_turns()
    {
        var (parts, _) = Machine();
        var body = parts[0];
        Frames(StaticBatcher.JoinAfter);
        // The body is the only red part: its triangles are the batch's red ones.
        int Red() => TrianglesOf(Batch(body)!, body);
        var facing = FacingTriangles(Mesh.Box, body.Transform.LocalToWorld).Count;
        Assert.InRange(facing, 1, Mesh.Box.TriangleCount - 1);
        Assert.Equal(facing, Red());
        Assert.True(InBatch(body));
        FacesMatchNormals();

        // Turned: every face again at once, as nothing is known of where the camera will stop.
        var target = cam.Transform.Position + cam.Transform.Forward * 40f;
        cam.Transform.EulerAngles = new Vector3(30, 135, 0);
        cam.Transform.Position = target - cam.Transform.Forward * 40f;
        Frames(1);
        Assert.Equal(Mesh.Box.TriangleCount, Red());
        Frames(StaticBatcher.JoinAfter);
        Assert.Equal(FacingTriangles(Mesh.Box, body.Transform.LocalToWorld).Count, Red());
        Assert.True(InBatch(body));
        Assert.Empty(queue.Opaque.ToArray());
    }

    [Fact]
    public void A_batch_built_for_the_view_draws_its_near_members_before_the_far_ones()
    {
        var f = cam.Transform.Forward;
        var along = Vector3.Normalize(new Vector3(f.X, 0, f.Z)) * 3f;
        var row = new SceneObject("Row");
        var start = new Vector3(6, 0.5f, 6) - along * 1.5f;
        // Made far to near, all in one square of floor: the batch reorders them.
        var boxes = Enumerable.Range(0, 4).Reverse()
            .Select(i => ModelKit.Part(row, "Box" + i, Mesh.Box, start + along * i, new Vector3(0.5f), i % 2 == 0 ? Red : Blue).GetComponent<MeshRenderer>()!)
            .ToArray();
        host.RunFrame();
        Frames(StaticBatcher.JoinAfter);
        var batch = Batch(boxes[0])!;
        Assert.All(boxes, b => Assert.Same(batch, Batch(b)));
        // Each triangle's box, in drawing order: the nearest box's first, then each farther one's.
        var order = Enumerable.Range(0, batch.IndexCount / 3)
            .Select(t => boxes.Length - 1 - boxes.ToList().FindIndex(b => b.Transform.LocalToWorld.Translation is var c && Vector3.Distance(c, batch.Positions[batch.Indices[3 * t]]) < 0.5f))
            .Distinct().ToArray();
        Assert.Equal([0, 1, 2, 3], order);
    }

    [Fact]
    public void Detail_too_fine_to_see_is_left_out_alone_at_once_and_in_a_batch_once_the_zoom_holds()
    {
        var root = new SceneObject("Pieces");
        var bevelled = Mesh.BevelBox(0.04f);
        var still = ModelKit.Part(root, "Still", bevelled, new Vector3(0, 0.1f, 0), new Vector3(0.2f), Red).GetComponent<MeshRenderer>()!;
        var moving = ModelKit.Part(root, "Moving", bevelled, new Vector3(1, 0.1f, 0), new Vector3(0.2f), Grey).GetComponent<MeshRenderer>()!;
        host.RunFrame();
        void Step(int n)
        {
            for (int i = 0; i < n; i++)
            {
                moving.Transform.Position += new Vector3(0, 0, 0.001f);
                Frames(1);
            }
        }
        StaticBatch Batch() => queue.Batches.ToArray().Single(b => b.IsPlain);
        MeshDraw Alone() => queue.Opaque.ToArray().Single(d => d.Renderer == moving);

        // A 0.2 box's cut edges are a third of a pixel wide at this zoom.
        Step(StaticBatcher.JoinAfter);
        Assert.Same(Mesh.Box, Alone().Mesh);
        Assert.True(Holds(Batch(), Mesh.Box, still.Transform.LocalToWorld));

        cam.OrthographicSize = 2f;
        Step(1);
        Assert.Same(bevelled, Alone().Mesh);
        Assert.True(Holds(Batch(), Mesh.Box, still.Transform.LocalToWorld), "a batch waits for the zoom to hold");
        Step(StaticBatcher.JoinAfter);
        Assert.True(Holds(Batch(), bevelled, still.Transform.LocalToWorld));
        FacesMatchNormals();
    }

    /// <summary>Under a placement and a zoom: whether the plainer mesh is drawn.</summary>
    public static TheoryData<string, Vector3, float, bool> Plainness => new()
    {
        { "bevel", new Vector3(0.2f), 60f, true },              // cut a third of a pixel wide
        { "bevel", new Vector3(0.2f), 240f, false },            // zoomed in: 1.4 pixels
        { "bevel", new Vector3(0.2f, 0.2f, 5f), 60f, false },  // long: its ends' cuts are 6 pixels wide
        { "bevel", new Vector3(-0.2f, 0.2f, 0.2f), 60f, true },// mirrored
        { "sphere", new Vector3(0.3f), 37f, true },             // a worker's head at the rest zoom: 11 pixels across
        { "sphere", new Vector3(2.6f), 37f, false },            // a tree's crown
        { "cylinder", new Vector3(0.1f, 2f, 0.1f), 37f, false },// judged by its length too, so never too soon
        { "box", new Vector3(0.01f), 1f, false },               // nothing plainer
    };

    [Theory]
    [MemberData(nameof(Plainness))]
    public void A_mesh_is_drawn_plainer_only_where_the_difference_is_under_half_a_pixel(string kind, Vector3 scale, float pixelsPerUnit, bool plain)
    {
        var mesh = kind switch { "bevel" => Mesh.BevelBox(0.04f), "sphere" => Mesh.Sphere, "cylinder" => Mesh.Cylinder, _ => Mesh.Box };
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, 0f) * Matrix4x4.CreateTranslation(3, 1, -2);
        var drawn = mesh.ForPixels(world, pixelsPerUnit);
        Assert.Same(plain ? mesh.Coarse : mesh, drawn);
        if (plain) Assert.True(drawn.TriangleCount < mesh.TriangleCount);
    }

    [Fact]
    public void A_plain_batch_merges_every_untextured_colour_while_texels_last_and_a_textured_part_keeps_its_own()
    {
        queue = new RenderQueue(paletteSide: 1);   // a palette of one texel
        var root = new SceneObject("Machine");
        var parts = new[]
        {
            ModelKit.Part(root, "Body", Mesh.Box, new Vector3(0, 1, 0), new Vector3(2, 2, 2), Red),
            ModelKit.Part(root, "Base", Mesh.Box, new Vector3(0, 0.1f, 0), new Vector3(2.4f, 0.2f, 2.4f), Grey),
            ModelKit.Part(root, "Arm", Mesh.Box, new Vector3(1.5f, 1.5f, 0), new Vector3(3f, 0.3f, 0.5f), Grey),
        }.Select(o => o.GetComponent<MeshRenderer>()!).ToArray();
        var striped = ModelKit.Part(root, "Belt", Mesh.Box, new Vector3(0, 0.3f, 2), new Vector3(3, 0.2f, 1), Grey).GetComponent<MeshRenderer>()!;
        striped.Material.Texture = GeneratedTextures.Stripes("Stripes", Grey, Red);
        host.RunFrame();
        Frames(StaticBatcher.JoinAfter);
        Assert.Empty(queue.Opaque.ToArray());

        // Red took the one texel; grey, with none left, and the striped belt have batches of their own material.
        var plain = Assert.Single(queue.Batches.ToArray(), b => b.IsPlain);
        Assert.Same(plain, Batch(parts[0]));
        Assert.Equal(FacingTriangles(Mesh.Box, parts[0].Transform.LocalToWorld).Count, plain.IndexCount / 3);
        Assert.Equal(parts[1].SharedMaterial, Batch(parts[1])!.Material);
        Assert.Same(Batch(parts[1]), Batch(parts[2]));
        Assert.Equal(striped.SharedMaterial, Batch(striped)!.Material);
        Assert.Equal(3, queue.Batches.Length);

        // The red body goes: its texel is free again, and the grey arm takes it when it joins again.
        parts[0].Enabled = false;
        Frames(1);
        Assert.Equal(0, queue.Palette.SlotsInUse);
        parts[2].Transform.Position += new Vector3(0, 0.2f, 0);
        Frames(StaticBatcher.JoinAfter * 2 + 1);
        Assert.Empty(queue.Opaque.ToArray());
        Assert.True(Batch(parts[2])!.IsPlain);
        Assert.Equal(parts[1].SharedMaterial, Batch(parts[1])!.Material);
        Assert.Equal(1, queue.Palette.SlotsInUse);
    }

    /// <summary>A carried piece: two plain parts and a striped one under a root that moves every frame, and a lone plain part under another.</summary>
    [Fact]
    public void Parts_that_move_together_are_drawn_as_one_at_their_parent_and_alone_while_they_move_apart()
    {
        var piece = new SceneObject("Piece");
        var plate = ModelKit.Part(piece, "Plate", Mesh.Box, new Vector3(0, 0.1f, 0), new Vector3(1, 0.2f, 1), Red).GetComponent<MeshRenderer>()!;
        var rim = ModelKit.Part(piece, "Rim", Mesh.Box, new Vector3(0, 0.25f, 0), new Vector3(0.6f, 0.1f, 0.6f), Blue).GetComponent<MeshRenderer>()!;
        var label = ModelKit.Part(piece, "Label", Mesh.Box, new Vector3(0.4f, 0.25f, 0), new Vector3(0.1f), Grey).GetComponent<MeshRenderer>()!;
        label.Material.Texture = GeneratedTextures.Checker("Checker", Grey, Red);
        var other = new SceneObject("Other");
        other.Transform.Position = new Vector3(3, 0, 0);
        var lone = ModelKit.Part(other, "Lone", Mesh.Box, new Vector3(0, 0.5f, 0), Vector3.One, Grey).GetComponent<MeshRenderer>()!;
        host.RunFrame();
        void Step(int n)
        {
            for (int i = 0; i < n; i++)
            {
                piece.Transform.Position += new Vector3(0.01f, 0, 0);
                piece.Transform.Rotation *= Quaternion.CreateFromYawPitchRoll(0.05f, 0, 0);
                other.Transform.Position += new Vector3(0, 0, 0.01f);
                Frames(1);
            }
        }
        MeshRenderer[] Alone() => queue.Opaque.ToArray().Select(d => d.Renderer).OrderBy(r => r.Name).ToArray();

        Step(PartGroups.JoinAfter - 1);
        Assert.Equal([label, lone, plate, rim], Alone());
        Step(1);
        Assert.Equal([label, lone], Alone());
        var g = Assert.Single(queue.Groups.ToArray());
        Assert.Equal(piece.Transform.LocalToWorld, g.World);
        Assert.Equal(2 * Mesh.Box.VertexCount, g.Merged.VertexCount);   // every face: the parent turns
        Assert.Equal(new[] { Bytes(Blue), Bytes(Red) }.Order(), Enumerable.Range(0, g.Merged.VertexCount).Select(v => Bytes(queue.Palette.ColorAt(g.Merged.Uvs[v]))).Distinct().Order());
        // Baked in the parent's space: the plate's top face lies at its own height under the parent, wherever that is.
        Assert.Contains(g.Merged.Positions.Take(g.Merged.VertexCount), p => MathF.Abs(p.Y - 0.2f) < 1e-5f && MathF.Abs(p.X - 0.5f) < 1e-5f);
        var built = g.Merged.Version;
        Step(10);
        Assert.Equal(built, Assert.Single(queue.Groups.ToArray()).Merged.Version);

        // The rim slides on the plate: both drawn alone at once, merged again once it holds (a longer wait now).
        rim.Transform.LocalPosition += new Vector3(0.1f, 0, 0);
        Step(1);
        Assert.Empty(queue.Groups.ToArray());
        Assert.Equal([label, lone, plate, rim], Alone());
        Step(2 * PartGroups.JoinAfter - 2);
        Assert.Empty(queue.Groups.ToArray());
        Step(1);
        Assert.Equal([label, lone], Alone());
        Assert.Contains(Assert.Single(queue.Groups.ToArray()).Merged.Positions, p => MathF.Abs(p.X - 0.4f) < 1e-5f && MathF.Abs(p.Y - 0.3f) < 1e-5f);

        // A recolour shows through the palette without a rebuild.
        var version = queue.Groups[0].Merged.Version;
        plate.SharedMaterial!.Color = Grey;
        Step(1);
        var after = Assert.Single(queue.Groups.ToArray()).Merged;
        Assert.Equal(version, after.Version);
        Assert.Contains(Enumerable.Range(0, after.VertexCount), v => Bytes(queue.Palette.ColorAt(after.Uvs[v])) == Bytes(Grey));

        // A zoom is no restlessness: the group is built again for its detail in the same frame.
        cam.OrthographicSize = 2f;
        Step(1);
        Assert.Equal([label, lone], Alone());
        Assert.NotEqual(version, Assert.Single(queue.Groups.ToArray()).Merged.Version);
    }

    [Fact]
    public void Groups_that_come_and_go_take_spare_meshes_of_their_own_size_and_then_allocate_nothing()
    {
        var big = Grid(10);
        SceneObject Piece(string name, Mesh mesh, float x)
        {
            var piece = new SceneObject(name);
            piece.Transform.Position = new Vector3(x, 0, 0);
            ModelKit.Part(piece, "Plate", mesh, new Vector3(0, 0.1f, 0), Vector3.One, Red);
            ModelKit.Part(piece, "Rim", mesh, new Vector3(0, 0.3f, 0), Vector3.One, Blue);
            return piece;
        }
        long allocated = 0;
        for (int round = 0; round < 4; round++)
        {
            // Both orders: which piece is built first must not decide whose forgotten mesh it gets.
            var pieces = round % 2 == 0 ? new[] { Piece("Small", Mesh.Box, -1), Piece("Big", big, 1) } : [Piece("Big", big, 1), Piece("Small", Mesh.Box, -1)];
            host.RunFrame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 2 * PartGroups.JoinAfter; i++)
            {
                foreach (var p in pieces) p.Transform.Position += new Vector3(0, 0, 0.01f);
                Frames(1);
            }
            if (round >= 2) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(2, queue.Groups.Length);
            foreach (var g in queue.Groups.ToArray())
                Assert.True(g.Merged.Positions.Length <= 2 * g.Merged.VertexCount, $"round {round}: {g.Merged.VertexCount} vertices in a mesh of {g.Merged.Positions.Length}");
            foreach (var p in pieces) SceneObject.Destroy(p);
            host.RunFrame();
            Frames(600);   // long enough for both groups to be forgotten
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Merged_groups_are_placed_in_the_world_end_to_end_in_as_few_streams_as_a_draw_takes()
    {
        var big = Grid(120);   // two of them make a group of 29,282 vertices: two groups fill a draw
        var pieces = Enumerable.Range(0, 3).Select(i =>
        {
            var piece = new SceneObject("Piece" + i);
            piece.Transform.Position = new Vector3(i * 2 - 2, 0, 0);
            ModelKit.Part(piece, "Plate", big, new Vector3(0, 0.1f, 0), Vector3.One, Red);
            ModelKit.Part(piece, "Rim", big, new Vector3(0, 0.3f, 0), new Vector3(0.5f), Blue);
            return piece;
        }).ToArray();
        host.RunFrame();
        void Step()
        {
            foreach (var p in pieces)
            {
                p.Transform.Position += new Vector3(0, 0, 0.01f);
                p.Transform.Rotation *= Quaternion.CreateFromYawPitchRoll(0.05f, 0, 0);
            }
            Frames(1);
        }
        for (int i = 0; i < 2 * PartGroups.JoinAfter; i++) Step();

        var groups = queue.Groups.ToArray();
        var streams = queue.GroupStreams.ToArray();
        Assert.Equal(3, groups.Length);
        Assert.Equal(2, streams.Length);
        Assert.Equal(groups.Sum(g => g.Merged.VertexCount), streams.Sum(s => s.VertexCount));
        // Near groups first, as the groups are ordered; each one's vertices where its parent places them this frame.
        int stream = 0, at = 0, indexAt = 0;
        foreach (var g in groups)
        {
            var n = g.Merged.VertexCount;
            if (at + n > streams[stream].VertexCount) (stream, at, indexAt) = (stream + 1, 0, 0);
            var s = streams[stream];
            foreach (var j in new[] { 0, n / 2, n - 1 })
                Assert.True(Vector3.Distance(Vector3.Transform(g.Merged.Positions[j], g.World), s.Positions[at + j]) < 1e-4f);
            Assert.Equal(g.Merged.Indices[5] + at, s.Indices[indexAt + 5]);
            Assert.Equal(g.Merged.Uvs[n - 1], s.Uvs[at + n - 1]);
            at += n;
            indexAt += g.Merged.IndexCount;
        }

        // Placed again every frame into the buffers they have.
        var versions = streams.Select(s => s.Version).ToArray();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(queue.GroupStreams.ToArray().Zip(versions), p => Assert.NotEqual(p.Second, p.First.Version));
    }

    /// <summary>
    /// A stream keeps only the triangles that face the camera, as the draw would (software GL sets up every
    /// triangle it is given); each group's vertices keep their places. A box turned on the spot by its parent
    /// shows three of its six faces from the game camera whichever way it turns.
    /// </summary>
    [Fact]
    public void A_stream_leaves_out_the_faces_turned_away_from_the_camera()
    {
        var piece = new SceneObject("Crate");
        ModelKit.Part(piece, "Body", Mesh.Box, new Vector3(0, 0.5f, 0), Vector3.One, Red);
        ModelKit.Part(piece, "Lid", Mesh.Box, new Vector3(0, 1.05f, 0), new Vector3(1.1f, 0.1f, 1.1f), Blue);
        host.RunFrame();
        var forward = cam.Transform.Forward;
        var seen = 0;
        for (int i = 0; i < 2 * PartGroups.JoinAfter; i++)
        {
            piece.Transform.Rotation *= Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
            Frames(1);
            if (queue.Groups.Length == 0) continue;   // not merged yet
            seen++;
            var group = Assert.Single(queue.Groups.ToArray());
            var stream = Assert.Single(queue.GroupStreams.ToArray());
            Assert.Equal(group.Merged.VertexCount, stream.VertexCount);
            Assert.Equal(group.Merged.IndexCount / 2, stream.IndexCount);
            for (int t = 0; t < stream.IndexCount; t += 3)
            {
                var (a, b, c) = (stream.Positions[stream.Indices[t]], stream.Positions[stream.Indices[t + 1]], stream.Positions[stream.Indices[t + 2]]);
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), forward) < 0f, $"a triangle turned away is drawn at turn {i}");
            }
        }
        Assert.True(seen > PartGroups.JoinAfter, $"merged in only {seen} frames");
    }

    /// <summary>Every batched face's normal stands square to the face and points out of it (stretched and turned parts too).</summary>
    private void FacesMatchNormals()
    {
        foreach (var b in queue.Batches)
            for (int t = 0; t < b.IndexCount; t += 3)
            {
                var (pa, pb, pc) = (b.Positions[b.Indices[t]], b.Positions[b.Indices[t + 1]], b.Positions[b.Indices[t + 2]]);
                var face = Vector3.Normalize(Vector3.Cross(pb - pa, pc - pa));
                var n = b.Normals[b.Indices[t]];
                Assert.Equal(1f, n.Length(), 3);
                Assert.True(Vector3.Dot(face, n) > 0.999f, $"normal {n} off the face {face}");
            }
    }
}
