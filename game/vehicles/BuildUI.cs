/*
 * Binds a reusable scene widget to one build at a time and keeps its texts and bars in step with
 * that build's data. SetData picks the build and opens or hides the widget by state; ShowUI fills
 * the rows through RefreshList and starts the delayed boost step. After that, RefreshCurrency
 * follows deliveries, while ShowBuildUI and RefreshBuildTime serve the timer phase. Rows are
 * pooled ResItem objects that read their numbers from the shared IBuildData, so SetData must come
 * before the refresh calls, which otherwise find nothing to show.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The floating widget over a build site: one row per material with delivered and needed units, the fill
/// bar and the boost button; over a facility in its finishing phase the coming level and its percentage.
/// </summary>
public sealed class BuildUI
{
    public const float FillTime = 0.1f;

    public SceneObject ItemGO;
    public Transform Trans;
    public IBuild? BuildView;
    public IBuildData? BuildData;
    /// <summary>
    /// Row i shows material i. Rows are kept for reuse and never removed; a spare one is hidden
    /// with its BuildData null.
    /// </summary>
    public readonly List<ResItem> itemProxyList = new();
    public SceneObject? itemPrefab;
    public SceneObject? scheduleGO;
    public SceneObject? contentGO;
    public Image? imgFill;
    public Image? imgBuildFill;
    public Text? txtBuildFill;
    public Text? txtLevel;
    public Button? btnBoost;
    /// <summary>
    /// The running fill of the material bar, held so that a newer value can stop it.
    /// </summary>
    public Tween? fillTW;
    // The boost's delayed showing; a widget hidden or reopened before it ran must not get an early boost.
    private RoutineHandle? coDelay;

    /// <summary>
    /// Looks the controls up by path; one that is not found stays null and later code skips it. The
    /// click listener is added here and not in SetData, since reusing the widget would otherwise
    /// stack listeners. The row template is hidden so that only its clones are seen.
    /// </summary>
    public BuildUI(SceneObject itemGO)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        contentGO = Trans.Find("content")?.SceneObject;
        scheduleGO = Trans.Find("schedule")?.SceneObject;
        imgFill = Util.GetChildControl<Image>(itemGO, "content/layout/bg/fill");
        itemPrefab = Trans.Find("content/layout/ResItem")?.SceneObject;
        btnBoost = Util.GetChildControl<Button>(itemGO, "content/Boost");
        imgBuildFill = Util.GetChildControl<Image>(itemGO, "schedule/bg/fill");
        txtBuildFill = Util.GetChildControl<Text>(itemGO, "schedule/bg/Text");
        txtLevel = Util.GetChildControl<Text>(itemGO, "schedule/txtLevel");
        btnBoost?.OnClick.AddListener(OnBtnBoostClick);
        Util.SetExpandActive(itemPrefab, false);
    }

    /// <summary>
    /// In any state but Building the widget is hidden, yet the build stays bound, so ShowBuildUI
    /// can still read it.
    /// </summary>
    public void SetData(IBuild view)
    {
        BuildView = view;
        BuildData = view.BuildData;
        if (BuildData?.State == BuildingState.Building)
        {
            ShowUI();
            return;
        }
        StopDelay();
        Util.SetExpandActive(btnBoost?.SceneObject, false);
        Util.SetExpandActive(ItemGO, false);
    }

    public void ClearData()
    {
        StopDelay();
        BuildView = null;
        BuildData = null;
        Util.SetExpandActive(ItemGO, false);
    }

    private void StopDelay()
    {
        CoDelegator.StopCoroutineEx(coDelay);
        coDelay = null;
    }

    public void ShowUI()
    {
        if (BuildData == null || BuildData.State != BuildingState.Building || BuildView == null) return;
        RefreshList();
        // The old fill must stop before the bar is set directly, or it would go on overwriting the
        // new value.
        fillTW?.Kill(false);
        fillTW = null;
        if (imgFill != null) imgFill.FillAmount = BuildData.GetProgress();
        // Needed on reopening too: ShowBuildUI, or a delay stopped between its two steps, leaves
        // this panel off.
        Util.SetExpandActive(contentGO, true);
        Util.SetExpandActive(scheduleGO, false);
        Trans.Position = BuildView.GetBuildUIPos();
        Util.SetExpandActive(ItemGO, true);
        StopDelay();
        coDelay = CoDelegator.Coroutine(CoDelay());
    }

    /// <summary>The boost button shows from the next frame; the material panel skips that one frame.</summary>
    private IEnumerator CoDelay()
    {
        // The button is a child of the content panel, so although it is switched on at the first
        // step, it is drawn only once the panel returns a frame later.
        yield return null;
        Util.SetExpandActive(btnBoost?.SceneObject, true);
        Util.SetExpandActive(contentGO, false);
        yield return null;
        Util.SetExpandActive(contentGO, true);
    }

    /// <summary>
    /// Keeps the build bound, unlike ClearData, so ShowUI can open the widget again.
    /// </summary>
    public void HideUI()
    {
        StopDelay();
        Util.SetExpandActive(btnBoost?.SceneObject, false);
        Util.SetExpandActive(ItemGO, false);
    }

    /// <summary>
    /// Matches the pool to the material list: going from three materials to two rebinds rows 0 and
    /// 1 and hides row 2.
    /// </summary>
    public void RefreshList()
    {
        if (BuildData == null) return;
        var types = BuildData.BuildCurrencyTypeList;
        for (int i = 0; i < types.Count; i++)
        {
            ResItem item;
            if (i < itemProxyList.Count)
            {
                item = itemProxyList[i];
            }
            else
            {
                // Leaving here skips no cleanup: a row is missing only when the pool is shorter
                // than the list, so there are no spare rows.
                if (itemPrefab == null) return;
                var go = SceneObject.Instantiate(itemPrefab, itemPrefab.Transform.Parent);
                item = new ResItem(go);
                itemProxyList.Add(item);
            }
            // The template shares this parent, so the index is set explicitly to keep rows in list
            // order.
            item.Trans.SetSiblingIndex(i);
            item.SetData(BuildData, types[i]);
        }
        for (int i = types.Count; i < itemProxyList.Count; i++)
        {
            // Null makes Refresh pass over the spare row.
            itemProxyList[i].BuildData = null;
            Util.SetExpandActive(itemProxyList[i].ItemGO, false);
        }
    }

    /// <summary>
    /// Updates numbers only; a changed set of materials needs RefreshList.
    /// </summary>
    public void RefreshCurrency()
    {
        if (BuildData == null) return;
        // A fill still running from the last delivery would fight the new one.
        fillTW?.Kill(false);
        fillTW = imgFill?.TweenFill(BuildData.GetProgress(), FillTime);
        Refresh();
    }

    public void Refresh()
    {
        foreach (var item in itemProxyList)
            if (item.BuildData != null) item.Refresh();
    }

    public void RefreshResItem() => Refresh();

    /// <summary>The finishing phase of a facility: the level it reaches and the timer's share done.</summary>
    public void ShowBuildUI()
    {
        // Level still holds the old value during this phase, so a facility at level 2 reads
        // "Lv.3".
        if (BuildData is FacilityData facility && txtLevel != null) txtLevel.Value = LevelText(facility.Level + 1);
        var progress = BuildData?.GetBuildProgress() ?? 0f;
        if (imgBuildFill != null) imgBuildFill.FillAmount = progress;
        SetPercent(progress);
        Util.SetExpandActive(contentGO, false);
        Util.SetExpandActive(scheduleGO, true);
        if (BuildView != null) Trans.Position = BuildView.GetSchedulePos();
    }

    /// <summary>
    /// The bar glides at even speed to the new share, while the text jumps to it at once.
    /// </summary>
    public void RefreshBuildTime()
    {
        var progress = BuildData?.GetBuildProgress() ?? 0f;
        imgBuildFill?.TweenFill(progress, FillTime).SetEase(Ease.Linear);
        SetPercent(progress);
    }

    public static string LevelText(int level) => "Lv." + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// One decimal, with a point in every locale: 0.256 gives "25.6%". The share is not clamped.
    /// </summary>
    public static string PercentText(float progress) => (progress * 100f).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    private void SetPercent(float progress)
    {
        if (txtBuildFill != null) txtBuildFill.Value = PercentText(progress);
    }

    /// <summary>The offer that finishes the build at once, by the kind of build.</summary>
    public static AdType BoostKind(WorkerTaskType type) => type switch
    {
        WorkerTaskType.BuildCar => AdType.CompleteCarPart,
        WorkerTaskType.BuildAirPlane => AdType.CompleteAirPart,
        _ => AdType.CompleteBuild,
    };

    public void OnBtnBoostClick()
    {
        if (BuildData == null) return;
        AdsWindow.OpenWindow(BoostKind(BuildData.GetTaskType()), null);
    }
}

/// <summary>One material row of the widget: its icon and "delivered/needed".</summary>
public sealed class ResItem
{
    public const string Atlas = "UI";

    public SceneObject ItemGO;
    public Transform Trans;
    public IBuildData? BuildData;
    public EnumCurrencyType CurrencyType;
    public Image? imgIcon;
    public Text? txtDes;

    public ResItem(SceneObject itemGO)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        imgIcon = Util.GetChildControl<Image>(itemGO, "img");
        txtDes = Util.GetChildControl<Text>(itemGO, "Text");
    }

    /// <summary>
    /// The sprite is looked up by the enum member's name, so renaming a member also changes which
    /// icon is requested.
    /// </summary>
    public void SetData(IBuildData? data, EnumCurrencyType type)
    {
        BuildData = data;
        CurrencyType = type;
        Util.SetSprite(imgIcon, type.ToString(), Atlas, false);
        if (data != null && txtDes != null) txtDes.Value = data.GetProgressDes(type) ?? "";
        Util.SetExpandActive(ItemGO, true);
    }

    public void Refresh()
    {
        if (BuildData != null && txtDes != null) txtDes.Value = BuildData.GetProgressDes(CurrencyType) ?? "";
    }

    public void ClearData()
    {
        BuildData = null;
        Util.SetExpandActive(ItemGO, false);
    }
}
