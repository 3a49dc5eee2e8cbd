using System.Numerics;

namespace Engine;

/// <summary>
/// The things the 3D pass draws, kept current as renderers are enabled, disabled and destroyed, so a frame
/// never walks the scene to find them. Removal swaps with the last entry: order here means nothing, the
/// queue sorts.
/// </summary>
public sealed class RenderLists
{
    internal readonly SlotList<MeshRenderer> Renderers = new();
    internal readonly SlotList<BlobShadow> Shadows = new();
    internal readonly SlotList<WorldText> Texts = new();

    public int RendererCount => Renderers.Count;
    public int ShadowCount => Shadows.Count;
    public int TextCount => Texts.Count;

    internal static RenderLists For(Component c) => (c.SceneObject.World ?? World.Current).Service<RenderLists>();
}

/// <summary>A list whose items know their own slot, so removing one costs nothing.</summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private T[] items = new T[64];
    public int Count { get; private set; }
    public T this[int i] => items[i];

    private bool Holds(T item) => item.Slot >= 0 && item.Slot < Count && items[item.Slot] == item;

    public void Add(T item)
    {
        // A copy made by Instantiate carries its original's slot number: trust only a slot that holds this item.
        if (Holds(item)) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        item.Slot = Count;
        items[Count++] = item;
    }

    public void Remove(T item)
    {
        if (!Holds(item)) return;
        var i = item.Slot;
        var last = items[--Count];
        items[i] = last;
        last.Slot = i;
        items[Count] = null!;
        item.Slot = -1;
    }
}

internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// Draws a mesh with a material at its object's placement. <see cref="SharedMaterial"/> is the asset many
/// renderers share; reading <see cref="Material"/> makes this renderer its own copy the first time (what
/// a colour change or a scrolling texture should touch), and keeps it.
/// </summary>
public sealed class MeshRenderer : Component, ISlotted
{
    private Material? material;

    int ISlotted.Slot { get; set; } = -1;

    public Mesh? Mesh { get; set; }

    public Material? SharedMaterial
    {
        get => material;
        set => material = value;
    }

    /// <summary>This renderer's own material: made as a copy of the shared one on first access.</summary>
    public Material Material
    {
        get
        {
            if (material == null) material = new Material(Color.White) { CopyOwner = this };
            else if (material.CopyOwner != this)
            {
                var own = material.Clone();
                own.CopyOwner = this;
                material = own;
            }
            return material;
        }
        set => material = value;
    }

    /// <summary>Whether the material in use is this renderer's own copy.</summary>
    public bool HasOwnMaterial => material != null && material.CopyOwner == this;

    /// <summary>Casts a shadow into the optional shadow map (blob shadows are separate components).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>World-space bounds of the mesh as placed now.</summary>
    public Bounds WorldBounds => Mesh == null ? new Bounds(Transform.Position, Transform.Position) : Mesh.LocalBounds.Transformed(Transform.LocalToWorld);

    protected override void OnEnable() => RenderLists.For(this).Renderers.Add(this);
    protected override void OnDisable() => SceneObject.World?.TryService<RenderLists>()?.Renderers.Remove(this);
}

/// <summary>
/// A soft dark patch on the floor under an object, so nothing floats: an ellipse of the footprint size
/// around the object's position, turned with its heading, fading out over the last part of its radius.
/// </summary>
public sealed class BlobShadow : Component, ISlotted
{
    int ISlotted.Slot { get; set; } = -1;

    /// <summary>Width (local x) and length (local z) in world units, before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Shift from the object's origin in its local x-z plane.</summary>
    public Vector2 Offset { get; set; }
    /// <summary>Part of the radius over which the shadow fades out (0 hard edge, 1 fades from the centre).</summary>
    public float Softness { get; set; } = 0.6f;
    /// <summary>Darkness at the centre, 0 to 1.</summary>
    public float Opacity { get; set; } = 0.35f;
    /// <summary>Height of the floor it lies on, in world units; null lies at the object's own base.</summary>
    public float? FloorHeight { get; set; }

    protected override void OnEnable() => RenderLists.For(this).Shadows.Add(this);
    protected override void OnDisable() => SceneObject.World?.TryService<RenderLists>()?.Shadows.Remove(this);
}
