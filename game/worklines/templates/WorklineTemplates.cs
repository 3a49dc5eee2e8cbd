using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The production line "Env/workline" (platform, car points, claw queue, paint booth, floating unlock
/// button, the camera point "TeachPos") and the part machine "Factory/ProductMachine" with its "OutPoint".
/// A line runs south from the parts conveyor: local z +6 meets the conveyor, assembly goes towards -z.
/// </summary>
public static class WorklineTemplates
{
    private static readonly Color Deck = Color.FromRgb(0xC3C9D1);
    private static readonly Color DeckEdge = Color.FromRgb(0x8E98A4);
    private static readonly Color Lane = Color.FromRgb(0xF2C230);
    private static readonly Color Belt = Color.FromRgb(0x5A616B);
    private static readonly Color BeltRib = Color.FromRgb(0x464C55);
    private static readonly Color Rail = Color.FromRgb(0xB0BEC5);
    private static readonly Color RailDark = Color.FromRgb(0x6E7B86);
    private static readonly Color ClawBody = Color.FromRgb(0xFFB74D);
    private static readonly Color ClawDark = Color.FromRgb(0x3A3F47);
    private static readonly Color Booth = Color.FromRgb(0x64B5F6);
    private static readonly Color MachineBody = Color.FromRgb(0x4DB6AC);
    private static readonly Color Ink = Color.FromRgb(0x2F3A45);

    /// <summary>The claw's way-points under the platform, in list order (see the claws' moves).</summary>
    public static readonly Vector3[] PawPoints =
    {
        new(2.5f, 3.2f, 3.6f), new(0f, 3.2f, 3.6f), new(0f, 3.2f, 5.61f), new(0f, 3.2f, 0f), new(0f, 3.2f, -1.4f), new(2.5f, 3.2f, -1.4f),
    };

    public static readonly Vector3 CarPoint = new(0f, 0f, -4.5f);
    public static readonly Vector3 CarPoint2 = new(0f, 0f, -9.5f);
    public static readonly Vector3 TeachPos = new(-26f, 0f, -26f);

    [Template("Prefab/Env/workline")]
    public static SceneObject Workline()
    {
        var line = SceneObject.CreateTemplate("workline");
        ModelKit.Group(line, "TeachPos", TeachPos);
        var root = ModelKit.Group(line, "Root", Vector3.Zero);
        ModelKit.Group(root, "CarPoint", CarPoint, new Vector3(0, -90, 0));
        ModelKit.Group(root, "CarPoint2", CarPoint2, new Vector3(0, -90, 0));
        ModelKit.Group(root, "CarColorPoint", new Vector3(0, 0, -14f), new Vector3(0, -90, 0));
        ModelKit.Group(root, "CarMovePoint", new Vector3(0, 0, -17.5f), new Vector3(0, -90, 0));
        var coin = ModelKit.Group(root, "CoinPos", new Vector3(0, 2f, -4.5f));
        Burst(coin, "Effect_money", Color.FromRgb(0xFFD54F));
        Burst(root, "Effect_line", Color.FromRgb(0x90CC4A)).Transform.LocalPosition = new Vector3(0, 0.5f, -6f);
        // The boost and upgrade panels stand in the gap west of the platform.
        var lineUI = ModelKit.Group(root, "LineUI", new Vector3(-6.5f, 2f, -2f));
        var upgradeUI = ModelKit.Group(root, "LineUpgradeUI", new Vector3(-6.5f, 2f, -9f));
        LinePanelTemplates.Build(lineUI, upgradeUI);
        lineUI.SetActive(false);
        upgradeUI.SetActive(false);
        Platform(ModelKit.Group(root, "Platform", Vector3.Zero));
        UnlockButton(root);
        Tip(root);
        return line;
    }

    private static void Platform(SceneObject p)
    {
        ModelKit.Part(p, "Deck", Mesh.BevelBox(0.04f), new Vector3(0, 0.03f, -6.25f), new Vector3(9f, 0.06f, 24.5f), Deck);
        ModelKit.Part(p, "EdgeW", Mesh.Box, new Vector3(-4.45f, 0.05f, -6.25f), new Vector3(0.1f, 0.1f, 24.5f), DeckEdge);
        ModelKit.Part(p, "EdgeE", Mesh.Box, new Vector3(4.45f, 0.05f, -6.25f), new Vector3(0.1f, 0.1f, 24.5f), DeckEdge);
        ModelKit.Part(p, "LaneW", Mesh.Box, new Vector3(-1.55f, 0.065f, -7.25f), new Vector3(0.12f, 0.01f, 22.5f), Lane);
        ModelKit.Part(p, "LaneE", Mesh.Box, new Vector3(1.55f, 0.065f, -7.25f), new Vector3(0.12f, 0.01f, 22.5f), Lane);

        // The cars ride a belt of their own that scrolls while one of them drives.
        var road = ModelKit.Group(p, "road", Vector3.Zero);
        var conveyor = ModelKit.Part(road, "conveyor", Mesh.Box, new Vector3(0, 0.07f, -7.25f), new Vector3(2.6f, 0.04f, 22.5f), Color.White);
        conveyor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("LineBelt", Color.White)
        {
            Texture = GeneratedTextures.Stripes("LineBeltRibs", Belt, BeltRib, stripes: 1),
            TextureScale = new Vector2(1f, 22.5f),
        };

        // The claws run on a gantry: two rails over the queue lane and the work lane, joined at both ends.
        var gantry = ModelKit.Group(p, "Gantry", Vector3.Zero);
        foreach (var x in new[] { -0.6f, 3.1f })
        {
            ModelKit.Part(gantry, "Post", Mesh.Cylinder, new Vector3(x, 1.9f, -2.2f), new Vector3(0.22f, 3.8f, 0.22f), RailDark);
            ModelKit.Part(gantry, "Post", Mesh.Cylinder, new Vector3(x, 1.9f, 5.9f), new Vector3(0.22f, 3.8f, 0.22f), RailDark);
        }
        ModelKit.Part(gantry, "BeamS", Mesh.Box, new Vector3(1.25f, 3.85f, -2.2f), new Vector3(4f, 0.2f, 0.25f), Rail);
        ModelKit.Part(gantry, "BeamN", Mesh.Box, new Vector3(1.25f, 3.85f, 5.9f), new Vector3(4f, 0.2f, 0.25f), Rail);
        ModelKit.Part(gantry, "RailWork", Mesh.Box, new Vector3(0f, 3.85f, 1.85f), new Vector3(0.18f, 0.12f, 8.1f), Rail);
        ModelKit.Part(gantry, "RailQueue", Mesh.Box, new Vector3(2.5f, 3.85f, 1.85f), new Vector3(0.18f, 0.12f, 8.1f), Rail);

        var points = ModelKit.Group(p, "PawPoints", Vector3.Zero);
        for (int i = 0; i < PawPoints.Length; i++) ModelKit.Group(points, "Point" + i, PawPoints[i]);
        var paws = ModelKit.Group(p, "Paws", Vector3.Zero);
        Paw(paws).Transform.LocalPosition = PawPoints[0];
        ArmTemplates.Build(ModelKit.Group(p, "RobotArms", Vector3.Zero));

        var paint = ModelKit.Group(p, "PaintPoint", new Vector3(0, 0, -14f));
        var booth = ModelKit.Group(paint, "Paint", Vector3.Zero);
        ModelKit.Part(booth, "WallW", Mesh.BevelBox(0.05f), new Vector3(-1.9f, 1.4f, 0), new Vector3(0.3f, 2.8f, 4f), Booth);
        ModelKit.Part(booth, "WallE", Mesh.BevelBox(0.05f), new Vector3(1.9f, 1.4f, 0), new Vector3(0.3f, 2.8f, 4f), Booth);
        ModelKit.Part(booth, "Roof", Mesh.BevelBox(0.06f), new Vector3(0, 2.95f, 0), new Vector3(4.2f, 0.3f, 4.2f), Rail);
        ModelKit.Part(booth, "Nozzle", Mesh.Cone, new Vector3(0, 2.6f, 0), new Vector3(0.5f, 0.5f, 0.5f), RailDark, new Vector3(180, 0, 0));
        ModelKit.Part(booth, "Stripe", Mesh.Box, new Vector3(0, 2.95f, 2.12f), new Vector3(4.2f, 0.12f, 0.04f), Lane);
        BoothTemplates.Dress(booth);
        ModelKit.Shadow(booth.Transform.Parent!.SceneObject);

        var order = new SceneObject("txtOrder", p.Transform);
        order.Transform.LocalPosition = new Vector3(-3.3f, 0.7f, 4.5f);
        var text = order.AddComponent<WorldText>();
        text.Text = "00";
        text.CharacterHeight = 1.1f;
        text.Color = Ink;
        text.Bold = true;
        text.Billboard = true;
    }

    /// <summary>
    /// One claw: a carriage on the gantry ("Root", which carries the animator), a rod that lowers the head
    /// ("Dummy001"), the head with two fingers ("Dummy002") and the point a piece hangs from.
    /// </summary>
    public static SceneObject Paw(SceneObject parent)
    {
        var paw = ModelKit.Group(parent, "Paw", Vector3.Zero);
        var root = ModelKit.Group(paw, "Root", Vector3.Zero);
        ModelKit.Part(root, "Carriage", Mesh.BevelBox(0.05f), new Vector3(0, 0.55f, 0), new Vector3(0.8f, 0.4f, 0.8f), ClawBody);
        ModelKit.Part(root, "Rod", Mesh.Cylinder, new Vector3(0, 0, 0), new Vector3(0.12f, 0.7f, 0.12f), Rail);
        var arm = ModelKit.Group(root, "Dummy001", Vector3.Zero);
        var head = ModelKit.Group(arm, "Dummy002", new Vector3(0, -0.75f, 0));
        ModelKit.Part(head, "Hub", Mesh.BevelBox(0.04f), Vector3.Zero, new Vector3(0.6f, 0.22f, 0.6f), ClawBody);
        var left = ModelKit.Group(head, "FingerL", new Vector3(-0.26f, -0.05f, 0));
        ModelKit.Part(left, "Blade", Mesh.Box, new Vector3(0, -0.2f, 0), new Vector3(0.08f, 0.4f, 0.3f), ClawDark);
        var right = ModelKit.Group(head, "FingerR", new Vector3(0.26f, -0.05f, 0));
        ModelKit.Part(right, "Blade", Mesh.Box, new Vector3(0, -0.2f, 0), new Vector3(0.08f, 0.4f, 0.3f), ClawDark);
        ModelKit.Group(head, "CatchPoint", new Vector3(0, -0.3f, 0));
        var animator = root.AddComponent<Animator>();
        animator.Controller = PawAnimator.Controller;
        root.AddComponent<AnimCallBack>();
        root.AddComponent<PawAnimEvents>();
        Burst(paw, "Effect_unlock", Color.FromRgb(0xFFD54F));
        paw.SetActive(false);
        return paw;
    }

    private static ParticleSystem Burst(SceneObject parent, string name, Color color)
    {
        var obj = new SceneObject(name, parent.Transform);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Duration = 0.5f;
        ps.StartLifetime = 0.7f;
        ps.Burst = 18;
        ps.RateOverTime = 0f;
        ps.StartSpeed = 3f;
        ps.StartSize = 0.35f;
        ps.StartColor = color;
        ps.EndColor = color.WithAlpha(0);
        return ps;
    }

    /// <summary>The floating unlock button over the line: a world-space card with the price under a coin.</summary>
    private static void UnlockButton(SceneObject root)
    {
        var ui = new SceneObject("BuildUI", root.Transform);
        ui.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        ui.Transform.LocalScale = new Vector3(0.012f, 0.012f, 0.012f);
        ui.AddComponent<LookAtCameraProxy>();
        ui.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        ui.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 150);
        var btn = DialogKit.ButtonNode(ui, "btnUnlock", Vector2.Zero, new Vector2(280, 130), DialogKit.Green, "Unlock", 40);
        var label = btn.Transform.Find("Text")!.SceneObject.GetComponent<RectTransform>()!;
        label.AnchoredPosition = new Vector2(0, 28);
        label.SizeDelta = new Vector2(260, 56);
        var icon = UiBuild.Node(btn, "icon", new Vector2(0, -28), new Vector2(240, 56));
        DialogKit.Icon(icon, "coin", HudIcons.Gold, new Vector2(-70, 0), 48);
        var cost = UiBuild.Label(UiBuild.Node(icon, "Text", new Vector2(42, 0), new Vector2(150, 56)), "Free", 40, Color.FromRgb(0xFFFFFF), TextAnchor.MiddleLeft);
        cost.Bold = true;
    }

    /// <summary>The tutorial arrow over line 1, pointing down at the unlock button.</summary>
    private static void Tip(SceneObject root)
    {
        var tip = ModelKit.Group(root, "Tip", new Vector3(0, 4.8f, 0));
        ModelKit.Part(tip, "Arrow", Mesh.Cone, Vector3.Zero, new Vector3(0.9f, 1.0f, 0.9f), Color.FromRgb(0xF28C28), new Vector3(180, 0, 0));
        ModelKit.Part(tip, "Shaft", Mesh.Cylinder, new Vector3(0, 0.9f, 0), new Vector3(0.4f, 0.9f, 0.4f), Color.FromRgb(0xF28C28));
    }

    /// <summary>
    /// The part machine at the head of the parts conveyor: a cabinet with a hopper over the feed line's end,
    /// a mouth on its east face where the pieces come out ("OutPoint") and a signal lamp.
    /// </summary>
    [Template("Prefab/Factory/ProductMachine")]
    public static SceneObject ProductMachine()
    {
        var root = SceneObject.CreateTemplate("ProductMachine");
        root.Transform.LocalPosition = new Vector3(9.75f, 0f, 13.6f);
        ModelKit.Part(root, "Base", Mesh.Box, new Vector3(0, 0.15f, 0), new Vector3(5.7f, 0.3f, 4.2f), RailDark);
        ModelKit.Part(root, "Body", Mesh.BevelBox(0.12f), new Vector3(0, 1.9f, 0), new Vector3(5.5f, 3.2f, 4f), MachineBody);
        ModelKit.Part(root, "Band", Mesh.Box, new Vector3(0, 2.6f, -2.02f), new Vector3(5.3f, 0.35f, 0.04f), Lane);
        ModelKit.Part(root, "Hopper", Mesh.Cylinder, new Vector3(-1.6f, 3.9f, 0.2f), new Vector3(1.8f, 0.9f, 1.8f), Rail);
        ModelKit.Part(root, "Chimney", Mesh.Cylinder, new Vector3(1.7f, 4.2f, 1f), new Vector3(0.5f, 1.4f, 0.5f), RailDark);
        ModelKit.Part(root, "Lamp", Mesh.Sphere, new Vector3(1.7f, 5.05f, 1f), new Vector3(0.45f, 0.45f, 0.45f), Color.FromRgb(0x90CC4A));
        ModelKit.Part(root, "Mouth", Mesh.Box, new Vector3(2.76f, 1.3f, -0.1f), new Vector3(0.06f, 1.1f, 1.3f), ClawDark);
        ModelKit.Group(root, "OutPoint", new Vector3(2.85f, 1.1f, -0.1f));
        ModelKit.Shadow(root);
        return root;
    }
}

