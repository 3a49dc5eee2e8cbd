namespace Engine;

/// <summary>Frame time of the current world. Scaled time stands still while TimeScale is 0.</summary>
public static class Time
{
    public static float DeltaTime => World.Current.Timing.DeltaTime;
    public static float UnscaledDeltaTime => World.Current.Timing.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the world started.</summary>
    public static float TimeSinceStart => (float)World.Current.Timing.ScaledTime;
    public static float UnscaledTime => (float)World.Current.Timing.UnscaledTime;
    public static int FrameCount => World.Current.Timing.FrameCount;
    public static float TimeScale
    {
        get => World.Current.Timing.TimeScale;
        set => World.Current.Timing.TimeScale = value < 0 ? 0 : value;
    }
}

public sealed class FrameTiming
{
    /// <summary>No frame advances game time by more than this, so nothing moving can skip past a zone.</summary>
    public const float MaxDeltaTime = 0.1f;

    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double ScaledTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public int FrameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        if (!(realDelta >= 0)) realDelta = 0;
        if (realDelta > MaxDeltaTime) realDelta = MaxDeltaTime;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        UnscaledTime += realDelta;
        ScaledTime += DeltaTime;
        FrameCount++;
    }
}
