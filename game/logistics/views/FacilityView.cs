/*
 * Ties a pooled model to one facility record. The constructor finds the model's parts and calls
 * the virtual set-up steps; SetData then attaches a record and draws its state, and ClearData
 * detaches it and hides the model. A build runs from StartBuild, which shows the panel, to
 * EndBuild, which swaps the site for the built model and starts the upgrade effects. Many virtual
 * methods are empty here and serve as hooks, so that FacilityViewMgr can call them without knowing
 * the kind of view.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The scene view of one facility: its site or built model, its widget anchors, the build and upgrade
/// effects, and the flight of line work to the material conveyor. A plain object around a pooled model.
/// </summary>
public class FacilityView : IBuild
{
    public FacilityData? FacilityData;
    public BuildUI? BuildUI;
    public SceneObject? buildGO;
    public SceneObject? Build1;
    public SceneObject? Build2;
    public Transform? UIPos;
    public Transform? UIPosLevelUp;
    public Transform? SchedulePosTR;
    public ProductionProxy? productionProxy;
    public ParticleSystem? addBuildEffect;
    public List<ParticleSystem> buildEffectList;
    public List<ParticleSystem> upgradeEffectList;
    /// <summary>
    /// Seconds between the upgrade effects and the rating window in CoDelayEffect.
    /// </summary>
    public readonly float waitTime;

    public FacilityView(SceneObject itemGO) : base(itemGO)
    {
        waitTime = 1f;
        // Both lists must exist before InitData, which adds to them.
        buildEffectList = new List<ParticleSystem>();
        upgradeEffectList = new List<ParticleSystem>();
        UIPos = Trans.Find("UIPos");
        UIPosLevelUp = Trans.Find("UIPos_Levelup");
        SchedulePosTR = Trans.Find("SchedulePos");
        productionProxy = Trans.Find("Production")?.SceneObject.GetComponent<ProductionProxy>();
        // The models are found by position, not by name: the first child is the site, the second
        // the built model. Reordering the children would swap them.
        Build1 = Trans.ChildCount > 0 ? Trans.GetChild(0).SceneObject : null;
        Build2 = Trans.ChildCount > 1 ? Trans.GetChild(1).SceneObject : null;
        InitBuildUI();
        // A virtual call from a constructor: an override runs before the body of its own class's
        // constructor, so it can use the fields set above but not those its own constructor sets.
        InitData();
    }

    public virtual void InitBuildUI()
    {
        buildGO = ObjectPool.Instance.Get("UI", "BuildUI", false);
        // Without a pooled panel BuildUI stays null and the view works on without one, as its
        // users test for null.
        if (buildGO != null) BuildUI = new BuildUI(buildGO);
    }

    public virtual void InitData()
    {
        addBuildEffect = Effect(Build1, "Effect_Upgrade01");
        // Effects are stopped as they are found, so that none plays before its moment comes.
        addBuildEffect?.Stop();
        var dust = Effect(Build1, "Dust");
        if (dust != null)
        {
            dust.Stop();
            buildEffectList.Add(dust);
        }
        var upgrade = Effect(Build2, "Effect_Upgrade");
        if (upgrade != null)
        {
            upgrade.Stop();
            upgradeEffectList.Add(upgrade);
        }
    }

    protected static ParticleSystem? Effect(SceneObject? parent, string path) =>
        parent?.Transform.Find(path)?.SceneObject.GetComponent<ParticleSystem>();

    public virtual void SetData(FacilityData facilityData)
    {
        // Comes first because the refresh steps below read it. Overrides call this method before
        // their own steps for the same reason.
        FacilityData = facilityData;
        buildGO?.Transform.SetParent(Trans, false);
        BuildData = facilityData;
        RefreshModle();
        RefreshLevel();
        BuildUI?.SetData(this);
        // A record that is already waiting for its build to end gets its panel here, with no build
        // start message needed.
        if (facilityData.State == BuildingState.WaitBuildOver)
        {
            StartBuild();
            buildGO?.SetActive(true);
        }
        facilityData.EndLineProductEvent += OnEndLineProductEvent;
        if (facilityData.State == BuildingState.Building) ShowBuildEffect();
        else HideBuildEffect();
        ItemGO.SetActive(true);
    }

    public virtual void ClearData()
    {
        // Overrides remove their own handlers before calling this, since the record is gone after
        // the next line.
        if (FacilityData != null) FacilityData.EndLineProductEvent -= OnEndLineProductEvent;
        FacilityData = null;
        BuildUI?.ClearData();
        buildGO?.SetActive(false);
        ItemGO.SetActive(false);
    }

    public virtual void OnUpdate() { }

    public bool IsUnlocked() => FacilityData != null && FacilityData.IsUnlock();

    public virtual void RefreshModle()
    {
        // Without a record the facility counts as locked, so the site is shown and the built model
        // hidden.
        var unlocked = IsUnlocked();
        Build1?.SetActive(!unlocked);
        Build2?.SetActive(unlocked);
    }

    public virtual void RefreshLevel() { }

    public virtual void RefreshCount() { }

    public virtual void RefreshSkin() { }

    public override Vector3 GetBuildUIPos()
    {
        if (UIPos == null || UIPosLevelUp == null) return Vector3.Zero;
        // Below level 1 the panel hangs on the site's anchor, from level 1 on at the level-up
        // anchor. No record counts as level 0.
        return (FacilityData?.Level ?? 0) < 1 ? UIPos.Position : UIPosLevelUp.Position;
    }

    public override Vector3 GetSchedulePos() => SchedulePosTR?.Position ?? Vector3.Zero;

    public virtual void ShowBuildEffect() { }

    public virtual void HideBuildEffect() { }

    /// <summary>The level label and the board it stands on go together: a board without its level would be a blank sign.</summary>
    protected static void ShowLevelSign(WorldText? label, bool show)
    {
        if (label == null) return;
        label.SceneObject.SetActive(show);
        label.Transform.Parent?.SceneObject.SetActive(show);
    }

    public void ShowBuildUI()
    {
        BuildUI?.ShowUI();
        ShowBuildEffect();
    }

    public virtual void StartBuild()
    {
        PlayBuildStartEffect();
        BuildUI?.ShowBuildUI();
        ShowBuildEffect();
    }

    public void PlayBuildStartEffect()
    {
        // The dust belongs to the first construction: it is left out for upgrades, where the level
        // is above 0, and for facilities with UseResearch set.
        if (FacilityData == null || FacilityData.RefData.UseResearch || FacilityData.Level != 0) return;
        foreach (var effect in buildEffectList) effect.Play();
    }

    public virtual void EndBuild()
    {
        Util.SetExpandActive(BuildUI?.btnBoost?.SceneObject, false);
        buildGO?.SetActive(false);
        // The models are swapped before the effects start, because the upgrade effect found in
        // InitData sits under Build2 and could not be seen while that is inactive.
        RefreshModle();
        CoDelegator.Coroutine(CoDelayEffect());
        HideBuildEffect();
    }

    public void PlayBuildCompleteEffect() => CoDelegator.Coroutine(CoDelayEffect());

    private IEnumerator CoDelayEffect()
    {
        // Lets a frame pass, so the caller's remaining steps are done before the effects play.
        yield return null;
        foreach (var effect in upgradeEffectList)
            foreach (var ps in effect.SceneObject.GetComponentsInChildren<ParticleSystem>(true)) ps.Play();
        // Finishing the cutter's second level is the one moment the game asks for a rating.
        if (FacilityData is { Level: 2 } data && data.RefData.FacilityType == FacilityType.Glass3Device)
        {
            yield return Wait.Seconds(waitTime);
            WindowMgr.Instance.OpenWindow("RateWindow");
        }
    }

    public virtual void PlayCurrencyEffect()
    {
        // The burst is a child of the site model, so it plays just while that model is showing.
        if (Build1 != null && Build1.ActiveSelf && addBuildEffect != null) addBuildEffect.Play();
    }

    public virtual Transform GetFlyToWorkerTR() => Trans;

    /// <summary>
    /// Null tells the caller that there is nothing to pick up; FacilityNormalView returns real
    /// pieces.
    /// </summary>
    public virtual Transform? GetCurrencyToStorage() => null;

    public virtual void RemoveGetProductCount(int count) { }

    /// <summary>A piece of the facility's product from the pool; null when there is none of that name.</summary>
    protected SceneObject? GetProduct() =>
        FacilityData == null ? null : ObjectPool.Instance.Get("Product", Send.Box(FacilityData.RefData.ProductionType), false);

    public void OnEndLineProductEvent()
    {
        if (FacilityData == null) return;
        var type = FacilityData.RefData.ProductionType;
        var piece = GetProduct();
        if (piece == null) return;
        var t = piece.Transform;
        var p = Trans.Position;
        // A pooled piece can still carry the pose of its last use, so position, scale and rotation
        // are all set before it flies.
        t.Position = p;
        t.LocalScale = Vector3.One;
        t.LocalEulerAngles = type switch
        {
            EnumCurrencyType.Metal => Vector3.Zero,
            EnumCurrencyType.Paint => new Vector3(90, 0, 0),
            _ => new Vector3(-75, 90, 0),
        };
        // The lines' feed conveyor takes pieces at z 13.75, height 0.35.
        t.Fly(new Vector3(p.X, 2.85f, 13.75f), new Vector3(p.X, 0.35f, 13.75f), 0.25f, OnLineMaterialLanded, (int)type);
    }

    /// <summary>
    /// One delegate serves the flights of all views, as it captures nothing. The product type
    /// travels along as an int and is cast back on landing.
    /// </summary>
    private static readonly Action<Transform, int> OnLineMaterialLanded = static (piece, type) =>
        Send.SendMsg(SendType.TryAddLineMaterial, piece.SceneObject, Send.Box((EnumCurrencyType)type));
}
