using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game.Replays;

/// <summary>
/// The poses of the best runs a ghost shows, worked out on a worker thread in a game of its own (its own runner,
/// level and contacts) and kept for the few levels played last, across scene loads: a run of the same level again
/// finds its ghost ready. One worker at a time, and only for the run wanted last; nothing of a scene is held.
/// </summary>
public sealed class GhostPoses
{
    /// <summary>Levels whose ghosts are kept.</summary>
    public const int Kept = 4;

    // Per thread, like every game's state: each thread's game has its own ghosts.
    [ThreadStatic] private static GhostPoses? _mine;
    public static GhostPoses Mine => _mine ??= new GhostPoses();

    private readonly object _gate = new();
    private readonly List<(Replay Run, GhostRunner.Pose[] Poses)> _made = new();
    private Replay? _working;
    private Replay? _next;

    /// <summary>No run is being worked out nor waiting.</summary>
    public bool Idle
    {
        get { lock (_gate) return _working is null && _next is null; }
    }

    /// <summary>The run's poses, once worked out.</summary>
    public GhostRunner.Pose[]? Get(Replay run)
    {
        lock (_gate)
        {
            foreach (var (r, poses) in _made)
                if (ReferenceEquals(r, run)) return poses;
            return null;
        }
    }

    /// <summary>Asks for a run's poses: worked out now, or after the one being worked out (a later ask replaces a waiting one).</summary>
    public void Want(Replay run)
    {
        lock (_gate)
        {
            if (ReferenceEquals(_working, run) || Get(run) is not null) return;
            if (_working is not null)
            {
                _next = run;
                return;
            }
            _working = run;
        }
        Start(this, run);
    }

    private static void Start(GhostPoses owner, Replay run) =>
        new Thread(() => owner.Work(run), 16 * 1024 * 1024) { IsBackground = true, Name = "ghost" }.Start();

    /// <summary>On the worker: the run played again, its runner's pose kept after every step.</summary>
    private void Work(Replay run)
    {
        Log.EchoToStderr = false;
        var poses = new GhostRunner.Pose[run.Outcome.Steps + 1];
        var last = -1;
        try
        {
            ReplaySimulation.Run(run, steps =>
            {
                if (steps >= poses.Length || !Component.Live(PlayerController._instance)) return;
                var t = PlayerController._instance!.transform;
                var bodyT = t.Find("Body");
                var picture = bodyT?.gameObject.GetComponent<SpriteRenderer>();
                var p = t.position;
                var scale = bodyT?.localScale ?? Vector3.One;
                poses[steps] = new GhostRunner.Pose(new Vector2(p.X, p.Y), t.eulerAngles.Z, new Vector2(scale.X, scale.Y),
                    bodyT?.localEulerAngles.Z ?? 0f, picture?.Size ?? Vector2.One, picture?.sprite);
                last = Math.Max(last, steps);
            });
        }
        catch (Exception e)
        {
            Log.Warning($"GhostRunner: the best run of level {run.Level} could not be played again ({e.GetType().Name}: {e.Message}); no ghost this time");
            last = -1;
        }
        Replay? next;
        lock (_gate)
        {
            _made.Add((run, last >= 0 ? poses[..(last + 1)] : []));
            if (_made.Count > Kept) _made.RemoveAt(0);
            _working = null;
            next = _next;
            _next = null;
            if (next is not null) _working = next;
        }
        if (next is not null) Start(this, next);
    }
}
