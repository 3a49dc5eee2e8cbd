using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The static factory: grass all round, the tiled hall floor with its lane lines and walls, the roads, the
/// two conveyors and the build sites, and the named anchors other parts of the game place their objects by.
/// Everything is in world units with the template at the origin; see the world layout note for the numbers.
/// </summary>
internal static class EnvTemplate
{
    public static readonly Color Floor = Color.FromRgb(0xD9DCE1);
    public static readonly Color FloorTile = Color.FromRgb(0xCDD1D7);
    public static readonly Color Lane = Color.FromRgb(0xF2C230);
    public static readonly Color Grass = Color.FromRgb(0x93C66B);
    public static readonly Color GrassPatch = Color.FromRgb(0x7FB35A);
    public static readonly Color Road = Color.FromRgb(0x50555E);
    public static readonly Color Dash = Color.FromRgb(0xF4F4F4);
    public static readonly Color Trim = Color.FromRgb(0xB0BEC5);
    public static readonly Color TrimDark = Color.FromRgb(0x78909C);
    public static readonly Color BeltTop = Color.FromRgb(0x4A5058);
    public static readonly Color BeltRib = Color.FromRgb(0x5C636C);
    public static readonly Color Dark = Color.FromRgb(0x333333);
    public static readonly Color Trunk = Color.FromRgb(0x8D6E63);
    public static readonly Color Leaves = Color.FromRgb(0x5E9E45);
    public static readonly Color LeavesLight = Color.FromRgb(0x72B356);
    public static readonly Color Bar = Color.FromRgb(0x90CC4A);
    public static readonly Color BarBack = Color.FromRgb(0x2B3440, 0.85f);
    public static readonly Color Sign = Color.FromRgb(0x3D7BD9);
    public static readonly Color Cream = Color.FromRgb(0xFAF6EA);

    /// <summary>Ground height steps, so flat layers never fight for the same depth.</summary>
    private const float GrassY = -0.06f, FloorY = 0f, PaintY = 0.02f, RoadY = 0.03f, DashY = 0.05f;

    // The hall (core yard and the lines) and the airplane field south of it, as x/z ranges.
    private const float HallX0 = -52f, HallX1 = 178f, HallZ0 = -30f, HallZ1 = 17f;
    private const float FieldX0 = -64f, FieldX1 = 56f, FieldZ0 = -92f, FieldZ1 = -30f;
    private const float TileSize = 2f;

    public static readonly Vector3 CarBarPos = new(-8.28f, 3.4f, 1.18f);
    public static readonly Vector3 AirplaneBarPos = new(-4f, 9f, -38f);
    public static readonly Vector3 LockPos = new(-10.06f, 0f, -53.86f);
    public static readonly Vector3 OutPointPos = new(168f, 0f, -13f);
    public static readonly Vector3 AirplaneSite = new(-2.16f, 0f, -41.92f);

    /// <summary>The five airplane-worker stands, nearest the airplane first.</summary>
    public static readonly Vector3[] WorkerStands =
    {
        new(-16.16f, 0f, -41.92f), new(-20.16f, 0f, -41.92f), new(-24.16f, 0f, -41.92f),
        new(-28.16f, 0f, -41.92f), new(-32.16f, 0f, -41.92f),
    };

    /// <summary>Open yard where the manager wanders, in child order.</summary>
    public static readonly Vector3[] WanderPoints =
    {
        new(-18f, 0f, -8f), new(-6f, 0f, -8f), new(-31f, 0f, -9f), new(-19f, 0f, 4f), new(-31f, 0f, 4f), new(-3f, 0f, -15f),
    };

    [Template("Prefab/Env/Env")]
    private static SceneObject Env()
    {
        var root = SceneObject.CreateTemplate("Env");
        var ground = ModelKit.Group(root, "Ground", Vector3.Zero);
        BuildGrass(ground);
        BuildFloor(ground);
        BuildRoads(ground);
        BuildWalls(ModelKit.Group(root, "Walls", Vector3.Zero));
        BuildConveyors(ModelKit.Group(root, "Conveyors", Vector3.Zero));
        BuildSites(ModelKit.Group(root, "Sites", Vector3.Zero));
        BuildTrees(ModelKit.Group(root, "Trees", Vector3.Zero));
        BuildAnchors(root);
        return root;
    }

