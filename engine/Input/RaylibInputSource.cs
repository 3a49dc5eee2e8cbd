using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Reads the mouse, wheel, keys and touches from the window. raylib keeps only the button's state at its
/// once-a-frame poll, so a press and release inside one frame would never be seen; the window's own button
/// and scroll callbacks are chained in front of raylib's to record every change and every wheel step.
/// </summary>
internal sealed unsafe class RaylibInputSource : IInputSource
{
    private const int LeftButton = 0;
    private const int Press = 1;
    private const int Release = 0;
    /// <summary>Changes kept between two frames at most (a window that stops taking them cannot grow without end).</summary>
    private const int MaxChanges = 64;

    private readonly List<Touch> touches = new();
    private readonly List<PointerChange> changes = new();
    private float wheelSteps;
    private float wheel;

    // The window's callbacks are plain C functions: they reach the one source that is attached through these.
    private static RaylibInputSource? attached;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> libraryButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> libraryScroll;

    /// <summary>True when the wheel steps come from the scroll callback, false when read from raylib's poll.</summary>
    private bool scrollHooked;

    /// <summary>Chains the recording callbacks in front of raylib's on its open window; without them, the poll's state is all there is.</summary>
    public void Attach()
    {
        var hooks = WindowCallbacks.Find();
        if (hooks == null)
        {
            Log.Warning("Input: the window's button callback is out of reach; a click inside one frame may be lost");
            return;
        }
        var window = (nint)Raylib.GetWindowHandle();
        var setButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)hooks.SetMouseButtonCallback;
        var setScroll = (delegate* unmanaged[Cdecl]<nint, nint, nint>)hooks.SetScrollCallback;
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> onButton = &OnButton;
        delegate* unmanaged[Cdecl]<nint, double, double, void> onScroll = &OnScroll;
        var previousButton = setButton(window, (nint)onButton);
        if (previousButton != hooks.LibraryButtonCallback)
        {
            // Not the callback raylib installs: put back whatever was there and poll as before.
            setButton(window, previousButton);
            Log.Warning("Input: the window's button callback is not raylib's; a click inside one frame may be lost");
            return;
        }
        libraryButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previousButton;
        var previousScroll = setScroll(window, (nint)onScroll);
        scrollHooked = previousScroll == hooks.LibraryScrollCallback;
        if (scrollHooked) libraryScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)previousScroll;
        else setScroll(window, previousScroll);
        attached = this;
    }

    /// <summary>Stops recording; the window (and its callbacks) go with raylib's CloseWindow.</summary>
    public void Detach()
    {
        if (attached == this) attached = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        libraryButton(window, button, action, mods);
        try
        {
            if (button == LeftButton && action is Press or Release && attached is { } source && source.changes.Count < MaxChanges)
                source.changes.Add(new PointerChange(action == Press, Raylib.GetMousePosition()));
        }
        catch (Exception ex) { Log.Exception(ex, "Recording a button change failed"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        libraryScroll(window, x, y);
        // raylib keeps only the last step of a poll; add them all, the larger axis as raylib reads it.
        var source = attached;
        if (source != null) source.wheelSteps += (float)(Math.Abs(x) > Math.Abs(y) ? x : y);
    }

    public void Refresh()
    {
        touches.Clear();
        var count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
            touches.Add(new Touch(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
        if (scrollHooked)
        {
            wheel = wheelSteps;
            wheelSteps = 0;
        }
        else wheel = Raylib.GetMouseWheelMove();
    }

    public Vector2 PointerPosition => Raylib.GetMousePosition();
    public bool PointerDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public float Wheel => wheel;
    public IReadOnlyList<Touch> Touches => touches;
    public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);

    public void TakePointerChanges(List<PointerChange> into)
    {
        into.AddRange(changes);
        changes.Clear();
    }
}

/// <summary>
/// The window library's callback setters inside raylib's shared library. They are not exported, so their
/// places come from the file's full symbol table, checked against an exported function's real address.
/// </summary>
internal sealed class WindowCallbacks
{
    public nint SetMouseButtonCallback { get; private init; }
    public nint SetScrollCallback { get; private init; }
    public nint LibraryButtonCallback { get; private init; }
    public nint LibraryScrollCallback { get; private init; }

    private const string Anchor = "GetWindowHandle";
    internal static readonly string[] Names =
        [Anchor, "glfwSetMouseButtonCallback", "glfwSetScrollCallback", "MouseButtonCallback", "MouseScrollCallback"];

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc.so.6")]
    private static extern int dladdr(nint address, out DlInfo info);

    /// <summary>Null when the library, its file or one of the symbols cannot be found, or the places do not add up.</summary>
    public static WindowCallbacks? Find()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return null;
            if (!NativeLibrary.TryGetExport(library, Anchor, out var anchor)) return null;
            if (dladdr(anchor, out var info) == 0 || info.FileName == 0) return null;
            var path = Marshal.PtrToStringUTF8(info.FileName);
            if (string.IsNullOrEmpty(path)) return null;
            var symbols = ElfSymbols.Read(path, Names);
            if (symbols == null || symbols.Count != Names.Length) return null;
            var fileBase = info.FileBase;
            nint At(string name) => fileBase + (nint)symbols[name];
            // The table must describe the very file that is loaded.
            if (At(Anchor) != anchor) return null;
            return new WindowCallbacks
            {
                SetMouseButtonCallback = At("glfwSetMouseButtonCallback"),
                SetScrollCallback = At("glfwSetScrollCallback"),
                LibraryButtonCallback = At("MouseButtonCallback"),
                LibraryScrollCallback = At("MouseScrollCallback"),
            };
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
