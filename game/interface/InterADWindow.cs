/*
 * Shows a reward amount and, on OK, asks for an interstitial ad and pays that amount in both glass
 * and metal. SetData must come first, since it stores the amount that OnOkClick pays and writes it
 * on the label. The flying icons and the payment are separate messages, so the number of icons
 * says nothing about the sum. Template names its nodes to fit the paths in InitCtrl.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>A notice that pays glass and metal on its OK button. Kept, but nothing opens it.</summary>
public sealed class InterADWindow : BaseWindowWrapper<InterADWindow>
{
    public Button? btnClose;
    public Text? txtReward;
    /// <summary>
    /// The amount for each currency, not a total to split: 50 pays 50 glass and 50 metal. It stays
    /// 0 until SetData runs.
    /// </summary>
    public int reward;

    public override void InitCtrl()
    {
        btnClose = Util.GetChildControl<Button>(SceneObject, "Root/BG/btnOK");
        txtReward = Util.GetChildControl<Text>(SceneObject, "Root/BG/box/bg/txtAdd");
    }

    public override void InitMsg() => btnClose?.OnClick.AddListener(OnOkClick);

    public override void ClearMsg() => btnClose?.OnClick.RemoveListener(OnOkClick);

    public void SetData(int _reward)
    {
        // Stored before the label check, so the payment is right even when the text node was not
        // found.
        reward = _reward;
        if (txtReward != null) txtReward.Value = "+" + _reward.ToString(CultureInfo.InvariantCulture);
    }

    public void OnOkClick()
    {
        // No result is read from this call, so the messages below go out without depending on how
        // the ad went.
        MyAdManager.Instance.ShowInterstitialAD();
        // The icons start at the button, or at the window's own position when there is no button.
        var from = btnClose != null ? btnClose.Transform.Position : Transform.Position;
        // Caps the icons at five per currency: a reward of 3 sends 3, a reward of 50 sends 5. The
        // full sum is paid by the two AddReward messages below.
        Send.SendMsg(SendType.ShowFlyCoin, from, Math.Min(reward, 5), "Glass_1");
        Send.SendMsg(SendType.ShowFlyCoin, from, Math.Min(reward, 5), "Iron");
        Send.SendMsg(SendType.AddRewardGalss, reward);
        Send.SendMsg(SendType.AddRewardMetal, reward);
        WindowMgr.Instance.CloseWindow<InterADWindow>();
    }

    private static readonly Vector2 CardSize = new(560, 520);

    /// <summary>A white card: the glass and metal icons over the amount and a green OK.</summary>
    [Template("ui/Win_InterADWindow")]
    public static SceneObject Template()
    {
        var root = WindowTable.CreateRoot(nameof(InterADWindow));
        root.AddComponent<InterADWindow>();
        var content = UiBuild.Fill(root, "Root");
        var bg = DialogKit.CardNode(content, "BG", Vector2.Zero, CardSize);
        // The box spans y -70 to 190 and the button -220 to -120, which leaves 50 between them on
        // the 520 high card.
        var box = UiBuild.Node(bg, "box", new Vector2(0, 60), new Vector2(CardSize.X - 60, 260));
        var well = DialogKit.WellNode(box, "bg", Vector2.Zero, new Vector2(CardSize.X - 60, 260));
        DialogKit.Icon(well, "Glass", EnumCurrencyType.Glass.ToString(), new Vector2(-70, 40), 110);
        DialogKit.Icon(well, "Metal", EnumCurrencyType.Metal.ToString(), new Vector2(70, 40), 110);
        UiBuild.Label(UiBuild.Node(well, "txtAdd", new Vector2(0, -70), new Vector2(300, 70)), "+0", 52, DialogKit.Ink).Bold = true;
        DialogKit.ButtonNode(bg, "btnOK", new Vector2(0, -170), new Vector2(300, 100), DialogKit.Green, "Claim");
        return root;
    }
}
