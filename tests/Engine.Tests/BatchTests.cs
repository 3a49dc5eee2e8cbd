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
    private readonly RenderQueue queue = new();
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
        Assert.Equal(2, queue.Batches.Length);                           // red and grey
        Assert.Equal(3, queue.AllBatches.Count(b => !b.IsShadows));   // the far machine's batch is culled, not drawn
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
        if (change == "recoloured") Assert.Contains(queue.Batches.ToArray(), b => b.Material!.Color == Blue && Holds(b, arm.Mesh!, arm.Transform.LocalToWorld));
        FacesMatchNormals();
        // Its own copy of the material is a batch of its own; nothing else adds one.
        Assert.Equal(kept + (change == "recoloured" ? 1 : 0), queue.AllBatches.Count);
    }

    [Fact]
    public void A_shared_material_that_changes_colour_is_drawn_so_at_once_without_a_rebuild()
    {
        var (parts, _) = Machine();
        Frames(StaticBatcher.JoinAfter);
        var grey = queue.Batches.ToArray().Single(b => b.Material == parts[1].SharedMaterial);
        var version = grey.Version;

        parts[1].SharedMaterial!.Color = Blue;
        Frames(1);
        Assert.Empty(queue.Opaque.ToArray());
        Assert.Contains(grey, queue.Batches.ToArray());
        Assert.Equal(Blue, grey.Material!.Color);
        Assert.Equal(version, grey.Version);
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
            var b = queue.Batches.ToArray().SingleOrDefault(x => x.Material == arm.SharedMaterial);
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

    /// <summary>Whether one of the drawn batches of the renderer's material holds its mesh as placed now.</summary>
    private bool InBatch(MeshRenderer r) =>
        queue.Batches.ToArray().Any(b => b.Material == r.SharedMaterial && Holds(b, r.Mesh!, r.Transform.LocalToWorld));

    /// <summary>Whether the batch holds the mesh's vertices moved by the placement.</summary>
    private static bool Holds(StaticBatch b, Mesh mesh, Matrix4x4 world)
    {
        var first = Vector3.Transform(mesh.Positions[0], world);
        for (int s = 0; s + mesh.VertexCount <= b.VertexCount; s++)
        {
            if (Vector3.Distance(b.Positions[s], first) > 1e-4f) continue;
            var all = true;
            for (int i = 0; i < mesh.VertexCount && all; i++)
                all = Vector3.Distance(b.Positions[s + i], Vector3.Transform(mesh.Positions[i], world)) < 1e-4f;
            if (all) return true;
        }
        return false;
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
