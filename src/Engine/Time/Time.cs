namespace Brawlfield.Engine;

/// <summary>Frame and physics clocks. Game time is scaled by <see cref="timeScale"/>; unscaled time always runs.</summary>
public static class Time
{
    /// <summary>The fixed physics step.</summary>
    public const float FixedStep = 0.02f;

    internal static float _deltaTime, _frameDelta, _unscaledDeltaTime;
    internal static double _time, _unscaledTime, _fixedTime;
    internal static int _frameCount;
    internal static bool _inFixedStep;
    static float _timeScale = 1f;

    /// <summary>Seconds of game time this frame (the fixed step inside a physics step).</summary>
    public static float deltaTime => _inFixedStep ? FixedStep : _frameDelta;
    public static float unscaledDeltaTime => _unscaledDeltaTime;
    public static float fixedDeltaTime => FixedStep;
    /// <summary>Game time since start-up (the physics clock inside a physics step).</summary>
    public static float time => (float)(_inFixedStep ? _fixedTime : _time);
    public static float fixedTime => (float)_fixedTime;
    public static float unscaledTime => (float)_unscaledTime;
    public static float realtimeSinceStartup => (float)_unscaledTime;
    public static double timeAsDouble => _inFixedStep ? _fixedTime : _time;
    public static double unscaledTimeAsDouble => _unscaledTime;
    public static int frameCount => _frameCount;
    public static bool inFixedTimeStep => _inFixedStep;

    /// <summary>0 pauses physics and game-time routines; unscaled time goes on.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(timeScale), value, "Time scale must be 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>Frames per second the window aims for.</summary>
    public static int targetFrameRate = 60;

    /// <summary>The longest frame that game time honours; a slower frame runs at most this much (bounded catch-up).</summary>
    public static float maximumDeltaTime = 0.1f;

    internal static void Reset()
    {
        _deltaTime = _frameDelta = _unscaledDeltaTime = 0f;
        _time = _unscaledTime = _fixedTime = 0;
        _frameCount = 0;
        _inFixedStep = false;
        _timeScale = 1f;
        targetFrameRate = 60;
        maximumDeltaTime = 0.1f;
    }
}
