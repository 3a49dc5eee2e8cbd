using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// Base of every window. hasOpen turns true when an opening begins and false when a closing begins; the
/// animations only decide when OnOpen and OnClose run. A stopped animation never runs its end action.
/// </summary>
public abstract class BaseWindow : Component
{
    public SceneObject? emptyClose;
    public MaskItemView? mask;
    private WindowInfo? m_windowInfo;
    public bool hasOpen;
    public Tween? tweener;
    // The fade that runs beside the scale tween of ScaleAndAlpha; stopped together with it.
    private Tween? fadeTweener;
    public CanvasGroup canvasGroup = null!;

    /// <summary>The window's settings from its root (defaults when the template carries none).</summary>
    public WindowInfo windowInfo => m_windowInfo ??= GetComponent<WindowInfo>() ?? AddComponent<WindowInfo>();

    /// <summary>The window's identity: its class name.</summary>
    public string WindowName => GetType().Name;

    protected sealed override void Awake()
    {
        AddClose();
        InitCtrl();
        canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
    }

    public virtual void InitCtrl() { }
    public virtual void OnPreOpen() { }
    public virtual void OnOpen() { }
    public virtual void OnPreClose() { }

    /// <summary>Gives the dim mask back and hides the window; overrides call this.</summary>
    public virtual void OnClose()
    {
        if (mask != null)
        {
            mask.ClearData();
            mask = null;
        }
        SceneObject.SetActive(false);
    }

    public virtual void InitMsg() { }
    public virtual void ClearMsg() { }

    public virtual void CloseWindow() => WindowMgr.Instance.CloseWindow(WindowName);

    public void DoOpen()
    {
        if (hasOpen) return;
        hasOpen = true;
        ResetWindow();
        OnPreOpen();
        InitMsg();
        SceneObject.SetActive(true);
        PlayOpenAnim();
        AddMask();
    }

    public void ResetWindow()
    {
        Transform.LocalPosition = windowInfo.openPos;
        Transform.LocalScale = Vector3.One;
        canvasGroup.Alpha = 1f;
    }

    private void StopAnimations()
    {
        tweener?.Kill(false);
        tweener = null;
        fadeTweener?.Kill(false);
        fadeTweener = null;
    }

    public void PlayOpenAnim()
    {
        StopAnimations();
        var info = windowInfo;
        var time = info.animTime;
        Tween? tween = null;
        switch (info.openAnimType)
        {
            case OpenAnimType.None:
                OnOpen();
                break;
            case OpenAnimType.Position:
                Transform.LocalPosition = info.defaultPos;
                tween = Transform.TweenMoveLocal(info.openPos, time);
                break;
            case OpenAnimType.Scale:
                Transform.LocalScale = Vector3.Zero;
                tween = Transform.TweenScale(1f, time);
                break;
            case OpenAnimType.Alpha:
                canvasGroup.Alpha = 0f;
                tween = canvasGroup.TweenFade(1f, time);
                break;
            case OpenAnimType.ScaleAndAlpha:
                canvasGroup.Alpha = 0f;
                Transform.LocalScale = Vector3.Zero;
                tween = Transform.TweenScale(1f, time);
                fadeTweener = canvasGroup.TweenFade(1f, time).SetUnscaled();
                break;
            case OpenAnimType.Custom:
                OnOpen();
                Log.Error("未实现");
                break;
        }
        if (tween == null) return;
        tweener = tween;
        tween.SetUnscaled().OnComplete(() =>
        {
            OnOpen();
            if (tweener == tween) tweener = null;
        });
    }

    public void PlayCloseAnim()
    {
        StopAnimations();
        var info = windowInfo;
        var time = info.animTime;
        Tween? tween = null;
        switch (info.closeAnimType)
        {
            case OpenAnimType.None:
                OnClose();
                break;
            case OpenAnimType.Position:
                Transform.LocalPosition = info.openPos;
                tween = Transform.TweenMoveLocal(info.defaultPos, time);
                break;
            case OpenAnimType.Scale:
                tween = Transform.TweenScale(0f, time);
                break;
            case OpenAnimType.Alpha:
                tween = canvasGroup.TweenFade(0f, time);
                break;
            case OpenAnimType.ScaleAndAlpha:
                tween = Transform.TweenScale(0f, time);
                fadeTweener = canvasGroup.TweenFade(0f, time).SetUnscaled();
                break;
            case OpenAnimType.Custom:
                OnClose();
                Log.Error("未实现");
                break;
        }
        if (tween == null) return;
        tweener = tween;
        tween.SetUnscaled().OnComplete(() =>
        {
            OnClose();
            if (tweener == tween) tweener = null;
        });
    }

    /// <summary>Lends the window a dim mask when its settings ask for one (giving back one it still holds).</summary>
    public void AddMask()
    {
        if (!windowInfo.mask) return;
        if (mask != null)
        {
            mask.ClearData();
            mask = null;
        }
        mask = WindowMgr.Instance.GetMaskView(Transform);
    }

    /// <summary>The tap-outside catcher: first child of the window, behind all its content.</summary>
    public void AddClose()
    {
        if (!windowInfo.closeOnEmpty || emptyClose != null) return;
        var template = LocalAssetMgr.Instance.Load_UIPrefab(WindowMgr.CloseTemplate);
        if (template == null) return;
        var go = SceneObject.Instantiate(template, Transform);
        go.Layer = SceneObject.Layer;
        go.Name = "EmptyClose";
        go.Transform.SetAsFirstSibling();
        var button = go.GetComponent<Button>();
        if (button != null)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(CloseWindow);
        }
        emptyClose = go;
    }
}

/// <summary>A window class's own cache of its one window.</summary>
public abstract class BaseWindowWrapper<T> : BaseWindow where T : BaseWindowWrapper<T>
{
    // Per thread, like the worlds tests run side by side.
    [ThreadStatic] private static T? instance_;
    [ThreadStatic] private static World? instanceWorld;

    /// <summary>The window of type T, created hidden on first use (never opened by this call); null when it cannot be made.</summary>
    public static T? Instance
    {
        get
        {
            var world = World.Current;
            if (instanceWorld == world && instance_.IsAlive()) return instance_;
            instance_ = WindowMgr.Instance.GetWindow(typeof(T).Name) as T;
            instanceWorld = world;
            return instance_;
        }
    }
}
