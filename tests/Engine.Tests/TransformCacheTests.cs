/*
 * Checks that Transform gives right answers for world placement and for child paths after the tree
 * has changed. The placement tests build a Tree, read from it, change something and compare what
 * Transform returns with the same value worked out afresh by the Chain helpers, which climb the
 * parents using local values alone. The path test does the same for Find, with Walk as its
 * yardstick. The reads before a change matter: without them no answer would have been kept, and a
 * stale one could not show.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>World placements are kept between reads: every change must reach every descendant.</summary>
public sealed class TransformCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case starts with its own
    /// host and Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessHost host;

    public TransformCacheTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(openStore: false);
    }

    public void Dispose() => host.Dispose();

    // A tree a - b - c - d, and e beside it, every node placed, turned and scaled.
    private sealed class Tree
    {
        public readonly SceneObject A, B, C, D, E;

        public Tree()
        {
            // Parents are made first because a child is handed its parent's Transform. Scales
            // multiply down the chain, 2 * 0.5 * 1.5 * 1, so D has a world scale of 1.5.
            A = Make("a", null, new(1, 2, 3), new(0, 30, 0), 2f);
            B = Make("b", A.Transform, new(-4, 0, 1), new(10, 0, 20), 0.5f);
            C = Make("c", B.Transform, new(0, 3, -2), new(0, 0, 45), 1.5f);
            D = Make("d", C.Transform, new(2, 0, 0), new(5, 60, 0), 1f);
            E = Make("e", null, new(7, -1, 5), new(0, -90, 0), 3f);
        }

        public IEnumerable<SceneObject> All => new[] { A, B, C, D, E };

        private static SceneObject Make(string name, Transform? parent, Vector3 pos, Vector3 euler, float scale)
        {
            var o = new SceneObject(name, parent);
            o.Transform.LocalPosition = pos;
            o.Transform.LocalEulerAngles = euler;
            // One factor for all three axes keeps turned children free of shear, so a position, a
            // rotation and a scale can still describe a node's world placement under another
            // parent.
            o.Transform.LocalScale = new Vector3(scale);
            return o;
        }
    }

    /// <summary>
    /// The names are the keys of the switch in the test below, and two of them are looked at again
    /// after it, so they must match there letter for letter.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move the root", "turn the root", "scale the root", "move a middle node by world position",
        "turn a middle node by world rotation", "reparent keeping the world placement", "reparent keeping the local placement",
        "take a middle node to the root", "switch a middle node off and on", "move the old parent of a reparented node",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_reaches_the_world_placement_of_every_descendant(string change)
    {
        var tree = new Tree();
        // Read everything first, so every node holds a kept placement that the change must replace.
        foreach (var o in tree.All)
        {
            _ = o.Transform.LocalToWorld;
            _ = o.Transform.InverseTransformPoint(Vector3.One);
        }
        var dWorldBefore = tree.D.Transform.Position;

        switch (change)
        {
            case "move the root": tree.A.Transform.LocalPosition += new Vector3(5, 0, -3); break;
            case "turn the root": tree.A.Transform.LocalEulerAngles = new Vector3(0, 75, 10); break;
            case "scale the root": tree.A.Transform.LocalScale = new Vector3(4f); break;
            case "move a middle node by world position": tree.B.Transform.Position = new Vector3(9, 9, 9); break;
            case "turn a middle node by world rotation": tree.B.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0.2f, 0f); break;
            case "reparent keeping the world placement": tree.C.Transform.SetParent(tree.E.Transform, true); break;
            case "reparent keeping the local placement": tree.C.Transform.SetParent(tree.E.Transform, false); break;
            case "take a middle node to the root": tree.B.Transform.SetParent(null, true); break;
            case "switch a middle node off and on":
                tree.B.SetActive(false);
                // A moves while B and everything under it is off. The move must still show in B, C
                // and D once they are on again.
                tree.A.Transform.LocalPosition = new Vector3(-8, 0, 0);
                tree.B.SetActive(true);
                break;
            case "move the old parent of a reparented node":
                // Moving the parent after its child went elsewhere must not reach the child.
                tree.C.Transform.SetParent(tree.E.Transform, true);
                tree.B.Transform.LocalPosition = new Vector3(100, 100, 100);
                break;
        }

        foreach (var o in tree.All)
        {
            var t = o.Transform;
            // These comparisons have no tolerance, so the helpers must multiply in an order that
            // rounds as Transform does; an equal formula in another order could fail by the last
            // bit.
            Assert.Equal(ChainMatrix(t), t.LocalToWorld);
            Assert.Equal(ChainRotation(t), t.Rotation);
            Assert.Equal(ChainScale(t), t.LossyScale);
            Assert.Equal(Vector3.Transform(Vector3.Zero, ChainMatrix(t)), t.Position);
            // Invert returns false for a matrix without an inverse. None of the changes sets a
            // scale of zero, so an inverse must exist, and the assertion keeps a useless one out
            // of the next comparison.
            Assert.True(Matrix4x4.Invert(ChainMatrix(t), out var inverse));
            Assert.Equal(Vector3.Transform(new Vector3(3, -2, 8), inverse), t.InverseTransformPoint(new Vector3(3, -2, 8)));
        }
        // D is checked although C was moved: D sits two units from C, so it would also show a turn
        // or scale that C lost. The new local values are computed, hence the tolerance.
        if (change == "reparent keeping the world placement")
            AssertNear(dWorldBefore, tree.D.Transform.Position);
        // With its local values kept, C takes its place from E instead of B, so D has to end up
        // somewhere else.
        if (change.StartsWith("reparent keeping the local", StringComparison.Ordinal))
            Assert.NotEqual(dWorldBefore, tree.D.Transform.Position);
    }

    [Fact]
    public void A_leaf_moved_many_times_between_reads_follows_each_move_and_leaves_its_siblings_alone()
    {
        var tree = new Tree();
        var sibling = new SceneObject("sibling", tree.C.Transform);
        sibling.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Reading here gives the sibling a kept placement, which the later turns of B must
        // replace.
        var siblingBefore = sibling.Transform.Position;
        for (int i = 0; i < 50; i++)
        {
            tree.D.Transform.LocalPosition = new Vector3(i, 0, 0);
            // B turns on every seventh pass but D is read on every third, so changes pile up
            // between reads: the turn at 7 is first read at 9. The last pass, 49, moves D and
            // turns B with no read in the loop, which leaves both to the check after it.
            if (i % 7 == 0) tree.B.Transform.LocalEulerAngles = new Vector3(0, i, 0);
            if (i % 3 == 0) Assert.Equal(ChainMatrix(tree.D.Transform), tree.D.Transform.LocalToWorld);
        }
        Assert.Equal(ChainMatrix(tree.D.Transform), tree.D.Transform.LocalToWorld);
        Assert.Equal(ChainMatrix(sibling.Transform), sibling.Transform.LocalToWorld);
        // The sibling's own local values were not touched, so only the turns of B, two levels up,
        // can have moved it.
        Assert.NotEqual(siblingBefore, sibling.Transform.Position);
    }

    [Fact]
    public void A_parent_scaled_to_nothing_leaves_world_points_as_they_are_until_it_has_a_size_again()
    {
        var tree = new Tree();
        var point = new Vector3(3, -2, 8);
        tree.B.Transform.LocalScale = Vector3.Zero;
        // With B at scale zero the world matrix of C is singular and cannot be undone, and the
        // point is expected back unchanged.
        Assert.Equal(point, tree.C.Transform.InverseTransformPoint(point));
        tree.B.Transform.LocalScale = new Vector3(0.5f);
        Assert.True(Matrix4x4.Invert(ChainMatrix(tree.C.Transform), out var inverse));
        Assert.Equal(Vector3.Transform(point, inverse), tree.C.Transform.InverseTransformPoint(point));
        // A child placed by world position under it lands there.
        tree.D.Transform.Position = new Vector3(1, 1, 1);
        // The setter has to turn the world position into a local one under three scaled and turned
        // ancestors, so the result is compared with a tolerance.
        AssertNear(new Vector3(1, 1, 1), tree.D.Transform.Position);
    }

    [Fact]
    public void A_copy_of_a_placed_tree_starts_from_its_own_placement()
    {
        var tree = new Tree();
        // The source holds a kept placement when it is copied. The copy hangs under E, so a
        // placement carried over from the source would be wrong for it.
        _ = tree.D.Transform.LocalToWorld;
        var copy = SceneObject.Instantiate(tree.B, tree.E.Transform);
        var copiedD = copy.Transform.Find("c/d")!;
        Assert.Equal(ChainMatrix(copiedD), copiedD.LocalToWorld);
        copy.Transform.LocalPosition = new Vector3(0, 50, 0);
        Assert.Equal(ChainMatrix(copiedD), copiedD.LocalToWorld);
        Assert.Equal(ChainMatrix(tree.D.Transform), tree.D.Transform.LocalToWorld);
    }

    // Read up the parent chain from the local values alone, as every read did before placements were kept.
    private static Matrix4x4 Local(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the node's own matrix comes first
    /// and its parent's after it.
    /// </summary>
    private static Matrix4x4 ChainMatrix(Transform t) => t.Parent == null ? Local(t) : Local(t) * ChainMatrix(t.Parent);

    /// <summary>
    /// Quaternions compose the other way round from the matrices: the right-hand one turns first,
    /// so the parent stands on the left. The product is normalized at each level, while a root's
    /// rotation is returned as it is.
    /// </summary>
    private static Quaternion ChainRotation(Transform t) =>
        t.Parent == null ? t.LocalRotation : Quaternion.Normalize(ChainRotation(t.Parent) * t.LocalRotation);

    /// <summary>
    /// Scales are multiplied axis by axis from the root down, without regard to rotation.
    /// </summary>
    private static Vector3 ChainScale(Transform t) => t.Parent == null ? t.LocalScale : ChainScale(t.Parent) * t.LocalScale;

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{actual} is not {expected}");
    public static TheoryData<string> PathChanges => new()
    {
        "nothing", "the found part renamed", "another part renamed to its name", "an earlier sibling of that name added",
        "a part of that name moved in first", "sibling order", "a part on the way moved away", "a part on the way destroyed",
    };

    /// <summary>Find keeps its answers per path: after any change below, the same path finds what a fresh walk does.</summary>
    [Theory]
    [MemberData(nameof(PathChanges))]
    public void Find_by_the_same_path_follows_every_change_below(string change)
    {
        var root = new SceneObject("root");
        var arm = new SceneObject("Arm", root.Transform);
        var elbow = new SceneObject("Elbow", arm.Transform);
        var tool = new SceneObject("Tool", elbow.Transform);
        var spare = new SceneObject("Spare", elbow.Transform);
        var loose = new SceneObject("loose");
        const string path = "Arm/Elbow/Tool";
        // The lookups are repeated so that later rounds can be served from kept answers, and they
        // start from three different nodes, since a change may spoil one path and leave another
        // valid.
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(tool.Transform, root.Transform.Find(path));
            Assert.Same(elbow.Transform, arm.Transform.Find("Elbow"));
            Assert.Same(tool.Transform, elbow.Transform.Find("Tool"));
        }

        switch (change)
        {
            case "nothing": break;
            case "the found part renamed": tool.Name = "Hammer"; break;
            // The renamed part is also put first, because the first child of a name wins; Find
            // must now return Spare, not Tool.
            case "another part renamed to its name": spare.Name = "Tool"; spare.Transform.SetAsFirstSibling(); break;
            case "an earlier sibling of that name added": new SceneObject("Tool", elbow.Transform).Transform.SetSiblingIndex(0); break;
            case "a part of that name moved in first":
                var other = new SceneObject("Tool", loose.Transform);
                other.Transform.SetParent(elbow.Transform);
                other.Transform.SetAsFirstSibling();
                break;
            // Tool goes behind Spare before Spare takes its name, so the answer changes to Spare.
            case "sibling order": tool.Transform.SetAsLastSibling(); spare.Name = "Tool"; break;
            // The paths from root and Arm now lead nowhere, while Elbow still finds its Tool.
            case "a part on the way moved away": elbow.Transform.SetParent(loose.Transform); break;
            case "a part on the way destroyed": SceneObject.Destroy(elbow); host.RunFrame(); break;
            default: throw new ArgumentException(change);
        }

        // Both sides may be null, as after a rename of the found part, and Assert.Same accepts
        // that as a match.
        Assert.Same(Walk(root.Transform, path), root.Transform.Find(path));
        Assert.Same(Walk(arm.Transform, "Elbow"), arm.Transform.Find("Elbow"));
        Assert.Same(Walk(elbow.Transform, "Tool"), elbow.Transform.Find("Tool"));
    }

    // The lookup done by hand: the first child of each name, down the path.
    private static Transform? Walk(Transform from, string path)
    {
        // Once a name is missing, t is null and stays null for the rest of the path, so the result
        // is null rather than an exception.
        Transform? t = from;
        foreach (var part in path.Split('/'))
            t = t?.Children.FirstOrDefault(c => c.SceneObject.Name == part);
        return t;
    }
}
