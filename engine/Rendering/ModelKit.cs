using System.Numerics;

namespace Engine;

/// <summary>
/// Builds code-made models as trees of primitives, so every template reads the same way:
/// <code>
/// var root = SceneObject.CreateTemplate("Press");
/// var body = ModelKit.Part(root, "Body", Mesh.BevelBox(0.1f), new(0, 1.5f, 0), new(4, 3, 4), Color.FromRgb(0xE57373));
/// var head = ModelKit.Group(root, "Head", new(0, 3.2f, 0));           // a pivot that animations move
/// ModelKit.Part(head, "Ram", Mesh.Cylinder, Vector3.Zero, new(1, 0.8f, 1), Color.FromRgb(0xB0BEC5));
/// ModelKit.Shadow(root);                                                 // contact shadow from the bounds
/// </code>
/// A part's size is its local scale, so hang further parts under a <see cref="Group"/> rather than under a
/// scaled part. Materials come from one palette per world (one per colour), so thousands of parts share a
/// handful of materials; a part that must change its own colour later uses its renderer's Material.
/// </summary>
public static class ModelKit
{
    /// <summary>A primitive under the parent: placed, sized (its scale) and turned (degrees), in a palette colour.</summary>
    public static SceneObject Part(SceneObject parent, string name, Mesh mesh, Vector3 localPosition, Vector3 size, Color color, Vector3 eulerDegrees = default)
    {
        var obj = Group(parent, name, localPosition, eulerDegrees);
        obj.Transform.LocalScale = size;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = MaterialFor(color);
        return obj;
    }

    /// <summary>An empty, unscaled node under the parent: a pivot for the parts that move together.</summary>
    public static SceneObject Group(SceneObject parent, string name, Vector3 localPosition, Vector3 eulerDegrees = default)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.Transform.LocalPosition = localPosition;
        if (eulerDegrees != default) obj.Transform.LocalEulerAngles = eulerDegrees;
        return obj;
    }

    /// <summary>The shared material of a colour in the current world's palette.</summary>
    public static Material MaterialFor(Color color) => World.Current.Service<MaterialPalette>().For(color);

    /// <summary>
    /// Puts a blob shadow on a model root, sized from the footprint of its meshes (in the root's space) and
    /// grown a little so it shows around the base. Returns the shadow to adjust.
    /// </summary>
    public static BlobShadow Shadow(SceneObject root, float grow = 1.35f, float opacity = 0.5f)
    {
        var shadow = root.GetComponent<BlobShadow>() ?? root.AddComponent<BlobShadow>();
        var b = LocalBounds(root);
        var size = b?.Size ?? Vector3.One;
        var center = b?.Center ?? Vector3.Zero;
        shadow.Size = new Vector2(MathF.Max(size.X, 0.05f) * grow, MathF.Max(size.Z, 0.05f) * grow);
        shadow.Offset = new Vector2(center.X, center.Z);
        shadow.Opacity = opacity;
        // Dark up to the model's own edge, fading over the margin that shows around it.
        shadow.Softness = Math.Clamp(1f - 0.95f / MathF.Max(grow, 1f), 0.15f, 1f);
        return shadow;
    }

    /// <summary>Bounds of every mesh under the root, in the root's own space (without its placement); null without meshes.</summary>
    public static Bounds? LocalBounds(SceneObject root)
    {
        Bounds? result = null;
        Visit(root.Transform, Matrix4x4.Identity, isRoot: true);
        return result;

        void Visit(Transform t, Matrix4x4 parentToRoot, bool isRoot)
        {
            var m = isRoot ? Matrix4x4.Identity
                : Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition) * parentToRoot;
            foreach (var c in t.SceneObject.Components)
                if (c is MeshRenderer { Mesh: { } mesh })
                {
                    var b = mesh.LocalBounds.Transformed(m);
                    result = result == null ? b : result.Value.Encapsulate(b);
                }
            foreach (var child in t.Children) Visit(child, m, false);
        }
    }
}

/// <summary>One shared material per colour (a world service), so parts of one colour share one material.</summary>
public sealed class MaterialPalette
{
    private readonly Dictionary<Color, Material> materials = new();

    public int Count => materials.Count;

    public Material For(Color color)
    {
        if (!materials.TryGetValue(color, out var m))
        {
            m = new Material(Name(color), color);
            materials[color] = m;
        }
        return m;
    }

    private static string Name(Color c) =>
        $"Palette #{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";
}
