namespace FactoryFloor;

/// <summary>
/// Stand-in for the reward-offer window until the window work lands. It keeps the offer's kind and action;
/// taking the offer asks the gate and, once granted, applies the kind's effect and runs the action.
/// </summary>
public sealed class AdsWindow : Singleton<AdsWindow>
{
    public bool hasOpen;
    public AdType Type;
    private Action? action;

    public static void OpenWindow(AdType type, Action? action)
    {
        var window = Instance;
        window.Type = type;
        window.action = action;
        window.hasOpen = true;
    }

    /// <summary>The player takes the offer.</summary>
    public void OnBtnTakeClick() => MyAdManager.Instance.ShowRewardAD(Type, Granted, null);

    /// <summary>The close button: nothing runs.</summary>
    public void OnBtnCloseClick()
    {
        action = null;
        hasOpen = false;
    }

    private void Granted()
    {
        switch (Type)
        {
            case AdType.CompleteCarPart:
                CarMgr.Instance.CompleteCurCarPart();
                Send.SendMsg(SendType.MissionValueAdd, MissionType.AdCount, 1, FacilityType.None);
                break;
            case AdType.CompleteAirPart:
                AirPlaneMgr.Instance.CompleteCurAirPlanePart();
                Send.SendMsg(SendType.MissionValueAdd, MissionType.AdCount, 1, FacilityType.None);
                break;
            case AdType.CompleteBuild:
                FacilityMgr.Instance.CompleteCurFacility();
                Send.SendMsg(SendType.MissionValueAdd, MissionType.AdCount, 1, FacilityType.None);
                break;
            case AdType.Schedule:
                Send.SendMsg(SendType.MissionValueAdd, MissionType.AddScheduleCount, 1, FacilityType.None);
                break;
        }
        var done = action;
        action = null;
        done?.Invoke();
        hasOpen = false;
    }
}
