using System.Numerics;

namespace Engine;

/// <summary>Tweens over transforms, canvas groups, images, texts and cameras. Each targets its object, so Tweens.Kill(obj) stops them.</summary>
public static class TweenExtensions
{
    private static T On<T>(T tween, object target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static ValueTween<Vector3> TweenMove(this Transform t, Vector3 to, float duration) =>
        On(Tweens.On(t, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v, to, duration), t);

    public static ValueTween<Vector3> TweenMoveLocal(this Transform t, Vector3 to, float duration) =>
        On(Tweens.On(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v, to, duration), t);

    /// <summary>Turns to the world rotation with these Euler angles, the shortest way.</summary>
    public static ValueTween<Quaternion> TweenRotate(this Transform t, Vector3 euler, float duration) =>
        On(Tweens.On(t, static o => ((Transform)o).Rotation, static (o, v) => ((Transform)o).Rotation = v, MathUtil.FromEuler(euler), duration), t);

    public static ValueTween<Quaternion> TweenRotateLocal(this Transform t, Vector3 euler, float duration) =>
        On(Tweens.On(t, static o => ((Transform)o).LocalRotation, static (o, v) => ((Transform)o).LocalRotation = v, MathUtil.FromEuler(euler), duration), t);

    /// <summary>Turns so the forward axis points at a world point (seen from where the object is when the tween starts).</summary>
    public static ValueTween<Quaternion> TweenLookAt(this Transform t, Vector3 point, float duration)
    {
        var dir = point - t.Position;
        var end = dir.LengthSquared() < 1e-12f ? t.Rotation : MathUtil.LookRotation(dir, Vector3.UnitY);
        return On(Tweens.On(t, static o => ((Transform)o).Rotation, static (o, v) => ((Transform)o).Rotation = v, end, duration), t);
    }

    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        On(Tweens.On(t, static o => ((Transform)o).LocalScale, static (o, v) => ((Transform)o).LocalScale = v, to, duration), t);

    public static ValueTween<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to, to, to), duration);

    /// <summary>From the current world position through the points, at an even speed (a smooth curve unless Linear).</summary>
    public static PathTween TweenPath(this Transform t, Vector3[] points, float duration, PathType type = PathType.CatmullRom) => Tweens.Path(t, points, duration, local: false, type);

    /// <summary>
    /// Flies from the current world position straight to the point, then calls arrived with the transform and
    /// the state. Fire and forget: the tween is reused once it has ended, so it is not handed out; Tweens.Kill
    /// on the transform stops it (without the call).
    /// </summary>
    public static void Fly(this Transform t, Vector3 to, float duration, Action<Transform, int>? arrived = null, int state = 0) =>
        Tweens.Runner.Fly(t, new ReadOnlySpan<Vector3>(in to), duration, arrived, state);

    /// <summary>As Fly to a point, on two straight legs through via.</summary>
    public static void Fly(this Transform t, Vector3 via, Vector3 to, float duration, Action<Transform, int>? arrived = null, int state = 0)
    {
        Span<Vector3> points = stackalloc Vector3[] { via, to };
        Tweens.Runner.Fly(t, points, duration, arrived, state);
    }

    public static PathTween TweenPathLocal(this Transform t, Vector3[] points, float duration, PathType type = PathType.CatmullRom) => Tweens.Path(t, points, duration, local: true, type);

    public static ValueTween<float> TweenFade(this CanvasGroup g, float to, float duration) =>
        On(Tweens.On(g, static o => ((CanvasGroup)o).Alpha, static (o, v) => ((CanvasGroup)o).Alpha = v, to, duration), g);

    public static ValueTween<float> TweenFade(this Graphic g, float to, float duration) =>
        On(Tweens.On(g, static o => ((Graphic)o).Color.A, static (o, v) => ((Graphic)o).Color = ((Graphic)o).Color.WithAlpha(v), to, duration), g);

    public static ValueTween<Color> TweenColor(this Graphic g, Color to, float duration) =>
        On(Tweens.On(g, static o => ((Graphic)o).Color, static (o, v) => ((Graphic)o).Color = v, to, duration), g);

    public static ValueTween<float> TweenFill(this Image img, float to, float duration) =>
        On(Tweens.On(img, static o => ((Image)o).FillAmount, static (o, v) => ((Image)o).FillAmount = v, to, duration), img);

    public static ValueTween<float> TweenOrthoSize(this Camera cam, float to, float duration) =>
        On(Tweens.On(cam, static o => ((Camera)o).OrthographicSize, static (o, v) => ((Camera)o).OrthographicSize = v, to, duration), cam);
}
