/*
 * Builds the worker and manager figures and the one animator controller they share. Figure makes
 * the common skeleton of named groups, dressed by a Look; the template methods add what is special
 * to each character. The controller has no clips: every state calls Pose, which finds the joints
 * by name below the animated Root and sets hip height and limb angles from the phase. Joint names
 * and the hip height in Figure therefore have to agree with Pose and CarriagePath. Register must
 * be called for the controller to be found in the catalog.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The crew's figure: orange overalls, a yellow hard hat, arms held forward round the carry stack. Its
/// animator poses the hips, legs and arms in code for every animation state of the worker.
/// </summary>
public static class WorkerTemplates
{
    public const string Folder = "Worker";
    /// <summary>
    /// Path from a figure's root to its carry stack. It repeats the group names given in Figure and
    /// is not derived from them, so rename both together.
    /// </summary>
    public const string CarriagePath = "Root/mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/CarriageRoot";

    public static readonly Color Overalls = Color.FromRgb(0xF28C28);
    public static readonly Color OverallsDark = Color.FromRgb(0xC96E17);
    public static readonly Color Hat = Color.FromRgb(0xFFD54F);
    public static readonly Color Skin = Color.FromRgb(0xF1C6A8);
    /// <summary>
    /// Boots and Skin are used by Figure directly and are not part of Look, so a change shows on
    /// the manager as well as on the crew.
    /// </summary>
    public static readonly Color Boots = Color.FromRgb(0x3A3A3A);
    public static readonly Color Trail = Color.FromRgb(0x64B5F6);

    /// <summary>Height step of a carried item per material.</summary>
    public static readonly (EnumCurrencyType Type, float Space)[] Spaces =
    {
        (EnumCurrencyType.Metal, 0.16f), (EnumCurrencyType.Glass, 0.06f), (EnumCurrencyType.Glass3, 0.07f),
        (EnumCurrencyType.Glass4, 0.08f), (EnumCurrencyType.MetalPiece, 0.09f), (EnumCurrencyType.MetalCurved, 0.12f),
        (EnumCurrencyType.MetalStrip, 0.08f), (EnumCurrencyType.Paint, 0.3f),
    };

    /// <summary>
    /// Build runs while the static fields are still being set, before the suit colours and looks
    /// further down. It reads none of them, and must not start to, or it would see default values.
    /// All figures share this one object, so poses may keep no state of their own.
    /// </summary>
    public static readonly AnimatorController Controller = Build();

    [Template("Prefab/Worker/worker1")]
    private static SceneObject Worker1() => Figure("worker1", Crew);

    /// <summary>The extra worker: the crew's figure with a speech bubble over its head and a collider for its tap.</summary>
    [Template("Prefab/Worker/worker2")]
    private static SceneObject Worker2()
    {
        var root = Figure("worker2", Crew);
        Tappable(root);
        var speak = ModelKit.Group(root, "speak", new Vector3(0, 2.05f, 0));
        speak.AddComponent<LookAtCameraProxy>();
        ModelKit.Part(speak, "Bubble", Mesh.Sphere, Vector3.Zero, new Vector3(0.8f, 0.52f, 0.16f), Bubble);
        ModelKit.Part(speak, "Tail", Mesh.Sphere, new Vector3(-0.2f, -0.3f, 0), new Vector3(0.16f, 0.16f, 0.1f), Bubble);
        // Three dots at x -0.2, 0 and 0.2, named Dot0 to Dot2. They sit at z -0.08, on the
        // bubble's -z face only, so that is the side that has to face the viewer.
        for (int i = -1; i <= 1; i++)
            ModelKit.Part(speak, "Dot" + (i + 1), Mesh.Sphere, new Vector3(i * 0.2f, 0, -0.08f), new Vector3(0.1f, 0.1f, 0.04f), Ink);
        return root;
    }

    /// <summary>The manager: a navy suit and a white shirt, no hard hat, a warm glow round its feet while it waits to be hired.</summary>
    [Template("Prefab/Worker/manager")]
    private static SceneObject Manager()
    {
        var root = Figure("manager", Suit);
        // Relies on Figure having added the agent. Figure sets no speed itself, so the other
        // figures keep the agent's own until something else sets it.
        root.GetComponent<NavMeshAgent>()!.Speed = WorkerView.defSpeed;
        Tappable(root);
        var effect = ModelKit.Group(root, "Effect", Vector3.Zero);
        ModelKit.Part(effect, "Glow", Mesh.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(1.5f, 0.03f, 1.5f), Glow.WithAlpha(0.55f));
        ModelKit.Part(effect, "Beam", Mesh.Cylinder, new Vector3(0, 1.1f, 0), new Vector3(0.9f, 2.2f, 0.9f), Glow.WithAlpha(0.18f));
        return root;
    }

    private static void Tappable(SceneObject root)
    {
        var box = root.AddComponent<BoxCollider>();
        // Half the height as centre puts the box from the feet at 0 to 1.9, a little above the
        // hat's top at about 1.71.
        box.Size = new Vector3(0.9f, 1.9f, 0.9f);
        box.Center = new Vector3(0, 0.95f, 0);
    }

    /// <summary>The colours of one figure: body, its darker parts, head wear (none for hair), shirt front.</summary>
    private readonly record struct Look(Color Body, Color Dark, Color Head, bool HardHat, Color Front);

    public static readonly Color SuitNavy = Color.FromRgb(0x2F4A7A);
    public static readonly Color SuitDark = Color.FromRgb(0x22365A);
    public static readonly Color Shirt = Color.FromRgb(0xF7F7F7);
    public static readonly Color Hair = Color.FromRgb(0x5A3B26);
    public static readonly Color Glow = Color.FromRgb(0xFFD54F);
    public static readonly Color Bubble = Color.FromRgb(0xFFFFFF);
    public static readonly Color Ink = Color.FromRgb(0x33404D);

    // After the colours: static fields start in declaration order.
    private static readonly Look Crew = new(Overalls, OverallsDark, Hat, true, OverallsDark);
    /// <summary>
    /// HardHat false makes Figure add hair and a tie in place of hat and brim, so the Head colour
    /// is used for the hair here.
    /// </summary>
    private static readonly Look Suit = new(SuitNavy, SuitDark, Hair, false, Shirt);

    private static SceneObject Figure(string name, Look look)
    {
        var root = SceneObject.CreateTemplate(name);
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Radius = 0.35f;
        agent.Acceleration = 30f;
        agent.AngularSpeed = 900f;
        var body = ModelKit.Group(root, "Root", Vector3.Zero);
        body.AddComponent<Animator>().Controller = Controller;
        // Pose writes this height again as 0.72 + bob, so change both. It comes from the legs: the
        // soles are 0.725 below the hips, which puts them at the floor.
        var hips = ModelKit.Group(body, "mixamorig:Hips", new Vector3(0, 0.72f, 0));
        foreach (var (leg, x) in new[] { ("LegL", -0.13f), ("LegR", 0.13f) })
        {
            // The origin is the hip joint and the parts hang below it, so pitching the group
            // swings the leg from its top. The arms are built the same way from the shoulder.
            var g = ModelKit.Group(hips, leg, new Vector3(x, 0, 0));
            ModelKit.Part(g, "Thigh", Mesh.BevelBox(0.04f), new Vector3(0, -0.33f, 0), new Vector3(0.2f, 0.62f, 0.24f), look.Dark);
            ModelKit.Part(g, "Boot", Mesh.BevelBox(0.04f), new Vector3(0, -0.66f, 0.04f), new Vector3(0.22f, 0.13f, 0.32f), Boots);
        }
        var spine = ModelKit.Group(hips, "mixamorig:Spine", Vector3.Zero);
        ModelKit.Part(spine, "Torso", Mesh.BevelBox(0.08f), new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.58f, 0.32f), look.Body);
        ModelKit.Part(spine, "Bib", Mesh.BevelBox(0.03f), new Vector3(0, 0.34f, 0.15f), new Vector3(0.3f, 0.3f, 0.04f), look.Front);
        if (!look.HardHat)
            ModelKit.Part(spine, "Tie", Mesh.BevelBox(0.01f), new Vector3(0, 0.36f, 0.175f), new Vector3(0.07f, 0.24f, 0.02f), Color.FromRgb(0xD84343));
        var spine1 = ModelKit.Group(spine, "mixamorig:Spine1", new Vector3(0, 0.5f, 0));
        ModelKit.Part(spine1, "Head", Mesh.Sphere, new Vector3(0, 0.27f, 0), new Vector3(0.3f, 0.32f, 0.3f), Skin);
        if (look.HardHat)
        {
            ModelKit.Part(spine1, "Hat", Mesh.Sphere, new Vector3(0, 0.38f, 0), new Vector3(0.36f, 0.22f, 0.36f), look.Head);
            ModelKit.Part(spine1, "Brim", Mesh.Cylinder, new Vector3(0, 0.36f, 0.03f), new Vector3(0.42f, 0.03f, 0.44f), look.Head);
        }
        else ModelKit.Part(spine1, "Hair", Mesh.Sphere, new Vector3(0, 0.36f, -0.02f), new Vector3(0.32f, 0.2f, 0.32f), look.Head);
        foreach (var (arm, x) in new[] { ("ArmL", -0.31f), ("ArmR", 0.31f) })
        {
            var g = ModelKit.Group(spine1, arm, new Vector3(x, -0.02f, 0));
            ModelKit.Part(g, "Sleeve", Mesh.BevelBox(0.03f), new Vector3(0, -0.2f, 0), new Vector3(0.13f, 0.42f, 0.14f), look.Body);
            ModelKit.Part(g, "Hand", Mesh.Sphere, new Vector3(0, -0.43f, 0), new Vector3(0.12f, 0.12f, 0.12f), Skin);
        }
        // Hangs on the upper spine, not on an arm, so the load follows the body's bob but not the
        // arm swing. With the arms at 70 degrees the hands come to about z 0.40 and y -0.17, close
        // beside this point.
        var carriage = ModelKit.Group(spine1, "CarriageRoot", new Vector3(0, -0.28f, 0.42f));
        var front = ModelKit.Group(carriage, "Front", Vector3.Zero);
        foreach (var (type, space) in Spaces)
        {
            // One slot per entry of Spaces, named after the enum member. A material missing from
            // that table gets no slot here.
            var part = ModelKit.Group(front, type.ToString(), Vector3.Zero);
            part.AddComponent<CarriagePart>().Space = space;
        }
        ModelKit.Group(carriage, "Root", Vector3.Zero);
        carriage.AddComponent<CarriageProxy>();
        var effect = ModelKit.Group(root, "ShowEffect", new Vector3(0, 0.2f, 0));
        var ps = effect.AddComponent<ParticleSystem>();
        // With the rate at 0 the effect is one burst of 24 particles and no stream; their colour
        // fades to full transparency.
        ps.Burst = 24;
        ps.RateOverTime = 0f;
        ps.Duration = 0.5f;
        ps.StartLifetime = 0.7f;
        ps.StartSpeed = 2.5f;
        ps.SpreadAngle = 70f;
        ps.StartSize = 0.25f;
        ps.StartColor = Hat;
        ps.EndColor = Hat.WithAlpha(0);
        var trail = ModelKit.Group(root, "Effect_trail", new Vector3(0, 0.05f, -0.3f));
        ModelKit.Part(trail, "Streak", Mesh.Box, Vector3.Zero, new Vector3(0.3f, 0.02f, 0.6f), Trail.WithAlpha(0.6f));
        // Starts hidden; code that wants the trail has to switch it on.
        trail.SetActive(false);
        ModelKit.Shadow(root, 1.2f);
        return root;
    }

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Worker");
        void State(WorkerAnimState s, float length, Action<Transform, float> pose)
        {
            // The enum member's name serves as state name and as both transition arguments, so
            // renaming a member renames them together. The pose receives the phase p, written here
            // as running from 0 to 1 over one loop.
            c.AddState(s.ToString(), length, pose, loop: true);
            c.AddTransition(s.ToString(), s.ToString());
        }
        State(WorkerAnimState.Idle, 2f, (t, p) => Pose(t, bob: 0.01f * MathF.Sin(p * MathF.Tau), stride: 0f, armsForward: 0f, armSwing: 0f));
        // Arms and legs get the same stride, and Pose gives them opposite signs. At p 0.25 the
        // stride is 35: left leg 35, right leg -35, left arm -35, right arm 35, with the body 0.05
        // up.
        State(WorkerAnimState.Run, 0.6f, (t, p) => Pose(t, Bob(p), Stride(p), 0f, Stride(p)));
        State(WorkerAnimState.IdleCarray, 2f, (t, p) => Pose(t, 0.01f * MathF.Sin(p * MathF.Tau), 0f, 70f, 0f));
        State(WorkerAnimState.RunCarray, 0.6f, (t, p) => Pose(t, Bob(p), Stride(p), 70f, 0f));
        // The wave runs twice per loop between 130 and 170. It stays above 0, which Pose needs in
        // order to take it for the right arm; the left arm hangs.
        State(WorkerAnimState.Hire, 0.8f, (t, p) => Pose(t, 0.05f * MathF.Abs(MathF.Sin(p * MathF.Tau)), 0f, 0f, 0f, wave: 150f + 20f * MathF.Sin(p * MathF.Tau * 2f)));
        State(WorkerAnimState.Talk, 1.2f, (t, p) => Pose(t, 0f, 0f, 25f + 15f * MathF.Sin(p * MathF.Tau * 2f), 0f));
        State(WorkerAnimState.Work, 0.5f, (t, p) => Pose(t, 0f, 0f, 40f + 40f * MathF.Abs(MathF.Sin(p * MathF.Tau)), 0f));
        // Half a sine wave, so the move starts and ends in the carrying pose: at p 0.5 the body is
        // 0.04 lower and the arms are at 100, then they return to 70.
        State(WorkerAnimState.Put, 0.5f, (t, p) => Pose(t, -0.04f * MathF.Sin(p * MathF.PI), 0f, 70f + 30f * MathF.Sin(p * MathF.PI), 0f));
        return c;
    }

    /// <summary>
    /// The absolute value turns one sine cycle into two bounces, one for each step of the stride.
    /// </summary>
    private static float Bob(float p) => 0.05f * MathF.Abs(MathF.Sin(p * MathF.Tau));

    private static float Stride(float p) => 35f * MathF.Sin(p * MathF.Tau);

    private static void Pose(Transform root, float bob, float stride, float armsForward, float armSwing, float wave = 0f)
    {
        var hips = root.Find("mixamorig:Hips");
        // A missing joint ends the pose without an error, so a renamed group shows up only as a
        // figure that stands still.
        if (hips == null) return;
        hips.LocalPosition = new Vector3(0, 0.72f + bob, 0);
        Turn(hips, "LegL", stride);
        Turn(hips, "LegR", -stride);
        var spine1 = hips.Find("mixamorig:Spine/mixamorig:Spine1");
        if (spine1 == null) return;
        Turn(spine1, "ArmL", -armsForward - armSwing);
        // A wave above 0 replaces armsForward on the right arm only; 0, the default, means no
        // wave. Negative pitch lifts a hanging limb forward, towards +z, hence the minus signs.
        Turn(spine1, "ArmR", -(wave > 0 ? wave : armsForward) + armSwing);
    }

    private static void Turn(Transform parent, string path, float pitch)
    {
        var t = parent.Find(path);
        // Sets all three angles, so any yaw or roll given to a joint elsewhere is lost on the next
        // pose.
        if (t != null) t.LocalEulerAngles = new Vector3(pitch, 0, 0);
    }

    /// <summary>
    /// Registers the finished controller itself, under the animator folder shared with the
    /// facilities, so its name must not clash with one of theirs.
    /// </summary>
    public static void Register(ResourceCatalog resources) => resources.RegisterValue(FacilityAnimators.Folder + "/" + Controller.Name, Controller);
}
