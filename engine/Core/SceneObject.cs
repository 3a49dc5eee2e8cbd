using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>A node of the scene: a name, a transform, components and children.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private Scene? scene;

    /// <summary>A new root object in the current world's scene.</summary>
    public SceneObject(string name) : this(name, (Transform?)null) { }

    /// <summary>A new object under a parent; with no parent, a root of the current scene.</summary>
    public SceneObject(string name, Transform? parent)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent == null)
        {
            scene = World.Current.Scene;
            scene.AddRoot(this);
        }
        else
        {
            parent.AddChildRaw(Transform);
        }
    }

    private SceneObject(string name, bool template)
    {
        Name = name;
        Transform = new Transform(this);
        IsTemplateRoot = template;
    }

    /// <summary>A root that lives outside every scene: never awakened, only copied by Instantiate.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, template: true);

    private string objectName = "";

    public string Name
    {
        get => objectName;
        set
        {
            if (objectName == value) return;
            objectName = value;
            // Paths looked up through the parent may now lead here, or no longer.
            Transform?.Parent?.StructureChanged();
        }
    }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public bool IsTemplateRoot { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Kept when another scene is loaded.</summary>
    public bool KeepAcrossLoads { get; set; }

    public SceneObject? Parent => Transform.Parent?.SceneObject;
    public SceneObject Root => Transform.Parent == null ? this : Transform.Parent.SceneObject.Root;

    /// <summary>The scene this object's root belongs to; null for template trees.</summary>
    public Scene? Scene => Transform.Parent == null ? scene : Root.scene;
    public World? World => Scene?.World;

    public bool ActiveSelf => activeSelf;

    // ActiveInHierarchy, kept until this object or an ancestor changes its active flag, parent, scene or
    // death. A known value always has a known parent value, so a node that is already unknown has an
    // unknown subtree and invalidation may stop there.
    private bool activeKnown;
    private bool activeValue;

    public bool ActiveInHierarchy
    {
        get
        {
            if (activeKnown) return activeValue;
            var parent = Transform.Parent;
            var above = parent == null ? scene != null : parent.SceneObject.ActiveInHierarchy;
            activeValue = above && activeSelf && !IsDestroyed;
            activeKnown = true;
            return activeValue;
        }
    }

    /// <summary>Forgets the cached ActiveInHierarchy of this object and everything below it.</summary>
    internal void InvalidateActive()
    {
        if (!activeKnown) return;
        activeKnown = false;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.InvalidateActive();
    }

    public IReadOnlyList<Component> Components => components;

    // The UI passes ask every node for these on every frame: looked up once, forgotten when components change.
    private RectTransform? rectTransform;
    private LayoutGroup? layoutGroup;
    private Canvas? canvas;
    private bool uiLookupsKnown;

    internal RectTransform? UiRect
    {
        get
        {
            if (!uiLookupsKnown) LookUpUi();
            return rectTransform;
        }
    }

    internal Canvas? UiCanvas
    {
        get
        {
            if (!uiLookupsKnown) LookUpUi();
            return canvas;
        }
    }

    internal LayoutGroup? UiLayoutGroup
    {
        get
        {
            if (!uiLookupsKnown) LookUpUi();
            return layoutGroup;
        }
    }

    // What the UI layout pass needs to look at again. A changed node is laid out again, so is its parent
    // (whose group arranges it), and every node above is walked down to it; the rest of a tree is skipped.
    // A node the pass does not reach (switched off, outside every canvas) keeps its marks, and whatever
    // brings it back into reach (switching on, a new parent) marks it again.
    internal bool layoutDirty = true;
    internal bool layoutBelowDirty = true;
    // The parent rectangle the pass last laid this node out in.
    internal Rect? layoutParentRect;

    internal void LayoutChanged()
    {
        layoutDirty = true;
        var parent = Transform.Parent;
        if (parent == null) return;
        parent.SceneObject.layoutDirty = true;
        for (var t = parent; t != null && !t.SceneObject.layoutBelowDirty; t = t.Parent) t.SceneObject.layoutBelowDirty = true;
    }

    private void LookUpUi()
    {
        rectTransform = GetComponent<RectTransform>();
        layoutGroup = GetComponent<LayoutGroup>();
        canvas = GetComponent<Canvas>();
        uiLookupsKnown = true;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var before = ActiveInHierarchy;
        activeSelf = value;
        LayoutChanged();
        InvalidateActive();
        var after = ActiveInHierarchy;
        if (before != after) World?.ActivationChanged(this, after);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object {Name}.");
        component.SceneObject = this;
        components.Add(component);
        uiLookupsKnown = false;
        LayoutChanged();
        var world = World;
        if (world != null) world.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Walks this object and all its descendants, parents first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
            foreach (var d in child.SceneObject.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Deep copy of a template (or any object); the copy is named template name + "(Clone)".</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneTree(template, parent, map);
        root.Name = template.Name + "(Clone)";
        if (parent == null)
        {
            root.Transform.LocalPosition = template.Transform.Position;
            root.Transform.LocalRotation = template.Transform.Rotation;
        }
        foreach (var (source, copy) in map)
            if (source is Component) FieldRemapper.Remap((Component)copy, map);
        root.World?.RegisterTree(root);
        return root;
    }

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var obj = Instantiate(template, parent);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        return obj;
    }

    private static SceneObject CloneTree(SceneObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name, parent) { Tag = source.Tag, Layer = source.Layer };
        copy.activeSelf = source.activeSelf;
        copy.InvalidateActive();
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.components)
        {
            if (c.destroyed) continue;
            var cc = c.CloneRaw();
            cc.SceneObject = copy;
            copy.components.Add(cc);
            map[c] = cc;
        }
        copy.uiLookupsKnown = false;
        foreach (var child in source.Transform.Children)
            CloneTree(child.SceneObject, copy.Transform, map);
        return copy;
    }

    /// <summary>Marks the object dead at once; it leaves the scene at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        var world = obj.World;
        var wasActive = obj.ActiveInHierarchy;
        foreach (var o in obj.SelfAndDescendants())
        {
            o.IsDestroyed = true;
            foreach (var c in o.components) c.destroyed = true;
            o.uiLookupsKnown = false;
            o.LayoutChanged();
        }
        obj.InvalidateActive();
        if (world != null) world.QueueDestroy(obj, wasActive);
        else obj.DetachFromParent();
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.destroyed) return;
        component.destroyed = true;
        component.SceneObject.uiLookupsKnown = false;
        component.SceneObject.LayoutChanged();
        var world = component.SceneObject.World;
        if (world != null) world.QueueDestroy(component);
        else component.SceneObject.components.Remove(component);
    }

    internal void RemoveComponentRaw(Component c)
    {
        components.Remove(c);
        uiLookupsKnown = false;
        LayoutChanged();
    }

    internal void DetachFromParent()
    {
        LayoutChanged();
        if (Transform.Parent != null) Transform.Parent.RemoveChildRaw(Transform);
        else DetachRoot();
        InvalidateActive();
    }

    internal void DetachRoot()
    {
        scene?.RemoveRoot(this);
        scene = null;
        InvalidateActive();
    }

    internal void AttachRoot(Scene? target)
    {
        target ??= World.CurrentOrNull?.Scene;
        scene = target;
        scene?.AddRoot(this);
        InvalidateActive();
    }

    internal int RootIndex() => scene?.RootIndexOf(this) ?? 0;
    internal void SetRootIndex(int index) => scene?.MoveRoot(this, index);

    internal void HierarchyChanged(bool wasActive, Scene? oldScene)
    {
        var now = ActiveInHierarchy;
        var world = World ?? oldScene?.World;
        if (world == null) return;
        if (oldScene == null && Scene != null) world.RegisterTree(this);
        else if (wasActive != now) world.ActivationChanged(this, now);
    }

    public override string ToString() => Name;
}

