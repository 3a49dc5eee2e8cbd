using System.Globalization;
using Engine;

namespace FactoryFloor;

/// <summary>Small operations on scene objects and UI elements that views and windows use everywhere.</summary>
public static partial class Util
{
    /// <summary>Shows or hides the object only when that changes its own flag.</summary>
    public static void SetExpandActive(SceneObject? go, bool isActive)
    {
        if (go == null || go.ActiveSelf == isActive) return;
        go.SetActive(isActive);
    }

    /// <summary>The component T of the descendant at a slash path ("Root/BG/sound"); null when the path or the component is missing.</summary>
    public static T? GetChildControl<T>(SceneObject? _obj, string _target) where T : class
    {
        if (!_obj.IsAlive()) return null;
        var child = _obj!.Transform.Find(_target);
        return child?.SceneObject.GetComponent<T>();
    }

    public static T AddMissingComponent<T>(SceneObject go) where T : Component, new() =>
        go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>Null when the component is missing or destroyed; else the same on its object.</summary>
    public static T? AddMissingComponent<T>(Component? _comp) where T : Component, new() =>
        _comp.IsAlive() ? AddMissingComponent<T>(_comp!.SceneObject) : null;

    /// <summary>Shows the sprite "Atlas/{atlas}/{sprite}"; a missing one leaves the image without a sprite.</summary>
    public static void SetSprite(Image? image, string spriteName, string atlasName, bool setNative)
    {
        if (!image.IsAlive()) return;
        var sprite = LocalAssetMgr.Instance.Load_UISprite(atlasName, spriteName);
        if (sprite == null)
        {
            Log.Error("Sprite is null " + atlasName + "/" + spriteName);
            image!.Sprite = null;
            return;
        }
        image!.Sprite = sprite;
        if (setNative) image.SetNativeSize();
    }

    /// <summary>
    /// Parses a decimal number as the boot culture writes it ("." decimal point, "," groups, exponents,
    /// blanks around). Failure (no text, not a number, out of range) gives 0, one error line and false; the
    /// line names the saved key the text came from when one is given.
    /// </summary>
    public static bool TryDoubleParse(string? str, out double value, string? key = null)
    {
        try
        {
            value = double.Parse(str!, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
            // "NaN", "Infinity" and out-of-range digits parse without complaint but are no number a counter or amount can hold.
            if (double.IsFinite(value)) return true;
            value = 0;
            Log.Error(ParseFailure(str, key) + " Error:not a finite number");
            return false;
        }
        catch (Exception ex) when (ex is FormatException or ArgumentNullException or OverflowException)
        {
            value = 0;
            Log.Error(ParseFailure(str, key) + " Error:" + ex.Message);
            return false;
        }
    }

    private static string? ParseFailure(string? str, string? key) => key == null ? str : $"{key} \"{str}\"";
}
