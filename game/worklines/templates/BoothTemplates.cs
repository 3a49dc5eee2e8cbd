/*
 * Equips the paint booth and builds two small prefabs. Dress adds the moving heads, their sprays,
 * the coloured stripe and the animator to a booth object that already has its stripe. The shared
 * controller's Show clip moves the heads and fires three named events, which BoothAnimEvents
 * receives: one starts the sprays, the other two go on to AnimCallBack. The event names, the
 * method names and the child names therefore have to stay in step.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The paint booth's sprays and clips, the finished car's carrier "Env/CarMove" and the floating gold text
/// "Particles/coinCount".
/// </summary>
public static class BoothTemplates
{
    public const float ShowLength = 2.4f;
    /// <summary>
    /// A share of the clip, not seconds: 0.45 * 2.4 = 1.08 s after the start, when the heads are
    /// almost at the far end.
    /// </summary>
    public const float PaintAt = 0.45f;

    private static readonly Color Nozzle = Color.FromRgb(0x3A3F47);
    private static readonly Color Gold = Color.FromRgb(0xFFD54F);

    /// <summary>The eight line colours, line N at entry N - 1: each line paints its own car's colour.</summary>
    public static List<Color> LineColors() => Enumerable.Range(1, CarModels.Count).Select(CarModels.PaintOf).ToList();

    /// <summary>
    /// One controller shared by all booths. Static fields initialise in textual order, so Build
    /// must not read a static readonly field declared further down; the constants it uses are fine.
    /// </summary>
    public static readonly AnimatorController Controller = Build();

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Paint");
        // Holds the heads at sweep 0, the same pose in which Show begins and ends, so switching
        // between them causes no jump.
        c.AddState("Idle", 1f, (t, _) => Heads(t, 0f), loop: true).AsStill();
        // The heads sweep down the car and back while the sprays run; the car takes its paint half-way.
        c.AddState("Show", ShowLength, (t, p) => Heads(t, MathF.Sin(MathF.PI * p)))
            .AddEvent(0.05f, "Spray").AddEvent(PaintAt, "Paint").AddEvent(1f, "PaintComplete");
        c.AddTransition("Show", "Show").AddTransition("Idle", "Idle");
        return c;
    }

    /// <summary>
    /// Sweep 0 puts the heads at z = 1.4 and sweep 1 at z = 1.4 - 2.8 = -1.4, lowered by 0.5. The
    /// sine in Show runs 0, 1, 0, which gives the way there and back. Without a "Heads" child
    /// nothing moves.
    /// </summary>
    private static void Heads(Transform booth, float sweep)
    {
        var heads = booth.Find("Heads");
        if (heads != null) heads.LocalPosition = new Vector3(0, -0.5f * sweep, 1.4f - 2.8f * sweep);
    }

    /// <summary>Adds the sprays, the colour stripe and the animator to the booth object.</summary>
    public static void Dress(SceneObject booth)
    {
        // The booth must already have a "Stripe" child; without it this throws.
        var stripe = booth.Transform.Find("Stripe")!.SceneObject;
        var paint = stripe.AddComponent<PaintColorProxy>();
        // Marks the stripe as a painted surface, so that BoothAnimEvents.Spray passes over it.
        paint.isPaint = true;
        paint.paint2Color = LineColors();

        // The same z as the rest pose in Heads; change both together.
        var heads = ModelKit.Group(booth, "Heads", new Vector3(0, 0, 1.4f));
        foreach (var x in new[] { -1.5f, 1.5f })
        {
            ModelKit.Part(heads, "Gun", Mesh.Cylinder, new Vector3(x, 2f, 0), new Vector3(0.22f, 0.5f, 0.22f), Nozzle, new Vector3(0, 0, x < 0 ? -60 : 60));
            var spray = new SceneObject("Spray", heads.Transform);
            spray.Transform.LocalPosition = new Vector3(x * 0.85f, 1.8f, 0);
            // The minus sign turns each jet inwards: the gun at x = -1.5 sprays towards +x and
            // down, the one at 1.5 towards -x.
            var ps = Spray(spray, new Vector3(-MathF.Sign(x), -0.6f, 0));
            ps.StartSize = 0.32f;
            var mist = new SceneObject("Effect", spray.Transform);
            Spray(mist, new Vector3(-MathF.Sign(x), -1f, 0)).StartSize = 0.6f;
            var proxy = spray.AddComponent<PaintColorProxy>();
            proxy.paint2Color = LineColors();
        }
        booth.AddComponent<Animator>().Controller = Controller;
        booth.AddComponent<AnimCallBack>();
        booth.AddComponent<BoothAnimEvents>();
    }

    private static ParticleSystem Spray(SceneObject obj, Vector3 direction)
    {
        var ps = obj.AddComponent<ParticleSystem>();
        // 0.8 * 2.4 = 1.92 s. Started at 0.05 of the clip, or 0.12 s, emission ends at about 2.04
        // s, before the heads are back.
        ps.Duration = ShowLength * 0.8f;
        ps.StartLifetime = 0.5f;
        ps.RateOverTime = 40f;
        ps.StartSpeed = 3f;
        ps.SpreadAngle = 20f;
        ps.Direction = Vector3.Normalize(direction);
        ps.EndSizeScale = 1.8f;
        // Keeps the jet off until the clip's Spray event plays it.
        ps.Stop();
        return ps;
    }

    [Template("Prefab/Env/CarMove")]
    public static SceneObject CarMove()
    {
        var root = SceneObject.CreateTemplate("CarMove");
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = 12f;
        agent.Acceleration = 20f;
        agent.AngularSpeed = 360f;
        agent.Radius = 1f;
        agent.AreaName = LineCarRoad.Area;
        // Starts switched off, so code that drives the carrier has to enable the agent first.
        agent.Enabled = false;
        ModelKit.Shadow(root, 1.2f);
        return root;
    }

    [Template("Prefab/Particles/coinCount")]
    public static SceneObject CoinCount()
    {
        var root = SceneObject.CreateTemplate("coinCount");
        var label = new SceneObject("Text (TMP)", root.Transform);
        var text = label.AddComponent<WorldText>();
        // Placeholder until a real amount is written.
        text.Text = "+0";
        text.CharacterHeight = 0.9f;
        text.Color = Gold;
        text.Bold = true;
        text.Billboard = true;
        root.AddComponent<CoinGoldProxy>();
        return root;
    }
}

/// <summary>Relays the booth clip's events to its animation-event relay and starts the sprays.</summary>
public sealed class BoothAnimEvents : Component
{
    /// <summary>
    /// Without an AnimCallBack on the same object the event is dropped silently.
    /// </summary>
    private void Relay(string name) => GetComponent<AnimCallBack>()?.CallBack(name);

    public void Spray()
    {
        // Nozzles are found through their PaintColorProxy, so a new one needs that component, with
        // isPaint left false, beside its ParticleSystem.
        foreach (var p in SceneObject.GetComponentsInChildren<PaintColorProxy>())
            if (!p.isPaint) p.GetComponent<ParticleSystem>()?.Play();
    }

    public void Paint() => Relay("Paint");
    public void PaintComplete() => Relay("PaintComplete");
}