/// <summary>A field value that each copy of a template must own (listener lists, per-copy state).</summary>
public interface ICopiedOnInstantiate
{
    object CopyForClone();
}

/// <summary>After a clone, points fields that referred into the source tree at the matching copies.</summary>
internal static class FieldRemapper
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            if (value is ICopiedOnInstantiate copyable)
            {
                f.SetValue(copy, copyable.CopyForClone());
            }
            else if (value is SceneObject or Transform or Component)
            {
                if (map.TryGetValue(value, out var mapped)) f.SetValue(copy, mapped);
            }
            else if (value is IList list && value.GetType().IsGenericType && value is not Array)
            {
                var fresh = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) fresh.Add(item != null && map.TryGetValue(item, out var m) ? m : item);
                f.SetValue(copy, fresh);
            }
            else if (value is Array array && IsEngineRefType(array.GetType().GetElementType()!))
            {
                var fresh = (Array)array.Clone();
                for (int i = 0; i < fresh.Length; i++)
                {
                    var item = fresh.GetValue(i);
                    if (item != null && map.TryGetValue(item, out var m)) fresh.SetValue(m, i);
                }
                f.SetValue(copy, fresh);
            }
        }
    }

    private static bool IsEngineRefType(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            var arr = list.ToArray();
            fieldCache[type] = arr;
            return arr;
        }
    }
}
