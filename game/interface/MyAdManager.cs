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

    /// <summary>A new day: every capped kind may be granted again.</summary>
    public void ResetRewardPlusCount()
    {
        foreach (var type in CappedTypes) LocalSave.SetInt(REWARD_PLUS + type, 0);
        Send.SendMsg(SendType.RewadPlusCountChange, Send.Empty);
    }
}
