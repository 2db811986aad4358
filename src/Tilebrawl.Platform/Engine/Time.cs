namespace Tilebrawl.Platform.Engine;

/// <summary>
/// The engine's frame clock. Game time advances by the frame time multiplied by <see cref="timeScale"/>; real time by
/// the frame time alone. Time is incremented per frame, never read from the wall clock, so a headless run can go as
/// fast as the machine allows.
/// </summary>
public sealed class GameTime
{
    private float timeScaleValue = 1f;

    public float deltaTime { get; private set; }

    public float unscaledDeltaTime { get; private set; }

    public double timeAsDouble { get; private set; }

    public double unscaledTimeAsDouble { get; private set; }

    public float time => (float)timeAsDouble;

    public float unscaledTime => (float)unscaledTimeAsDouble;

    public float realtimeSinceStartup => (float)unscaledTimeAsDouble;

    public int frameCount { get; private set; }

    /// <summary>Frames per second the windowed host aims for; 0 or less means as fast as possible.</summary>
    public int targetFrameRate { get; set; } = 60;

    /// <summary>Longest frame step the game sees, so that a stall does not teleport everything.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    public float timeScale
    {
        get => timeScaleValue;
        set => timeScaleValue = value < 0 ? 0 : value;
    }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta))
        {
            realDelta = 0;
        }
        realDelta = MathF.Min(realDelta, maximumDeltaTime);
        frameCount++;
        unscaledDeltaTime = realDelta;
        deltaTime = realDelta * timeScaleValue;
        unscaledTimeAsDouble += realDelta;
        timeAsDouble += (double)realDelta * timeScaleValue;
    }
}

/// <summary>Static access to the current engine's clock.</summary>
public static class Time
{
    public static float deltaTime => Engine.Current.Time.deltaTime;

    public static float unscaledDeltaTime => Engine.Current.Time.unscaledDeltaTime;

    public static float time => Engine.Current.Time.time;

    public static float unscaledTime => Engine.Current.Time.unscaledTime;

    public static float realtimeSinceStartup => Engine.Current.Time.realtimeSinceStartup;

    public static int frameCount => Engine.Current.Time.frameCount;

    public static float timeScale
    {
        get => Engine.Current.Time.timeScale;
        set => Engine.Current.Time.timeScale = value;
    }
}
