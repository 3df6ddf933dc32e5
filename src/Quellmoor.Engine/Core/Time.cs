namespace Quellmoor.Engine.Core;

/// <summary>Frame time, physics step time and the time scale, fed by the host.</summary>
public sealed class GameTime
{
    public const float FixedStep = 0.02f;

    private float _timeScale = 1f;
    private readonly HashSet<object> _holds = new();

    /// <summary>
    /// 0 stops frame time, physics steps and timed waits. Reads 0 while something holds time; a value
    /// set meanwhile is kept and applies once the last hold is released.
    /// </summary>
    public float TimeScale
    {
        get => _holds.Count > 0 ? 0 : _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>The scale the game last set, whether or not time is held.</summary>
    public float RequestedTimeScale => _timeScale;

    public bool IsHeld => _holds.Count > 0;

    /// <summary>Stops game time for something shown over the game (an advert) without taking over its time scale.</summary>
    public void Hold(object holder) => _holds.Add(holder);

    public void Release(object holder) => _holds.Remove(holder);

    public float UnscaledDeltaTime { get; internal set; }
    public float FrameDeltaTime { get; internal set; }
    public double TimeAsDouble { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Seconds of game time of this frame, or the physics step time inside FixedUpdate.</summary>
    public float DeltaTime => InFixedStep ? FixedStep : FrameDeltaTime;
}

/// <summary>The clock that game code reads.</summary>
public static class Time
{
    private static GameTime T => World.Current.Time;

    public static float deltaTime => T.DeltaTime;
    public static float unscaledDeltaTime => T.UnscaledDeltaTime;
    public static float fixedDeltaTime => GameTime.FixedStep;
    public static float time => (float)T.TimeAsDouble;
    public static int frameCount => T.FrameCount;

    public static float timeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = value;
    }
}