    // ---- ground --------------------------------------------------------------------------------------

    /// <summary>A flat rectangle on the ground from (x0, z0) to (x1, z1) at a height.</summary>
    private static SceneObject Flat(SceneObject parent, string name, float x0, float z0, float x1, float z1, float y, Color color) =>
        ModelKit.Part(parent, name, Mesh.Plane, new Vector3((x0 + x1) / 2f, y, (z0 + z1) / 2f), new Vector3(x1 - x0, 1f, z1 - z0), color);

    /// <summary>A flat strip of a width from one ground point to another (roads and painted lines at any angle).</summary>
    private static SceneObject Strip(SceneObject parent, string name, Vector2 from, Vector2 to, float width, float y, Color color)
    {
        var d = to - from;
        var yaw = MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg;
        var mid = (from + to) / 2f;
        return ModelKit.Part(parent, name, Mesh.Plane, new Vector3(mid.X, y, mid.Y), new Vector3(width, 1f, d.Length()), color, new Vector3(0, yaw, 0));
    }

    private static void BuildGrass(SceneObject ground)
    {
        // Wide enough that every pan position at the widest zoom, in a wide window too, sees grass to its edges;
        // cut around the floors, so the pixels under them are not filled twice.
        const float x0 = -170f, x1 = 260f, z0 = -190f, z1 = 110f;
        var grass = ModelKit.Group(ground, "Grass", Vector3.Zero);
        Flat(grass, "North", x0, HallZ1, x1, z1, GrassY, Grass);
        Flat(grass, "South", x0, z0, x1, FieldZ0, GrassY, Grass);
        Flat(grass, "West", x0, FieldZ0, FieldX0, HallZ1, GrassY, Grass);
        Flat(grass, "WestOfHall", FieldX0, HallZ0, HallX0, HallZ1, GrassY, Grass);
        Flat(grass, "EastOfField", FieldX1, FieldZ0, x1, HallZ0, GrassY, Grass);
        Flat(grass, "EastOfHall", HallX1, HallZ0, x1, HallZ1, GrassY, Grass);
        var patches = ModelKit.Group(ground, "GrassPatches", Vector3.Zero);
        var n = 0;
        foreach (var (x, z) in OutsidePoints(11, 40, 6f))
        {
            var size = new Vector3(6f + Scatter(500 + 3 * n) * 14f, 0.01f, 4f + Scatter(501 + 3 * n) * 8f);
            ModelKit.Part(patches, "Patch" + n, Mesh.Cylinder, new Vector3(x, GrassY + 0.01f, z), size, GrassPatch,
                new Vector3(0, Scatter(502 + 3 * n) * 180f, 0));
            n++;
        }
    }

