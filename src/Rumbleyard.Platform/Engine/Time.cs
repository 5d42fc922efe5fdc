namespace Rumbleyard.Platform;

/// <summary>The clock of one engine: frame time scaled and real, the fixed physics step, the time scale.</summary>
public sealed class TimeState
{
    internal double gameTime, realTime, fixedTime;
    internal float frameDelta, realDelta;
    internal bool inFixedStep;

    public long frameCount { get; internal set; }
    public long physicsSteps { get; internal set; }

    /// <summary>Length of one physics step in seconds (0.02 unless changed).</summary>
    public float fixedDeltaTime = 0.02f;

    /// <summary>The longest frame the game clock will advance by; a slower frame is treated as this long, so physics cannot spiral.</summary>
    public float maximumDeltaTime = 0.1f;

    private float scale = 1f;
    public float timeScale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value >= 0 ? value : scale;
    }

    /// <summary>Game time elapsed; stands still while the time scale is 0.</summary>
    public float time => (float)(inFixedStep ? fixedTime : gameTime);
    public double timeAsDouble => inFixedStep ? fixedTime : gameTime;
    public float unscaledTime => (float)realTime;
    public double unscaledTimeAsDouble => realTime;
    public float fixedTimeValue => (float)fixedTime;

    /// <summary>Scaled frame time; inside a physics step it is the fixed step.</summary>
    public float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;
    public float unscaledDeltaTime => realDelta;

    /// <summary>How far the game clock is past the last physics step, as a fraction of a step (for drawing between poses).</summary>
    public float fixedInterpolation { get; internal set; }
}

/// <summary>The running engine's clock.</summary>
public static class Time
{
    private static TimeState T => Engine.Current.Time;
    public static float deltaTime => T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float fixedDeltaTime { get => T.fixedDeltaTime; set => T.fixedDeltaTime = value; }
    public static float timeScale { get => T.timeScale; set => T.timeScale = value; }
    public static float time => T.time;
    public static double timeAsDouble => T.timeAsDouble;
    public static float unscaledTime => T.unscaledTime;
    public static float realtimeSinceStartup => T.unscaledTime;
    public static float fixedTime => T.fixedTimeValue;
    public static long frameCount => T.frameCount;
    public static bool inFixedTimeStep => T.inFixedStep;
}
