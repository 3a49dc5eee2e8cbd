using Engine;

namespace FactoryFloor;

/// <summary>The UI root: four canvases, one per window layer. It survives scene changes.</summary>
public sealed class UIRootTwoD : SingletonMonoBehavior<UIRootTwoD>
{
    public int MaxRate = 60;
    public Transform? normalCanvas;
    public Transform? modalCanvas;
    public Transform? tipCanvas;
    public Transform? systemCanvas;

    protected override void Awake()
    {
        base.Awake();
        if (!this.IsAlive()) return;
        InitCanvas();
        Send.RegisterMsg(SendType.LangChange, OnLangChange);
    }

    protected override void OnDestroy() => Send.UnregisterMsg(SendType.LangChange, OnLangChange);

    /// <summary>Shared characters (Han, digits) take the face of the player's language.</summary>
    private void OnLangChange(object[] objs) => FontSet.Current.Language = FontLanguage(LanguageMgr.Instance.CurLang);

    public static string FontLanguage(LanguageCode code) => code switch
    {
        LanguageCode.Chinese or LanguageCode.ChineseSimplified => "zh-CN",
        LanguageCode.ChineseTraditional => "zh-TW",
        LanguageCode.Japanese => "ja",
        LanguageCode.Korean => "ko",
        LanguageCode.Thai => "th",
        _ => "en",
    };

    /// <summary>Builds the root object with its canvases, scaler and this component (the start scene holds one).</summary>
    public static UIRootTwoD Build()
    {
        var root = UiRoot.Create("UIRoot");
        root.AddComponent<IpadAdapt>();
        return root.AddComponent<UIRootTwoD>();
    }

    public void InitCanvas()
    {
        Screen.TargetFrameRate = Math.Min(MaxRate, FrameRateOf(Screen.RefreshRate));
        SceneObject.KeepAcrossLoads = true;
        if (normalCanvas == null)
        {
            normalCanvas = Transform.Find("NormalPanel");
            modalCanvas = Transform.Find("ModalPanel");
            tipCanvas = Transform.Find("TipsPanel");
            systemCanvas = Transform.Find("SystemPanel");
        }
    }

    /// <summary>A display that reports no refresh rate (0 or less) counts as 60 Hz.</summary>
    public static int FrameRateOf(int refreshRate) => refreshRate <= 0 ? 60 : refreshRate;

    public void SortWindow(Transform winTransform, WindowType winType)
    {
        InitCanvas();
        var parent = winType switch
        {
            WindowType.Normal => normalCanvas,
            WindowType.Modal => modalCanvas,
            WindowType.Tips => tipCanvas,
            WindowType.System => systemCanvas,
            _ => null,
        };
        if (parent != null) winTransform.SetParent(parent, false);
    }
}
