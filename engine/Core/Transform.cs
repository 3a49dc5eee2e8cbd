using System.Numerics;

namespace Engine;

/// <summary>Placement of a scene object and its place among its siblings. y-up, left-handed; angles in degrees.</summary>
public class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // World placement kept between reads: a read walked the whole parent chain and multiplied it out, and
    // animators, agents and the UI read thousands of them a frame. A node marked stale has every descendant
    // stale too (a node is only refreshed after its parent), so marking stops at the first stale node.
    private Matrix4x4 localMatrix;
    private Matrix4x4 worldMatrix;
    private Quaternion worldRotation;
    private Vector3 worldScale;
    private bool localStale = true;
    private bool worldStale = true;
    // The inverse of worldMatrix, made on the first world-to-local read after a refresh: items riding a belt
    // set their world position every frame under a parent that stays put. Held apart, as only parents need it.
    private InverseCache? inverse;

    private sealed class InverseCache
    {
        public Matrix4x4 Matrix;
        public bool Stale = true;
        public bool Invertible;
    }

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public IReadOnlyList<Transform> Children => children;
    /// <summary>The children without the interface, for passes that walk whole trees every frame.</summary>
    internal List<Transform> ChildList => children;

    /// <summary>Raised after the local placement changed (used by UI layout and renderers that cache).</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Moved();
            // Where a UI node sits is what its parent's layout group arranges.
            if (SceneObject.UiRect != null) SceneObject.LayoutChanged();
        }
    }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Moved(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Moved(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent == null) return localRotation;
            if (worldStale) Refresh();
            return worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Scale in world space, ignoring rotation skew (as the game only scales uniformly).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent == null) return localScale;
            if (worldStale) Refresh();
            return worldScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldStale) Refresh();
            return worldMatrix;
        }
    }

    /// <summary>Placement relative to the parent; a pass down a tree multiplies it into the parent's matrix.</summary>
    internal Matrix4x4 LocalMatrix
    {
        get
        {
            if (localStale)
            {
                localMatrix = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                localStale = false;
            }
            return localMatrix;
        }
    }

    // The same products, in the same order, as reading each value up the chain.
    private void Refresh()
    {
        var parent = Parent;
        if (parent == null)
        {
            worldMatrix = LocalMatrix;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            if (parent.worldStale) parent.Refresh();
            worldMatrix = LocalMatrix * parent.worldMatrix;
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldScale = parent.worldScale * localScale;
        }
        worldStale = false;
        if (inverse != null) inverse.Stale = true;
    }

    /// <summary>While set, every transform whose local placement is written is added (an animator notes what its pose moves).</summary>
    [ThreadStatic] internal static List<Transform>? WriteLog;

    private void Moved()
    {
        Version++;
        localStale = true;
        MarkWorldStale();
        WriteLog?.Add(this);
    }

    private void MarkWorldStale()
    {
        if (worldStale) return;
        worldStale = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkWorldStale();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (worldStale) Refresh();
        var cache = inverse ??= new InverseCache();
        if (cache.Stale)
        {
            cache.Invertible = Matrix4x4.Invert(worldMatrix, out cache.Matrix);
            cache.Stale = false;
        }
        return cache.Invertible ? Vector3.Transform(world, cache.Matrix) : world;
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 by) => Position += by;

    /// <summary>Turns the forward axis towards a point.</summary>
    public void LookAt(Vector3 worldPoint)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? SceneObject.RootIndex();

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) { SceneObject.SetRootIndex(index); return; }
        var list = Parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Parent.Touch();
        Parent.StructureChanged();
        SceneObject.LayoutChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash path of child names ("a/b/c"); null when any step is missing.</summary>
    public Transform? Find(string path)
    {
        // Animation poses look the same parts up by the same paths every frame: the answer is kept per path
        // until a child list or a name below this node changes.
        var cache = findCache;
        if (cache != null)
        {
            for (int i = 0; i < cache.Length; i++)
            {
                ref readonly var e = ref cache[i];
                if (ReferenceEquals(e.Path, path) && e.Version == structureVersion) return e.Result;
            }
        }
        var found = Walk(path);
        // A node asked once (a copy looked over as it is made) keeps nothing.
        if (cache == null && !findAskedBefore)
        {
            findAskedBefore = true;
            return found;
        }
        cache = findCache ??= new FindEntry[4];
        cache[findNext] = new FindEntry(path, found, structureVersion);
        findNext = (findNext + 1) % cache.Length;
        return found;
    }

    private readonly record struct FindEntry(string Path, Transform? Result, int Version);

    private FindEntry[]? findCache;
    private int findNext;
    private bool findAskedBefore;
    // Raised on this node and every node above it when a child list or a name below changes.
    private int structureVersion;

    /// <summary>A child list or a name changed under this node: the paths looked up through it may lead elsewhere.</summary>
    internal void StructureChanged()
    {
        for (var t = this; t != null; t = t.Parent) t.structureVersion++;
    }

    // Walks the path in place, without allocating.
    private Transform? Walk(string path)
    {
        var current = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current.children)
            {
                if (part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Moves this object under another; keepWorld keeps its world placement.</summary>
    public void SetParent(Transform? parent, bool keepWorld)
    {
        if (parent == Parent) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException("Cannot parent an object under its own descendant.");
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;
        var oldScene = SceneObject.Scene;
        SceneObject.LayoutChanged();
        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent.StructureChanged();
        }
        else SceneObject.DetachRoot();
        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            parent.StructureChanged();
        }
        else SceneObject.AttachRoot(oldScene);
        MarkWorldStale();
        SceneObject.InvalidateActive();
        if (keepWorld)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Touch();
        SceneObject.LayoutChanged();
        SceneObject.GetComponent<RectTransform>()?.ParentChanged(keepWorld);
        SceneObject.HierarchyChanged(wasActive, oldScene);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void Touch() => Version++;

    internal void AddChildRaw(Transform child)
    {
        child.Parent = this;
        children.Add(child);
        StructureChanged();
        child.MarkWorldStale();
        child.SceneObject.InvalidateActive();
        child.SceneObject.LayoutChanged();
    }

    internal void RemoveChildRaw(Transform child)
    {
        children.Remove(child);
        StructureChanged();
        SceneObject.LayoutChanged();
    }
}
