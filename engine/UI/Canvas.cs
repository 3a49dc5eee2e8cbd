using System.Numerics;

namespace Engine;

public enum CanvasRenderMode
{
    /// <summary>Placed in front of the UI camera and sized to the screen by its scaler.</summary>
    ScreenSpaceCamera,
    /// <summary>Placed in the 3D scene and drawn through the main camera.</summary>
    WorldSpace,
}

/// <summary>The root of a tree of UI elements. Canvases inside another canvas draw as part of it.</summary>
public class Canvas : Component
{
    internal long registration;
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceCamera;
    /// <summary>Root canvases of one kind draw in this order (equal orders: in the order they appeared).</summary>
    public int SortingOrder { get; set; }
    /// <summary>The camera of a screen canvas; null uses the UI camera.</summary>
    public Camera? WorldCamera { get; set; }
    /// <summary>Distance of a screen canvas's plane in front of its camera.</summary>
    public float PlaneDistance { get; set; } = 100f;

    public bool IsRootCanvas
    {
        get
        {
            // Asked for every canvas several times a frame: each object's canvas is looked up once.
            for (var t = SceneObject.Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.UiCanvas != null) return false;
            return true;
        }
    }

    protected override void OnEnable() => UiSystem.Get(SceneObject.World ?? World.Current).Add(this);
    protected override void OnDisable() => SceneObject.World?.TryService<UiSystem>()?.Remove(this);
}

/// <summary>Sets the pixels per canvas unit of a screen canvas from a reference resolution.</summary>
public class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(750, 1334);
    /// <summary>0 follows the width, 1 the height, in between blends them (in log space).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Screen pixels per canvas unit for a screen of this size.</summary>
    public float ScaleFor(float width, float height)
    {
        if (width <= 0 || height <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        var logW = MathF.Log2(width / ReferenceResolution.X);
        var logH = MathF.Log2(height / ReferenceResolution.Y);
        return MathF.Pow(2f, MathUtil.Lerp(logW, logH, MathUtil.Clamp01(MatchWidthOrHeight)));
    }
}

/// <summary>Builds the UI root: four stacked screen canvases in front of a UI camera.</summary>
public static class UiRoot
{
    public static readonly string[] CanvasNames = { "NormalPanel", "ModalPanel", "TipsPanel", "SystemPanel" };
    public const float UiCameraSize = 5f;
    public const float CanvasPlane = 100f;

    /// <summary>The root object (with its canvas and scaler) and its UI camera; both are kept across scene loads.</summary>
    public static SceneObject Create(string name = "UIRoot")
    {
        var ui = UiSystem.Get(World.Current);
        if (ui.UiCamera == null || !ui.UiCamera.IsAlive()) ui.UiCamera = CreateCamera();

        var root = new SceneObject(name) { Layer = 5, KeepAcrossLoads = true };
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.WorldCamera = ui.UiCamera;
        canvas.PlaneDistance = CanvasPlane;
        root.AddComponent<CanvasScaler>();
        foreach (var n in CanvasNames)
        {
            var panel = new SceneObject(n, root.Transform) { Layer = 5 };
            Stretch(panel.AddComponent<RectTransform>());
            panel.AddComponent<Canvas>();
        }
        ui.Layout();
        return root;
    }

    internal static Camera CreateCamera()
    {
        var obj = new SceneObject("UICamera") { Layer = 5, KeepAcrossLoads = true };
        var cam = obj.AddComponent<Camera>();
        cam.OrthographicSize = UiCameraSize;
        cam.NearClip = 0.3f;
        cam.FarClip = 1000f;
        return cam;
    }

    /// <summary>Fills the parent: anchors at the corners, no offsets.</summary>
    public static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
