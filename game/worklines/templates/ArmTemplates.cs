using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The clips an arm controller holds for one piece key: the left clip, its follow-up, the right clip and its follow-up.</summary>
[Flags]
public enum ArmClipSet
{
    None = 0,
    L = 1,
    LF = 2,
    R = 4,
    RF = 8,
}

/// <summary>
/// The arms' controllers "Animator/Car{n}", one per line, with a clip per piece key as the table below sets
/// (which pieces an arm works, and so what a line earns per car), and the markers in the car models that the
/// arm slides along while it works a piece.
/// </summary>
public static class ArmAnimators
{
    public const string Folder = "Animator";

    // Key: clips. Every model starts from the base and changes a few pieces.
    private const string Base =
        "Frame:L Cockpit:R Motor:L+LF+R CarWheel:L CarWheelR:R Seats:L+LF Sides:L+R Back:- " +
        "06_Bonnet:L+R+RF 06_Bumpers:R 07_Top:L+LF 08_Sides:L 08_Back:R 08_Bonnet:L+LF+R 08_Bumpers:L+R+RF 08_Top:L+LF";

    private static readonly string[] ModelChanges =
    {
        "",
        "Back:L",
        "Back:R+RF",
        "Back:L+LF+R",
        "Seats:L+R+RF",
        "Back:L Cockpit:L+LF+R",
        "Frame:L+R+RF",
        "Back:L+R+RF CarWheel:L+R+RF",
    };

    public static string ControllerName(int lineID) => "Car" + lineID.ToString(CultureInfo.InvariantCulture);

    /// <summary>Lines 7 and 8 name their clips after models 4 and 5.</summary>
    public static int ClipModel(int lineID) => lineID == 7 ? 4 : lineID == 8 ? 5 : lineID;

    /// <summary>The clips per piece key of a car model (1 to 8).</summary>
    public static IReadOnlyDictionary<string, ArmClipSet> ClipsOf(int model)
    {
        var table = new Dictionary<string, ArmClipSet>();
        Apply(table, Base);
        Apply(table, ModelChanges[(model - 1) % ModelChanges.Length]);
        return table;
    }

    private static void Apply(Dictionary<string, ArmClipSet> table, string rows)
    {
        foreach (var row in rows.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, clips) = (row[..row.IndexOf(':')], row[(row.IndexOf(':') + 1)..]);
            var set = ArmClipSet.None;
            foreach (var c in clips.Split('+'))
                if (Enum.TryParse<ArmClipSet>(c, out var one)) set |= one;
            table[key] = set;
        }
    }

    public static void Register(ResourceCatalog resources)
    {
        for (int n = 1; n <= CarModels.Count; n++)
        {
            var id = n;
            var controller = new Lazy<AnimatorController>(() => Build(id));
            resources.Register(Folder + "/" + ControllerName(id), () => controller.Value);
        }
    }

    /// <summary>A line's controller: the rest states the triggers lead to, then every clip of its car's pieces.</summary>
    public static AnimatorController Build(int lineID)
    {
        var c = new AnimatorController(ControllerName(lineID));
        c.AddState("Idle", 0.3f, (t, _) => Pose(t, 0f, 0f, 0f)).AsStill();
        c.AddState("Start", 0.3f, (t, p) => Pose(t, 0.25f * p, 0f, 0f));
        c.AddState("Finish", 0.4f, (t, p) => Pose(t, 0.25f * (1f - p), 0f, 0f));
        foreach (var (trigger, state) in new[] { ("Start", "Start"), ("StartR", "Start"), ("Idle", "Idle"), ("IdleR", "Idle"), ("Finish", "Finish"), ("FinishR", "Finish") })
            c.AddTransition(trigger, state);
        foreach (var name in ClipNames(lineID)) c.AddState(name, WorklineRobotArmView.totalAnimTime, name.EndsWith('F') ? FollowUp : Work);
        return c;
    }

    /// <summary>Every clip name of a line's controller.</summary>
    public static IEnumerable<string> ClipNames(int lineID)
    {
        var m = ClipModel(lineID);
        string l = $"car0{m}_", r = $"car0{m}R_";
        foreach (var (key, set) in ClipsOf(lineID))
        {
            if (set.HasFlag(ArmClipSet.L)) yield return l + key;
            if (set.HasFlag(ArmClipSet.LF)) yield return l + key + "F";
            if (set.HasFlag(ArmClipSet.R)) yield return r + key;
            if (set.HasFlag(ArmClipSet.RF)) yield return r + key + "F";
        }
    }

    /// <summary>
    /// Under each piece of a build-site model, a marker per clip an arm starts with ("start" to "stop" along the
    /// car, which lies along the line's z).
    /// </summary>
    public static void AddMarkers(SceneObject car, int lineID)
    {
        var m = ClipModel(lineID);
        var clips = ClipsOf(lineID);
        foreach (var part in car.Transform.Children)
        {
            if (part.SceneObject.Name == "Part9") continue;
            foreach (var piece in part.Children)
            {
                if (!clips.TryGetValue(WorklineRobotArmView.PartKey(piece), out var set)) continue;
                var key = WorklineRobotArmView.PartKey(piece);
                if (set.HasFlag(ArmClipSet.L)) Marker(piece, $"car0{m}_{key}", -0.5f);
                if (set.HasFlag(ArmClipSet.RF)) Marker(piece, $"car0{m}R_{key}F", 0.5f);
                else if (set.HasFlag(ArmClipSet.R)) Marker(piece, $"car0{m}R_{key}", 0.5f);
            }
        }
    }

    private static void Marker(Transform piece, string name, float from)
    {
        var marker = new SceneObject(name, piece);
        new SceneObject("start", marker.Transform).Transform.LocalPosition = new Vector3(from, 0, 0);
        new SceneObject("stop", marker.Transform).Transform.LocalPosition = new Vector3(-from, 0, 0);
    }

    // The arm reaches towards its local +x: shoulder and elbow bend, the tool spins while it works.
    private static void Work(Transform root, float p)
    {
        var reach = MathF.Sin(MathF.PI * p);
        Pose(root, reach, p * 720f, 0f);
    }

    private static void FollowUp(Transform root, float p)
    {
        var reach = MathF.Sin(MathF.PI * p);
        Pose(root, reach * 0.8f, -p * 360f, MathF.Sin(2f * MathF.PI * p) * 25f);
    }

    private static void Pose(Transform root, float reach, float spin, float sway)
    {
        root.LocalEulerAngles = new Vector3(0, sway, 0);
        var shoulder = root.Find("Dummy001");
        if (shoulder != null) shoulder.LocalEulerAngles = new Vector3(0, 0, -15f - 45f * reach);
        var elbow = root.Find("Dummy001/Elbow");
        if (elbow != null) elbow.LocalEulerAngles = new Vector3(0, 0, -40f - 45f * reach);
        var tool = root.Find("Dummy001/Elbow/Head/Tool");
        if (tool != null) tool.LocalEulerAngles = new Vector3(0, spin, 0);
    }
}

