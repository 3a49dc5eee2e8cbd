/*
 * Shows the held mission slots as reusable row views and animates their collection. RefreshList
 * binds the views in slot order and runs on opening, on each counter change and after a slide out.
 * A click on a row calls CompleteMission, which refills the slot and then sends MissionComplete;
 * the window passes that index to its views, and the matching one slides out. Until that slide
 * ends inAnim blocks RefreshList, so the old text stays visible; the rebuild that follows brings
 * the next mission in.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The mission list: one row per slot that holds a mission. A collected row slides out to the left and
/// the slot's next mission slides in from the right; the list is not rebuilt while a row slides out.
/// </summary>
public sealed class MissionWindow : BaseWindowWrapper<MissionWindow>
{
    public const float RowHeight = 200;

    public ScrollRect? sr;
    public RectTransform? rt;
    public SceneObject? itemPrefab;
    public Button? btnClose;
    /// <summary>
    /// While true, RefreshList returns at once, so counter changes are not drawn until the slide
    /// out has ended.
    /// </summary>
    public bool inAnim;
    public readonly List<MissionItemView> viewList = new();

    private BroadcastCallBack? onValueChange;
    private BroadcastCallBack? onComplete;

    public override void InitCtrl()
    {
        sr = Util.GetChildControl<ScrollRect>(SceneObject, "Root/Scroll View");
        rt = Util.GetChildControl<RectTransform>(SceneObject, "Root/Scroll View/Viewport/Content");
        itemPrefab = Transform.Find("Root/Scroll View/Viewport/Content/TaskItem")?.SceneObject;
        btnClose = Util.GetChildControl<Button>(SceneObject, "Root/imgBG/Top/btnClose");
        // The template sits inside the list's own content, so it is hidden and only its clones are
        // shown.
        Util.SetExpandActive(itemPrefab, false);
    }

    public override void OnPreOpen()
    {
        RefreshList();
        CoDelegator.Coroutine(CoDelay());
    }

    private IEnumerator CoDelay()
    {
        // RefreshList has just sized the content; the scroll position is set one frame later, once
        // that size is in place.
        yield return null;
        if (sr != null) sr.VerticalNormalizedPosition = 1;
    }

    public override void InitMsg()
    {
        btnClose?.OnClick.AddListener(OnBtnCloseClick);
        // The delegates are built once and kept, so ClearMsg unregisters the same ones that were
        // registered here.
        onValueChange ??= MissionValueChange;
        onComplete ??= MissionComplete;
        Send.RegisterMsg(SendType.MissionValueChange, onValueChange);
        Send.RegisterMsg(SendType.MissionComplete, onComplete);
    }

    public override void ClearMsg()
    {
        btnClose?.OnClick.RemoveListener(OnBtnCloseClick);
        if (onValueChange != null) Send.UnregisterMsg(SendType.MissionValueChange, onValueChange);
        if (onComplete != null) Send.UnregisterMsg(SendType.MissionComplete, onComplete);
    }

    public void RefreshList()
    {
        if (inAnim || itemPrefab == null) return;
        var shown = 0;
        foreach (var mission in MissionMgr.Instance.CurMissionList)
        {
            if (mission.MissionType == MissionType.None) continue;
            // Views are created on demand and reused by position, not by slot. With only slots 0
            // and 2 held, the second view is numbered 2 and shows the mission whose MissionIndex
            // is 2.
            if (shown == viewList.Count) viewList.Add(new MissionItemView(this, SceneObject.Instantiate(itemPrefab, itemPrefab.Transform.Parent), shown + 1));
            viewList[shown++].SetData(mission);
        }
        // Surplus views are hidden rather than destroyed, and a later refresh can bind them again.
        for (int i = shown; i < viewList.Count; i++) viewList[i].ClearData();
        // The content height follows the rows in use: 3 missions give 200 * 3 = 600.
        if (rt != null) rt.SizeDelta = new Vector2(rt.SizeDelta.X, RowHeight * shown);
        if (shown == 0) WindowMgr.Instance.CloseWindow<MissionWindow>();
    }

    public void MissionValueChange(object[] objs) => RefreshList();

    /// <summary>The list holds still only once a row has started to slide: a notice no row answers must not freeze it.</summary>
    public void MissionComplete(object[] objs)
    {
        var index = (int)objs[0];
        foreach (var view in viewList)
            if (view.CheckComplete(index)) inAnim = true;
    }

    public void OnBtnCloseClick() => WindowMgr.Instance.CloseWindow<MissionWindow>();

    /// <summary>
    /// Releases the hold and rebuilds; the flag must drop first, as RefreshList does nothing while
    /// it is set.
    /// </summary>
    public void CheckAnim()
    {
        inAnim = false;
        RefreshList();
    }
}

/// <summary>One row of the mission list; only its "BG" part slides.</summary>
public sealed class MissionItemView
{
    public const string RewardTintHex = "#FFFF00FF";
    private static readonly Color RewardTint = ToolMgr.HexToColor(RewardTintHex);

    public readonly SceneObject ItemGO;
    public readonly Transform Trans;
    public MissionInfo? missionInfo;
    /// <summary>
    /// Set when the row slides out and used up by the next SetData, which then slides the new
    /// content in instead of placing it at rest.
    /// </summary>
    public bool isRefresh;
    /// <summary>
    /// The row leaves towards -750 and its successor enters from +750, so both movements run
    /// leftwards.
    /// </summary>
    public float offsetBgX = 750;
    public Tween? moveTW;

    public readonly Transform? imgBG;
    public readonly Image? imgIcon;
    public readonly Text? txtNumber;
    public readonly Text? txtDes;
    public readonly Button? btnCollect;
    public readonly Text? txtReward;
    public readonly Image? imgRewardIcon;
    public readonly Image? imgFill;

    private readonly MissionWindow window;

    public MissionItemView(MissionWindow window, SceneObject go, int id)
    {
        this.window = window;
        ItemGO = go;
        Trans = go.Transform;
        imgBG = Trans.Find("BG");
        imgIcon = Util.GetChildControl<Image>(go, "BG/Icon");
        txtNumber = Util.GetChildControl<Text>(go, "BG/Icon/number/txtNumber");
        txtDes = Util.GetChildControl<Text>(go, "BG/txtDes");
        btnCollect = Util.GetChildControl<Button>(go, "BG/collect");
        txtReward = Util.GetChildControl<Text>(go, "BG/collect/text_nomey");
        imgRewardIcon = Util.GetChildControl<Image>(go, "BG/collect/text_nomey/icon");
        imgFill = Util.GetChildControl<Image>(go, "BG/collect/imgFill");
        if (txtNumber != null) txtNumber.Value = "0" + id;
        btnCollect?.OnClick.AddListener(OnBtnCollectClick);
    }

    public void SetData(MissionInfo info)
    {
        if (imgBG != null)
        {
            if (isRefresh)
            {
                isRefresh = false;
                // A rebuild started by another row's slide can reach this row while it still slides out.
                moveTW?.Kill(false);
                imgBG.LocalPosition = new Vector3(offsetBgX, 0, 0);
                moveTW = SlideTo(0).OnComplete(() => moveTW = null);
            }
            else imgBG.LocalPosition = Vector3.Zero;
        }
        missionInfo = info;
        MissionIcons.ShowMissionIcon(imgIcon, info);
        var reward = info.GetRewardIconName();
        if (reward != null) Util.SetSprite(imgRewardIcon, reward, ResItem.Atlas, false);
        // Views are reused for other missions, so the colour is set back to white whenever the
        // reward is not the aircraft icon.
        if (imgRewardIcon != null) imgRewardIcon.Color = reward == MissionInfo.AircraftIcon ? RewardTint : Color.White;
        Refresh();
        ItemGO.SetActive(true);
    }

    public void Refresh()
    {
        if (missionInfo == null) return;
        if (txtDes != null) txtDes.Value = missionInfo.GetDes() ?? "";
        if (txtReward != null) txtReward.Value = missionInfo.GetRewardDes();
        // The fraction is counter over target, so 3 of 12 gives 0.25. The counter keeps growing
        // past the target, so 15 of 12 gives 1.25; a target of zero gives 0 instead of a division.
        if (imgFill != null) imgFill.FillAmount = missionInfo.TargetValue > 0 ? (float)(missionInfo.CurValue / missionInfo.TargetValue) : 0;
        if (btnCollect != null) btnCollect.Interactable = missionInfo.CanComplete();
    }

    /// <summary>Slides out when the collected slot is this row's; answers whether it did.</summary>
    public bool CheckComplete(int index)
    {
        if (missionInfo == null)
        {
            Log.Warning("missionInfo is null: " + index);
            ItemGO.SetActive(false);
            return false;
        }
        // Without the BG part no slide would run to lift the window's hold, so the row answers
        // false and inAnim stays as it was.
        if (missionInfo.MissionIndex != index || imgBG == null) return false;
        isRefresh = true;
        moveTW?.Kill(false);
        moveTW = SlideTo(-offsetBgX).OnComplete(() =>
        {
            // Must come before RefreshList, which would otherwise return without binding the
            // slot's next mission to this row.
            window.inAnim = false;
            window.RefreshList();
            moveTW = null;
        });
        return true;
    }

    private Tween SlideTo(float x)
    {
        // Callers check imgBG for null first. The setter replaces X alone and keeps the current Y
        // and Z.
        var bg = imgBG!;
        return Tweens.To(() => bg.LocalPosition.X, v => bg.LocalPosition = new Vector3(v, bg.LocalPosition.Y, bg.LocalPosition.Z), x, 0.5f).SetTarget(bg);
    }

    public void OnBtnCollectClick()
    {
        // During a slide out missionInfo already holds the slot's next mission, which may itself
        // be collectable; refusing clicks while moveTW is set stops a second click from collecting
        // it unseen.
        if (missionInfo == null || moveTW != null || !missionInfo.CanComplete()) return;
        missionInfo.CompleteMission(Trans.Position);
    }

    public void ClearData()
    {
        // A null missionInfo marks the view as unused: Refresh and clicks do nothing, and
        // CheckComplete answers false until SetData binds it again.
        missionInfo = null;
        ItemGO.SetActive(false);
    }
}
