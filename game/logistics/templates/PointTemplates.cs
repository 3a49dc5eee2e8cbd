using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The two depots: a yard with a back wall and a sign, and one pallet per level ("Unlock" children) whose
/// pieces ("Production" children) show the stock unit by unit. The truck bay is on the west side.
/// </summary>
internal static class PointTemplates
{
    public static readonly Vector3 MetalPos = new(-21f, 0, -16f);
    public static readonly Vector3 GlassPos = new(-11f, 0, -16f);

    /// <summary>Levels 0 to 15, one pallet each.</summary>
    public const int LevelParts = 16;

    [Template("Prefab/Facility/M01")]
    private static SceneObject MetalDepot() => Depot("M01", MetalPos, EnumCurrencyType.Metal, FacilityKit.Steel, (pallet, part) =>
    {
        // 54 ingots: six a layer, nine layers.
        var n = 0;
        for (int layer = 0; layer < 9; layer++)
            for (int i = 0; i < 6; i++)
            {
                var x = (i % 2 - 0.5f) * 0.52f;
                var z = (i / 2 - 1) * 0.32f;
                var color = (layer + i) % 3 == 0 ? FacilityKit.SteelLight : FacilityKit.Steel;
                ModelKit.Part(pallet, "Piece" + n++, Mesh.BevelBox(0.04f), new Vector3(x, 0.2f + layer * 0.13f, z), new Vector3(0.48f, 0.12f, 0.28f), color);
            }
    });

    [Template("Prefab/Facility/M02")]
    private static SceneObject GlassDepot() => Depot("M02", GlassPos, EnumCurrencyType.Glass, FacilityKit.Glass, (pallet, part) =>
    {
        // 33 panes stacked flat; every third a deeper shade so the stack reads as sheets.
        for (int i = 0; i < 33; i++)
            ModelKit.Part(pallet, "Piece" + i, Mesh.Box, new Vector3(0, 0.16f + i * 0.036f, 0), new Vector3(0.96f, 0.032f, 0.96f), i % 3 == 2 ? FacilityKit.GlassDeep : FacilityKit.Glass);
    });

    private static SceneObject Depot(string name, Vector3 position, EnumCurrencyType stock, Color material, Action<SceneObject, int> fill)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Transform.Position = position;
        FacilityKit.Site(root, 4.6f, 4.6f, 2f);
        var built = ModelKit.Group(root, "Build2", Vector3.Zero);
        // Above the roads, paint and blob shadows of the floor, so no two flat layers share a depth.
        ModelKit.Part(built, "Yard", Mesh.Plane, new Vector3(0, 0.07f, 0), new Vector3(5.6f, 1f, 5.6f), FacilityKit.Trim);
        ModelKit.Part(built, "Edge", Mesh.Plane, new Vector3(0, 0.06f, 0), new Vector3(6f, 1f, 6f), FacilityKit.Lane);
        ModelKit.Part(built, "WallN", Mesh.BevelBox(0.05f), new Vector3(0, 0.6f, 2.95f), new Vector3(6f, 1.2f, 0.3f), FacilityKit.TrimDark);
        ModelKit.Part(built, "WallE", Mesh.BevelBox(0.05f), new Vector3(2.95f, 0.6f, 0), new Vector3(0.3f, 1.2f, 6f), FacilityKit.TrimDark);
        // A tall sign in the material's colour at the back corner (over the mission banner at the rest view), its face turned to the camera with the material's icon.
        ModelKit.Part(built, "SignPost", Mesh.Cylinder, new Vector3(2.7f, 2.1f, 2.7f), new Vector3(0.2f, 4.2f, 0.2f), FacilityKit.TrimDark);
        ModelKit.Part(built, "Sign", Mesh.BevelBox(0.08f), new Vector3(2.7f, 4.2f, 2.7f), new Vector3(1.4f, 1.4f, 0.2f), material, new Vector3(0, 45, 0));
        var face = ModelKit.Part(built, "SignFace", Mesh.Box, new Vector3(2.62f, 4.2f, 2.62f), new Vector3(1.15f, 1.15f, 0.06f), Color.White, new Vector3(0, 45, 0));
        face.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("DepotSign" + stock, Color.White)
        {
            Texture = MaterialIcons.OnBoard(stock, FacilityKit.Cream),
        };

        var unlock = ModelKit.Group(root, "Unlock", Vector3.Zero);
        for (int i = 0; i < LevelParts; i++)
        {
            // The first pallets stand at the back and next to the truck bay, so a growing depot fills towards the camera.
            var x = -1.8f + (i % 4) * 1.2f;
            var z = 1.8f - (i / 4) * 1.2f;
            var part = ModelKit.Group(unlock, "Part" + i, new Vector3(x, 0, z));
            ModelKit.Part(part, "Pallet", Mesh.BevelBox(0.03f), new Vector3(0, 0.07f, 0), new Vector3(1.1f, 0.14f, 1.1f), FacilityKit.Wood);
            FacilityKit.UpgradeEffect(part, "Effect_Upgrade", new Vector3(0, 0.4f, 0), 0.6f);
            fill(ModelKit.Group(part, "Production", Vector3.Zero), i);
        }

        // High enough to clear the mission banner at the rest view.
        FacilityKit.Anchors(root, 7f, 8f);
        var des = ModelKit.Group(root, "ResourceDes", new Vector3(0, 4f, 0));
        var text = new SceneObject("TextNumber", des.Transform);
        var label = text.AddComponent<WorldText>();
        label.Text = "0/0";
        label.CharacterHeight = 1.1f;
        label.Color = FacilityKit.Dark;
        label.Bold = true;
        label.Billboard = true;
        text.AddComponent<Animator>().Controller = FacilityAnimators.StockLabel;
        return root;
    }
}