/// <summary>The four robot arms under "Root/Platform/RobotArms": left arms at -x, right arms turned to face the car too.</summary>
public static class ArmTemplates
{
    private static readonly Color Steel = Color.FromRgb(0x6E7B86);
    private static readonly Color Dark = Color.FromRgb(0x3A3F47);
    private static readonly Color LockRed = Color.FromRgb(0xE57373);

    public static readonly Vector3[] ArmPoints =
    {
        new(-2.6f, 0, -4.5f), new(2.6f, 0, -4.5f), new(-2.6f, 0, -9.5f), new(2.6f, 0, -9.5f),
    };

    public static void Build(SceneObject robotArms)
    {
        for (int i = 0; i < ArmPoints.Length; i++)
            Arm(robotArms, "RobotArm" + i, ArmPoints[i], i % 2 == 1);
    }

    private static void Arm(SceneObject parent, string name, Vector3 at, bool right)
    {
        var arm = ModelKit.Group(parent, name, at, right ? new Vector3(0, 180, 0) : Vector3.Zero);
        var root = ModelKit.Group(arm, "Root", Vector3.Zero);
        ModelKit.Part(root, "Base", Mesh.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(1.1f, 0.4f, 1.1f), Dark);
        var turret = ModelKit.Group(root, "jxb_l02", new Vector3(0, 0.4f, 0));
        ModelKit.Part(turret, "Turret", Mesh.Cylinder, new Vector3(0, 0.25f, 0), new Vector3(0.8f, 0.5f, 0.8f), Steel);
        var shoulder = ModelKit.Group(turret, "Dummy001", new Vector3(0, 0.5f, 0), new Vector3(0, 0, -15f));
        ModelKit.Part(shoulder, "L1", Mesh.BevelBox(0.06f), new Vector3(0, 0.8f, 0), new Vector3(0.42f, 1.6f, 0.42f), WorklineMaterials.UnlockColor);
        var elbow = ModelKit.Group(shoulder, "Elbow", new Vector3(0, 1.6f, 0), new Vector3(0, 0, -40f));
        ModelKit.Part(elbow, "Joint", Mesh.Sphere, Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), Steel);
        ModelKit.Part(elbow, "Fore", Mesh.BevelBox(0.05f), new Vector3(0, 0.65f, 0), new Vector3(0.32f, 1.3f, 0.32f), Steel);
        var head = ModelKit.Group(elbow, "Head", new Vector3(0, 1.3f, 0));
        var tool = ModelKit.Group(head, "Tool", Vector3.Zero);
        ModelKit.Part(tool, "Chuck", Mesh.Cylinder, new Vector3(0, 0.12f, 0), new Vector3(0.36f, 0.24f, 0.36f), Dark);
        ModelKit.Part(tool, "Bit", Mesh.Cone, new Vector3(0.1f, 0.35f, 0), new Vector3(0.16f, 0.3f, 0.16f), Chrome);
        root.Transform.Find("jxb_l02")!.SceneObject.AddComponent<Animator>();

        var fx = new SceneObject("Effect_unlock", arm.Transform);
        fx.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Duration = 0.5f;
        ps.StartLifetime = 0.8f;
        ps.Burst = 24;
        ps.RateOverTime = 0f;
        ps.StartSpeed = 3f;
        ps.StartSize = 0.35f;
        ps.StartColor = Color.FromRgb(0xFFD54F);
        ps.EndColor = Color.FromRgb(0xFFD54F, 0f);

        // A padlock over a locked arm.
        var tip = ModelKit.Group(arm, "lock_tip", new Vector3(0, 3.4f, 0));
        ModelKit.Part(tip, "Body", Mesh.BevelBox(0.08f), Vector3.Zero, new Vector3(0.7f, 0.55f, 0.3f), LockRed);
        ModelKit.Part(tip, "Shackle", Mesh.Cylinder, new Vector3(0, 0.42f, 0), new Vector3(0.4f, 0.35f, 0.12f), Steel);
        tip.AddComponent<LookAtCameraProxy>();

        var trigger = new SceneObject("TriggerPoint", arm.Transform);
        var box = trigger.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1.6f, 0);
        box.Size = new Vector3(2f, 3.4f, 2f);
        trigger.AddComponent<ArmTriggerPointProxy>();
        ModelKit.Shadow(arm, 1.1f);
    }

    private static readonly Color Chrome = Color.FromRgb(0xDADADA);
}
