using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>A window without behaviour; nothing opens it.</summary>
public sealed class PauseWindow : BaseWindowWrapper<PauseWindow>
{
    /// <summary>A round pause sign on the dimmed screen.</summary>
    [Template("ui/Win_PauseWindow")]
    public static SceneObject Template()
    {
        var root = WindowTable.CreateRoot(nameof(PauseWindow));
        root.AddComponent<PauseWindow>();
        var content = UiBuild.Fill(root, "Root");
        DialogKit.Icon(content, "Icon", OfferIcons.Pause, Vector2.Zero, 200);
        return root;
    }
}

/// <summary>The window of game state Battle, without behaviour; nothing switches to that state.</summary>
public sealed class BattleWindow : BaseWindowWrapper<BattleWindow>
{
    [Template("ui/Win_BattleWindow")]
    public static SceneObject Template()
    {
        var root = WindowTable.CreateRoot(nameof(BattleWindow));
        root.AddComponent<BattleWindow>();
        UiBuild.Fill(root, "Root");
        return root;
    }
}
