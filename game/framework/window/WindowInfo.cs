using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The canvas layer a window sits on.</summary>
public enum WindowType { Normal = 0, Modal = 1, Tips = 2, System = 3 }

/// <summary>How a window opens and closes.</summary>
public enum OpenAnimType { None = 0, Position = 1, Scale = 2, Alpha = 3, ScaleAndAlpha = 4, Custom = 5 }

public enum UIMaskState { None = 0, Use = 1 }

/// <summary>Per-window settings, carried by the window template's root; the code only reads them.</summary>
public sealed class WindowInfo : Component
{
    public WindowType windowType;
    public OpenAnimType openAnimType;
    public OpenAnimType closeAnimType;
    public float animTime = 0.3f;
    public bool closeOnEmpty;
    public bool mask;
    /// <summary>Where the Position animation starts when opening and ends when closing (off screen).</summary>
    public Vector3 defaultPos;
    public Vector3 openPos;
    /// <summary>0: no group. Windows of one nonzero group are mutually exclusive.</summary>
    public int group;
}

/// <summary>One dim mask object; masks are lent to windows and reused, never destroyed.</summary>
public sealed class MaskItemView
{
    public MaskItemView(SceneObject itemGO) { ItemGO = itemGO; }

    public SceneObject ItemGO { get; }
    public UIMaskState State { get; private set; } = UIMaskState.None;

    /// <summary>Places the mask directly behind the window, in the window's canvas.</summary>
    public void SetData(Transform winTR)
    {
        ItemGO.Layer = winTR.SceneObject.Layer;
        ItemGO.Name = "Mask";
        ItemGO.Transform.SetParent(winTR.Parent, false);
        // Last first, so taking the window's place pushes the window (not the mask) one step up.
        ItemGO.Transform.SetAsLastSibling();
        ItemGO.Transform.SetSiblingIndex(winTR.GetSiblingIndex());
        State = UIMaskState.Use;
        ItemGO.SetActive(true);
    }

    public void ClearData()
    {
        State = UIMaskState.None;
        ItemGO.SetActive(false);
    }
}
