/*
 * Shows a facility's level in two ways that are updated separately. The sign's text follows the
 * record's LevelChangeEvent, while the roof pieces change when RefreshLevel is called, by the base
 * SetData or by FacilityViewMgr.
 */
using Engine;

namespace FactoryFloor;

/// <summary>The headquarters: its level sign and one more roof piece per level from level 2 on.</summary>
public sealed class FacilityResearchersView : FacilityView
{
    public readonly List<SceneObject> levelUpList = new();
    public WorldText? txtLevel;

    public FacilityResearchersView(SceneObject itemGO) : base(itemGO)
    {
        var level = Trans.Find("M07/Level");
        if (level != null)
            foreach (var child in level.Children) levelUpList.Add(child.SceneObject);
        txtLevel = Build2?.Transform.Find("Plane/txtLv")?.SceneObject.GetComponent<WorldText>();
    }

    public override void SetData(FacilityData facilityData)
    {
        // Sets FacilityData, which SetLevelText needs.
        base.SetData(facilityData);
        SetLevelText();
        facilityData.LevelChangeEvent += OnLevelChangeEvent;
    }

    public override void ClearData()
    {
        // Has to run before the base call, which drops the record.
        if (FacilityData != null) FacilityData.LevelChangeEvent -= OnLevelChangeEvent;
        base.ClearData();
    }

    public void OnLevelChangeEvent() => SetLevelText();

    private void SetLevelText()
    {
        if (txtLevel != null && FacilityData != null) txtLevel.Text = BuildUI.LevelText(FacilityData.Level);
    }

    public override void RefreshLevel()
    {
        // Constructed before the record is set, so the base steps may call this without data.
        var level = FacilityData?.Level ?? int.MinValue;
        // Level 4 shows pieces 0 to 2 and level 1 shows none. The null test must stay in front:
        // without a record, level - 2 would wrap round to a huge positive number and show the
        // pieces.
        for (int i = 0; i < levelUpList.Count; i++) levelUpList[i].SetActive(FacilityData != null && i <= level - 2);
    }

    public override void ShowBuildEffect() => ShowLevelSign(txtLevel, false);

    public override void HideBuildEffect() => ShowLevelSign(txtLevel, true);
}
