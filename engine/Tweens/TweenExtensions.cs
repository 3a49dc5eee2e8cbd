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
        On(Tweens.To(() => t.Position, v => t.Position = v, to, duration), t);

    public static ValueTween<Vector3> TweenMoveLocal(this Transform t, Vector3 to, float duration) =>
        On(Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration), t);

    /// <summary>Turns to the world rotation with these Euler angles, the shortest way.</summary>
    public static ValueTween<Quaternion> TweenRotate(this Transform t, Vector3 euler, float duration) =>
        On(Tweens.To(() => t.Rotation, v => t.Rotation = v, MathUtil.FromEuler(euler), duration), t);

    public static ValueTween<Quaternion> TweenRotateLocal(this Transform t, Vector3 euler, float duration) =>
        On(Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, MathUtil.FromEuler(euler), duration), t);

    /// <summary>Turns so the forward axis points at a world point (seen from where the object is when the tween starts).</summary>
    public static ValueTween<Quaternion> TweenLookAt(this Transform t, Vector3 point, float duration)
    {
        var dir = point - t.Position;
        var end = dir.LengthSquared() < 1e-12f ? t.Rotation : MathUtil.LookRotation(dir, Vector3.UnitY);
        return On(Tweens.To(() => t.Rotation, v => t.Rotation = v, end, duration), t);
    }

    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        On(Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration), t);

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
        On(Tweens.To(() => g.Alpha, v => g.Alpha = v, to, duration), g);

    public static ValueTween<float> TweenFade(this Graphic g, float to, float duration) =>
        On(Tweens.To(() => g.Color.A, v => g.Color = g.Color.WithAlpha(v), to, duration), g);

    public static ValueTween<Color> TweenColor(this Graphic g, Color to, float duration) =>
        On(Tweens.To(() => g.Color, v => g.Color = v, to, duration), g);

    public static ValueTween<float> TweenFill(this Image img, float to, float duration) =>
        On(Tweens.To(() => img.FillAmount, v => img.FillAmount = v, to, duration), img);

    public static ValueTween<float> TweenOrthoSize(this Camera cam, float to, float duration) =>
        On(Tweens.To(() => cam.OrthographicSize, v => cam.OrthographicSize = v, to, duration), cam);
}
