namespace TileRunner.Engine;

/// <summary>
/// The main loop. One runtime is current at a time on each thread (games on several threads, as the level verifier
/// runs them, share the code and nothing else); the desktop host and the headless host both drive it by
/// calling <see cref="Frame"/>. A frame runs, in order: the input hooks, the physics steps that are due (each: physics-step hooks,
/// motion, contacts, routines waiting for steps), first-frame hooks, per-frame hooks, delayed routines, animators and widgets, drawing,
/// end-of-frame routines, deferred removals, then a pending scene load.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private readonly Dictionary<string, Action<Scene>> _sceneBuilders = new(StringComparer.Ordinal);
    private string? _pendingScene;
    private float _physicsDebt;

    [field: ThreadStatic] public static GameRuntime? CurrentOrNull { get; private set; }
    public static GameRuntime Current => CurrentOrNull ?? throw new InvalidOperationException("no game runtime is running");

    public Scene Scene { get; private set; }
    public RoutineScheduler Routines { get; } = new();
    /// <summary>At most this many physics steps per frame; a longer stall drops the rest rather than spiralling.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 17;
    public int PhysicsStepsLastFrame { get; private set; }
    private bool _interpolate = Settings.GetBool("Motion:Interpolate", true);

    /// <summary>
    /// Off, everything is drawn where the last physics step left it (the judder of 50 steps a second on a 60 Hz display),
    /// and the steps keep no poses to draw between: a game nobody draws (the level verifier's) turns it off.
    /// </summary>
    public bool Interpolate
    {
        get => _interpolate;
        set
        {
            if (_interpolate == value) return;
            _interpolate = value;
            // Poses kept before it went off are stale: what moved is drawn where it is until the next step.
            var moving = Scene.Interpolated;
            for (var i = 0; i < moving.Count; i++) moving[i]?.ForgetStep();
        }
    }
    /// <summary>A move longer than this (world units) in one physics step is drawn as a jump, not swept across.</summary>
    public float InterpolationSnapDistance { get; set; } = Settings.GetFloat("Motion:SnapDistance", 2f);
    /// <summary>Raised between the routines and the end-of-frame routines: the host draws here.</summary>
    public event Action? Draw;
    public event Action<Scene>? SceneLoaded;

    /// <summary>The random draws of this game, all from <see cref="Seed"/>.</summary>
    public Dice Dice { get; }
    /// <summary>The seed the game was started with: the same seed and the same taps repeat a run exactly.</summary>
    public int Seed => Dice.Seed;

    public GameRuntime(int seed)
    {
        Dice = new Dice(seed);
        CurrentOrNull?.Dispose();
        CurrentOrNull = this;
        Time.Reset();
        Input.Reset();
        AudioListener.Reset();
        Scene = new Scene("");
    }

    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = build;
    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    /// <summary>Replaces the current scene by the named one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene \"{name}\" is not known; staying in \"{Scene.Name}\"");
            return;
        }
        _pendingScene = name;
    }

    /// <summary>Loads a scene at once, outside a frame (start-up, tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!_sceneBuilders.TryGetValue(name, out var build))
        {
            Log.Error($"Scene \"{name}\" is not known; staying in \"{Scene.Name}\"");
            return;
        }
        _pendingScene = null;
        Scene.Unload();
        Routines.Clear();
        _physicsDebt = 0;
        Time.stepFraction = 0;
        Scene = new Scene(name);
        try { build(Scene); }
        catch (Exception e) { Log.Error($"Building scene \"{name}\" failed: {e.GetType().Name}: {e.Message}"); }
        Log.Info($"Scene \"{name}\" loaded with {Scene.ObjectCount} objects");
        SceneLoaded?.Invoke(Scene);
    }

    /// <summary>
    /// Frames to run right after this one, within the same call and undrawn, each of one physics step's time (at a
    /// time scale of 1, one step each, as a headless run plays): a run taken ahead plays exactly as it did when every
    /// frame was seen, as fast as the machine goes. Set from inside a frame; a scene load or setting it to 0 stops them.
    /// </summary>
    public int CatchUpFrames { get; set; }

    /// <summary>True while a catch-up frame runs (nothing is drawn).</summary>
    public bool CatchingUp { get; private set; }

    public void Frame(float realDelta)
    {
        RunFrame(realDelta, draw: true);
        if (CatchUpFrames <= 0) return;
        CatchingUp = true;
        try
        {
            while (CatchUpFrames > 0)
            {
                CatchUpFrames--;
                RunFrame(Time.fixedDeltaTime, draw: false);
            }
        }
        finally
        {
            CatchUpFrames = 0;
            CatchingUp = false;
        }
    }

    private void RunFrame(float realDelta, bool draw)
    {
        Time.BeginFrame(realDelta);
        Input.BeginFrame();
        var scene = Scene;
        scene.RunStarts();
        // Taps are taken before the steps, so one acts at this frame's first step.
        scene.RunInputs();

        _physicsDebt += Time.deltaTime;
        var steps = 0;
        while (_physicsDebt >= Time.fixedDeltaTime - 1e-5f)
        {
            if (steps == MaxPhysicsStepsPerFrame)
            {
                _physicsDebt = 0;
                break;
            }
            _physicsDebt -= Time.fixedDeltaTime;
            // What the last step spawned starts before this one, as it would in a frame of its own.
            if (steps > 0) scene.RunStarts();
            Time.inPhysicsStep = true;
            if (_interpolate) BeginInterpolatedStep(scene);
            scene.RunPhysicsHooks();
            scene.Physics.Step(Time.fixedDeltaTime);
            Time.inPhysicsStep = false;
            Time.AdvanceFixed();
            Routines.RunAfterStep();
            if (_interpolate) EndInterpolatedStep(scene);
            steps++;
        }
        if (_physicsDebt < 0) _physicsDebt = 0;
        PhysicsStepsLastFrame = steps;
        Time.stepFraction = Interpolate ? Math.Clamp(_physicsDebt / Time.fixedDeltaTime, 0f, 1f) : 1f;

        scene.RunStarts();
        scene.RunUpdates();
        Routines.RunFrame();
        scene.RunLateTicks(Time.deltaTime, Time.unscaledDeltaTime);
        if (draw) Draw?.Invoke();
        MusicChannel.Tick(Time.unscaledDeltaTime);
        AudioListener.Backend.Update();
        Routines.RunEndOfFrame();
        scene.ProcessDestroys();
        scene.Compact();
        if (_pendingScene != null)
        {
            CatchUpFrames = 0;
            LoadSceneNow(_pendingScene);
        }
    }

    private static void BeginInterpolatedStep(Scene scene)
    {
        var moving = scene.Interpolated;
        for (var i = 0; i < moving.Count; i++) moving[i]?.BeginStep();
    }

    private void EndInterpolatedStep(Scene scene)
    {
        var moving = scene.Interpolated;
        for (var i = 0; i < moving.Count; i++) moving[i]?.EndStep(InterpolationSnapDistance);
    }

    /// <summary>Runs whole frames at a fixed frame time, as the headless host does.</summary>
    public void Run(int frames, float frameTime = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Frame(frameTime);
    }

    public void Dispose()
    {
        if (CurrentOrNull != this) return;
        Scene.Unload();
        Routines.Clear();
        CurrentOrNull = null;
    }
}
