using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The colours of the game's UI.</summary>
public static class UiPalette
{
    public static readonly Color Night = new(0.15f, 0.19f, 0.24f);
    public static readonly Color Slate = new(0.22f, 0.28f, 0.34f);
    public static readonly Color Steel = new(0.36f, 0.43f, 0.50f);
    public static readonly Color Amber = new(1f, 0.8f, 0f);
    public static readonly Color Orange = new(1f, 0.5f, 0f);
    public static readonly Color Cream = new(0.98f, 0.96f, 0.90f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
}

/// <summary>Small builders for UI templates: nodes, images and labels.</summary>
public static class UiBuild
{
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent.Transform) { Layer = parent.Layer };
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }

    /// <summary>A node centred in its parent.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 position, Vector2 size) =>
        Node(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);

    public static SceneObject Fill(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent.Transform) { Layer = parent.Layer };
        UiRoot.Stretch(obj.AddComponent<RectTransform>());
        return obj;
    }

    public static Image Image(SceneObject obj, Color color, bool raycast = true)
    {
        var img = obj.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Text Label(SceneObject obj, string value, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }
}

/// <summary>The shared parts every window may use: the dim mask and the tap-outside catcher.</summary>
public static class WindowTemplates
{
    /// <summary>A full-canvas dim that also stops taps reaching what lies behind the window.</summary>
    [Template("ui/Prefab/WindowMask")]
    public static SceneObject WindowMask()
    {
        var root = SceneObject.CreateTemplate("WindowMask");
        root.Layer = 5;
        UiRoot.Stretch(root.AddComponent<RectTransform>());
        UiBuild.Image(root, UiPalette.Dim);
        return root;
    }

    /// <summary>An invisible full-window button; the window replaces its action with its own close.</summary>
    [Template("ui/Prefab/WindowClose")]
    public static SceneObject WindowClose()
    {
        var root = SceneObject.CreateTemplate("WindowClose");
        root.Layer = 5;
        UiRoot.Stretch(root.AddComponent<RectTransform>());
        UiBuild.Image(root, Color.Clear);
        root.AddComponent<Button>();
        return root;
    }
}