/// <summary>Relays the claw clips' events to its animation-event relay under the event's own name.</summary>
public sealed class PawAnimEvents : Component
{
    private void Relay(string name) => GetComponent<AnimCallBack>()?.CallBack(name);

    public void Catch() => Relay("Catch");
    public void CatchComplete() => Relay("CatchComplete");
    public void Put() => Relay("Put");
    public void PutComplete() => Relay("PutComplete");
}

/// <summary>
/// The claw's clips: "Idle" holds still; "Catch" lowers the head onto the conveyor, grips about 0.6 s in and
/// lifts; "Put" lowers beside the car and lets go; "Put2" lets go from higher up, for pieces that go on top.
/// </summary>
public static class PawAnimator
{
    public const float CatchLength = 1.0f;
    public const float CatchAt = 0.6f;

    public static readonly AnimatorController Controller = Build();

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Paw");
        c.AddState("Idle", 1f, (t, _) => Pose(t, 0f, 0f), loop: true).AsStill();
        c.AddState("Catch", CatchLength, (t, p) => Pose(t, Dip(p, 0.65f) * 0.36f, p < CatchAt ? 0f : 1f))
            .AddEvent(CatchAt, "Catch").AddEvent(1f, "CatchComplete");
        c.AddState("Put", 0.9f, (t, p) => Pose(t, Dip(p, 0.45f) * 0.3f, p < 0.45f ? 1f : 0f))
            .AddEvent(0.45f, "Put").AddEvent(1f, "PutComplete");
        c.AddState("Put2", 0.9f, (t, p) => Pose(t, Dip(p, 0.45f) * 0.1f, p < 0.45f ? 1f : 0f))
            .AddEvent(0.45f, "Put").AddEvent(1f, "PutComplete");
        foreach (var s in new[] { "Idle", "Catch", "Put", "Put2" }) c.AddTransition(s, s);
        return c;
    }

    /// <summary>0 at the start, 1 while the head is down (from 70 % to 100 % of the way to the grip), back to 0 at the end.</summary>
    private static float Dip(float p, float at)
    {
        var down = at * 0.7f;
        if (p < down) return p / down;
        if (p < at) return 1f;
        return Math.Max(0f, 1f - (p - at) / (1f - at));
    }

    private static void Pose(Transform root, float drop, float grip)
    {
        var arm = root.Find("Dummy001");
        if (arm != null) arm.LocalPosition = new Vector3(0, -drop * 2.2f, 0);
        var rod = root.Find("Rod");
        if (rod != null)
        {
            var len = 0.7f + drop * 2.2f;
            rod.LocalScale = new Vector3(0.12f, len, 0.12f);
            rod.LocalPosition = new Vector3(0, -len / 2f + 0.35f, 0);
        }
        var spread = 0.26f - 0.08f * grip;
        var l = root.Find("Dummy001/Dummy002/FingerL");
        if (l != null) l.LocalPosition = new Vector3(-spread, -0.05f, 0);
        var r = root.Find("Dummy001/Dummy002/FingerR");
        if (r != null) r.LocalPosition = new Vector3(spread, -0.05f, 0);
    }
}
