/*
 * Keeps three kinds of UI element in step with MyAdManager through messages. RewardPlusBtnProxy
 * swaps a button's description for a countdown when its kind is used up, RewardPlusProxy writes
 * the uses left, and BannerAdapt sets its element's height from the banner flags. Each finds its
 * controls in Awake, brings itself up to date in OnEnable and listens until OnDisable, so changes
 * missed while disabled are made good by the next enabling.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// Decorates a reward button: its description while the offer is free, the countdown to the next local
/// midnight once today's uses of a capped kind are spent.
/// </summary>
public sealed class RewardPlusBtnProxy : Component
{
    public AdType AdType;
    public SceneObject? extendDes;
    public float rewardX;
    public bool ResetY;
    public bool isFree;
    public bool firstSkip;

    public Text? txtTime;
    public Image? imgAD;
    public Text? txtDes;
    public Vector2 originPos;

    protected override void Awake()
    {
        txtTime = Util.GetChildControl<Text>(SceneObject, "txtTime");
        // The icon may sit directly under the button, under its text or in a layout node; the
        // first hit wins, in that order.
        imgAD = Util.GetChildControl<Image>(SceneObject, "Image")
            ?? Util.GetChildControl<Image>(SceneObject, "Text/Image")
            ?? Util.GetChildControl<Image>(SceneObject, "layout/Image");
        txtDes = Util.GetChildControl<Text>(SceneObject, "Text");
        // extendDes takes precedence over the plain description, and must be assigned before Awake
        // to count here.
        var laidOut = extendDes != null ? extendDes.GetComponent<RectTransform>() : txtDes?.GetComponent<RectTransform>();
        if (laidOut != null) originPos = laidOut.AnchoredPosition;
    }

    protected override void OnEnable()
    {
        Refresh(TimeMgr.Instance.GetNexDayIntervalDes());
        Send.RegisterMsg(SendType.RewadPlusCountChange, OnCountChange);
        Send.RegisterMsg(SendType.RefreshRewardPlusTime, OnRefreshTime);
        Send.RegisterMsg(SendType.TicketChange, OnTicketChange);
    }

    protected override void OnDisable()
    {
        // A skip lasts only until the component is disabled; the next enabling refreshes again
        // unless SetSkip is called first.
        firstSkip = false;
        Send.UnregisterMsg(SendType.RewadPlusCountChange, OnCountChange);
        Send.UnregisterMsg(SendType.RefreshRewardPlusTime, OnRefreshTime);
        Send.UnregisterMsg(SendType.TicketChange, OnTicketChange);
    }

    /// <summary>
    /// This message carries no time, so a spent kind gets an empty countdown until a
    /// RefreshRewardPlusTime message brings the text.
    /// </summary>
    private void OnCountChange(object[] objs) => Refresh(null);

    private void OnRefreshTime(object[] objs) => Refresh(objs.Length > 0 ? objs[0] as string : null);

    private void OnTicketChange(object[] objs) => RefreshADIcon();

    public void SetSkip(bool skip) => firstSkip = skip;

    public void Refresh(string? str)
    {
        if (firstSkip) return;
        // Without a countdown label a spent kind keeps its description.
        var spent = txtTime != null && MyAdManager.Instance.IsMaxRewardPlusCount(AdType);
        // Hidden on every refresh that is not skipped, which makes RefreshADIcon return early
        // unless something shows the icon again.
        Util.SetExpandActive(imgAD?.SceneObject, false);
        Util.SetExpandActive(txtTime?.SceneObject, spent);
        Util.SetExpandActive(txtDes?.SceneObject, !spent);
        Util.SetExpandActive(extendDes, !spent);
        if (spent)
        {
            txtTime!.Value = str ?? "";
            return;
        }
        var rt = txtDes?.GetComponent<RectTransform>();
        // X is whatever rewardX holds; Y is 0 with ResetY, otherwise the height measured in Awake.
        if (rt != null) rt.AnchoredPosition = new Vector2(rewardX, ResetY ? 0f : originPos.Y);
    }

    /// <summary>The ticket icon while tickets are held, else the film; only while the icon shows.</summary>
    public void RefreshADIcon()
    {
        if (imgAD == null || !imgAD.SceneObject.ActiveSelf) return;
        Util.SetSprite(imgAD, MyAdManager.Instance.ADTicketCount > 0 ? OfferIcons.Ticket : OfferIcons.AdFilm, "UI", false);
    }
}

/// <summary>Writes today's free uses left of one offer kind on its label.</summary>
public sealed class RewardPlusProxy : Component
{
    public AdType adType;
    public Text? txtPlus;

    protected override void Awake() => txtPlus = GetComponent<Text>();

    protected override void OnEnable()
    {
        Refresh();
        Send.RegisterMsg(SendType.RewadPlusCountChange, OnCountChange);
    }

    protected override void OnDisable() => Send.UnregisterMsg(SendType.RewadPlusCountChange, OnCountChange);

    private void OnCountChange(object[] objs) => Refresh();

    public void Refresh()
    {
        if (txtPlus == null) return;
        // With 4 uses stored this gives 11, written as 11/15 after the localised words.
        // AddRewardPlusCount does not raise the count of a kind outside limitRewardADList.
        var left = MyAdManager.MaxRewardPlusCount - MyAdManager.Instance.GetRewardPlusCount(adType);
        txtPlus.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}/{2}",
            RefLanguage.GetValue("Free attempts today"), left, MyAdManager.MaxRewardPlusCount);
    }
}

/// <summary>Would lift its element above a banner; no banner is ever shown, so it stays where the layout put it.</summary>
public sealed class BannerAdapt : Component
{
    public RectTransform? RT;
    public float OriginY;

    protected override void Awake()
    {
        RT = GetComponent<RectTransform>();
        if (RT != null) OriginY = RT.AnchoredPosition.Y;
    }

    protected override void OnEnable()
    {
        // Messages sent while disabled were not heard, so the flags decide: up only when a banner
        // is both asked for and loaded.
        if (MyAdManager.IsBannerShow && !MyAdManager.isWaitShow) ShowBanner();
        else HideBanner();
        Send.RegisterMsg(SendType.ShowBanner, OnShowBanner);
        Send.RegisterMsg(SendType.HideBanner, OnHideBanner);
    }

    protected override void OnDisable()
    {
        Send.UnregisterMsg(SendType.ShowBanner, OnShowBanner);
        Send.UnregisterMsg(SendType.HideBanner, OnHideBanner);
    }

    private void OnShowBanner(object[] objs) => ShowBanner();

    private void OnHideBanner(object[] objs) => HideBanner();

    public void ShowBanner()
    {
        if (RT == null) return;
        // Measured from OriginY and not from the current position, so repeated calls do not climb:
        // an origin of 100 and a height of 50 give 150 each time.
        var y = OriginY + MyAdManager.GetBannerHeigh();
        if (RT.AnchoredPosition.Y != y) RT.AnchoredPosition = new Vector2(RT.AnchoredPosition.X, y);
    }

    public void HideBanner()
    {
        if (RT == null) return;
        if (RT.AnchoredPosition.Y != OriginY) RT.AnchoredPosition = new Vector2(RT.AnchoredPosition.X, OriginY);
    }
}
