/*
 * Drives the two panels beside a running line, boost and upgrade, by copying values out of
 * WorklineInfo into scene controls. Each constructor looks its controls up by path and hooks the
 * button; a control that is not found stays null and is skipped when the panel is drawn. A boost
 * click goes through an ad before the level is raised, while an upgrade click asks WorklineInfo
 * directly. Neither handler redraws its panel: that is left to Refresh and RefreshGold, which
 * WorklineView calls.
 */
using System.Globalization;
using Engine;

namespace FactoryFloor;

/// <summary>The boost panel beside a running line: its claws as "n/5", stars and a bar, and the offer of one more claw.</summary>
public sealed class WorklineUIProxy
{
    public readonly SceneObject ItemGO;
    public readonly Transform Trans;
    public readonly WorklineInfo? worklineInfo;
    public readonly Button? btnBoost;
    public readonly Text? txtCount;
    public readonly Image? imgFill;
    public readonly List<Image> starList = new();
    public readonly Color starEnableColor = ToolMgr.HexToColor("#CE61FFFF");
    public readonly Color starDisableColor = ToolMgr.HexToColor("#00000080");

    public WorklineUIProxy(SceneObject itemGO, WorklineInfo? info)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        worklineInfo = info;
        btnBoost = Util.GetChildControl<Button>(itemGO, "content/Boost");
        txtCount = Util.GetChildControl<Text>(itemGO, "content/layout/Level/Text_level");
        imgFill = Util.GetChildControl<Image>(itemGO, "content/layout/bg/fill");
        WorklineUpgradeUIProxy.CollectStars(Trans.Find("content/layout/bg/stars"), starList);
        btnBoost?.OnClick.AddListener(OnBtnBoostClick);
    }

    public void Refresh()
    {
        if (worklineInfo == null) return;
        // The offer disappears once the level reaches the maximum, so no further ad can be started
        // from this button.
        btnBoost?.SceneObject.SetActive(worklineInfo.BoostLevel < WorklineInfo.MAX_BOOST_LEVEL);
        SetStar();
        if (txtCount != null) txtCount.Value = worklineInfo.BoostLevel.ToString(CultureInfo.InvariantCulture) + "/" + WorklineInfo.MAX_BOOST_LEVEL.ToString(CultureInfo.InvariantCulture);
    }

    public void SetStar()
    {
        if (worklineInfo == null) return;
        var level = worklineInfo.BoostLevel;
        // The cast keeps the division fractional: with a maximum of 5, level 3 fills 0.6 of the
        // bar and lights stars 0 to 2.
        if (imgFill != null) imgFill.FillAmount = level / (float)WorklineInfo.MAX_BOOST_LEVEL;
        for (int i = 0; i < starList.Count; i++) starList[i].Color = i < level ? starEnableColor : starDisableColor;
    }

    public void OnBtnBoostClick() => AdsWindow.OpenWindow(AdType.Pow, SuccessAD);

    /// <summary>
    /// Raises the level in the data and leaves the panel as it is; WorklineView.CreatePow calls
    /// Refresh after adding a claw.
    /// </summary>
    public void SuccessAD() => worklineInfo?.AddBoostLevel();

    public void SetData()
    {
        Refresh();
        ItemGO.SetActive(true);
    }

    public void ClearData() => ItemGO.SetActive(false);
}

/// <summary>The upgrade panel beside a running line: level, cost, gold bonus, stars and bar, grey while the gold falls short.</summary>
public sealed class WorklineUpgradeUIProxy
{
    public readonly SceneObject ItemGO;
    public readonly Transform Trans;
    public readonly WorklineInfo? worklineInfo;
    public readonly Button? btnUpgrade;
    public readonly Text? txtLevel, txtDes, txtCost, txtSpeed;
    public readonly Image? imgFill, imgGray;
    public readonly List<Image> starList = new();
    public readonly Color starEnableColor = ToolMgr.HexToColor("#CE61FFFF");
    public readonly Color starDisableColor = ToolMgr.HexToColor("#00000080");

