namespace TileRunner.Engine;

/// <summary>Frame and physics-step time. Set by <see cref="GameRuntime"/>; read by everyone.</summary>
public static class Time
{
    /// <summary>The fixed physics step, in seconds of game time.</summary>
    public const float fixedDeltaTime = 0.02f;
    /// <summary>Longest frame the game advances by; a longer stall is taken as this much.</summary>
    public const float maximumDeltaTime = 1f / 3f;

    // Per thread, so that games on several threads (the level verifier's) keep their own clocks. A thread that
    // has not set a scale yet runs at real time.
    [ThreadStatic] private static float _timeScale;
    [ThreadStatic] private static bool _timeScaleSet;
    [ThreadStatic] private static float _frameDelta;

    /// <summary>Game-time length of this frame; inside a physics step, the step's length.</summary>
    public static float deltaTime => inPhysicsStep ? fixedDeltaTime : _frameDelta;
    [field: ThreadStatic] public static float unscaledDeltaTime { get; private set; }
    /// <summary>Game time since the runtime began, in seconds.</summary>
    public static float time => (float)timeAsDouble;
    [field: ThreadStatic] public static double timeAsDouble { get; private set; }
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    [field: ThreadStatic] public static double unscaledTimeAsDouble { get; private set; }
    [field: ThreadStatic] public static float fixedTime { get; private set; }
    /// <summary>Physics steps run since the runtime began: the clock a run is measured in, exact where sums of 0.02 drift.</summary>
    [field: ThreadStatic] public static long stepCount { get; private set; }
    [field: ThreadStatic] public static int frameCount { get; private set; }
    [field: ThreadStatic] public static bool inPhysicsStep { get; internal set; }
    /// <summary>
    /// How far this frame's time has gone into the next physics step, 0..1: drawing shows what the steps move this
    /// far between the last two physics states. For drawing only; nothing the simulation decides may read it.
    /// </summary>
    [field: ThreadStatic] public static float stepFraction { get; internal set; }

    /// <summary>1 is real time; 0 stops physics steps and game-time waits.</summary>
    public static float timeScale
    {
        get => _timeScaleSet ? _timeScale : 1f;
        set
        {
            _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
            _timeScaleSet = true;
        }
    }

    internal static void Reset()
    {
        timeScale = 1f;
        _frameDelta = 0;
        unscaledDeltaTime = 0;
        timeAsDouble = 0;
        unscaledTimeAsDouble = 0;
        fixedTime = 0;
        stepCount = 0;
        frameCount = 0;
        inPhysicsStep = false;
        stepFraction = 0;
    }

    internal static void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        if (realDelta > maximumDeltaTime) realDelta = maximumDeltaTime;
        unscaledDeltaTime = realDelta;
        unscaledTimeAsDouble += realDelta;
        _frameDelta = realDelta * timeScale;
        timeAsDouble += _frameDelta;
        frameCount++;
    }

    internal static void AdvanceFixed()
    {
        fixedTime += fixedDeltaTime;
        stepCount++;
    }
}
