/*
 * Builds a yes/no card that closes on either answer. InitCtrl finds the two buttons by the paths
 * that Template lays out, InitMsg and ClearMsg attach and detach their handlers as a pair, and
 * only Yes calls ToolMgr.ShowRate before the window closes.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>Asks whether the player wants to rate the game; Yes asks for the store's rating prompt.</summary>
public sealed class RateWindow : BaseWindowWrapper<RateWindow>
{
    public Button? btnYes;
    public Button? btnNo;

    public override void InitCtrl()
    {
        // The path repeats the node names given in Template, so a rename must be made in both
        // places; a button that is null gets no listener in InitMsg.
        btnYes = Util.GetChildControl<Button>(SceneObject, "Root/Manager/btnYes");
        btnNo = Util.GetChildControl<Button>(SceneObject, "Root/Manager/btnNo");
    }

    public override void InitMsg()
    {
        btnYes?.OnClick.AddListener(OnYesClick);
        btnNo?.OnClick.AddListener(OnNoClick);
    }

    public override void ClearMsg()
    {
        btnYes?.OnClick.RemoveListener(OnYesClick);
        btnNo?.OnClick.RemoveListener(OnNoClick);
    }

    public void OnYesClick()
    {
        ToolMgr.ShowRate();
        WindowMgr.Instance.CloseWindow<RateWindow>();
    }

    public void OnNoClick() => WindowMgr.Instance.CloseWindow<RateWindow>();

    private static readonly Vector2 CardSize = new(600, 560);

    /// <summary>A white card: five stars, the question, a green Yes and a grey No.</summary>
    [Template("ui/Win_RateWindow")]
    public static SceneObject Template()
    {
        var root = WindowTable.CreateRoot(nameof(RateWindow));
        root.AddComponent<RateWindow>();
        var content = UiBuild.Fill(root, "Root");
        var card = DialogKit.CardNode(content, "Manager", Vector2.Zero, CardSize);
        // Five stars 100 apart in a shallow arch: x runs from -200 to 200 and y is 160, 174, 184,
        // 174, 160, as the middle star gets 24 extra and its neighbours 14.
        for (int i = 0; i < 5; i++)
            DialogKit.Icon(card, "Star" + i, OfferIcons.Star, new Vector2(-200 + i * 100, 160 + (i is 1 or 3 ? 14 : i == 2 ? 24 : 0)), 92);
        var question = DialogKit.Localised(card, "txtDes", "Enjoying the game?\nPlease rate us!", 40, DialogKit.Ink, new Vector2(0, 10),
            new Vector2(CardSize.X - 60, 140));
        question.Bold = true;
        DialogKit.ButtonNode(card, "btnNo", new Vector2(-135, -180), new Vector2(230, 96), Color.FromRgb(0x9AA7B4), "No");
        DialogKit.ButtonNode(card, "btnYes", new Vector2(135, -180), new Vector2(230, 96), DialogKit.Green, "Yes");
        return root;
    }
}
