namespace Backroads.Engine.Core;

/// <summary>
/// The clocks of the current world. Game time stops at time scale 0; real (unscaled) time never stops.
/// Inside FixedUpdate, <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    static TimeState S => World.Current.Time;

    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : (float)S.DeltaTime;
    public static float UnscaledDeltaTime => (float)S.UnscaledDeltaTime;
    public static float SmoothDeltaTime => (float)S.SmoothDeltaTime;
    public static float TimeSinceStart => S.InFixedStep ? (float)S.FixedTime : (float)S.GameTime;
    /// <summary>Game time in seconds since the world started (stops while the time scale is 0).</summary>
    public static float GameTime => TimeSinceStart;
    public static double GameTimeAsDouble => S.GameTime;
    public static float UnscaledTime => (float)S.UnscaledTime;
    public static double UnscaledTimeAsDouble => S.UnscaledTime;
    public static float RealtimeSinceStartup => (float)S.UnscaledTime;
    public static float FixedTime => (float)S.FixedTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value > 0 ? value : S.FixedDeltaTime; }
    public static float FixedUnscaledDeltaTime => S.FixedDeltaTime;
    public static float MaximumDeltaTime { get => S.MaximumDeltaTime; set => S.MaximumDeltaTime = Math.Max(0.001f, value); }
    public static int FrameCount => S.FrameCount;
    public static bool InFixedTimeStep => S.InFixedStep;

    public static float TimeScale
    {
        get => S.TimeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more");
            S.TimeScale = value;
        }
    }
}

/// <summary>Per-world clock state, advanced by the host.</summary>
public sealed class TimeState
{
    public double DeltaTime;
    public double UnscaledDeltaTime;
    public double SmoothDeltaTime;
    public double GameTime;
    public double UnscaledTime;
    public double FixedTime;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public float TimeScale = 1f;
    public int FrameCount;
    public bool InFixedStep;
    internal double FixedAccumulator;
    /// <summary>At most this many physics steps in one frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame = 8;

    internal void BeginFrame(double unscaledDt)
    {
        if (double.IsNaN(unscaledDt) || unscaledDt < 0) unscaledDt = 0;
        UnscaledDeltaTime = unscaledDt;
        UnscaledTime += unscaledDt;
        DeltaTime = Math.Min(unscaledDt, MaximumDeltaTime) * TimeScale;
        GameTime += DeltaTime;
        SmoothDeltaTime = SmoothDeltaTime == 0 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.2;
        FrameCount++;
        FixedAccumulator += DeltaTime;
    }
}
