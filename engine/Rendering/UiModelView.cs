using System.Numerics;

namespace Engine;

/// <summary>
/// A UI node that shows the 3D models under it (a reveal, a preview) in its own rectangle, through a small
/// orthographic view of its own. The models' renderers are switched off so the scene's 3D pass never
/// draws them; this node draws the active ones, placed relative to itself, in its place in the UI order.
/// </summary>
public sealed class UiModelView : Component, IUiDrawHook
{
    /// <summary>The view's turn (degrees), looking at the node's origin.</summary>
    public Vector3 ViewEuler { get; set; } = new(25f, 45f, 0f);
    /// <summary>Half the view's height, in the node's local units.</summary>
    public float ViewSize { get; set; } = 3f;
    /// <summary>Fills the rectangle behind the models.</summary>
    public Color Backdrop { get; set; } = new(0.86f, 0.92f, 0.97f);
    /// <summary>Degrees per second the models turn about the node's up axis (unscaled time).</summary>
    public float SpinSpeed { get; set; }
    public float Spin { get; set; }

    private List<MeshRenderer>? renderers;

    protected override void Awake() => Collect();

    protected override void Update()
    {
        if (SpinSpeed != 0f) Spin = (Spin + SpinSpeed * Time.UnscaledDeltaTime) % 360f;
    }

    /// <summary>Finds the renderers under the node once (models are made with the window) and takes them out of the 3D pass.</summary>
    private List<MeshRenderer> Collect()
    {
        if (renderers != null) return renderers;
        renderers = SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        foreach (var r in renderers) r.Enabled = false;
        return renderers;
    }

    /// <summary>What would be drawn now: each active renderer with its placement relative to the node, turned by the spin.</summary>
    public void VisibleDraws(List<(MeshRenderer Renderer, Matrix4x4 Placement)> into)
    {
        into.Clear();
        var spin = Matrix4x4.CreateRotationY(Spin * MathF.PI / 180f);
        foreach (var r in Collect())
        {
            if (r.IsDead || r.Mesh == null || !r.SceneObject.ActiveInHierarchy) continue;
            // Walked up to the node rather than through its inverse: a window opening from zero scale has none.
            var placement = Matrix4x4.Identity;
            var t = r.Transform;
            for (; t != null && t != Transform; t = t.Parent) placement *= t.LocalMatrix;
            if (t == null) continue;
            into.Add((r, placement * spin));
        }
    }

    void IUiDrawHook.DrawUi(Camera camera) => RaylibRenderer.Drawing?.MeshPass.DrawUiModel(this, camera);
}
