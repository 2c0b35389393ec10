namespace Brawlfield.Engine;

/// <summary>Frame and physics clocks of the current host. Game time is scaled by <see cref="timeScale"/>; unscaled time
/// always runs.</summary>
public static class Time
{
    /// <summary>The fixed physics step.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>One host's clocks.</summary>
    internal sealed class Clock
    {
        internal float _frameDelta, _unscaledDeltaTime;
        internal double _time, _unscaledTime, _fixedTime;
        internal int _frameCount;
        internal bool _inFixedStep;
        internal float _timeScale = 1f;
        internal int _targetFrameRate = 60;
        internal float _maximumDeltaTime = 0.1f;
    }

    static Clock C => HostState.Current.Clock;

    /// <summary>Seconds of game time this frame (the fixed step inside a physics step).</summary>
    public static float deltaTime { get { var c = C; return c._inFixedStep ? FixedStep : c._frameDelta; } }
    public static float unscaledDeltaTime => C._unscaledDeltaTime;
    public static float fixedDeltaTime => FixedStep;
    /// <summary>Game time since start-up (the physics clock inside a physics step).</summary>
    public static float time { get { var c = C; return (float)(c._inFixedStep ? c._fixedTime : c._time); } }
    public static float fixedTime => (float)C._fixedTime;
    public static float unscaledTime => (float)C._unscaledTime;
    public static float realtimeSinceStartup => (float)C._unscaledTime;
    public static double timeAsDouble { get { var c = C; return c._inFixedStep ? c._fixedTime : c._time; } }
    public static double unscaledTimeAsDouble => C._unscaledTime;
    public static int frameCount => C._frameCount;
    public static bool inFixedTimeStep => C._inFixedStep;

    /// <summary>0 pauses physics and game-time routines; unscaled time goes on.</summary>
    public static float timeScale
    {
        get => C._timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(timeScale), value, "Time scale must be 0 or more");
            C._timeScale = value;
        }
    }

    /// <summary>Frames per second the window aims for.</summary>
    public static int targetFrameRate { get => C._targetFrameRate; set => C._targetFrameRate = value; }

    /// <summary>The longest frame that game time honours; a slower frame runs at most this much (bounded catch-up).</summary>
    public static float maximumDeltaTime { get => C._maximumDeltaTime; set => C._maximumDeltaTime = value; }
}
