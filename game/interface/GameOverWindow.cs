namespace FactoryFloor;

/// <summary>
/// Stand-in for the new-vehicle reveal window until the window work lands: it remembers what it shows,
/// says whether it is open, and its Next button hands the vehicle back to its builder.
/// </summary>
public sealed class GameOverWindow : Singleton<GameOverWindow>
{
    public bool hasOpen;
    public int Level;
    public AssemblyType Type;

    /// <summary>Stands for opening the window through the window framework.</summary>
    public void Open() => hasOpen = true;

    /// <summary>Level is the model number shown; Type picks the car or the airplane list.</summary>
    public void SetData(int level, AssemblyType type)
    {
        Level = level;
        Type = type;
    }

    public void OnBtnNextClick()
    {
        Send.SendMsg(Type == AssemblyType.Car ? SendType.TryMoveCarToPark : SendType.TryMoveAirPlaneToPark, Level);
        Send.SendMsg(SendType.RefreshMainBtn, Send.Empty);
        hasOpen = false;
    }
}
