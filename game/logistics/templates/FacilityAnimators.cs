/*
 * Defines the animator controllers of six machines and of the stock label as functions from
 * progress p, 0 to 1, to a pose. Machine pairs a still "idle" pose with a "working" cycle, and the
 * pose code goes through Move and Turn, which find a child by path. Poses are computed from p
 * alone and nothing is carried between frames, so a cycle can be set to any point in any order.
 * Register puts the controllers into the resource catalogue under Folder.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The machines' controllers: "idle" stands still, "working" is one production cycle, scrubbed by the view
/// from the production timer. Poses are written in code over the children of "Root/AnimRoot".
/// </summary>
public static class FacilityAnimators
{
    public const string Folder = "Animator";

    public static readonly AnimatorController Press = Machine("Press", (t, p) =>
    {
        // Two strokes per cycle: down fast, up slower.
        var s = p * 2f % 1f;
        // With two strokes, p = 0.175 gives s = 0.35, the bottom of the first. Squaring makes the
        // head gather speed on the way down: halfway through the fall it has covered a quarter of
        // the 1.55 travel, and at the bottom it is at 1.45.
        var down = s < 0.35f ? s / 0.35f : 1f - (s - 0.35f) / 0.65f;
        Move(t, "Head", new Vector3(0, 3.0f - 1.55f * down * down, 0));
    }, t => Move(t, "Head", new Vector3(0, 3.0f, 0)));

    public static readonly AnimatorController Cutter = Machine("Cutter", (t, p) =>
    {
        // Crosses from -1.5 to 1.5 by p = 0.5 and returns, so the cycle ends on the idle pose. The
        // blade makes eight whole turns for the same reason.
        Move(t, "Gantry", new Vector3(-1.5f + 3f * PingPong(p), 0, 0));
        Turn(t, "Gantry/Blade", new Vector3(0, 0, -p * 360f * 8f));
    }, t =>
    {
        Move(t, "Gantry", new Vector3(-1.5f, 0, 0));
        Turn(t, "Gantry/Blade", Vector3.Zero);
    });

    private static readonly string[] MillUpper = { "Stand0/Upper", "Stand1/Upper" };
    private static readonly string[] MillLower = { "Stand0/Lower", "Stand1/Lower" };

    public static readonly AnimatorController Mill = Machine("Mill", (t, p) =>
    {
        // Four turns for the rollers, opposite in each pair, and two for the coil at half the
        // angle. Whole numbers let p = 1 match the idle pose.
        var a = p * 360f * 4f;
        for (int s = 0; s < 2; s++)
        {
            Turn(t, MillUpper[s], new Vector3(0, 0, a));
            Turn(t, MillLower[s], new Vector3(0, 0, -a));
        }
        Turn(t, "Coil", new Vector3(0, 0, -a * 0.5f));
    }, t =>
    {
        for (int s = 0; s < 2; s++)
        {
            Turn(t, MillUpper[s], Vector3.Zero);
            Turn(t, MillLower[s], Vector3.Zero);
        }
        Turn(t, "Coil", Vector3.Zero);
    });

    public static readonly AnimatorController Bender = Machine("Bender", (t, p) =>
    {
        Turn(t, "Drum", new Vector3(0, 0, -p * 360f * 2f));
        // The arm swings to -18 degrees at p = 0.25, through 0 at the middle, to 18 at 0.75 and
        // back to 0.
        Turn(t, "Arm", new Vector3(0, 0, -18f * MathF.Sin(p * MathF.PI * 2f)));
    }, t =>
    {
        Turn(t, "Drum", Vector3.Zero);
        Turn(t, "Arm", Vector3.Zero);
    });

    public static readonly AnimatorController Oven = Machine("Oven", (t, p) =>
    {
        // The door lifts to take the glass in and to let it out; smoke puffs rise from the chimney meanwhile.
        var open = p < 0.15f ? 1f - p / 0.15f : p > 0.85f ? (p - 0.85f) / 0.15f : 0f;
        // The door is open at p = 0, shut from 0.15 to 0.85 and open again at 1. At p = 0.075 it
        // is half open, at 1.6 + 0.65 = 2.25.
        Move(t, "Door", new Vector3(0, 1.6f + 1.3f * open, -1.28f));
        var puff = p * 3f % 1f;
        var smoke = t.Find("Smoke");
        if (smoke == null) return;
        smoke.LocalPosition = new Vector3(1.1f, 5.5f + 1.4f * puff, 0.8f);
        // The scale goes from 0.5 through 0.75 at mid-puff to nothing, so the jump back down to
        // the chimney for the next of the three puffs is not seen.
        smoke.LocalScale = Vector3.One * (0.5f + puff) * (1f - puff * puff);
    }, t =>
    {
        Move(t, "Door", new Vector3(0, 1.6f, -1.28f));
        var smoke = t.Find("Smoke");
        // Without this, a puff would hang in the air when the oven stops in mid-cycle.
        if (smoke != null) smoke.LocalScale = Vector3.Zero;
    });

    public static readonly AnimatorController Mixer = Machine("Mixer", (t, p) =>
    {
        Turn(t, "Paddle", new Vector3(0, p * 360f * 6f, 0));
        // Six small bobs, one per turn of the paddle, ending at the idle height of 4.4.
        Move(t, "Paddle", new Vector3(-0.5f, 4.4f + 0.08f * MathF.Sin(p * MathF.PI * 12f), 0.2f));
    }, t =>
    {
        Turn(t, "Paddle", Vector3.Zero);
        Move(t, "Paddle", new Vector3(-0.5f, 4.4f, 0.2f));
    });

    /// <summary>The depot's stock label: "Show" pulses while the depot is full, "Idle" rests.</summary>
    public static readonly AnimatorController StockLabel = Label();

    private static AnimatorController Machine(string name, Action<Transform, float> working, Action<Transform> idle)
    {
        var c = new AnimatorController(name);
        c.AddState("idle", 1f, (t, _) => idle(t), loop: true).AsStill();
        c.AddState("working", 1f, working);
        return c;
    }

    private static AnimatorController Label()
    {
        var c = new AnimatorController("StockLabel");
        c.AddState("Idle", 1f, (t, _) => t.LocalScale = Vector3.One, loop: true).AsStill();
        // Swings between 1.12 and 0.88 of full size and passes 1 at both ends, so the loop has no
        // visible seam.
        c.AddState("Show", 0.6f, (t, p) => t.LocalScale = Vector3.One * (1f + 0.12f * MathF.Sin(p * MathF.PI * 2f)), loop: true);
        c.AddTransition("Idle", "Idle");
        c.AddTransition("Show", "Show");
        return c;
    }

    public static void Register(ResourceCatalog resources)
    {
        // A controller added above must join this array as well, or it gets no key such as
        // "Animator/Press".
        foreach (var c in new[] { Press, Cutter, Mill, Bender, Oven, Mixer, StockLabel }) resources.RegisterValue(Folder + "/" + c.Name, c);
    }

    /// <summary>
    /// Rises from 0 to 1 at p = 0.5 and falls back: 0.25 and 0.75 both give 0.5.
    /// </summary>
    private static float PingPong(float p) => p < 0.5f ? p * 2f : 2f - p * 2f;

    private static void Move(Transform root, string path, Vector3 local)
    {
        var t = root.Find(path);
        // A model without this child simply skips the movement, and the rest of the pose still
        // applies.
        if (t != null) t.LocalPosition = local;
    }

    private static void Turn(Transform root, string path, Vector3 euler)
    {
        var t = root.Find(path);
        if (t != null) t.LocalEulerAngles = euler;
    }
}
