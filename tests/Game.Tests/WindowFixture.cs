/*
 * Gives window tests a headless world with a UI root, plus window classes that write down the
 * order in which their steps are called. A test first calls Define to register a template under
 * the name of a window type, then opens and closes that type through Mgr, moves time with RunFor
 * or Click, and reads Calls and Errors. Opening a type that was never defined is the way to test a
 * missing template.
 */
using System.Numerics;
using Engine;
using FactoryFloor;
using WindowInfo = FactoryFloor.WindowInfo;

namespace Game.Tests;

/// <summary>Records the window steps in order.</summary>
public abstract class ProbeWindow<T> : BaseWindowWrapper<T> where T : ProbeWindow<T>
{
    public List<string> Calls = new();
    public override void InitCtrl() => Calls.Add("InitCtrl");
    public override void OnPreOpen() => Calls.Add("OnPreOpen");
    public override void OnOpen() => Calls.Add("OnOpen");
    public override void OnPreClose() => Calls.Add("OnPreClose");
    public override void InitMsg() => Calls.Add("InitMsg");
    public override void ClearMsg() => Calls.Add("ClearMsg");
    /// <summary>
    /// The one step that also calls its base; the other overrides only record their name.
    /// </summary>
    public override void OnClose()
    {
        Calls.Add("OnClose");
        base.OnClose();
    }
}

/// <summary>
/// The windows are separate types because both the template name and the static Instance go by
/// type, so a test needs one type for each window it shows at the same time.
/// </summary>
public sealed class WinA : ProbeWindow<WinA> { }
public sealed class WinB : ProbeWindow<WinB> { }
public sealed class WinC : ProbeWindow<WinC> { }
public sealed class WinD : ProbeWindow<WinD> { }
public sealed class WinMissing : ProbeWindow<WinMissing> { }
public sealed class WinNoScript : ProbeWindow<WinNoScript> { }

/// <summary>A headless world with the game's UI root, its shared window parts and test windows made to order.</summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        Log.EchoToConsole = false;
        // World reads through Host, so the host has to exist before the resources are registered
        // and the root is built.
        Host = new HeadlessHost();
        Boot.RegisterResources(World);
        Root = UIRootTwoD.Build();
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public UIRootTwoD Root { get; }
    public WindowMgr Mgr => WindowMgr.Instance;
    /// <summary>
    /// Builds a new list on each read, so a list taken earlier does not grow with later errors.
    /// </summary>
    public List<string> Errors => Host.Errors.Select(e => e.Message).ToList();

    /// <summary>Registers the template "ui/Win_" + T's name: a full-canvas root with a centred content panel "Root".</summary>
    public void Define<T>(Action<WindowInfo> settings, bool withScript = true) where T : BaseWindow, new()
    {
        var name = typeof(T).Name;
        // The settings run inside this factory, when the template is built, and not in the body of
        // Define.
        World.Resources.Register("ui/Win_" + name, () =>
        {
            var root = SceneObject.CreateTemplate("Win_" + name);
            UiRoot.Stretch(root.AddComponent<RectTransform>());
            settings(root.AddComponent<WindowInfo>());
            // Without the script the template still loads and has its WindowInfo, which separates
            // this failure from a missing template.
            if (withScript) root.AddComponent<T>();
            // The panel is smaller than the stretched root, so there is empty space around it for
            // taps outside the content.
            var content = UiBuild.Node(root, "Root", Vector2.Zero, new Vector2(400, 300));
            UiBuild.Image(content, UiPalette.Slate);
            return root;
        });
    }

    public void Define<T>(OpenAnimType anim = OpenAnimType.None, int group = 0, bool mask = false, bool closeOnEmpty = false,
        WindowType layer = WindowType.Normal, float time = 0.3f) where T : BaseWindow, new() =>
        Define<T>(i =>
        {
            i.openAnimType = anim;
            i.closeAnimType = anim;
            i.group = group;
            i.mask = mask;
            i.closeOnEmpty = closeOnEmpty;
            i.windowType = layer;
            i.animTime = time;
        });

    public void RunFor(float seconds) => Host.RunFor(seconds);

    /// <summary>
    /// Press and release each get a frame of their own; with both set before a single frame, the UI
    /// would see only the released state.
    /// </summary>
    public void Click(Vector2 screen)
    {
        Host.Input.PointerPosition = screen;
        Host.Input.PointerDown = true;
        Host.RunFrame();
        Host.Input.PointerDown = false;
        Host.RunFrame();
    }

    public void Dispose() => Host.Dispose();
}
