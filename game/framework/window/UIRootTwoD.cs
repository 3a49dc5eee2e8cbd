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
    }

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
