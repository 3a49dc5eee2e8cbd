using Engine;

namespace FactoryFloor;

/// <summary>
/// The one gate every reward offer passes: it grants at once, inside the call, and caps four kinds at
/// 15 grants a day. It also keeps the player's ad tickets. No full-screen ad and no banner is ever shown.
/// </summary>
public sealed class MyAdManager : Singleton<MyAdManager>
{
    public const string REWARD_PLUS = "Reward_Plus_";
    public const string AD_TICKET_COUNT = "AD_TICKET_COUNT";
    public const int MaxRewardPlusCount = 15;

    /// <summary>A banner was asked for; nothing asks, so it stays false.</summary>
    public static bool IsBannerShow;
    /// <summary>The asked-for banner has not loaded yet.</summary>
    public static bool isWaitShow = true;

    /// <summary>The kinds with a daily cap, in the order the reset writes them.</summary>
    public readonly List<AdType> limitRewardADList = new()
    {
        AdType.ShopResources, AdType.CompleteBuild, AdType.CompleteAirPart, AdType.CompleteCarPart,
    };

    private int m_adTicketCount;

    /// <summary>Never below 0; saved and announced on every write.</summary>
    public int ADTicketCount
    {
        get => m_adTicketCount;
        set
        {
            m_adTicketCount = Math.Max(0, value);
            LocalSave.SetInt(AD_TICKET_COUNT, m_adTicketCount);
            Send.SendMsg(SendType.TicketChange, m_adTicketCount);
        }
    }

    /// <summary>The last manager of the boot. A stored count below 0 (an old or edited save) reads as 0, as the setter would keep it.</summary>
    public void Init()
    {
        m_adTicketCount = Math.Max(0, LocalSave.GetInt(AD_TICKET_COUNT, 0));
        // No banner is ever asked for, so a loaded banner is heard and nothing is sent.
        Orvixa.Bundles.Internal.AdsHandler.Instance.OnBannerLoadEvent += OnBannerLoad;
    }

    /// <summary>
    /// Grants at once: the daily counter of a capped kind rises (saved, announced) before done runs. A capped
    /// kind already used 15 times today shows the toast and runs nothing. failed never runs.
    /// </summary>
    public void ShowRewardAD(AdType _adType, Action? doneCallBack, Action? failedCallBack)
    {
        if (IsMaxRewardPlusCount(_adType))
        {
            MsgTipWindow.ShowTip("Please Wait AD count reset!");
            return;
        }
        AddRewardPlusCount(_adType, 1);
        doneCallBack?.Invoke();
    }

    public bool IsMaxRewardPlusCount(AdType adType) =>
        limitRewardADList.Contains(adType) && GetRewardPlusCount(adType) > MaxRewardPlusCount - 1;

    public int GetRewardPlusCount(AdType adType) => LocalSave.GetInt(REWARD_PLUS + adType, 0);

    public void AddRewardPlusCount(AdType adType, int addCount)
    {
        if (!limitRewardADList.Contains(adType)) return;
        LocalSave.SetInt(REWARD_PLUS + adType, GetRewardPlusCount(adType) + addCount);
        Send.SendMsg(SendType.RewadPlusCountChange, Send.Empty);
    }

    /// <summary>A new day: every capped kind may be granted again; one announcement for all four.</summary>
    public void ResetRewardPlusCount()
    {
        foreach (var type in limitRewardADList) LocalSave.SetInt(REWARD_PLUS + type, 0);
        Send.SendMsg(SendType.RewadPlusCountChange, Send.Empty);
    }

    public bool IsRewardADReady() => true;

    public void TryShowInterstitialAD() { }
    public void ShowInterstitialAD() { }
    public void ShowBannerAD() { }

    public void HideBannerAD()
    {
        IsBannerShow = false;
        isWaitShow = true;
        Orvixa.AdManager.Instance.HideBannerAD();
        Send.SendMsg(SendType.HideBanner, Send.Empty);
    }

    public static void OnBannerLoad()
    {
        if (!IsBannerShow || !isWaitShow) return;
        isWaitShow = false;
        Send.SendMsg(SendType.ShowBanner, Send.Empty);
    }

    public static float GetBannerHeigh() => Orvixa.AdManager.Instance.GetBannerHeigh();

    public void AddTicket(int count) => ADTicketCount = m_adTicketCount + count;

    public void UseTicket() => ADTicketCount = m_adTicketCount - 1;
}
