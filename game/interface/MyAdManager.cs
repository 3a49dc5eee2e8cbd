namespace FactoryFloor;

/// <summary>The reward-offer gate; four offer kinds are capped per day.</summary>
public sealed class MyAdManager : Singleton<MyAdManager>
{
    public const string REWARD_PLUS = "Reward_Plus_";

    /// <summary>The kinds with a daily cap.</summary>
    public static readonly AdType[] CappedTypes =
    {
        AdType.ShopResources, AdType.CompleteBuild, AdType.CompleteAirPart, AdType.CompleteCarPart,
    };

    /// <summary>
    /// Grants an offer at once: a capped kind at most 15 times a day (past that a toast asks to wait),
    /// every other kind always. failed is kept for callers that pass one; nothing fails here.
    /// </summary>
    public void ShowRewardAD(AdType type, Action? done, Action? failed)
    {
        if (Array.IndexOf(CappedTypes, type) >= 0)
        {
            var key = REWARD_PLUS + type;
            var count = LocalSave.GetInt(key, 0);
            if (count > 14)
            {
                MsgTipWindow.ShowTip("Please Wait AD count reset!");
                return;
            }
            LocalSave.SetInt(key, count + 1);
            Send.SendMsg(SendType.RewadPlusCountChange, Send.Empty);
        }
        done?.Invoke();
    }

    /// <summary>A new day: every capped kind may be granted again.</summary>
    public void ResetRewardPlusCount()
    {
        foreach (var type in CappedTypes) LocalSave.SetInt(REWARD_PLUS + type, 0);
        Send.SendMsg(SendType.RewadPlusCountChange, Send.Empty);
    }
}
