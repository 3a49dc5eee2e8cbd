/*
 * Shows the state held by ShopSignInMgr and keeps no sign-in progress of its own. Init must run
 * first: it finds the controls and builds one ShopSignInItemView per SignInfo from a hidden
 * template. OnOpen then draws the current state and subscribes to three messages, which OnClose
 * unsubscribes. A tap on collect goes to the manager, and the screen changes when its
 * SignDayChange message comes back, so saving and granting are finished before anything is
 * redrawn.
 */
using System.Globalization;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The sign-in calendar in the shop: seven days with their rewards and check marks, the collect button while
/// a day can be collected, else the countdown to midnight. A collection glides the list to the day and flies
/// its rewards to the top bar.
/// </summary>
public sealed class ShopSignInPanel : Component
{
    public const float MoveTime = 0.2f;

    public RectTransform? rectTr;
    public Button? btnCollect;
    public SceneObject? cdTime;
    public Text? txtTime;
    public ScrollRect? sr;
    public SceneObject? day;
    public Tween? moveTW;
    /// <summary>
    /// Runs parallel to the manager's signInfoList: the view at index i was built from the entry at
    /// index i.
    /// </summary>
    public readonly List<ShopSignInItemView> list = new();

    public void Init()
    {
        rectTr = GetComponent<RectTransform>();
        btnCollect = Util.GetChildControl<Button>(SceneObject, "BG/Collect");
        cdTime = Transform.Find("BG/CDTime")?.SceneObject;
        txtTime = Util.GetChildControl<Text>(SceneObject, "BG/CDTime/txtTime");
        sr = Util.GetChildControl<ScrollRect>(SceneObject, "BG/Scroll View");
        day = Transform.Find("BG/Scroll View/Content/day")?.SceneObject;
        // The template stays hidden and serves only to be copied, so it must be found before
        // InitView runs.
        day?.SetActive(false);
        InitView();
        btnCollect?.OnClick.AddListener(OnBtnCollectClick);
    }

    public void OnOpen()
    {
        StopMove();
        Refresh();
        Scroll(false);
        Send.RegisterMsg(SendType.RefreshSign, OnRefreshSign);
        Send.RegisterMsg(SendType.SignDayChange, OnSignDayChange);
        Send.RegisterMsg(SendType.NewSignDayTimeChange, OnNewSignDayTimeChange);
    }

    public void OnClose()
    {
        Send.UnregisterMsg(SendType.RefreshSign, OnRefreshSign);
        Send.UnregisterMsg(SendType.SignDayChange, OnSignDayChange);
        Send.UnregisterMsg(SendType.NewSignDayTimeChange, OnNewSignDayTimeChange);
    }

    public void InitView()
    {
        var infos = ShopSignInMgr.Instance.signInfoList;
        for (int i = 0; i < infos.Count; i++)
        {
            if (i >= list.Count)
            {
                // Without a template, stop here: list[i] below would be out of range.
                if (day == null) break;
                var copy = SceneObject.Instantiate(day, day.Transform.Parent);
                copy.SetActive(true);
                list.Add(new ShopSignInItemView(copy, infos[i]));
            }
            list[i].Refresh();
        }
    }

    public void Refresh()
    {
        var mgr = ShopSignInMgr.Instance;
        // With all seven days collected (SignDay 7) the calendar gives up its place. If it is
        // already hidden, the groups need no restacking.
        if (mgr.SignDay > 6)
        {
            if (!SceneObject.ActiveSelf) return;
            SceneObject.SetActive(false);
            // The page stacks its groups itself: the groups below move up into the calendar's place.
            ShopWindow.Instance?.StackGroups();
            return;
        }
        // HasCanSign also recounts the days since the last collection and refreshes every
        // SignInfo, so the check marks should be redrawn after this call, not before.
        var can = mgr.HasCanSign();
        Util.SetExpandActive(btnCollect?.SceneObject, can);
        Util.SetExpandActive(cdTime, !can);
        // Filled in at once, because the manager announces the countdown only when its text
        // changes.
        if (!can) RefreshSignTime();
    }

    public void RefreshSignTime()
    {
        if (txtTime != null) txtTime.Value = TimeMgr.Instance.GetNexDayInterval();
    }

    private void RefreshChecks()
    {
        foreach (var view in list) view.Refresh();
    }

