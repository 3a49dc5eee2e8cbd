/*
 * Builds the small models of the materials and registers the moving belt material of a sped-up
 * machine. Each model is a template of its own with no behaviour, reached by the path in its
 * Template attribute, and its root is named after the matching EnumCurrencyType member. Some
 * borrow the colour of the machine that makes them from MachineTemplates. Register stands apart
 * from the templates: it has to be called with the catalog before the belt material can be looked
 * up there.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The material pieces that fly between the facilities, one per material, each small and easy to tell apart.</summary>
internal static class ProductTemplates
{
    /// <summary>
    /// Folder and name together form the catalog key, Material/UV_AddSpeed. The name also serves
    /// the material and its texture, so code that looks the material up should use these constants.
    /// </summary>
    public const string MaterialFolder = "Material";
    public const string AddSpeed = "UV_AddSpeed";

    [Template("Prefab/Product/Metal")]
    private static SceneObject Metal()
    {
        // nameof ties the root's name to the enum member, but the path in the attribute is plain
        // text: renaming the member changes the first and not the second.
        var root = SceneObject.CreateTemplate(nameof(EnumCurrencyType.Metal));
        ModelKit.Part(root, "Ingot", Mesh.BevelBox(0.05f), new Vector3(0, 0.07f, 0), new Vector3(0.48f, 0.14f, 0.28f), FacilityKit.Steel);
        // Spans 0.135 to 0.185, so it sinks 0.005 into the ingot, whose top is at 0.14, and no gap
        // shows.
        ModelKit.Part(root, "Top", Mesh.BevelBox(0.05f), new Vector3(0, 0.16f, 0), new Vector3(0.38f, 0.05f, 0.2f), FacilityKit.SteelLight);
        return root;
    }

    [Template("Prefab/Product/Glass")]
    private static SceneObject Glass()
    {
        var root = SceneObject.CreateTemplate(nameof(EnumCurrencyType.Glass));
        ModelKit.Part(root, "Pane", Mesh.Box, Vector3.Zero, new Vector3(0.6f, 0.04f, 0.6f), FacilityKit.Glass);
        return root;
    }

    [Template("Prefab/Product/Glass3")]
    private static SceneObject Glass3()
    {
        var root = SceneObject.CreateTemplate(nameof(EnumCurrencyType.Glass3));
        ModelKit.Part(root, "Frame", Mesh.Box, Vector3.Zero, new Vector3(0.5f, 0.05f, 0.4f), FacilityKit.TrimDark);
        // The frame is a solid box, not a ring. Raising the equally thick pane by 0.01 makes it
        // show on top, with the frame left as a border of 0.04.
        ModelKit.Part(root, "Pane", Mesh.Box, new Vector3(0, 0.01f, 0), new Vector3(0.42f, 0.05f, 0.32f), FacilityKit.Glass);
        return root;
    }

    [Template("Prefab/Product/Glass4")]
    private static SceneObject Glass4()
    {
        var root = SceneObject.CreateTemplate(nameof(EnumCurrencyType.Glass4));
        ModelKit.Part(root, "Frame", Mesh.Box, Vector3.Zero, new Vector3(0.5f, 0.06f, 0.4f), MachineTemplates.OvenColor);
        ModelKit.Part(root, "Pane", Mesh.Box, new Vector3(0, 0.01f, 0), new Vector3(0.42f, 0.06f, 0.32f), Color.FromRgb(0x3E7F96));
        return root;
    }

    [Template("Prefab/Product/MetalPiece")]
    private static SceneObject MetalPiece()
    {
        var root = SceneObject.CreateTemplate(nameof(EnumCurrencyType.MetalPiece));
        ModelKit.Part(root, "Plate", Mesh.BevelBox(0.04f), Vector3.Zero, new Vector3(0.44f, 0.08f, 0.44f), FacilityKit.SteelLight);
        // Nothing is cut out: a dark cylinder that ends at 0.055, above the plate's top at 0.04,
        // passes for a hole.
        ModelKit.Part(root, "Hole", Mesh.Cylinder, new Vector3(0, 0.01f, 0), new Vector3(0.16f, 0.09f, 0.16f), FacilityKit.Dark);
        return root;
    }

    [Template("Prefab/Product/MetalCurved")]
    private static SceneObject MetalCurved()
    {
        var root = SceneObject.CreateTemplate(nameof(EnumCurrencyType.MetalCurved));
        // Three plates at angles make a bent sheet.
        ModelKit.Part(root, "Mid", Mesh.Box, Vector3.Zero, new Vector3(0.22f, 0.05f, 0.4f), MachineTemplates.BenderColor);
        // Tilted 35 degrees, half the plate's length covers 0.082 across and 0.057 up. Its inner
        // end thus lies near x -0.108, y 0.003, on the middle plate's edge at -0.11, and its outer
        // end rises to about 0.117. Changing the angle or length means moving the centre too.
        ModelKit.Part(root, "Left", Mesh.Box, new Vector3(-0.19f, 0.06f, 0), new Vector3(0.2f, 0.05f, 0.4f), MachineTemplates.BenderColor, new Vector3(0, 0, -35));
        ModelKit.Part(root, "Right", Mesh.Box, new Vector3(0.19f, 0.06f, 0), new Vector3(0.2f, 0.05f, 0.4f), MachineTemplates.BenderColor, new Vector3(0, 0, 35));
        return root;
    }

    [Template("Prefab/Product/MetalStrip")]
    private static SceneObject MetalStrip()
    {
        var root = SceneObject.CreateTemplate(nameof(EnumCurrencyType.MetalStrip));
        ModelKit.Part(root, "Coil", Mesh.Cylinder, new Vector3(0, 0.1f, 0), new Vector3(0.42f, 0.2f, 0.42f), MachineTemplates.MillColor);
        // Pokes out 0.01 at both ends of the coil (0.22 against 0.2), so the dark centre can be
        // seen.
        ModelKit.Part(root, "Core", Mesh.Cylinder, new Vector3(0, 0.1f, 0), new Vector3(0.14f, 0.22f, 0.14f), FacilityKit.Dark);
        return root;
    }

    [Template("Prefab/Product/Paint")]
    private static SceneObject Paint()
    {
        var root = SceneObject.CreateTemplate(nameof(EnumCurrencyType.Paint));
        ModelKit.Part(root, "Can", Mesh.Cylinder, new Vector3(0, 0.16f, 0), new Vector3(0.34f, 0.32f, 0.34f), FacilityKit.SteelLight);
        ModelKit.Part(root, "Label", Mesh.Cylinder, new Vector3(0, 0.16f, 0), new Vector3(0.35f, 0.14f, 0.35f), MachineTemplates.MixerColor);
        ModelKit.Part(root, "Lid", Mesh.Cylinder, new Vector3(0, 0.33f, 0), new Vector3(0.3f, 0.03f, 0.3f), Color.FromRgb(0xF06292));
        return root;
    }

    /// <summary>The sped-up machines' belt: bright chevron bands that keep moving.</summary>
    public static void Register(ResourceCatalog resources)
    {
        // Passes a factory, not a finished material: World.Current is read when the factory runs,
        // so a world must be current by then. Each run makes a new material and adds it to that
        // world's scroller.
        resources.Register(MaterialFolder + "/" + AddSpeed, () =>
        {
            var material = new Material(AddSpeed, Color.White)
            {
                Texture = GeneratedTextures.Stripes(AddSpeed, FacilityKit.Speed, FacilityKit.Dark, stripes: 1),
                TextureScale = new Vector2(6f, 1f),
            };
            // Only the first texture coordinate moves, the same one that TextureScale repeats six
            // times, so the bands run along their own row.
            TextureScroller.For(World.Current).Add(material, new Vector2(-1.5f, 0));
            return material;
        });
    }
}