    public WorklineUpgradeUIProxy(SceneObject itemGO, WorklineInfo? info)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        worklineInfo = info;
        btnUpgrade = Util.GetChildControl<Button>(itemGO, "content/Upgrade");
        txtLevel = Util.GetChildControl<Text>(itemGO, "content/Upgrade/level");
        txtDes = Util.GetChildControl<Text>(itemGO, "content/Upgrade/txtDes");
        txtCost = Util.GetChildControl<Text>(itemGO, "content/layout/ResItem/Text");
        txtSpeed = Util.GetChildControl<Text>(itemGO, "content/layout/speed/Text_speed");
        imgFill = Util.GetChildControl<Image>(itemGO, "content/layout/bg/fill");
        imgGray = Util.GetChildControl<Image>(itemGO, "content/Upgrade/gray");
        CollectStars(Trans.Find("content/layout/bg/stars"), starList);
        btnUpgrade?.OnClick.AddListener(OnBtnUpgradeClick);
    }

    /// <summary>
    /// Both panels share this. It takes direct children in scene order, which decides the star that
    /// lights first, and skips a child without an Image. It appends without clearing, so a second
    /// call on the same list would double the stars.
    /// </summary>
    internal static void CollectStars(Transform? stars, List<Image> into)
    {
        if (stars == null) return;
        foreach (var star in stars.Children)
            if (star.SceneObject.GetComponent<Image>() is { } img) into.Add(img);
    }

    public void Refresh()
    {
        if (worklineInfo == null) return;
        RefreshGold();
        var level = worklineInfo.Level;
        // For whole levels this means at or above the maximum, the same border at which
        // OnBtnUpgradeClick stops upgrading.
        Util.SetText(txtDes, level > WorklineInfo.MAX_FLOOR_LEVEL - 1 ? "MAX" : "UPGRADE");
        if (txtLevel != null) txtLevel.Value = RefLanguage.GetValue("Level") + " " + level.ToString(CultureInfo.InvariantCulture);
        if (txtCost != null) txtCost.Value = ToolMgr.ACNum(worklineInfo.GetUpgradeCost(), false, 3);
        // The multiplier is a fraction: 0.25 is shown as "+25%", rounded to a whole percent.
        var percent = worklineInfo.GetGoldMul() * 100f;
        if (txtSpeed != null) txtSpeed.Value = RefLanguage.GetValue("Gold") + "+" + percent.ToString("0", CultureInfo.InvariantCulture) + "%";
        SetStar();
    }

    /// <summary>
    /// The light redraw for a change of gold alone: the grey cover and the button's enabled flag
    /// come from one answer, so they stay opposite.
    /// </summary>
    public void RefreshGold()
    {
        if (worklineInfo == null) return;
        var can = worklineInfo.CanUpgrade();
        imgGray?.SceneObject.SetActive(!can);
        if (btnUpgrade != null) btnUpgrade.Enabled = can;
    }

    public void SetStar()
    {
        if (worklineInfo == null) return;
        if (imgFill != null) imgFill.FillAmount = worklineInfo.GetStepProgress();
        // Bar and stars have separate sources here: the bar shows progress within a step, the
        // stars the step count.
        var lit = worklineInfo.GetShowStep();
        for (int i = 0; i < starList.Count; i++) starList[i].Color = i < lit ? starEnableColor : starDisableColor;
    }

    public void OnBtnUpgradeClick()
    {
        if (worklineInfo == null) return;
        // The result of TryUpgrade is not used here; WorklineView.ShowUpgradeEffect redraws the
        // panel and checks the arms against the new level.
        if (worklineInfo.Level < WorklineInfo.MAX_FLOOR_LEVEL) worklineInfo.TryUpgrade();
        else MsgTipWindow.ShowTip("assembly line is Max!");
    }

    public void SetData()
    {
        Refresh();
        ItemGO.SetActive(true);
    }

    public void ClearData() => ItemGO.SetActive(false);
}
