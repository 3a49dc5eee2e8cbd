/*
 * Checks what a scene hands to the renderer, without opening a window: meshes, materials, the draw
 * queue, labels, shadows, lighting and the conversion to raylib's coordinates. The constructor
 * opens a headless host for each test, and scene objects created afterwards join its world without
 * being passed to it, so the host must come first. Queue tests place renderers, build a
 * RenderQueue for a camera and read its lists. Several tests also measure allocated bytes, and
 * warm up first so that only the steady state is counted.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class RenderTests : IDisposable
{
    private readonly HeadlessHost host;

    public RenderTests()
    {
        Log.EchoToConsole = false;
        // A new instance, and so a new world, is made for each test: renderer counts and palette
        // counts start from nothing.
        host = new HeadlessHost(openStore: false);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Counter-clockwise outline of seven points, 1 wide and 0.9 high, centred on the origin. It is
    /// concave where the shaft meets the head, so a simple fan of triangles from an arbitrary
    /// corner would not be sure to fill it.
    /// </summary>
    private static readonly Vector2[] Arrow =
        [new(-0.5f, -0.2f), new(0.1f, -0.2f), new(0.1f, -0.45f), new(0.5f, 0f), new(0.1f, 0.45f), new(0.1f, 0.2f), new(-0.5f, 0.2f)];

    /// <summary>The area of a 16-gon against its circle's.</summary>
    private static readonly float SixteenGon = 16f / (2f * MathF.PI) * MathF.Sin(2f * MathF.PI / 16f);

    /// <summary>Each shape with its expected size and enclosed volume (0 for the open plane).</summary>
    public static TheoryData<string, Vector3, float, float> Shapes => new()
    {
        { "box", Vector3.One, 1f, 1e-4f },
        { "bevel box", Vector3.One, 1f - 3 * 0.1f * 0.1f * 4 * 0.5f, 0.02f },
        // Round shapes have 16 sides: their circles are 16-gons of the circle's radius.
        { "sphere", Vector3.One, MathF.PI / 6, 0.03f },
        { "cylinder", Vector3.One, MathF.PI / 4 * SixteenGon, 1e-3f },
        { "cone", Vector3.One, MathF.PI / 12 * SixteenGon, 1e-3f },
        { "capsule", new Vector3(1, 2, 1), MathF.PI / 4 + MathF.PI / 6, 0.03f },
        { "plane", new Vector3(1, 0, 1), 0f, 1e-6f },
        // The arrow's area is 0.6 x 0.4 plus a triangle of 0.4 x 0.9 / 2; drawn clockwise on purpose.
        { "extruded arrow", new Vector3(1, 0.9f, 0.5f), (0.24f + 0.18f) * 0.5f, 1e-4f },
        { "lathe", new Vector3(1.2f, 1, 1.2f), 0f, -1f },
    };

    /// <summary>
    /// Builds the mesh for a row of Shapes by its name; the two must be changed together. The lathe
    /// profile lists radius and height: its largest radius of 0.6 gives the width of 1.2, and it
    /// starts and ends at radius 0, which closes the solid at both ends.
    /// </summary>
    private static Mesh ShapeMesh(string name) => name switch
    {
        "box" => Mesh.Box,
        "bevel box" => Mesh.BevelBox(0.1f),
        "sphere" => Mesh.Sphere,
        "cylinder" => Mesh.Cylinder,
        "cone" => Mesh.Cone,
        "capsule" => Mesh.Capsule,
        "plane" => Mesh.Plane,
        "extruded arrow" => Mesh.Extrude(Arrow.Reverse().ToArray(), 0.5f),
        "lathe" => Mesh.Lathe([new(0, -0.5f), new(0.5f, -0.5f), new(0.6f, 0f), new(0.3f, 0.5f), new(0, 0.5f)], 16),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Expected volumes come from geometry: the bevel box loses a prism of 0.1 x 0.1 / 2 along each
    /// of its 12 edges, so 1 - 0.06 = 0.94, and the tolerance absorbs the overlap at the corners.
    /// The capsule is a cylinder of height 1 plus a sphere. A negative tolerance, as for the lathe,
    /// means that only the sign of the volume is checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitive_meshes_are_unit_sized_centred_and_wound_outwards(string shape, Vector3 size, float volume, float tolerance)
    {
        var mesh = ShapeMesh(shape);
        Assert.Equal(0, mesh.Indices.Count % 3);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        AssertClose(size, mesh.LocalBounds.Size, 1e-3f);
        AssertClose(Vector3.Zero, mesh.LocalBounds.Center, 1e-3f);

        // Each triangle forms a tetrahedron with the origin, whose signed volume is a · (b x c) /
        // 6. Summed over a closed mesh, the parts outside the solid cancel out. The open plane
        // passes through the origin, so its triangles add 0.
        float signedVolume = 0;
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var pa = mesh.Positions[a];
            // The cross product's length is twice the triangle's area, so zero means collapsed
            // corners; its direction is the side the winding makes the front.
            var cross = Vector3.Cross(mesh.Positions[b] - pa, mesh.Positions[c] - pa);
            Assert.True(cross.LengthSquared() > 0, $"{shape}: degenerate triangle {t / 3}");
            // The face and the normals it is lit with agree on which side is out.
            foreach (var v in (ReadOnlySpan<int>)[a, b, c])
                Assert.True(Vector3.Dot(cross, mesh.Normals[v]) > 0, $"{shape}: triangle {t / 3} faces away from its normals");
            signedVolume += Vector3.Dot(pa, Vector3.Cross(mesh.Positions[b], mesh.Positions[c])) / 6f;
        }
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // A closed mesh wound outwards encloses a positive volume; one wound inwards, a negative one.
        if (tolerance >= 0) Assert.InRange(signedVolume, volume - tolerance, volume + tolerance);
        else Assert.True(signedVolume > 0, $"{shape}: volume {signedVolume}");
    }

    [Fact]
    public void Shared_primitives_are_built_once_and_bad_outlines_are_refused()
    {
        Assert.Same(Mesh.Box, Mesh.Box);
        Assert.Same(Mesh.BevelBox(0.05f), Mesh.BevelBox(0.05f));
        // A bevel of zero must lead to the shared plain box and not to a second, equal mesh.
        Assert.Same(Mesh.Box, Mesh.BevelBox(0f));
        // The refused inputs are an outline without area (two of its three points coincide), an
        // extrusion of zero depth, and a lathe profile with a negative radius.
        Assert.Throws<ArgumentException>(() => Mesh.Extrude([new(0, 0), new(1, 0), new(1, 0)], 1f));
        Assert.Throws<ArgumentException>(() => Mesh.Extrude(Arrow, 0f));
        Assert.Throws<ArgumentException>(() => Mesh.Lathe([new(-1, 0), new(1, 1)], 8));
    }

    [Fact]
    public void Reading_Material_makes_an_own_copy_once_and_leaves_the_shared_one_alone()
    {
        var shared = new Material("Belt", new Color(0.5f, 0.5f, 0.5f)) { Texture = new Sprite("stripes", 4, 4) };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The read itself has the effect: it makes the copy and puts it in the renderer's
        // SharedMaterial slot. Code that only wants to look at a material should read
        // SharedMaterial, or it splits the renderer from the others that share it.
        var own = a.Material;
        own.Color = Color.Black;
        own.TextureOffset = new Vector2(0.25f, 0);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.True(a.HasOwnMaterial);
        // The copy is shallow: colour and offset become its own, but the texture is still the same
        // object.
        Assert.Same(shared.Texture, own.Texture);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), shared.Color);
        Assert.Equal(Vector2.Zero, shared.TextureOffset);
        Assert.Same(shared, b.SharedMaterial);
        Assert.False(b.HasOwnMaterial);
    }

    [Fact]
    public void Clones_share_the_mesh_and_material_and_make_their_own_copy_only_when_asked()
    {
        var shared = new Material(Color.White);
        var template = SceneObject.CreateTemplate("T");
        var r = template.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        r.SharedMaterial = shared;

        var first = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(Mesh.Sphere, first.Mesh);
        Assert.Same(shared, first.SharedMaterial);

        // A clone of an object that has its own copy starts out sharing that copy, and copies it again on access.
        var own = first.Material;
        var second = SceneObject.Instantiate(first.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.Same(own, second.SharedMaterial);
        Assert.NotSame(own, second.Material);
        Assert.Same(own, first.Material);

        host.RunFrame();
        // Only the two clones count; the template has a renderer too but is not part of the drawn
        // scene.
        Assert.Equal(2, host.World.Service<RenderLists>().RendererCount);
    }

    /// <summary>
    /// Creates a renderer at a world position in the current world and returns it with its object,
    /// since tests disable the one and deactivate or destroy the other.
    /// </summary>
    private static (MeshRenderer r, SceneObject o) Put(string name, Mesh mesh, Vector3 pos, Material m)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
        return (r, o);
    }

    [Fact]
    public void The_queue_groups_opaques_sorts_transparents_back_to_front_and_culls_what_is_out_of_view()
    {
        var cam = LitSceneFixture.GameCamera(Vector3.Zero, 5f);
        var red = new Material("red", new Color(1, 0, 0));
        var blue = new Material("blue", new Color(0, 0, 1));
        // Two ways to count as transparent: glass by its alpha of 0.5, tinted by its flag although
        // its colour is fully opaque.
        var glass = new Material("glass", new Color(0.5f, 0.8f, 1f, 0.5f));
        var tinted = new Material("tinted", Color.White) { Transparent = true };
        Put("r1", Mesh.Box, new Vector3(0, 0, 0), red);
        Put("b1", Mesh.Box, new Vector3(1, 0, 0), blue);
        Put("r2", Mesh.Sphere, new Vector3(-1, 0, 0), red);
        Put("r3", Mesh.Box, new Vector3(0, 0, 1), red);
        Put("near", Mesh.Box, new Vector3(-2, 0, -2), glass);  // nearer the camera, which looks towards +x +z
        Put("far", Mesh.Box, new Vector3(2, 0, 2), tinted);
        Put("mid", Mesh.Box, new Vector3(0, 0, 0.5f), glass);
        Put("away", Mesh.Box, new Vector3(60, 0, -60), red);       // far off to the right of the view
        // Placed from the camera's own position and direction, so it stays behind the view
        // wherever the fixture puts the camera.
        Put("behind", Mesh.Box, cam.Transform.Position - cam.Transform.Forward * 5, red);

        var queue = new RenderQueue();
        queue.Build(host.World, cam);

        var opaque = queue.Opaque.ToArray().Select(d => d.Renderer.Name).ToList();
        Assert.Equal(4, opaque.Count);
        // One run per material, and within it one run per mesh.
        var runs = queue.Opaque.ToArray().Select(d => (d.Material, d.Mesh)).Distinct().Count();
        // Counts the runs as they are met: one, plus one for each neighbour with another material
        // or mesh. This equals the number of distinct pairs only when no pair is split. Here the
        // pairs are red box, blue box and red sphere, so 3; drawing r1, b1, r3, r2 would give 4.
        var changes = 1 + queue.Opaque.ToArray().Zip(queue.Opaque.ToArray().Skip(1)).Count(p => p.First.Material != p.Second.Material || p.First.Mesh != p.Second.Mesh);
        Assert.Equal(runs, changes);
        // Inside a run, near ones first, so the depth test spares the pixels behind them.
        Assert.True(opaque.IndexOf("r1") < opaque.IndexOf("r3"));
        Assert.Equal(["far", "mid", "near"], queue.Transparent.ToArray().Select(d => d.Renderer.Name));
        // The two are "away" and "behind"; with 4 opaque and 3 transparent they account for the
        // nine objects placed.
        Assert.Equal(2, queue.Culled);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_renderers_leave_the_queue()
    {
        var cam = LitSceneFixture.GameCamera(Vector3.Zero, 5f);
        var m = new Material(Color.White);
        var (disabled, _) = Put("disabled", Mesh.Box, Vector3.Zero, m);
        var (_, inactive) = Put("inactive", Mesh.Box, Vector3.Zero, m);
        var (_, destroyed) = Put("destroyed", Mesh.Box, Vector3.Zero, m);
        var (_, parent) = Put("parent", Mesh.Box, Vector3.Zero, m);
        var (child, _) = Put("child", Mesh.Box, Vector3.Zero, m);
        // The child is reparented so that destroying the parent must also take the child's
        // renderer out of the queue, along with the parent's shadow.
        child.Transform.SetParent(parent.Transform);
        Put("kept", Mesh.Box, Vector3.Zero, m);
        var shadow = parent.AddComponent<BlobShadow>();
        var queue = new RenderQueue();
        queue.Build(host.World, cam);
        Assert.Equal(6, queue.Opaque.Length);
        Assert.Equal(1, queue.Shadows.Length);

        disabled.Enabled = false;
        inactive.SetActive(false);
        SceneObject.Destroy(destroyed);
        SceneObject.Destroy(parent);
        // A frame runs after the Destroy calls and before the queue is read again, so removal is
        // checked at the next frame and not within the same one.
        host.RunFrame();
        queue.Build(host.World, cam);
        Assert.Equal(["kept"], queue.Opaque.ToArray().Select(d => d.Renderer.Name));
        Assert.Equal(0, queue.Shadows.Length);

        disabled.Enabled = true;
        inactive.SetActive(true);
        // No frame runs this time: enabling and activating must show in the very next build. The
        // names are sorted because equal meshes, materials and positions leave their order open.
        queue.Build(host.World, cam);
        Assert.Equal(["disabled", "inactive", "kept"], queue.Opaque.ToArray().Select(d => d.Renderer.Name).Order());
    }

    [Fact]
    public void A_steady_scene_builds_its_queue_without_allocating()
    {
        var cam = LitSceneFixture.GameCamera(Vector3.Zero, 20f);
        host.World.Service<FontSet>().Load([(Path.Combine(AppContext.BaseDirectory, "Fixtures", "LatinSubset.ttf"), Array.Empty<string>())]);
        var meshes = new[] { Mesh.Box, Mesh.Cylinder, Mesh.BevelBox(0.1f), Mesh.Sphere };
        var root = new SceneObject("root");
        // The mix fills each list: 8 greys over 4 meshes on a 50 by 40 grid, every tenth part half
        // transparent (200), every fifth with a shadow (400) and every hundredth with a label
        // (20).
        for (int i = 0; i < 2000; i++)
        {
            var c = Color.FromRgb((uint)(0x404040 + (i % 8) * 0x101010), i % 10 == 0 ? 0.5f : 1f);
            var part = ModelKit.Part(root, "p" + i, meshes[i % 4], new Vector3(i % 50 - 25, 0.5f, i / 50 - 20), new Vector3(0.8f), c);
            if (i % 5 == 0) ModelKit.Shadow(part);
            if (i % 100 == 0) part.AddComponent<WorldText>().Text = "Lv." + i;
        }
        host.RunFrame();
        var queue = new RenderQueue();
        // Two builds before measuring let the queue's storage grow to the size this scene needs; a
        // first build may allocate.
        queue.Build(host.World, cam);
        queue.Build(host.World, cam);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) queue.Build(host.World, cam);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Without this check an empty or wholly culled scene would also pass with zero bytes. The
        // floors are well below the placed numbers because the camera does not have to see
        // everything.
        Assert.True(queue.Opaque.Length > 500 && queue.Transparent.Length > 50 && queue.Shadows.Length > 100 && queue.Texts.Length > 5,
            $"{queue.Opaque.Length} {queue.Transparent.Length} {queue.Shadows.Length} {queue.Texts.Length}");
    }

    [Fact]
    public void A_label_is_laid_out_by_the_font_set_around_its_pivot_in_world_units()
    {
        var fonts = host.World.Service<FontSet>();
        fonts.Load([
            (Path.Combine(AppContext.BaseDirectory, "Fixtures", "LatinSubset.ttf"), Array.Empty<string>()),
            (Path.Combine(AppContext.BaseDirectory, "Fixtures", "ThaiSubset.ttf"), ["TH"]),
        ]);
        var label = new SceneObject("txtCount").AddComponent<WorldText>();
        label.Text = "Lv ไทย";
        label.CharacterHeight = 0.5f;

        var layout = label.Layout(fonts);
        Assert.Same(layout, label.Layout(fonts));
        // U+0E00 to U+0E7F is the Thai block. Its glyphs must come from face 1, the second font
        // loaded, and the Latin letters and the space from face 0.
        var thai = layout.Glyphs.Where(g => g.Codepoint >= 0x0E00 && g.Codepoint < 0x0E80).ToList();
        Assert.Equal(3, thai.Count);
        Assert.All(thai, g => Assert.Equal(1, g.Face));
        Assert.All(layout.Glyphs.Where(g => g.Codepoint < 0x80), g => Assert.Equal(0, g.Face));

        // Centred: the block's corners lie symmetrically about the origin, one line high in world units.
        var topLeft = label.LocalPoint(layout, Vector2.Zero);
        var bottomRight = label.LocalPoint(layout, new Vector2(layout.Width, layout.Height));
        AssertClose(Vector3.Zero, (topLeft + bottomRight) / 2, 1e-4f);
        // The layout is measured at LayoutSize and scaled by CharacterHeight / LayoutSize to world
        // units, here 0.5 / LayoutSize.
        Assert.Equal(layout.Width * 0.5f / WorldText.LayoutSize, bottomRight.X - topLeft.X, 4);
        // Layout coordinates grow downwards and world coordinates upwards, so the top left corner
        // has the larger Y.
        Assert.True(topLeft.Y > bottomRight.Y);
        Assert.Equal(fonts.LineHeight(WorldText.LayoutSize) * 0.5f / WorldText.LayoutSize, topLeft.Y - bottomRight.Y, 4);

        // The number is copied before the change because a label may lay itself out again into the
        // same object, which would then show the new version under both names.
        var version = layout.Version;
        label.Alignment = TextAnchor.LowerLeft;
        var lowerLeft = label.Layout(fonts);
        Assert.NotEqual(version, lowerLeft.Version);
        // With LowerLeft the pivot is the block's bottom left corner, which in layout coordinates
        // is (0, Height); it must land on the origin.
        AssertClose(Vector3.Zero, label.LocalPoint(lowerLeft, new Vector2(0, lowerLeft.Height)), 1e-4f);
    }

    /// <summary>
    /// The flag says whether the change must cause a new layout. The first row builds an equal text
    /// as a new string, so the label has to compare contents and not references. Height, bold and
    /// billboard must leave the glyphs as they are.
    /// </summary>
    public static TheoryData<string, Action<WorldText>, bool> LabelChanges => new()
    {
        { "the same text again", l => l.Text = "<color=#FF4040>" + 12 + "</color>/40", false },
        { "the same colour again", l => l.Color = Color.White, false },
        { "a new height", l => l.CharacterHeight = 2f, false },
        { "bold and billboard", l => { l.Bold = true; l.Billboard = true; }, false },
        { "a new text", l => l.Text = "<color=#FF4040>13</color>/40", true },
        { "a new colour", l => l.Color = new Color(1, 0.5f, 0), true },
    };

    [Theory]
    [MemberData(nameof(LabelChanges))]
    public void A_label_keeps_its_glyphs_across_frames_until_its_text_or_colour_changes(string change, Action<WorldText> apply, bool laidOutAgain)
    {
        var fonts = host.World.Service<FontSet>();
        fonts.Load([(Path.Combine(AppContext.BaseDirectory, "Fixtures", "LatinSubset.ttf"), Array.Empty<string>())]);
        var label = new SceneObject("txtCount").AddComponent<WorldText>();
        label.Text = "<color=#FF4040>12</color>/40";
        var first = label.Layout(fonts);
        var version = first.Version;
        host.RunFrames(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Asking again after three frames must return the cached layout and allocate nothing.
        Assert.Same(first, label.Layout(fonts));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        apply(label);
        host.RunFrames(1);
        before = GC.GetAllocatedBytesForCurrentThread();
        var after = label.Layout(fonts);
        // Laid out again or not, into the glyphs it already has: a counting label makes no garbage as it counts.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, after);
        // Since the layout object stays the same, only its Version tells whether the glyphs were
        // placed again.
        Assert.True(laidOutAgain == (after.Version != version), change);
        // What a new layout shows is the label as it now stands.
        var expected = fonts.Layout(label.Text, WorldText.LayoutSize, float.PositiveInfinity, TextAnchor.UpperLeft, false, true, label.Color, 1f);
        Assert.Equal(expected.Glyphs.Select(g => (g.Codepoint, g.Color)), after.Glyphs.Select(g => (g.Codepoint, g.Color)));
    }

    [Fact]
    public void A_billboard_label_faces_the_camera_and_a_plain_one_keeps_its_placement()
    {
        var cam = LitSceneFixture.GameCamera(Vector3.Zero, 5f);
        var label = new SceneObject("Plane/txtLv").AddComponent<WorldText>();
        label.Transform.Position = new Vector3(1, 2, 3);
        Assert.Equal(label.Transform.LocalToWorld, label.DrawMatrix(cam));
        label.Billboard = true;
        var m = label.DrawMatrix(cam);
        AssertClose(new Vector3(1, 2, 3), m.Translation, 1e-5f);
        // The label's local +z turns to the camera's viewing direction, while the translation
        // above stays at the label's own position.
        AssertClose(cam.Transform.Forward, Vector3.TransformNormal(Vector3.UnitZ, m), 1e-5f);
    }

    [Fact]
    public void The_model_kit_shares_one_material_per_colour_and_sizes_the_shadow_from_the_model()
    {
        var root = new SceneObject("Truck");
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var cab = ModelKit.Part(root, "Cab", Mesh.BevelBox(0.1f), new Vector3(0, 1, 2), new Vector3(2, 2, 2), Color.FromRgb(0xD84343));
        var bed = ModelKit.Part(root, "Bed", Mesh.Box, new Vector3(0, 0.5f, -1), new Vector3(2, 1, 4), Color.FromRgb(0x9E9E9E));
        // The quarter turn about z carries the wheel from (0, 1.2, 0) to x = -1.2 and lays its 0.3
        // thickness along x, so it reaches to -1.35. Bounds that ignored the group's rotation
        // would miss this.
        var wheels = ModelKit.Group(root, "Wheels", new Vector3(0, 0.4f, 0), new Vector3(0, 0, 90));
        ModelKit.Part(wheels, "Wheel", Mesh.Cylinder, new Vector3(0, 1.2f, 0), new Vector3(0.8f, 0.3f, 0.8f), Color.FromRgb(0xD84343));

        Assert.Same(cab.GetComponent<MeshRenderer>()!.SharedMaterial, wheels.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.NotSame(cab.GetComponent<MeshRenderer>()!.SharedMaterial, bed.GetComponent<MeshRenderer>()!.SharedMaterial);
        // Three parts but two colours: the cab and the wheel have the same one, even though the
        // wheel sits in a nested group.
        Assert.Equal(2, host.World.Service<MaterialPalette>().Count);

        // The footprint runs from the bed's back (z -3) to the cab's front (z 3), the wheel sticking out at x -1.35.
        var shadow = ModelKit.Shadow(root, grow: 1f);
        var b = ModelKit.LocalBounds(root)!.Value;
        AssertClose(new Vector3(-1.35f, 0, -3), b.Min, 1e-4f);
        // In the root's own space x runs from -1.35 to 1, so the width is 2.35 and the centre
        // -0.175. The root's scale of 2 is not included here and comes in only at placement.
        Assert.Equal(new Vector2(b.Size.X, 6), shadow.Size);
        Assert.Equal(new Vector2(b.Center.X, 0), shadow.Offset);
        // On the floor, the shadow grows with the root's own scale and follows its heading.
        root.Transform.EulerAngles = new Vector3(0, 90, 0);
        var placed = RenderQueue.ShadowPlacement(shadow);
        // Turning by 90 degrees about y sends x to -z and z to +x. Doubled by the root's scale,
        // the width of 2.35 becomes -4.7 along z, the length of 6 becomes 12 along x, and the
        // offset of -0.175 becomes +0.35 in z.
        AssertClose(new Vector3(0, 0, -2 * b.Size.X), Vector3.TransformNormal(Vector3.UnitX, placed), 1e-4f);
        AssertClose(new Vector3(12, 0, 0), Vector3.TransformNormal(Vector3.UnitZ, placed), 1e-4f);
        AssertClose(new Vector3(0, RenderQueue.ShadowLift, -2 * b.Center.X), placed.Translation, 1e-4f);
    }

    [Fact]
    public void The_default_light_shows_a_box_as_three_values_brightest_on_top()
    {
        var light = host.World.Service<SceneLighting>();
        var body = Color.FromRgb(0x64B5F6);
        // From the game camera (30, 45, 0) a box shows its top, its -x side on the left and its -z side on the right.
        float Value(Vector3 n) { var c = light.Shade(body, n); return 0.3f * c.R + 0.59f * c.G + 0.11f * c.B; }
        // Value weighs red, green and blue by how bright they look, so the three sides can be
        // compared as single numbers. Each step must be at least 0.08, enough to keep the edges of
        // a plain box readable.
        var top = Value(Vector3.UnitY);
        var left = Value(-Vector3.UnitX);
        var right = Value(-Vector3.UnitZ);
        Assert.True(top > left + 0.08f && left > right + 0.08f, $"top {top}, left {left}, right {right}");
        Assert.True(right > 0.2f, "the shaded side keeps its colour");
    }

    [Fact]
    public void A_placement_handed_to_raylib_moves_mirrored_points_to_the_mirrored_place()
    {
        // Unequal scales, a turn about all three axes and a shift are combined so that a wrong
        // order or a missed sign cannot cancel out.
        var placement = Matrix4x4.CreateScale(2, 3, 0.5f) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(new Vector3(20, 45, 10))) * Matrix4x4.CreateTranslation(1, 2, 3);
        // Vector3.Transform multiplies row vectors, with the translation in the last row. The
        // matrix for raylib is laid out the other way, so it is transposed back before it is
        // applied here.
        var raylib = Matrix4x4.Transpose(RaylibSpace.Matrix(placement));
        foreach (var p in (ReadOnlySpan<Vector3>)[new(0, 0, 0), new(1, 0, 0), new(0.3f, -0.5f, 0.7f)])
            AssertClose(RaylibSpace.Position(Vector3.Transform(p, placement)), Vector3.Transform(RaylibSpace.Position(p), raylib), 1e-4f);
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance limits the whole error and not each
    /// component; a distance equal to it still passes.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
