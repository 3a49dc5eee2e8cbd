using System.Collections;
using System.Globalization;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The boot component: prepares the process, runs the boot routine, ticks the managers once per frame in
/// a fixed order and turns pause, focus and quit into a save request, a flush and the offline bookkeeping.
/// </summary>
public sealed class Launch : SingletonMonoBehavior<Launch>
{
    /// <summary>InitLogic's calls, strictly in this order; models before their views, the environment before any view.</summary>
    internal static readonly (string Name, Action Init)[] InitSteps =
    {
        ("LanguageMgr.Init", () => LanguageMgr.Instance.Init()),
        ("SettingsMgr.Init", () => SettingsMgr.Instance.Init()),
        ("TimeMgr.Init", () => TimeMgr.Instance.Init()),
        ("ObjectPool.Init", () => ObjectPool.Instance.Init()),
        ("ParticleMgr.Init", () => ParticleMgr.Instance.Init()),
        ("ShopMgr.Init", () => ShopMgr.Instance.Init()),
        ("ShopSignInMgr.Init", () => ShopSignInMgr.Instance.Init()),
        ("BattleMgr.Init", () => BattleMgr.Instance.Init()),
        ("CurrencyMgr.Init", () => CurrencyMgr.Instance.Init()),
        ("TruckMgr.Init", () => TruckMgr.Instance.Init()),
        ("FacilityMgr.Init", () => FacilityMgr.Instance.Init()),
        ("CarMgr.Init", () => CarMgr.Instance.Init()),
        ("AirPlaneMgr.Init", () => AirPlaneMgr.Instance.Init()),
        ("ADRewardMgr.Init", () => ADRewardMgr.Instance.Init()),
        ("TeachMgr.Init", () => TeachMgr.Instance.Init()),
        ("CameraMgr.Init", () => CameraMgr.Instance.Init()),
        ("CarViewMgr.Init", () => CarViewMgr.Instance.Init()),
        ("AirPlaneViewMgr.Init", () => AirPlaneViewMgr.Instance.Init()),
        ("FacilityViewMgr.Init", () => FacilityViewMgr.Instance.Init()),
        ("WorkerMgr.Init", () => WorkerMgr.Instance.Init()),
        ("ParkViewMgr.Init", () => ParkViewMgr.Instance.Init()),
        ("AirPlaneParkViewMgr.InitList", () => AirPlaneParkViewMgr.Instance.InitList()),
        ("WorklineMgr.Init", () => WorklineMgr.Instance.Init()),
        ("WorklineViewMgr.Init", () => WorklineViewMgr.Instance.Init()),
        ("ProductMachineMgr.Init", () => ProductMachineMgr.Instance.Init()),
        ("MissionMgr.Init", () => MissionMgr.Instance.Init()),
        ("MyAdManager.Init", () => MyAdManager.Instance.Init()),
        ("GameStateMgr.SwitchState(Main)", () => GameStateMgr.Instance.SwitchState(GameState.Main)),
    };

    /// <summary>The per-frame ticks, strictly in this order. Every manager here is harmless before its Init.</summary>
    internal static readonly (string Name, Action Tick)[] Ticks =
    {
        ("FacilityMgr", () => FacilityMgr.Instance.OnUpdate()),
        ("WorkerMgr", () => WorkerMgr.Instance.OnUpdate()),
        ("FacilityViewMgr", () => FacilityViewMgr.Instance.OnUpdate()),
        ("ADRewardMgr", () => ADRewardMgr.Instance.OnUpdate()),
        ("CarViewMgr", () => CarViewMgr.Instance.OnUpdate()),
        ("AirPlaneViewMgr", () => AirPlaneViewMgr.Instance.OnUpdate()),
        ("ProductMachineMgr", () => ProductMachineMgr.Instance.OnUpdate()),
        ("WorklineViewMgr", () => WorklineViewMgr.Instance.OnUpdate()),
        ("WorklineMgr", () => WorklineMgr.Instance.OnUpdate()),
        ("TimeMgr", () => TimeMgr.Instance.OnUpdate()),
        ("TruckMgr", () => TruckMgr.Instance.OnUpdate()),
        ("ShopSignInMgr", () => ShopSignInMgr.Instance.OnUpdate()),
        ("CarMgr", () => CarMgr.Instance.OnUpdate()),
        ("AirPlaneMgr", () => AirPlaneMgr.Instance.OnUpdate()),
    };

