using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// Every window's settings in one place. A window template's root gets its WindowInfo from here
/// (WindowTable.CreateRoot), so layers, groups and animations can be read side by side.
/// Groups: 1 the state screens (main HUD, loading, battle), 2 the top bar, 3 the menus (one at a
/// time). The state switch closes groups 0 to 4; the HUD's two windows must never share a group.
/// </summary>
public static class WindowTable
{
    public readonly record struct Settings(
        WindowType Layer, OpenAnimType Open, OpenAnimType Close, int Group, bool Mask, bool CloseOnEmpty,
        float AnimTime = 0.3f, Vector3 DefaultPos = default, Vector3 OpenPos = default);

    public const int StateGroup = 1;
    public const int TopBarGroup = 2;
    public const int MenuGroup = 3;

    private static readonly Vector3 BelowScreen = new(0, -1400, 0);

    public static readonly IReadOnlyDictionary<string, Settings> All = new Dictionary<string, Settings>
    {
        ["LoadingWindow"] = new(WindowType.System, OpenAnimType.None, OpenAnimType.Alpha, StateGroup, false, false),
        ["MainWindow"] = new(WindowType.Normal, OpenAnimType.None, OpenAnimType.None, StateGroup, false, false),
        ["TopWindow"] = new(WindowType.Normal, OpenAnimType.None, OpenAnimType.None, TopBarGroup, false, false),
        ["BattleWindow"] = new(WindowType.Normal, OpenAnimType.None, OpenAnimType.None, StateGroup, false, false),

        ["CarWindow"] = new(WindowType.Modal, OpenAnimType.ScaleAndAlpha, OpenAnimType.ScaleAndAlpha, MenuGroup, true, true),
        ["AirplaneWindow"] = new(WindowType.Modal, OpenAnimType.ScaleAndAlpha, OpenAnimType.ScaleAndAlpha, MenuGroup, true, true),
        ["FacilityWindow"] = new(WindowType.Modal, OpenAnimType.ScaleAndAlpha, OpenAnimType.ScaleAndAlpha, MenuGroup, true, true),
        ["WorklineWindow"] = new(WindowType.Modal, OpenAnimType.Scale, OpenAnimType.Scale, MenuGroup, true, true),
        ["MissionWindow"] = new(WindowType.Modal, OpenAnimType.ScaleAndAlpha, OpenAnimType.ScaleAndAlpha, MenuGroup, true, true),
        ["ShopWindow"] = new(WindowType.Modal, OpenAnimType.Position, OpenAnimType.Position, MenuGroup, true, true,
            DefaultPos: BelowScreen),
        ["SettingWindow"] = new(WindowType.Modal, OpenAnimType.Scale, OpenAnimType.Scale, MenuGroup, true, true),

        // Dialogs that open over a menu keep it open: no group.
        // The reveal opens over the HUD and closes the menus and the top bar itself.
        ["GameOverWindow"] = new(WindowType.Modal, OpenAnimType.Scale, OpenAnimType.Scale, 0, true, false),
        ["LanguageWindow"] = new(WindowType.Modal, OpenAnimType.Scale, OpenAnimType.Scale, 0, true, true),
        ["RateWindow"] = new(WindowType.Modal, OpenAnimType.Scale, OpenAnimType.Scale, 0, true, false),
        ["PauseWindow"] = new(WindowType.Modal, OpenAnimType.Alpha, OpenAnimType.Alpha, 0, true, false),
        ["OpenOfflineWindow"] = new(WindowType.Modal, OpenAnimType.Scale, OpenAnimType.Scale, 0, true, false),
        ["AdsWindow"] = new(WindowType.Tips, OpenAnimType.ScaleAndAlpha, OpenAnimType.ScaleAndAlpha, 0, true, true),
        ["InterADWindow"] = new(WindowType.Tips, OpenAnimType.Scale, OpenAnimType.Scale, 0, true, false),
        ["MsgTipWindow"] = new(WindowType.System, OpenAnimType.Alpha, OpenAnimType.Alpha, 0, false, false, AnimTime: 0.2f),
    };

    /// <summary>
    /// The root of a window template: named "Win_" + the class name, filling its canvas, with the window's
    /// WindowInfo from the table (defaults for a name the table lacks) and a canvas group.
    /// </summary>
    public static SceneObject CreateRoot(string windowName)
    {
        var root = SceneObject.CreateTemplate("Win_" + windowName);
        root.Layer = 5;
        UiRoot.Stretch(root.AddComponent<RectTransform>());
        var info = root.AddComponent<WindowInfo>();
        if (All.TryGetValue(windowName, out var s))
        {
            info.windowType = s.Layer;
            info.openAnimType = s.Open;
            info.closeAnimType = s.Close;
            info.animTime = s.AnimTime;
            info.group = s.Group;
            info.mask = s.Mask;
            info.closeOnEmpty = s.CloseOnEmpty;
            info.defaultPos = s.DefaultPos;
            info.openPos = s.OpenPos;
        }
        root.AddComponent<CanvasGroup>();
        return root;
    }
}