    private void StopMove()
    {
        moveTW?.Kill(false);
        moveTW = null;
    }

    /// <summary>To the last collected day (the first day when none is); animated, it ends with the rewards flying off.</summary>
    public void Scroll(bool anim)
    {
        StopMove();
        if (list.Count == 0 || sr == null) return;
        // The manager marks a day Signed before it sends SignDayChange. Collecting day 3 therefore
        // makes day 3 the last signed view, and the list glides there.
        var target = list.LastOrDefault(v => v.signInfo.signState == SignState.Signed) ?? list[0];
        if (target.rt == null) return;
        var end = ToolMgr.ScrollToElement(sr, target.rt) + 0.02f;
        if (!anim)
        {
            sr.VerticalNormalizedPosition = end;
            return;
        }
        // A local copy already checked for null, since the lambdas run later and sr is a mutable
        // field.
        var scroll = sr;
        moveTW = Tweens.To(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v, end, MoveTime)
            .OnComplete(() =>
            {
                moveTW = null;
                // Read once the glide has ended, so the icons start from where the row came to
                // rest. They are display only: SignInfo.Reward has already granted the amounts.
                var at = target.Trans.Position;
                Send.SendMsg(SendType.ShowFlyCoin, at, 4, HudIcons.Ticket);
                Send.SendMsg(SendType.ShowFlyCoin, at, 4, HudIcons.Diamond);
                Send.SendMsg(SendType.ShowFlyCoin, at, 4, HudIcons.Metal);
                Send.SendMsg(SendType.ShowFlyCoin, at, 4, HudIcons.Glass);
            });
    }

    public void OnRefreshSign(object[] objs)
    {
        Refresh();
        RefreshChecks();
    }

    /// <summary>
    /// After the seventh day Refresh hides the panel, yet Scroll is still called, so the last
    /// rewards can fly too.
    /// </summary>
    public void OnSignDayChange(object[] objs)
    {
        Refresh();
        RefreshChecks();
        Scroll(true);
    }

    public void OnNewSignDayTimeChange(object[] objs) => RefreshSignTime();

    /// <summary>
    /// TrySign does nothing unless the next day is collectable, so a stray tap is harmless.
    /// </summary>
    public void OnBtnCollectClick() => ShopSignInMgr.Instance.TrySign();
}

/// <summary>One day of the calendar: its label, its four rewards and the check mark once collected.</summary>
public sealed class ShopSignInItemView
{
    public readonly SignInfo signInfo;
    public readonly RectTransform? rt;
    public readonly Transform Trans;
    public readonly SceneObject ItemGO;
    public Text? txtDay;
    public Text? txtDiamond;
    public Text? txtTicket;
    public Text? txtGlass;
    public Text? txtIron;
    public Image? imgCheck;

    public ShopSignInItemView(SceneObject go, SignInfo _signInfo)
    {
        ItemGO = go;
        Trans = go.Transform;
        rt = go.GetComponent<RectTransform>();
        signInfo = _signInfo;
        txtDay = Util.GetChildControl<Text>(go, "txtDay");
        txtDiamond = Util.GetChildControl<Text>(go, "prize/txtDiamond");
        txtTicket = Util.GetChildControl<Text>(go, "prize/txtTicket");
        txtGlass = Util.GetChildControl<Text>(go, "prize/txtGlass");
        txtIron = Util.GetChildControl<Text>(go, "prize/txtIron");
        imgCheck = Util.GetChildControl<Image>(go, "imgCheck");
        var row = signInfo.refSign;
        // The zero is literal text: DayID 3 gives "DAY 03".
        if (txtDay != null) txtDay.Value = "DAY" + string.Format(CultureInfo.InvariantCulture, " 0{0}", row.DayID);
        SetPlus(txtDiamond, row.Diamond);
        SetPlus(txtTicket, row.Tickets);
        // Iron and glass show the same number, as the row has a single Resources amount for both.
        SetPlus(txtIron, row.Resources);
        SetPlus(txtGlass, row.Resources);
        go.SetActive(true);
    }

    private static void SetPlus(Text? text, int value)
    {
        if (text != null) text.Value = "+" + value.ToString(CultureInfo.InvariantCulture);
    }

    public void SetData() => Refresh();

    public void Refresh() => Util.SetExpandActive(imgCheck?.SceneObject, signInfo.signState == SignState.Signed);

    public void ClearData() { }
}
