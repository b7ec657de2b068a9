using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game.Replays;

/// <summary>
/// The ghost: a see-through runner of the level's best run, running beside the player from the same start. It is
/// simulated from the best run's taps in a second game of its own (on a worker thread, with its own state: its own
/// runner, level and contacts) when an attempt begins, and shown here step by step, in lockstep with the attempt: each
/// physics step it takes the pose the best run's runner had after the same step, and is drawn between steps through
/// the same interpolation as the runner. It has pictures only: no collider, no body, no sound, no part in the run.
/// On by default once a level has a best run; the setting "Replay:Ghost" turns it off.
/// </summary>
public sealed class GhostRunner : Behaviour
{
    public const string GhostSetting = "Replay:Ghost";
    public const string AlphaSetting = "Replay:GhostAlpha";
    public const string ObjectName = "Ghost";
    /// <summary>Under the runner (its body is drawn at 5, its shadow at 4), over the tiles.</summary>
    public const int SortingOrder = 4;
    /// <summary>Seconds it takes to fade out when its run has ended.</summary>
    private const float FadeSeconds = 0.4f;

    /// <summary>The best run's runner after each step: where, turned how, and how its body looked.</summary>
    public readonly record struct Pose(Vector2 At, float Turn, Vector2 BodyScale, float BodyTurn, Vector2 BodySize, Sprite? Picture);

    [ThreadStatic] public static GhostRunner? _instance;

    public ReplayRecorder recorder = null!;

    /// <summary>The ghost's object: a root moved on the steps, and its body's picture.</summary>
    public GameObject ghost = null!;
    public SpriteRenderer body = null!;

    /// <summary>The run being shown, once its poses are ready.</summary>
    public Replay? Run { get; private set; }
    /// <summary>The step shown last, -1 before any.</summary>
    public int ShownStep { get; private set; } = -1;
    public bool Visible => ghost.activeSelf;

    private Pose[]? _poses;
    private Replay? _wanted;
    private float _alpha;
    private float _fade;

    /// <summary>The ghost's object (hidden) and its wiring to the scene's recorder.</summary>
    public static GhostRunner Build(ReplayRecorder recorder)
    {
        var root = new GameObject(ObjectName) { layer = Layers.Deco };
        var ghostRunner = root.AddComponent<GhostRunner>();
        ghostRunner.recorder = recorder;
        recorder.Began += ghostRunner.OnBegan;
        recorder.Ended += ghostRunner.OnEnded;
        ghostRunner.ghost = new GameObject("Runner") { layer = Layers.Deco };
        ghostRunner.ghost.transform.SetParent(root.transform, false);
        // Moved on the physics step, as the runner is: drawn between its last two poses.
        ghostRunner.ghost.transform.interpolate = true;
        var bodyGo = new GameObject("Body") { layer = Layers.Deco };
        bodyGo.transform.SetParent(ghostRunner.ghost.transform, false);
        ghostRunner.body = bodyGo.AddComponent<SpriteRenderer>();
        ghostRunner.body.sortingOrder = SortingOrder;
        ghostRunner.ghost.SetActive(false);
        return ghostRunner;
    }

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
        _alpha = Math.Clamp(Settings.GetFloat(AlphaSetting, 0.45f), 0.05f, 1f);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (recorder is null) return;
        recorder.Began -= OnBegan;
        recorder.Ended -= OnEnded;
    }

    private static bool Wanted => Settings.GetBool(GhostSetting, true);

    /// <summary>The best run of a level, when it has one that plays on this game's content.</summary>
    private static Replay? BestOf(int level) =>
        ReplayLibrary.Current?.Best(level) is { } best && best.Content.Difference() is null ? best : null;

    /// <summary>
    /// Works the level's best run out for a ghost ahead of need (a level pressed on the map, the level a play again
    /// would start), so the ghost is out from the attempt's first step.
    /// </summary>
    public void Prepare(int level)
    {
        if (!recorder.Keep || !Wanted || BestOf(level) is not { } best) return;
        Prepare(best);
    }

    private static void Prepare(Replay best) => GhostPoses.Mine.Want(best);

    /// <summary>The poses of a best run are worked out (for tests, which run frames faster than a worker plays).</summary>
    public bool IsReady(Replay best) => GhostPoses.Mine.Get(best) is not null;

    /// <summary>An attempt ended: the next one (play again) starts where it fell; its best run is made ready.</summary>
    private void OnEnded(Replay ended)
    {
        Prepare(ended.Outcome.EndLevel);
        if (ended.Outcome.EndLevel != ended.Level) Prepare(ended.Level);
    }

    /// <summary>An attempt began: the level's best run, when it has one, is simulated for the ghost.</summary>
    private void OnBegan(int level)
    {
        _poses = null;
        _wanted = null;
        Run = null;
        ShownStep = -1;
        ghost.SetActive(false);
        if (!recorder.Keep || !Wanted || BestOf(level) is not { } best) return;
        _wanted = best;
        Prepare(best);
    }

    protected override void OnPhysicsStep()
    {
        if (_poses is null && _wanted is not null && GhostPoses.Mine.Get(_wanted) is { } ready)
        {
            _poses = ready;
            Run = _wanted;
            _fade = 1f;
        }
        if (_poses is null) return;
        if (!recorder.Active)
        {
            ghost.SetActive(false);
            return;
        }
        // The recorder has counted this step already: the best run's pose after the same step.
        var k = recorder.Steps;
        if (k >= _poses.Length || _poses[k].Picture is null)
        {
            // Its run is over (it fell or stopped here): it fades away where it stands.
            _fade -= Time.fixedDeltaTime / FadeSeconds;
            if (_fade <= 0f) ghost.SetActive(false);
            else body.color = new Color(1f, 1f, 1f, _alpha * _fade);
            return;
        }
        var pose = _poses[k];
        if (!ghost.activeSelf) ghost.SetActive(true);
        var t = ghost.transform;
        t.position = new Vector3(pose.At.X, pose.At.Y, 0f);
        t.rotation = Mathx.RotationZ(pose.Turn);
        var b = body.transform;
        b.localScale = new Vector3(pose.BodyScale.X, pose.BodyScale.Y, 1f);
        b.localRotation = Mathx.RotationZ(pose.BodyTurn);
        if (!ReferenceEquals(body.sprite, pose.Picture)) body.sprite = pose.Picture;
        body.drawSize = pose.BodySize;
        body.color = new Color(1f, 1f, 1f, _alpha);
        ShownStep = k;
    }
}
