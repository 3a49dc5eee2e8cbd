namespace Engine;

/// <summary>
/// A pooled tween as its holder keeps it. Once the tween has ended and gone back to the runner, the handle
/// reads as ended and its Kill does nothing, whoever the tween runs for now.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly Tween? tween;
    private readonly int version;

    internal TweenHandle(Tween tween)
    {
        this.tween = tween;
        version = tween.version;
    }

    private Tween? Live => tween != null && tween.version == version ? tween : null;

    /// <summary>No tween at all (the default handle).</summary>
    public bool IsNone => tween == null;

    /// <summary>Still running: neither completed nor killed, nor reused since.</summary>
    public bool IsActive => Live?.IsActive == true;

    /// <summary>As Tween.Kill, while the tween is still this handle's.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    public bool Equals(TweenHandle other) => ReferenceEquals(tween, other.tween) && version == other.version;
    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(tween, version);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
