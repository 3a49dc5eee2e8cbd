using Engine;

namespace FactoryFloor;

/// <summary>Where play stands. Only Game is ever set; the others keep their stored numbers.</summary>
public enum BattleState
{
    Wait = 0,
    Game = 1,
    Pause = 2,
    WaitRevive = 3,
    GameOver = 4,
}

/// <summary>
/// Builds the factory environment, hands out its named anchors, keeps the car's world progress bar
/// current, picks the manager's wander points and starts play once the HUD is open.
/// </summary>
public sealed class BattleMgr : Singleton<BattleMgr>
{
    public const string EnvPath = "Env/Env";
    /// <summary>Draws of a wander point before the last draw is taken even when it repeats.</summary>
    public const int RandomDraws = 7;

    public BattleState state = BattleState.Wait;
    public SceneObject? envGO;
    public Transform? WorklineOutPoint;
    public Transform? WorkAirplaneRootTR;
    public Transform? AirplaneLockTR;
    public Transform? AirplaneProgressUITR;
    public SceneObject? fillGO;
    public Image? imgFill;
    public readonly List<Transform> RandomPosList = new();
    public Transform? lastPoint;

    public int StartBattleCount { get; private set; }

    /// <summary>The start of play, strictly in this order: the builders re-check first, the music comes last.</summary>
    internal static readonly (string Name, Action<BattleMgr> Run)[] StartSteps =
    {
        ("PlayerMgr.StartBattle", _ => PlayerMgr.Instance.StartBattle()),
        ("CarMgr.CheckComplete", _ => CarMgr.Instance.CheckComplete()),
        ("AirPlaneMgr.StartBattle", _ => AirPlaneMgr.Instance.StartBattle()),
        ("FacilityMgr.StartBattle", _ => FacilityMgr.Instance.StartBattle()),
        ("OfflineMgr.Init", _ => OfflineMgr.Instance.Init()),
        ("Refresh", b => b.Refresh()),
        ("state = Game", b => b.state = BattleState.Game),
        ("PlaySound(BGM)", _ => SettingsMgr.Instance.PlaySound(SoundType.BGM, true)),
    };

    public void Init()
    {
        var template = LocalAssetMgr.Instance.Load_Prefab(EnvPath);
        if (template != null)
        {
            envGO = SceneObject.Instantiate(template);
            var root = envGO.Transform;
            fillGO = root.Find("TotalProgressUI")?.SceneObject;
            WorkAirplaneRootTR = root.Find("WorkAirplaneRoot");
            WorklineOutPoint = root.Find("OutPoint");
            imgFill = Util.GetChildControl<Image>(envGO, "TotalProgressUI/Canvas/imgFill");
            AirplaneLockTR = root.Find("AirPlaneLock");
            AirplaneProgressUITR = root.Find("TotalAirplaneProgressUI");
            Util.SetExpandActive(fillGO, false);
            var points = root.Find("RandomPoint");
            if (points != null)
                for (int i = 0; i < points.ChildCount; i++) RandomPosList.Add(points.GetChild(i));
        }
        InitMsg();
    }

    public void InitMsg()
    {
        Send.RegisterMsg(SendType.CarDataCountChange, OnRefresh);
        Send.RegisterMsg(SendType.RewardComplete, OnRefresh);
        Send.RegisterMsg(SendType.MoveBackCamera, OnRefresh);
    }

    public void ClearMsg()
    {
        Send.UnregisterMsg(SendType.CarDataCountChange, OnRefresh);
        Send.UnregisterMsg(SendType.RewardComplete, OnRefresh);
        Send.UnregisterMsg(SendType.MoveBackCamera, OnRefresh);
    }

    public void Clear() => ClearMsg();

    private void OnRefresh(object[] _) => Refresh();

    /// <summary>
    /// Fills the car bar with the car's progress and shows it below 1. A full bar keeps its visibility: hidden
    /// from the start when the car was already complete, shown and full once it had been shown.
    /// </summary>
    public void Refresh()
    {
        var progress = CarMgr.Instance.GetBuildAllProgress();
        if (imgFill != null) imgFill.FillAmount = progress;
        if (progress < 1f) Util.SetExpandActive(fillGO, true);
    }

    public void StartBattle()
    {
        StartBattleCount++;
        foreach (var (_, run) in StartSteps) run(this);
    }

    /// <summary>A wander point for the manager, avoiding the last one when a few draws allow; null with no points.</summary>
    public Transform? GetRandomPos()
    {
        if (RandomPosList.Count == 0) return null;
        var rng = Rng.Current;
        Transform point = RandomPosList[rng.Range(0, RandomPosList.Count)];
        for (int draw = 1; draw < RandomDraws && point == lastPoint; draw++)
            point = RandomPosList[rng.Range(0, RandomPosList.Count)];
        lastPoint = point;
        return point;
    }
}