    /// <summary>A fixed scatter value in [0, 1) for an index: the scenery is laid out the same every run.</summary>
    private static float Scatter(int i)
    {
        var h = (uint)i * 0x9E3779B1u;
        h ^= h >> 15;
        h *= 0x85EBCA77u;
        h ^= h >> 13;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Points on the grass, outside the walls by a margin and clear of the roads that leave the hall.</summary>
    private static IEnumerable<(float X, float Z)> OutsidePoints(int stream, int count, float margin)
    {
        var found = 0;
        for (int tries = 0; found < count && tries < count * 50; tries++)
        {
            var x = -160f + Scatter(stream * 100_000 + 2 * tries) * 410f;
            var z = -180f + Scatter(stream * 100_000 + 2 * tries + 1) * 280f;
            bool Inside(float x0, float z0, float x1, float z1) => x > x0 - margin && x < x1 + margin && z > z0 - margin && z < z1 + margin;
            if (Inside(HallX0, HallZ0, HallX1, HallZ1) || Inside(FieldX0, FieldZ0, FieldX1, FieldZ1)) continue;
            if (x < HallX0 && MathF.Abs(z + 26f) < margin + 2f) continue;
            if (x > HallX1 && MathF.Abs(z + 19f) < margin + 2f) continue;
            found++;
            yield return (x, z);
        }
    }

    private static void TiledFloor(SceneObject parent, string name, Sprite tiles, float x0, float z0, float x1, float z1)
    {
        var obj = Flat(parent, name, x0, z0, x1, z1, FloorY, Color.White);
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(name, Color.White)
        {
            Texture = tiles,
            TextureScale = new Vector2((x1 - x0) / (2f * TileSize), (z1 - z0) / (2f * TileSize)),
        };
    }

    private static void BuildFloor(SceneObject ground)
    {
        // Light floor with slightly darker tiles: the texture holds two tiles each way.
        var tiles = GeneratedTextures.Checker("FloorTiles", Floor, FloorTile, cells: 2);
        TiledFloor(ground, "HallFloor", tiles, HallX0, HallZ0, HallX1, HallZ1);
        TiledFloor(ground, "FieldFloor", tiles, FieldX0, FieldZ0, FieldX1, FieldZ1);

        var lanes = ModelKit.Group(ground, "Lanes", Vector3.Zero);
        const float w = 0.25f;
        // A border a little inside the walls.
        Rect(lanes, "HallBorder", HallX0 + 1.5f, HallZ0 + 1.5f, HallX1 - 1.5f, HallZ1 - 1.5f, w);
        Rect(lanes, "FieldBorder", FieldX0 + 1.5f, FieldZ0 + 1.5f, FieldX1 - 1.5f, FieldZ1 - 0.5f, w);
        // The car lane from the build site to the park, and the walk where the workers line up.
        Rect(lanes, "CarLane", -4.6f, -0.1f, 14f, 2.5f, w);
        Rect(lanes, "WorkerRow", -12.5f, -4.8f, 17f, -3.2f, w);
        // The truck yard in front of the two depots.
        Rect(lanes, "TruckYard", -30f, -24f, -8f, -8f, w);
        // The machine row along the feed line.
        Rect(lanes, "MachineRow", -48f, 7.2f, -2f, 12.6f, w);
        // Airplane workers' stands and the airplane pad.
        Rect(lanes, "StandRow", -34.5f, -44f, -14f, -39.8f, w);
        Rect(lanes, "AirplanePad", AirplaneSite.X - 7f, AirplaneSite.Z - 7f, AirplaneSite.X + 7f, AirplaneSite.Z + 7f, w);
    }

    /// <summary>A painted rectangle outline.</summary>
    private static void Rect(SceneObject parent, string name, float x0, float z0, float x1, float z1, float w)
    {
        var g = ModelKit.Group(parent, name, Vector3.Zero);
        Flat(g, "S", x0, z0 - w / 2, x1, z0 + w / 2, PaintY, Lane);
        Flat(g, "N", x0, z1 - w / 2, x1, z1 + w / 2, PaintY, Lane);
        Flat(g, "W", x0 - w / 2, z0, x0 + w / 2, z1, PaintY, Lane);
        Flat(g, "E", x1 - w / 2, z0, x1 + w / 2, z1, PaintY, Lane);
    }

    /// <summary>A road along a straight leg with white dashes down its middle.</summary>
    private static void RoadLeg(SceneObject parent, string name, Vector2 from, Vector2 to, float width, bool dashes = true)
    {
        var g = ModelKit.Group(parent, name, Vector3.Zero);
        Strip(g, "Asphalt", from, to, width, RoadY, Road);
        if (!dashes) return;
        var d = to - from;
        var length = d.Length();
        var dir = d / length;
        const float dash = 1.6f, gap = 1.4f;
        var n = 0;
        for (var s = 1f; s + dash <= length - 1f; s += dash + gap)
            Strip(g, "Dash" + n++, from + dir * s, from + dir * (s + dash), 0.22f, DashY, Dash);
    }

    private static void RoadJoint(SceneObject parent, Vector2 at, float width) =>
        ModelKit.Part(parent, "Joint", Mesh.Cylinder, new Vector3(at.X, RoadY - 0.005f, at.Y), new Vector3(width, 0.01f, width), Road);

    private static void BuildRoads(SceneObject ground)
    {
        var roads = ModelKit.Group(ground, "Roads", Vector3.Zero);
        // Trucks come in from the west, turn north into the depot bays, and leave east along the lines.
        RoadLeg(roads, "EnterRoad", new Vector2(-170f, -26f), new Vector2(-14f, -26f), 4f);
        RoadLeg(roads, "MetalBay", new Vector2(-26f, -28f), new Vector2(-26f, -15f), 4f, dashes: false);
        RoadLeg(roads, "GlassBay", new Vector2(-16f, -28f), new Vector2(-16f, -15f), 4f, dashes: false);
        RoadLeg(roads, "OutRoad", new Vector2(-28f, -11f), new Vector2(2f, -11f), 4f);
        RoadLeg(roads, "OutBend", new Vector2(2f, -11f), new Vector2(10f, -19f), 4f, dashes: false);
        RoadLeg(roads, "ExitRoad", new Vector2(10f, -19f), new Vector2(260f, -19f), 4f);
        // Round joints where the exit road bends, so the legs meet without notches.
        RoadJoint(roads, new Vector2(2f, -11f), 4f);
        RoadJoint(roads, new Vector2(10f, -19f), 4f);
        // The finished cars' road from the lines to the exit tunnel.
        RoadLeg(roads, "CarRoad", new Vector2(14f, -13f), new Vector2(176f, -13f), 8f);
    }

    // ---- walls, conveyors, sites ----------------------------------------------------------------------

    /// <summary>A low wall from one ground point to another, on a darker footing.</summary>
    private static void Wall(SceneObject parent, string name, Vector2 from, Vector2 to)
    {
        var d = to - from;
        var yaw = MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg;
        var mid = (from + to) / 2f;
        var g = ModelKit.Group(parent, name, new Vector3(mid.X, 0f, mid.Y), new Vector3(0, yaw, 0));
        ModelKit.Part(g, "Footing", Mesh.Box, new Vector3(0, 0.15f, 0), new Vector3(0.9f, 0.3f, d.Length() + 0.4f), TrimDark);
        ModelKit.Part(g, "Wall", Mesh.Box, new Vector3(0, 0.75f, 0), new Vector3(0.5f, 1.1f, d.Length()), Trim);
    }

    private static void BuildWalls(SceneObject walls)
    {
        Wall(walls, "North", new(HallX0, HallZ1), new(HallX1, HallZ1));
        Wall(walls, "WestUpper", new(HallX0, HallZ1), new(HallX0, -23.5f));
        Wall(walls, "WestLower", new(HallX0, -28.5f), new(HallX0, HallZ0));
        Wall(walls, "HallSouthWest", new(FieldX0, HallZ0), new(HallX0, HallZ0));
        Wall(walls, "HallSouthEast", new(FieldX1, HallZ0), new(HallX1, HallZ0));
        Wall(walls, "EastUpper", new(HallX1, HallZ1), new(HallX1, -16.5f));
        Wall(walls, "EastLower", new(HallX1, -21.5f), new(HallX1, HallZ0));
        Wall(walls, "FieldWest", new(FieldX0, HallZ0), new(FieldX0, FieldZ0));
        Wall(walls, "FieldSouth", new(FieldX0, FieldZ0), new(FieldX1, FieldZ0));
        Wall(walls, "FieldEast", new(FieldX1, FieldZ0), new(FieldX1, HallZ0));
    }

    /// <summary>A belt on a frame between two x at a z, its top at a height.</summary>
    private static void Belt(SceneObject parent, string name, float x0, float x1, float z, float top, float width)
    {
        var g = ModelKit.Group(parent, name, new Vector3((x0 + x1) / 2f, 0f, z));
        var length = x1 - x0;
        ModelKit.Part(g, "Frame", Mesh.Box, new Vector3(0, (top - 0.08f) / 2f, 0), new Vector3(length, top - 0.08f, width), Trim);
        var belt = ModelKit.Part(g, "Belt", Mesh.Box, new Vector3(0, top - 0.04f, 0), new Vector3(length, 0.08f, width * 0.8f), Color.White);
        // Ribs across the belt, one pair per unit of length.
        belt.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(name, Color.White)
        {
            Texture = GeneratedTextures.Stripes(name + "Ribs", BeltTop, BeltRib, stripes: 1),
            TextureScale = new Vector2(length, 1f),
        };
        ModelKit.Part(g, "RailN", Mesh.Box, new Vector3(0, top + 0.06f, width / 2f), new Vector3(length, 0.12f, 0.08f), TrimDark);
        ModelKit.Part(g, "RailS", Mesh.Box, new Vector3(0, top + 0.06f, -width / 2f), new Vector3(length, 0.12f, 0.08f), TrimDark);
        // Rollers under the belt show it is a conveyor, not a shelf.
        for (var x = -length / 2f + 1.5f; x < length / 2f; x += 6f)
            ModelKit.Part(g, "Roller", Mesh.Cylinder, new Vector3(x, top * 0.5f, -width / 2f - 0.02f), new Vector3(top * 0.55f, 0.05f, top * 0.55f), TrimDark, new Vector3(90, 0, 0));
    }

    private static void BuildConveyors(SceneObject conveyors)
    {
        // Machine products fly onto the feed line; parts ride the long conveyor over the lines' north ends.
        Belt(conveyors, "FeedLine", -48f, 7f, 13.75f, 0.35f, 1f);
        Belt(conveyors, "PartsConveyor", 12.5f, 158f, 13.5f, 0.9f, 1.4f);
        var bin = ModelKit.Group(conveyors, "Bin", new Vector3(159.2f, 0f, 13.5f));
        ModelKit.Part(bin, "Body", Mesh.BevelBox(0.05f), new Vector3(0, 0.6f, 0), new Vector3(2.2f, 1.2f, 2.2f), TrimDark);
        ModelKit.Part(bin, "Inside", Mesh.Box, new Vector3(0, 1.21f, 0), new Vector3(1.8f, 0.02f, 1.8f), Dark);
        ModelKit.Shadow(bin);
    }

    private static void BuildSites(SceneObject sites)
    {
        // The car build site: a pad with corner marks where each car takes shape.
        var car = ModelKit.Group(sites, "CarSite", CarViewMgr.CarSpawnPos);
        ModelKit.Part(car, "Pad", Mesh.Plane, new Vector3(0, PaintY, 0), new Vector3(6f, 1f, 3.6f), Trim);
        CornerMarks(car, 3f, 1.8f);
        // The airplane build site: a round pad with a ring.
        var air = ModelKit.Group(sites, "AirplaneSite", AirplaneSite);
        ModelKit.Part(air, "Ring", Mesh.Cylinder, new Vector3(0, 0.01f, 0), new Vector3(11f, 0.04f, 11f), Lane);
        ModelKit.Part(air, "Pad", Mesh.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(10.4f, 0.05f, 10.4f), Trim);
        // The exit tunnel the finished cars drive into.
        var tunnel = ModelKit.Group(sites, "ExitTunnel", OutPointPos);
        ModelKit.Part(tunnel, "Roof", Mesh.Box, new Vector3(0, 4.2f, 0), new Vector3(10.6f, 0.8f, 9.6f), TrimDark);
        ModelKit.Part(tunnel, "RoofCap", Mesh.Box, new Vector3(0.3f, 4.7f, 0), new Vector3(9.4f, 0.2f, 8.4f), Trim);
        ModelKit.Part(tunnel, "WallN", Mesh.Box, new Vector3(0, 2f, 4.4f), new Vector3(10f, 4f, 0.8f), Trim);
        ModelKit.Part(tunnel, "WallS", Mesh.Box, new Vector3(0, 2f, -4.4f), new Vector3(10f, 4f, 0.8f), Trim);
        ModelKit.Part(tunnel, "Mouth", Mesh.Box, new Vector3(-4.6f, 2f, 0), new Vector3(0.4f, 4f, 8f), Dark);
        ModelKit.Part(tunnel, "Stripe", Mesh.Box, new Vector3(-5.35f, 4.2f, 0), new Vector3(0.1f, 0.3f, 9.6f), Lane);
        ModelKit.Shadow(tunnel);
    }

    private static void CornerMarks(SceneObject parent, float hx, float hz)
    {
        const float l = 0.9f, w = 0.2f;
        var n = 0;
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
            {
                ModelKit.Part(parent, "Mark" + n++, Mesh.Plane, new Vector3(sx * (hx - l / 2), DashY, sz * hz), new Vector3(l, 1f, w), Lane);
                ModelKit.Part(parent, "Mark" + n++, Mesh.Plane, new Vector3(sx * hx, DashY, sz * (hz - l / 2)), new Vector3(w, 1f, l), Lane);
            }
    }

    private static void BuildTrees(SceneObject trees)
    {
        // Trees dot the grass: a row close along the walls, and loose groves further out.
        var n = 0;
        foreach (var (x, z) in OutsidePoints(5, 90, 3f))
        {
            var s = 0.8f + ((n * 37) % 10) / 20f;
            var tree = ModelKit.Group(trees, "Tree" + n, new Vector3(x, 0f, z));
            ModelKit.Part(tree, "Trunk", Mesh.Cylinder, new Vector3(0, 0.6f * s, 0), new Vector3(0.4f * s, 1.2f * s, 0.4f * s), Trunk);
            if (n % 3 == 2)
            {
                // A fir now and then.
                ModelKit.Part(tree, "Crown", Mesh.Cone, new Vector3(0, 2.4f * s, 0), new Vector3(2.4f * s, 3.2f * s, 2.4f * s), Leaves);
            }
            else
            {
                ModelKit.Part(tree, "Crown", Mesh.Sphere, new Vector3(0, 2.1f * s, 0), new Vector3(2.6f * s, 2.4f * s, 2.6f * s), n % 2 == 0 ? Leaves : LeavesLight);
            }
            var shadow = tree.AddComponent<BlobShadow>();
            shadow.Size = new Vector2(2.8f * s, 2.8f * s);
            shadow.Opacity = 0.3f;
            n++;
        }
    }

    // ---- anchors ---------------------------------------------------------------------------------------

    private static void BuildAnchors(SceneObject root)
    {
        ProgressBar(root, "TotalProgressUI", CarBarPos);
        ProgressBar(root, "TotalAirplaneProgressUI", AirplaneBarPos);
        LockSign(root);

        var stands = ModelKit.Group(root, "WorkAirplaneRoot", Vector3.Zero);
        for (int i = 0; i < WorkerStands.Length; i++)
        {
            var stand = ModelKit.Group(stands, "WorkAirplane" + i, WorkerStands[i]);
            ModelKit.Part(stand, "Pad", Mesh.Cylinder, new Vector3(0, 0.04f, 0), new Vector3(2.2f, 0.08f, 2.2f), Trim);
            ModelKit.Part(stand, "Ring", Mesh.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(2.6f, 0.06f, 2.6f), Lane);
            AirplaneStandTemplate.Build(stand);
        }

        ModelKit.Group(root, "OutPoint", OutPointPos);

        var wander = ModelKit.Group(root, "RandomPoint", Vector3.Zero);
        for (int i = 0; i < WanderPoints.Length; i++) ModelKit.Group(wander, "Point" + i, WanderPoints[i]);
    }

    /// <summary>
    /// A world progress bar turned to the camera: a dark rounded back and a green fill ("Canvas/imgFill")
    /// that fills from the left, in a light frame. 3.4 units wide, so it fits beside the build widget.
    /// </summary>
    private static void ProgressBar(SceneObject root, string name, Vector3 position)
    {
        var bar = ModelKit.Group(root, name, position);
        bar.AddComponent<LookAtCameraProxy>();
        var canvasObj = new SceneObject("Canvas", bar.Transform);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var rt = canvasObj.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(340, 64);
        canvasObj.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        UiBuild.Image(UiBuild.Node(canvasObj, "frame", Vector2.Zero, new Vector2(340, 64)), Cream, false);
        UiBuild.Image(UiBuild.Node(canvasObj, "bg", Vector2.Zero, new Vector2(328, 52)), BarBack, false);
        var fill = UiBuild.Image(UiBuild.Node(canvasObj, "imgFill", Vector2.Zero, new Vector2(316, 40)), Bar, false);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
    }

    /// <summary>The lock sign in front of the airplane site: a post, a board facing the camera, a padlock and the "txtCount" label.</summary>
    private static void LockSign(SceneObject root)
    {
        var sign = ModelKit.Group(root, "AirPlaneLock", LockPos);
        ModelKit.Part(sign, "Post", Mesh.Cylinder, new Vector3(0, 1.3f, 0), new Vector3(0.3f, 2.6f, 0.3f), TrimDark);
        ModelKit.Part(sign, "Base", Mesh.Cylinder, new Vector3(0, 0.1f, 0), new Vector3(1.2f, 0.2f, 1.2f), TrimDark);
        var board = ModelKit.Group(sign, "Board", new Vector3(0, 3.4f, 0));
        board.AddComponent<LookAtCameraProxy>();
        ModelKit.Part(board, "Panel", Mesh.Box, new Vector3(0, 0, 0.12f), new Vector3(4.4f, 2.6f, 0.24f), Sign);
        ModelKit.Part(board, "Face", Mesh.Box, new Vector3(0, 0, -0.005f), new Vector3(4.0f, 2.2f, 0.02f), Cream);
        // The padlock: a shackle of three bars over a body.
        var lockIcon = ModelKit.Group(board, "Lock", new Vector3(-1.1f, 0f, -0.05f));
        ModelKit.Part(lockIcon, "Body", Mesh.BevelBox(0.08f), new Vector3(0, -0.3f, 0), new Vector3(1.1f, 0.9f, 0.12f), Lane);
        ModelKit.Part(lockIcon, "ShackleL", Mesh.Box, new Vector3(-0.35f, 0.35f, 0.02f), new Vector3(0.16f, 0.55f, 0.1f), TrimDark);
        ModelKit.Part(lockIcon, "ShackleR", Mesh.Box, new Vector3(0.35f, 0.35f, 0.02f), new Vector3(0.16f, 0.55f, 0.1f), TrimDark);
        ModelKit.Part(lockIcon, "ShackleTop", Mesh.Box, new Vector3(0, 0.62f, 0.02f), new Vector3(0.86f, 0.16f, 0.1f), TrimDark);
        ModelKit.Part(lockIcon, "Keyhole", Mesh.Box, new Vector3(0, -0.32f, -0.07f), new Vector3(0.14f, 0.34f, 0.02f), Dark);
        // The label faces the camera on its own, so it sits right of the padlock along the camera's right, a hair in front.
        var camera = MathUtil.FromEuler(Boot.CameraRestEuler);
        var count = new SceneObject("txtCount", sign.Transform);
        count.Transform.LocalPosition = board.Transform.LocalPosition + Vector3.Transform(new Vector3(0.55f, 0f, -0.2f), camera);
        var label = count.AddComponent<WorldText>();
        label.Text = "0/5";
        label.CharacterHeight = 1.1f;
        label.Color = Dark;
        label.Bold = true;
        label.Billboard = true;
        var shadow = sign.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(2.2f, 2.2f);
    }
}
