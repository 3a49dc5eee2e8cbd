using System.Numerics;

namespace Engine;

// The UI elements' public shape. Layout, drawing and hit-testing are filled in by the UI canvas.

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>Placement of a UI node inside its parent's rectangle.</summary>
public class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
}

/// <summary>A sprite or a plain colour, with an optional fill.</summary>
public class Image : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    public float FillAmount { get; set; } = 1f;
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>A label drawn with the engine's fonts.</summary>
public class Text : Component
{
    public string Value { get; set; } = "";
    public int FontSize { get; set; } = 28;
    public Color Color { get; set; } = Color.Black;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool RaycastTarget { get; set; }
}

/// <summary>Click listeners in the order they were added.</summary>
public sealed class ClickEvent : ICopiedOnInstantiate
{
    private readonly List<Action> listeners = new();
    public int Count => listeners.Count;
    public object CopyForClone()
    {
        var copy = new ClickEvent();
        copy.listeners.AddRange(listeners);
        return copy;
    }
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener; a failing one is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var a in listeners.ToArray())
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex, "Button click failed"); }
        }
    }
}

/// <summary>A tappable element.</summary>
public class Button : Component
{
    public ClickEvent OnClick { get; private set; } = new();
    public bool Interactable { get; set; } = true;
}
