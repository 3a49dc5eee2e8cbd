namespace FactoryFloor;

/// <summary>
/// What a facility view needs of its floating build widget. The widget itself comes with the build sites'
/// UI; until it is there a view has none and skips its widget calls.
/// </summary>
public interface IFacilityBuildWidget
{
    void SetData(FacilityView view);
    void ClearData();
    /// <summary>The material display while an upgrade runs.</summary>
    void ShowUI();
    /// <summary>The finishing display.</summary>
    void ShowBuildUI();
    void HideBoost();
    void RefreshBuildTime();
    void RefreshCurrency();
}
