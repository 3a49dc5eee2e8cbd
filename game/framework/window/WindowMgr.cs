using Engine;

namespace FactoryFloor;

/// <summary>
/// Creates windows on first request, keeps the list of open ones, closes the other members of a window's
/// group when it opens and lends the shared dim masks.
/// </summary>
public sealed class WindowMgr : Singleton<WindowMgr>
{
    public const string MaskTemplate = "WindowMask";
    public const string CloseTemplate = "WindowClose";

    /// <summary>Every window asked for, by class name; null for one that could not be made (not tried again).</summary>
    public readonly Dictionary<string, BaseWindow?> allList = new();
    /// <summary>Names of the open windows in the order they were opened.</summary>
    public readonly List<string> openList = new();
    /// <summary>Every dim mask ever made, in creation order.</summary>
    public readonly List<MaskItemView> maskItemViewList = new();

    public void OpenWindow<T>() where T : BaseWindow => OpenWindow(typeof(T).Name);

    /// <summary>Opens a window by class name (for windows whose class the caller does not reference).</summary>
    public void OpenWindow(string winName)
    {
        var win = GetWindow(winName);
        if (win == null)
        {
            Log.Error("open window fail window is null " + winName);
            return;
        }
        if (win.hasOpen) return;
        var group = win.windowInfo.group;
        if (group != 0) CloseGroupWindow(group);
        openList.Add(winName);
        win.Transform.SetAsLastSibling();
        win.DoOpen();
    }

    public void CloseWindow<T>() where T : BaseWindow => CloseWindow(typeof(T).Name);

    public void CloseWindow(string winName)
    {
        var win = GetWindow(winName);
        if (win == null)
        {
            Log.Error("open window fail window is null " + winName);
            return;
        }
        if (!win.hasOpen) return;
        openList.Remove(winName);
        win.hasOpen = false;
        win.ClearMsg();
        win.OnPreClose();
        win.PlayCloseAnim();
    }

    /// <summary>Closes every open window of the group, in opening order. Group 0 means the windows without a group.</summary>
    public void CloseGroupWindow(int group)
    {
        foreach (var name in openList.ToArray())
        {
            if (allList.TryGetValue(name, out var win) && win.IsAlive() && win!.windowInfo.group == group)
                win.CloseWindow();
        }
    }

    public BaseWindow? GetWindow(string name)
    {
        if (allList.TryGetValue(name, out var cached)) return cached;
        var win = InstantiateWin(name);
        allList[name] = win;
        return win;
    }

    public BaseWindow? InstantiateWin(string winName)
    {
        var template = LocalAssetMgr.Instance.Load_UI(winName);
        if (template == null)
        {
            Log.Error($"无法获得窗口{winName}资源！");
            return null;
        }
        // The template is stored active, so the window wakes (InitCtrl) while it is made.
        var go = SceneObject.Instantiate(template);
        go.Name = "Win_" + winName;
        go.SetActive(false);
        var win = go.GetComponent<BaseWindow>();
        if (win == null)
        {
            Log.Error("预制上没有挂对应的脚本:" + winName);
            return null;
        }
        WinSetParent(win);
        return win;
    }

    public void WinSetParent(BaseWindow win) => UIRootTwoD.Instance.SortWindow(win.Transform, win.windowInfo.windowType);

    /// <summary>Lends the first free mask (making a new one when all are lent) and puts it behind the window.</summary>
    public MaskItemView? GetMaskView(Transform winTR)
    {
        MaskItemView? view = null;
        foreach (var m in maskItemViewList)
        {
            if (m.State == UIMaskState.None && m.ItemGO.IsAlive()) { view = m; break; }
        }
        if (view == null)
        {
            var template = LocalAssetMgr.Instance.Load_UIPrefab(MaskTemplate);
            if (template == null) return null;
            view = new MaskItemView(SceneObject.Instantiate(template, winTR.Parent));
            maskItemViewList.Add(view);
        }
        view.SetData(winTR);
        return view;
    }
}