    /// <summary>Runs after all per-frame ticks of the frame (the camera moves after everything else has).</summary>
    internal static readonly (string Name, Action Tick)[] LateTicks =
    {
        ("CameraMgr", () => CameraMgr.Instance.OnLateUpdate()),
    };

    protected override void Awake()
    {
        Log.Info(" Launch Awake Begin......");
        Log.Info(" OrvixFrameWork Version:0.1.9");
        var culture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
        Screen.NeverSleep = true;
        Screen.VSyncCount = 1;
        if (SceneObject.GetComponent<CoDelegator>() == null) SceneObject.AddComponent<CoDelegator>();
        if (SceneObject.GetComponent<SoundMgr>() == null) SceneObject.AddComponent<SoundMgr>();
        SceneObject.KeepAcrossLoads = true;
    }

    protected override void Start()
    {
        CoDelegator.Coroutine(InitClient());
    }

    private IEnumerator InitClient()
    {
        GameStateMgr.Instance.SwitchState(GameState.Loading);
        yield return CoDelegator.Coroutine(RefDataMgr.Instance.Init());
        InitLogic();
    }

    /// <summary>
    /// Windows that play itself reads or opens (the offers' hold test, a finished vehicle's reveal, the rating
    /// question): built hidden at load, since building one takes tens of milliseconds inside a play frame.
    /// The menus are still built on the tap that first opens them.
    /// </summary>
    internal static readonly string[] WindowsBuiltAtLoad = { "AdsWindow", "GameOverWindow", "RateWindow" };

    private static void InitLogic()
    {
        foreach (var (_, init) in InitSteps) init();
        foreach (var name in WindowsBuiltAtLoad) WindowMgr.Instance.GetWindow(name);
    }

    private int framesInPlay;

    protected override void Update()
    {
        foreach (var (_, tick) in Ticks) tick();
        // The rest of the game's code is compiled off the main thread, so play meets few paths for the first
        // time; from the second frame of play, so the load's frame keeps the compiler to itself.
        if (framesInPlay < 2 && GameStateMgr.Instance.curState == GameState.Main && ++framesInPlay == 2)
        {
            CodeWarmup.Start(Send.WarmBoxes, typeof(Launch).Assembly, typeof(World).Assembly);
            // The load builds the walkable floor fresh; a level-up rebuilds it from the floors it has, a path
            // of its own whose first run compiled and warmed up inside that frame (3.3 ms against 0.9 ms).
            // Run it once here: the floor it gives is the same.
            WorkerMgr.Instance.RefreshNavigation();
            CollectTheLoad();
        }
    }

    /// <summary>
    /// What the load left, collected in the second frame of play and carried to the oldest generation (each
    /// collection lifts a survivor one generation, so twice). Left young, the load's survivors (tens of
    /// megabytes) were carried up by play's own collections: a 15-35 ms pause, and the second of them, some
    /// minutes in, overran the oldest generation's budget and collected it too.
    /// </summary>
    private static void CollectTheLoad()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    protected override void LateUpdate()
    {
        foreach (var (_, tick) in LateTicks) tick();
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause) SaveAndFlush();
    }

    protected override void OnApplicationFocus(bool focus)
    {
        if (focus)
        {
            Send.SendMsg(SendType.FocusOn, Send.Empty);
            OfflineMgr.Instance.OnPause(false);
            Flush();
        }
        else
        {
            SaveAndFlush();
            OfflineMgr.Instance.OnPause(true);
            // The offline stamp is written after the first flush; make it durable too.
            Flush();
        }
    }

    protected override void OnApplicationQuit()
    {
        SaveAndFlush();
        OfflineMgr.Instance.OnPause(true);
        Flush();
    }

    /// <summary>Asks every owner to write its lists, then flushes, also when a save handler failed.</summary>
    private static void SaveAndFlush()
    {
        try
        {
            Send.SendMsg(SendType.TrySaveData, Send.Empty);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "A TrySaveData handler failed");
        }
        finally
        {
            Flush();
        }
    }

    private static void Flush() => Prefs.Store.Save();
}
