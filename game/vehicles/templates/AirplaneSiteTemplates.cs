/*
 * Builds, in code, the scene objects that would otherwise be stored assets. Register hands the
 * catalog one factory per model and folder, and both factories fill their root through
 * AirplaneModels, so the standing and the flying airplane look alike. The path, the bays and the
 * worker are made by methods marked with a Template path. The animator controllers are created
 * once and shared, and their pose functions find the pieces by name or child order, so the names
 * used while building and those used while posing must agree. The stand's lock and button are
 * added to a stand the caller passes in.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The airplane site's templates: the build models "AirPlane/AirPlane{n}" (at the site, a brace under the
/// wheels), the flying models "AirplanePark/AirPlanePark{n}" (whole, with the "Show" animation and
/// a puff), the flight path and the twelve parking bays in "Env", and the wheeled airplane worker.
/// </summary>
public static class AirplaneSiteTemplates
{
    /// <summary>
    /// The two folders are the first half of the keys made in Register, such as
    /// "Prefab/AirPlane/AirPlane3". A loader must build the same text, including the capital P.
    /// </summary>
    public const string BuildFolder = "Prefab/AirPlane/";
    public const string ParkFolder = "Prefab/AirplanePark/";

    /// <summary>The build site: the follow keeps the camera's car-site offset to this point, so the site frames without a jump.</summary>
    public static readonly Vector3 SitePos = new(-2.16f, 0f, -41.92f);
    /// <summary>
    /// Models are built nose to +z, so the half turn points the nose to -z, towards the path and
    /// the bays.
    /// </summary>
    public static readonly Vector3 SiteEuler = new(0f, 180f, 0f);

    /// <summary>
    /// Both points keep the site's x of -2.16, so they lie straight ahead of the nose, about 16 and
    /// 24 units from the site. Moving the site sideways means moving them too.
    /// </summary>
    public static readonly Vector3[] PathPoints = { new(-2.16f, 5f, -58f), new(-2.16f, 5f, -66f) };

    /// <summary>Bay i holds model i + 1.</summary>
    public static Vector3 SlotPos(int i) => new(-56f + 9.5f * i, 0f, -80f);

    private static readonly Color BayLine = Color.FromRgb(0xF4F4F4);
    private static readonly Color BayMark = Color.FromRgb(0xF2C230);
    private static readonly Color Puff = Color.FromRgb(0xFFFFFF, 0.8f);

    /// <summary>"Show": the propellers spin up and run down over the flight.</summary>
    public static readonly AnimatorController ShowController = BuildShowController();

    /// <summary>Registers the build and flying models of the twelve airplanes.</summary>
    public static void Register(ResourceCatalog resources)
    {
        for (int n = 1; n <= AirplaneModels.Count; n++)
        {
            // The factories run later, so each needs its own copy of the number. Capturing n
            // itself would leave all of them with its final value 13, which wraps round to the
            // first shape, and every key would give the same airplane.
            var model = n;
            resources.Register(BuildFolder + "AirPlane" + n, () => BuildSite(model));
            resources.Register(ParkFolder + "AirPlanePark" + n, () => BuildFlying(model));
        }
    }

    /// <summary>The build model: whole, so a reloaded parked airplane is complete; the site view hides what is not built yet.</summary>
    public static SceneObject BuildSite(int model)
    {
        var root = SceneObject.CreateTemplate("AirPlane" + model);
        // The place and heading are part of the template, whereas the flying model sets neither
        // and leaves them to whoever spawns it.
        root.Transform.LocalPosition = SitePos;
        root.Transform.LocalEulerAngles = SiteEuler;
        AirplaneModels.Fill(root, model);
        AirplaneModels.Brace(root, model);
        return root;
    }

    /// <summary>The finished airplane that flies to its bay.</summary>
    public static SceneObject BuildFlying(int model)
    {
        var root = SceneObject.CreateTemplate("AirPlanePark" + model);
        AirplaneModels.Fill(root, model);
        AirplaneModels.Brace(root, model);
        // The animator must sit on the root, because SpinProps searches for the propellers by a
        // path that starts there.
        root.AddComponent<Animator>().Controller = ShowController;
        var puff = ModelKit.Group(root, "AirPlane", new Vector3(0, 0.6f, 0));
        var ps = puff.AddComponent<ParticleSystem>();
        ps.Duration = 0.6f;
        ps.StartLifetime = 1.2f;
        ps.Burst = 20;
        ps.RateOverTime = 12f;
        ps.StartSpeed = 2.2f;
        ps.SpreadAngle = 90f;
        ps.ShapeRadius = 1.5f;
        ps.Drag = 1.4f;
        ps.StartSize = 0.9f;
        ps.EndSizeScale = 2.2f;
        ps.StartColor = Puff;
        // The same colour with alpha 0, so the puff fades out without changing its tint.
        ps.EndColor = Puff.WithAlpha(0f);
        return root;
    }

    private static AnimatorController BuildShowController()
    {
        var c = new AnimatorController("AirplanePark");
        // Idle has no pose function, so it leaves the propellers as they are. Only Show turns
        // them.
        c.AddState("Idle", 1f, null, loop: true);
        c.AddState("Show", 12f, SpinProps);
        c.AddTransition("Show", "Show");
        return c;
    }

    // Fast at first, slowing to a stop as the airplane settles in its bay.
    private static void SpinProps(Transform root, float p)
    {
        // Part4 is the propeller group, the fifth name in AirplaneModels.PartNames. If the group
        // is missing or has no child, nothing is posed.
        var props = root.Find(AirplaneModels.PartsPath + "/Part4");
        if (props == null || props.ChildCount == 0) return;
        var q = Math.Clamp(p, 0f, 1f);
        // Fifty turns in all (18000 degrees), eased out so that the speed falls to zero at the
        // end. Halfway, 0.75 * 18000 = 13500 leaves 180 degrees; at the end 18000 leaves 0, the
        // pose the hubs were built in. The angle depends on progress alone, so a skipped frame
        // causes no drift.
        var angle = 18000f * (1f - (1f - q) * (1f - q)) % 360f;
        // Posed every frame of the flight: an index loop, as a foreach over the read-only list would allocate.
        var hubs = props.Children[0].Children;
        // Sets the hub's whole rotation. The blades keep their own tilt of 20 and 110 degrees,
        // because that is set on them and not on the hub.
        for (int i = 0; i < hubs.Count; i++) hubs[i].LocalEulerAngles = new Vector3(0, 0, angle);
    }

    /// <summary>The flight path: south of the site, climbing to 5.</summary>
    [Template("Prefab/Env/AirplanePath")]
    private static SceneObject AirplanePath()
    {
        var root = SceneObject.CreateTemplate("AirplanePath");
        // The points become children in flight order, named Point0 and Point1. A point added to
        // the array appears here without further change.
        for (int i = 0; i < PathPoints.Length; i++) ModelKit.Group(root, "Point" + i, PathPoints[i]);
        return root;
    }

    /// <summary>Twelve painted bays in a row, one per model, noses to the south.</summary>
    [Template("Prefab/Env/AirplaneParkPos")]
    private static SceneObject AirplaneParkPos()
    {
        var root = SceneObject.CreateTemplate("AirplaneParkPos");
        for (int i = 0; i < AirplaneModels.Count; i++)
        {
            var slot = ModelKit.Group(root, "Pos" + i, SlotPos(i));
            // The side lines are 9.2 apart, and the widest airplane spans 8.4, which leaves 0.4 on
            // each side. Bays repeat every 9.5, so neighbouring lines stay separate.
            ModelKit.Part(slot, "LineL", Mesh.Box, new(-4.6f, 0.025f, 0), new(0.16f, 0.01f, 10f), BayLine);
            ModelKit.Part(slot, "LineR", Mesh.Box, new(4.6f, 0.025f, 0), new(0.16f, 0.01f, 10f), BayLine);
            // Closes the nose end of the bay. Its width is 9.2 plus one line width of 0.16, so it
            // reaches the outer edges of both side lines.
            ModelKit.Part(slot, "Stop", Mesh.Box, new(0, 0.025f, -5f), new(9.36f, 0.01f, 0.16f), BayLine);
            ModelKit.Part(slot, "Mark", Mesh.Box, new(0, 0.026f, 0), new(1.4f, 0.01f, 0.2f), BayMark);
            ModelKit.Part(slot, "MarkCross", Mesh.Box, new(0, 0.026f, 0), new(0.2f, 0.01f, 1.4f), BayMark);
        }
        return root;
    }

    // ---- the airplane worker ----------------------------------------------------------------------------

    public const string WheelLeft = "WheelL";
    public const string WheelRight = "WheelR";
    /// <summary>
    /// Path from the worker's root to the carried stack. It must match the group names Body and
    /// CarriageRoot used in WorkerAirplane.
    /// </summary>
    public const string CarriagePath = "Body/CarriageRoot";

    private static readonly Color Kart = Color.FromRgb(0x3D7BD9);
    private static readonly Color Tyre = Color.FromRgb(0x2A2A2A);

    /// <summary>
    /// One controller serves all workers, so its pose functions keep no state and act only on the
    /// transform they are given.
    /// </summary>
    public static readonly AnimatorController BodyController = BuildBodyController();
    public static readonly AnimatorController WheelController = BuildWheelController();

    /// <summary>A crew member on a two-wheeled cart: overalls and hard hat, the stack carried on a tray in front.</summary>
    [Template("Prefab/Worker/WorkerAirplane")]
    private static SceneObject WorkerAirplane()
    {
        var root = SceneObject.CreateTemplate("WorkerAirplane");
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Radius = 0.45f;
        agent.Acceleration = 30f;
        agent.AngularSpeed = 900f;
        root.AddComponent<Animator>().Controller = BodyController;
        // Deck, rider, tray and stack hang under Body, which is what Lean moves. The wheels are
        // attached to the root instead, so they stay on the ground while the rest tilts and bobs.
        var body = ModelKit.Group(root, "Body", Vector3.Zero);
        ModelKit.Part(body, "Deck", Mesh.BevelBox(0.06f), new(0, 0.3f, 0), new(0.8f, 0.14f, 0.9f), Kart);
        ModelKit.Part(body, "Column", Mesh.Cylinder, new(0, 0.65f, 0.32f), new(0.08f, 0.6f, 0.08f), Tyre);
        ModelKit.Part(body, "Handle", Mesh.Box, new(0, 0.95f, 0.32f), new(0.5f, 0.06f, 0.06f), Tyre);
        // The rider's origin is the top of the deck: 0.3 plus half its thickness of 0.14 gives
        // 0.37.
        var rider = ModelKit.Group(body, "Rider", new Vector3(0, 0.37f, -0.08f));
        ModelKit.Part(rider, "Legs", Mesh.BevelBox(0.04f), new(0, 0.3f, 0), new(0.36f, 0.56f, 0.24f), WorkerTemplates.OverallsDark);
        ModelKit.Part(rider, "Torso", Mesh.BevelBox(0.08f), new(0, 0.82f, 0), new(0.48f, 0.52f, 0.3f), WorkerTemplates.Overalls);
        ModelKit.Part(rider, "Head", Mesh.Sphere, new(0, 1.26f, 0), new(0.3f, 0.32f, 0.3f), WorkerTemplates.Skin);
        ModelKit.Part(rider, "Hat", Mesh.Sphere, new(0, 1.37f, 0), new(0.36f, 0.22f, 0.36f), WorkerTemplates.Hat);
        ModelKit.Part(rider, "Brim", Mesh.Cylinder, new(0, 1.35f, 0.03f), new(0.42f, 0.03f, 0.44f), WorkerTemplates.Hat);
        foreach (var (name, x) in new[] { ("ArmL", -0.28f), ("ArmR", 0.28f) })
            ModelKit.Part(rider, name, Mesh.BevelBox(0.03f), new(x, 0.86f, 0.2f), new(0.12f, 0.12f, 0.4f), WorkerTemplates.Overalls);
        ModelKit.Part(body, "Tray", Mesh.Box, new(0, 0.42f, 0.62f), new(0.6f, 0.05f, 0.5f), WorkerTemplates.Boots);
        foreach (var (name, x) in new[] { (WheelLeft, -0.48f), (WheelRight, 0.48f) })
        {
            // The axle height is half the tyre's 0.56 diameter, so the tyre just touches the
            // ground. Each wheel has its own animator, which turns this group.
            var wheel = ModelKit.Group(root, name, new Vector3(x, 0.28f, 0));
            wheel.AddComponent<Animator>().Controller = WheelController;
            ModelKit.Part(wheel, "Tyre", Mesh.Cylinder, Vector3.Zero, new(0.56f, 0.16f, 0.56f), Tyre, new(0, 0, 90));
            // A bar on the outer face of the tyre, at 0.09 where the tyre's half width is 0.08.
            // The tyre is round and of one colour, so this bar is what makes the turning visible.
            ModelKit.Part(wheel, "Hub", Mesh.Box, new(x < 0 ? -0.09f : 0.09f, 0, 0), new(0.04f, 0.4f, 0.1f), WorkerTemplates.Hat);
        }
        // Centred over the tray and just above its surface, which is at 0.42 + 0.025 = 0.445.
        var carriage = ModelKit.Group(body, "CarriageRoot", new Vector3(0, 0.46f, 0.62f));
        var front = ModelKit.Group(carriage, "Front", Vector3.Zero);
        // One group per entry of the shared spaces table, named after its type and holding the
        // spacing for that type. A new entry there gives this cart its group too.
        foreach (var (type, space) in WorkerTemplates.Spaces)
            ModelKit.Group(front, type.ToString(), Vector3.Zero).AddComponent<CarriagePart>().Space = space;
        ModelKit.Group(carriage, "Root", Vector3.Zero);
        carriage.AddComponent<CarriageProxy>();
        var effect = ModelKit.Group(root, "ShowEffect", new Vector3(0, 0.2f, 0));
        var ps = effect.AddComponent<ParticleSystem>();
        ps.Burst = 24;
        // No steady stream: the particles come from the single burst of 24.
        ps.RateOverTime = 0f;
        ps.Duration = 0.5f;
        ps.StartLifetime = 0.7f;
        ps.StartSpeed = 2.5f;
        ps.SpreadAngle = 70f;
        ps.StartSize = 0.25f;
        ps.StartColor = WorkerTemplates.Hat;
        ps.EndColor = WorkerTemplates.Hat.WithAlpha(0);
        var trail = ModelKit.Group(root, "Effect_trail", new Vector3(0, 0.05f, -0.5f));
        ModelKit.Part(trail, "Streak", Mesh.Box, Vector3.Zero, new Vector3(0.5f, 0.02f, 0.7f), WorkerTemplates.Trail.WithAlpha(0.6f));
        // The streak starts switched off and shows only once something activates it.
        trail.SetActive(false);
        ModelKit.Shadow(root, 1.2f);
        return root;
    }

    private static AnimatorController BuildBodyController()
    {
        var c = new AnimatorController("WorkerAirplane");
        // The bob is one full sine per cycle, so it begins and ends at 0 and the loop has no jump.
        // Run works the same way, with an 8 degree lean and a peak of 0.015 at a quarter of the
        // cycle.
        c.AddState(nameof(WorkerAnimState.Idle), 2f, (t, p) => Lean(t, 0f, 0.01f * MathF.Sin(p * MathF.Tau)), loop: true);
        c.AddState(nameof(WorkerAnimState.Run), 0.5f, (t, p) => Lean(t, 8f, 0.015f * MathF.Sin(p * MathF.Tau)), loop: true);
        c.AddTransition(nameof(WorkerAnimState.Idle), nameof(WorkerAnimState.Idle));
        c.AddTransition(nameof(WorkerAnimState.Run), nameof(WorkerAnimState.Run));
        return c;
    }

    /// <summary>
    /// Writes Body's whole local position and rotation. Body must therefore rest at zero: an offset
    /// given to it while building would be lost at the first pose.
    /// </summary>
    private static void Lean(Transform root, float pitch, float bob)
    {
        var body = root.Find("Body");
        if (body == null) return;
        body.LocalPosition = new Vector3(0, bob, 0);
        body.LocalEulerAngles = new Vector3(pitch, 0, 0);
    }

    private static AnimatorController BuildWheelController()
    {
        var c = new AnimatorController("AirplaneWorkerWheel");
        c.AddState(nameof(WorkerAnimState.Idle), 1f, null, loop: true);
        // One full turn per cycle about the axle. The animator sits on the wheel group, so the
        // transform passed in is the wheel itself. The speed is that of the clip and does not
        // follow the cart's.
        c.AddState(nameof(WorkerAnimState.Run), 0.4f, (t, p) => t.LocalEulerAngles = new Vector3(p * 360f % 360f, 0, 0), loop: true);
        c.AddTransition(nameof(WorkerAnimState.Idle), nameof(WorkerAnimState.Idle));
        c.AddTransition(nameof(WorkerAnimState.Run), nameof(WorkerAnimState.Run));
        return c;
    }
}

/// <summary>What an airplane-worker stand shows: the locked cart and the unlock button floating over it.</summary>
public static class AirplaneStandTemplate
{
    private static readonly Color Ghost = Color.FromRgb(0xA9BCD0, 0.6f);
    private static readonly Color LockBody = Color.FromRgb(0x78909C);
    private static readonly Color Button = Color.FromRgb(0x43A047);
    private static readonly Color Hint = Color.FromRgb(0xFFBF4C);
    private static readonly Color White = Color.FromRgb(0xFFFFFF);

    /// <summary>"WorkerLock", and "UnlockUI/content/Boost" with its "Image", "Text" and "teach", under a stand.</summary>
    public static void Build(SceneObject stand)
    {
        // Deck and wheels repeat the sizes and places of the real cart, so the ghost has the same
        // outline. Change them together with WorkerAirplane.
        var locked = ModelKit.Group(stand, "WorkerLock", Vector3.Zero);
        ModelKit.Part(locked, "Deck", Mesh.BevelBox(0.06f), new(0, 0.3f, 0), new(0.8f, 0.14f, 0.9f), Ghost);
        ModelKit.Part(locked, "Figure", Mesh.BevelBox(0.1f), new(0, 0.95f, -0.08f), new(0.46f, 1.1f, 0.3f), Ghost);
        ModelKit.Part(locked, "Head", Mesh.Sphere, new(0, 1.65f, -0.08f), new(0.32f, 0.34f, 0.32f), Ghost);
        foreach (var x in new[] { -0.48f, 0.48f })
            ModelKit.Part(locked, "Wheel", Mesh.Cylinder, new(x, 0.28f, 0), new(0.56f, 0.16f, 0.56f), Ghost, new(0, 0, 90));
        var padlock = ModelKit.Group(locked, "Padlock", new Vector3(0, 2.25f, 0));
        // On the group and not on a piece, so body and shackle turn to the camera as one.
        padlock.AddComponent<LookAtCameraProxy>();
        ModelKit.Part(padlock, "Body", Mesh.BevelBox(0.05f), new(0, -0.12f, 0), new(0.5f, 0.4f, 0.12f), LockBody);
        ModelKit.Part(padlock, "Shackle", Mesh.Box, new(0, 0.16f, 0), new(0.34f, 0.24f, 0.08f), EnvTemplate.TrimDark);

        var ui = ModelKit.Group(stand, "UnlockUI", new Vector3(0, 2.5f, 0));
        ui.AddComponent<LookAtCameraProxy>();
        ui.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        // Sizes below are in canvas units. With the scale of 0.014 the 240 by 160 canvas measures
        // 3.36 by 2.24 in the scene, and the button about 2.94 by 1.18.
        ui.AddComponent<RectTransform>().SizeDelta = new Vector2(240, 160);
        // Large enough to read and to hit at the workers' view, small enough that the outer stands' buttons stay on screen.
        ui.Transform.LocalScale = new Vector3(0.014f, 0.014f, 0.014f);
        var content = UiBuild.Node(ui, "content", Vector2.Zero, new Vector2(240, 160));
        var boost = UiBuild.Node(content, "Boost", new Vector2(0, -20), new Vector2(210, 84));
        UiBuild.Image(boost, Button);
        boost.AddComponent<Button>();
        boost.AddComponent<Shadow>().EffectDistance = new Vector2(0, -5);
        var film = UiBuild.Image(UiBuild.Node(boost, "Image", new Vector2(-66, 0), new Vector2(58, 58)), White, false);
        // The icon is fetched while the stand is being built, so the asset manager must be able to
        // serve the atlas by then.
        film.Sprite = LocalAssetMgr.Instance.Load_UISprite(ResItem.Atlas, MaterialIcons.Film);
        var label = UiBuild.Label(UiBuild.Node(boost, "Text", new Vector2(30, 0), new Vector2(140, 70)), "Unlock", 38, White);
        label.Bold = true;
        // Both labels are keys of the language table and follow the language.
        label.SceneObject.AddComponent<LangProxy>();
        // A child of the button, so it moves and hides with it. Its centre is 72 above the
        // button's, and the half heights add up to 42 + 24 = 66, which leaves a gap of 6.
        var teach = UiBuild.Node(boost, "teach", new Vector2(0, 72), new Vector2(120, 48));
        UiBuild.Image(teach, Hint, false);
        var free = UiBuild.Label(UiBuild.Node(teach, "Text", Vector2.Zero, new Vector2(120, 48)), "Free", 32, White);
        free.Bold = true;
        free.SceneObject.AddComponent<LangProxy>();
    }
}
