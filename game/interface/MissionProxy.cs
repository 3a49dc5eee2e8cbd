/*
 * Runs a banner that holds one MissionInfo at a time. SetData accepts a mission only while that
 * field is null, fills the controls and slides the banner in; the collect button hands over to
 * CompleteMission. CheckComplete takes the index of a collected slot, and a match frees the field
 * and starts the slide out, after which SlidOut hides the object and sends RefreshTopMission.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The HUD's mission banner: slides in with one collectable mission and slides out once that mission has
/// been collected, from here or from the mission window. One mission at a time.
/// </summary>
public sealed class MissionProxy
{
    public readonly SceneObject ItemGO;
    public readonly Transform Trans;
    public readonly RectTransform? RT;
    /// <summary>
    /// Both positions share Y, so the banner moves only sideways: from 750 to 315 is 435 units to
    /// the left.
    /// </summary>
    public Vector2 hidePos = new(750, -140);
    public Vector2 showPos = new(315, -140);
    public Tween? moveTW;
    /// <summary>
    /// Null means the banner can take a mission, which is already so while it slides out.
    /// </summary>
    public MissionInfo? MissionInfo;

    public readonly Text? txtDes;
    public readonly Image? imgIcon;
    public readonly Button? btnCollect;
    public readonly Text? txtReward;
    public readonly Image? imgRewardIcon;
    public readonly Image? imgFill;

    private readonly BroadcastCallBack onLangChange;

    public MissionProxy(SceneObject go)
    {
        ItemGO = go;
        Trans = go.Transform;
        RT = go.GetComponent<RectTransform>();
        txtDes = Util.GetChildControl<Text>(go, "txtDes");
        imgIcon = Util.GetChildControl<Image>(go, "icon");
        btnCollect = Util.GetChildControl<Button>(go, "root/btnCollect");
        txtReward = Util.GetChildControl<Text>(go, "root/btnCollect/txtReward");
        imgRewardIcon = Util.GetChildControl<Image>(go, "root/btnCollect/rewardIcon");
        imgFill = Util.GetChildControl<Image>(go, "root/btnCollect/imgFill");
        btnCollect?.OnClick.AddListener(OnBtnCollectClick);
        onLangChange = OnLangChange;
        go.SetActive(false);
    }

    public void SetData(MissionInfo info)
    {
        // A mission on show is kept: further calls change nothing until CheckComplete or ClearData
        // empties the field.
        if (MissionInfo != null) return;
        moveTW?.Kill(false);
        MissionInfo = info;
        Refresh();
        if (RT != null)
        {
            RT.AnchoredPosition = hidePos;
            moveTW = SlideTo(showPos).OnComplete(() => moveTW = null);
        }
        ItemGO.SetActive(true);
        Send.RegisterMsg(SendType.LangChange, onLangChange);
    }

    public void Refresh()
    {
        if (MissionInfo == null) return;
        if (txtDes != null) txtDes.Value = MissionInfo.GetDes() ?? "";
        if (txtReward != null) txtReward.Value = MissionInfo.GetRewardDes();
        if (MissionInfo.GetRewardIconName() is { } reward) Util.SetSprite(imgRewardIcon, reward, ResItem.Atlas, false);
        MissionIcons.ShowMissionIcon(imgIcon, MissionInfo);
        if (btnCollect != null) btnCollect.Interactable = MissionInfo.CanComplete();
    }

    public void OnBtnCollectClick()
    {
        // CompleteMission refills this same MissionInfo before it returns, so the slot may hold
        // another mission afterwards. The reward flight starts at the button's position.
        if (MissionInfo != null && btnCollect != null) MissionInfo.CompleteMission(btnCollect.Transform.Position);
    }

    public void CheckComplete(int index)
    {
        if (MissionInfo == null)
        {
            Log.Warning("MissionInfo is null: " + index);
            return;
        }
        if (MissionInfo.MissionIndex != index) return;
        moveTW?.Kill(false);
        // Cleared before the slide, so a language change on the way out refreshes nothing and the
        // collected mission's text stays, though its slot may already hold the next one.
        MissionInfo = null;
        if (RT == null)
        {
            SlidOut();
            return;
        }
        moveTW = SlideTo(hidePos).OnComplete(SlidOut);
    }

    private void SlidOut()
    {
        moveTW = null;
        ClearData();
        // Sent last, with the field null and the object hidden, so a handler can call SetData at
        // once.
        Send.SendMsg(SendType.RefreshTopMission, Send.Empty);
    }

    public void ClearData()
    {
        moveTW?.Kill(false);
        moveTW = null;
        MissionInfo = null;
        ItemGO.SetActive(false);
        Send.UnregisterMsg(SendType.LangChange, onLangChange);
    }

    public void OnLangChange(object[] objs) => Refresh();

    private Tween SlideTo(Vector2 to)
    {
        var rt = RT!;
        return Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, 0.5f).SetTarget(rt);
    }
}
