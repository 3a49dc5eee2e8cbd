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
    public const string CarriagePath = "Root/mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/CarriageRoot";

    public static readonly Color Overalls = Color.FromRgb(0xF28C28);
    public static readonly Color OverallsDark = Color.FromRgb(0xC96E17);
    public static readonly Color Hat = Color.FromRgb(0xFFD54F);
    public static readonly Color Skin = Color.FromRgb(0xF1C6A8);
    public static readonly Color Boots = Color.FromRgb(0x3A3A3A);
    public static readonly Color Trail = Color.FromRgb(0x64B5F6);

    /// <summary>Height step of a carried item per material.</summary>
    public static readonly (EnumCurrencyType Type, float Space)[] Spaces =
    {
        (EnumCurrencyType.Metal, 0.16f), (EnumCurrencyType.Glass, 0.06f), (EnumCurrencyType.Glass3, 0.07f),
        (EnumCurrencyType.Glass4, 0.08f), (EnumCurrencyType.MetalPiece, 0.09f), (EnumCurrencyType.MetalCurved, 0.12f),
        (EnumCurrencyType.MetalStrip, 0.08f), (EnumCurrencyType.Paint, 0.3f),
    };

    public static readonly AnimatorController Controller = Build();

    [Template("Prefab/Worker/worker1")]
    private static SceneObject Worker1()
    {
        var root = SceneObject.CreateTemplate("worker1");
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Radius = 0.35f;
        agent.Acceleration = 30f;
        agent.AngularSpeed = 900f;
        var body = ModelKit.Group(root, "Root", Vector3.Zero);
        body.AddComponent<Animator>().Controller = Controller;
        var hips = ModelKit.Group(body, "mixamorig:Hips", new Vector3(0, 0.72f, 0));
        foreach (var (name, x) in new[] { ("LegL", -0.13f), ("LegR", 0.13f) })
        {
            var leg = ModelKit.Group(hips, name, new Vector3(x, 0, 0));
            ModelKit.Part(leg, "Thigh", Mesh.BevelBox(0.04f), new Vector3(0, -0.33f, 0), new Vector3(0.2f, 0.62f, 0.24f), OverallsDark);
            ModelKit.Part(leg, "Boot", Mesh.BevelBox(0.04f), new Vector3(0, -0.66f, 0.04f), new Vector3(0.22f, 0.13f, 0.32f), Boots);
        }
        var spine = ModelKit.Group(hips, "mixamorig:Spine", Vector3.Zero);
        ModelKit.Part(spine, "Torso", Mesh.BevelBox(0.08f), new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.58f, 0.32f), Overalls);
        ModelKit.Part(spine, "Bib", Mesh.BevelBox(0.03f), new Vector3(0, 0.34f, 0.15f), new Vector3(0.3f, 0.3f, 0.04f), OverallsDark);
        var spine1 = ModelKit.Group(spine, "mixamorig:Spine1", new Vector3(0, 0.5f, 0));
        ModelKit.Part(spine1, "Head", Mesh.Sphere, new Vector3(0, 0.27f, 0), new Vector3(0.3f, 0.32f, 0.3f), Skin);
        ModelKit.Part(spine1, "Hat", Mesh.Sphere, new Vector3(0, 0.38f, 0), new Vector3(0.36f, 0.22f, 0.36f), Hat);
        ModelKit.Part(spine1, "Brim", Mesh.Cylinder, new Vector3(0, 0.36f, 0.03f), new Vector3(0.42f, 0.03f, 0.44f), Hat);
        foreach (var (name, x) in new[] { ("ArmL", -0.31f), ("ArmR", 0.31f) })
        {
            var arm = ModelKit.Group(spine1, name, new Vector3(x, -0.02f, 0));
            ModelKit.Part(arm, "Sleeve", Mesh.BevelBox(0.03f), new Vector3(0, -0.2f, 0), new Vector3(0.13f, 0.42f, 0.14f), Overalls);
            ModelKit.Part(arm, "Hand", Mesh.Sphere, new Vector3(0, -0.43f, 0), new Vector3(0.12f, 0.12f, 0.12f), Skin);
        }
        var carriage = ModelKit.Group(spine1, "CarriageRoot", new Vector3(0, -0.28f, 0.42f));
        var front = ModelKit.Group(carriage, "Front", Vector3.Zero);
        foreach (var (type, space) in Spaces)
        {
            var part = ModelKit.Group(front, type.ToString(), Vector3.Zero);
            part.AddComponent<CarriagePart>().Space = space;
        }
        ModelKit.Group(carriage, "Root", Vector3.Zero);
        carriage.AddComponent<CarriageProxy>();
        var effect = ModelKit.Group(root, "ShowEffect", new Vector3(0, 0.2f, 0));
        var ps = effect.AddComponent<ParticleSystem>();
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
        trail.SetActive(false);
        ModelKit.Shadow(root, 1.2f);
        return root;
    }

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Worker");
        void State(WorkerAnimState s, float length, Action<Transform, float> pose)
        {
            c.AddState(s.ToString(), length, pose, loop: true);
            c.AddTransition(s.ToString(), s.ToString());
        }
        State(WorkerAnimState.Idle, 2f, (t, p) => Pose(t, bob: 0.01f * MathF.Sin(p * MathF.Tau), stride: 0f, armsForward: 0f, armSwing: 0f));
        State(WorkerAnimState.Run, 0.6f, (t, p) => Pose(t, Bob(p), Stride(p), 0f, Stride(p)));
        State(WorkerAnimState.IdleCarray, 2f, (t, p) => Pose(t, 0.01f * MathF.Sin(p * MathF.Tau), 0f, 70f, 0f));
        State(WorkerAnimState.RunCarray, 0.6f, (t, p) => Pose(t, Bob(p), Stride(p), 70f, 0f));
        State(WorkerAnimState.Hire, 0.8f, (t, p) => Pose(t, 0.05f * MathF.Abs(MathF.Sin(p * MathF.Tau)), 0f, 0f, 0f, wave: 150f + 20f * MathF.Sin(p * MathF.Tau * 2f)));
        State(WorkerAnimState.Talk, 1.2f, (t, p) => Pose(t, 0f, 0f, 25f + 15f * MathF.Sin(p * MathF.Tau * 2f), 0f));
        State(WorkerAnimState.Work, 0.5f, (t, p) => Pose(t, 0f, 0f, 40f + 40f * MathF.Abs(MathF.Sin(p * MathF.Tau)), 0f));
        State(WorkerAnimState.Put, 0.5f, (t, p) => Pose(t, -0.04f * MathF.Sin(p * MathF.PI), 0f, 70f + 30f * MathF.Sin(p * MathF.PI), 0f));
        return c;
    }

    private static float Bob(float p) => 0.05f * MathF.Abs(MathF.Sin(p * MathF.Tau));

    private static float Stride(float p) => 35f * MathF.Sin(p * MathF.Tau);

    private static void Pose(Transform root, float bob, float stride, float armsForward, float armSwing, float wave = 0f)
    {
        var hips = root.Find("mixamorig:Hips");
        if (hips == null) return;
        hips.LocalPosition = new Vector3(0, 0.72f + bob, 0);
        Turn(hips, "LegL", stride);
        Turn(hips, "LegR", -stride);
        var spine1 = hips.Find("mixamorig:Spine/mixamorig:Spine1");
        if (spine1 == null) return;
        Turn(spine1, "ArmL", -armsForward - armSwing);
        Turn(spine1, "ArmR", -(wave > 0 ? wave : armsForward) + armSwing);
    }

    private static void Turn(Transform parent, string path, float pitch)
    {
        var t = parent.Find(path);
        if (t != null) t.LocalEulerAngles = new Vector3(pitch, 0, 0);
    }

    public static void Register(ResourceCatalog resources) => resources.RegisterValue(FacilityAnimators.Folder + "/" + Controller.Name, Controller);
}
