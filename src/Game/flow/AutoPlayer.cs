using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Plays the run by itself, as a skilled player would: it watches the tile under the avatar's look-ahead line
/// (the tile that decides what a tap does) and taps once per arrow or jump tile, in the middle of the span over
/// which that tile is under the line, and never over plain ground.
/// <para>
/// Input is read at the start of a frame, and the runner takes a tap before that frame's physics steps, on the line
/// where the last step left it: so a tap sent at the end of a frame is judged on the line as it lies then. To know
/// whether the line will still lie on the tile a frame later, the player works out the physics steps the next frame
/// will run (it keeps the step clock in step with the runtime's), the velocity and rotation the avatar's heading
/// will give it, and a line cast from there, the avatar's own. Everything it reads is the game's state, so the same
/// game gives the same taps, and with <see cref="script"/> it replays recorded taps instead of deciding.
/// </para>
/// <para>
/// With <see cref="plan"/> it taps on a chosen frame of each tile's span instead of the middle: the verifier
/// tries every frame of every span that way. A chosen frame past the end of a span falls on its last frame.
/// </para>
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>One arrow or jump tile met by the look-ahead line.</summary>
    public sealed class Visit
    {
        /// <summary>Its place among the tiles met in this run, from 0.</summary>
        public int Ordinal;
        /// <summary>The tile, while the line lies on it; let go once the line has left it (levels behind the runner are removed).</summary>
        public Collider2D? Tile;
        /// <summary>Name of the level root the tile belongs to ("Level12").</summary>
        public string Level = "";
        /// <summary>The tile's level and place, the same in every run of the level.</summary>
        public string Key = "";
        public bool IsJump;
        /// <summary>Frame number of the first frame the line lay on it.</summary>
        public int FirstFrame;
        /// <summary>Frames the line lay on it so far.</summary>
        public int Frames;
        /// <summary>Frame of its span (from 0) the tap acted on, or -1.</summary>
        public int TapIndex = -1;
        /// <summary>Frame number of the tap, or -1.</summary>
        public int TapFrame = -1;
        /// <summary>The planned frame lay past the span: the tap went on its last frame.</summary>
        public bool LastChance;
        /// <summary>The tap went on the span's last frame (the line would have left the tile a frame later).</summary>
        public bool TappedLast;
        /// <summary>Running speed when the tap acted.</summary>
        public float Speed;
    }

    /// <summary>The key each tap presses: no pointer, so no widget under it takes the tap.</summary>
    public const Key TapKey = Key.Space;

    /// <summary>
    /// When set (the window's latency trace), each tap goes out through it as a real key press, to come back as the
    /// window's input like a player's; otherwise it is injected for the next frame. One per thread, as each game runs on its own.
    /// </summary>
    [ThreadStatic] public static Action? sendTap;

    /// <summary>Frame of the span to tap on, by the tile's ordinal; null (or no plan) taps the middle.</summary>
    public Func<int, int?>? plan;

    /// <summary>Replay: taps exactly in these frames (frame numbers, ascending) and decides nothing.</summary>
    public IReadOnlyList<int>? script;

    /// <summary>Every arrow and jump tile met, in order.</summary>
    public readonly List<Visit> visits = new();

    /// <summary>Frame numbers of the frames whose update read a tap sent by this player.</summary>
    public readonly List<int> tapFrames = new();

    /// <summary>Taps that found another tile (or none) under the line than the one they were meant for.</summary>
    public int misses;

    /// <summary>
    /// The highest ordinal whose tap it has weighed so far (-1 before the first tile): a run that plans other taps only
    /// from a later tile on plays exactly alike until then.
    /// </summary>
    public int lookedAt = -1;

    private Visit? _current;
    private Collider2D? _pendingTile;
    private Visit? _pendingVisit;
    private int _pendingIndex;
    private bool _pendingLastChance;
    private bool _pendingLast;
    private bool _pendingSent;
    private int _scriptAt;

    // The runtime's step clock, mirrored: steps are due while the time owed reaches one step.
    private float _debt;
    private int _stepsThisFrame;
    private bool _clockSynced;

    protected override void OnStart()
    {
        _clockSynced = Time.frameCount <= 1;
        StartRoutine(EveryFrame());
    }

    protected override void OnPhysicsStep() => _stepsThisFrame++;

    private IEnumerator<Wait> EveryFrame()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            AfterFrame();
        }
    }

    /// <summary>The end of a frame: the clock, the tile under the line, the tap just read, the tap for the next frame.</summary>
    private void AfterFrame()
    {
        AdvanceClock();
        var player = Live(PlayerController._instance) ? PlayerController._instance : null;
        if (player is null)
        {
            Close();
            _pendingSent = false;
            _pendingTile = null;
            _pendingVisit = null;
            ScriptTap();
            return;
        }

        var hit = player.MoveMent.collider;
        var onWindow = IsWindow(hit);
        if (onWindow && _current is not null && _current.Tile == hit) _current.Frames++;
        else
        {
            Close();
            if (onWindow) _current = Open(hit!);
        }

        if (_pendingSent) Confirm(player, hit);

        if (script is not null)
        {
            ScriptTap();
            return;
        }
        Decide(player);
    }

    /// <summary>The line has left the current tile: the record stays, the tile is let go.</summary>
    private void Close()
    {
        if (_current is not null) _current.Tile = null;
        _current = null;
    }

    private Visit Open(Collider2D tile)
    {
        var root = tile.transform;
        while (root.parent is not null) root = root.parent;
        var p = tile.transform.position;
        var v = new Visit
        {
            Ordinal = visits.Count,
            Tile = tile,
            Level = root.gameObject.name,
            Key = $"{root.gameObject.name}@{p.X:0.###},{p.Y:0.###}",
            IsJump = tile.gameObject.layer == Layers.Jump,
            FirstFrame = Time.frameCount,
            Frames = 1,
        };
        visits.Add(v);
        return v;
    }

    private void Confirm(PlayerController player, Collider2D? hit)
    {
        _pendingSent = false;
        var frame = Time.frameCount;
        tapFrames.Add(frame);
        // The runner took the tap at this frame's start, before its steps: what it found then is what counts.
        var found = player.TapFrame == frame ? player.TapHit : null;
        var visit = _pendingVisit;
        if (found is null || found != _pendingTile || visit is null)
        {
            misses++;
            Log.Warning($"AutoPlayer: the tap of frame {frame} was meant for \"{_pendingTile?.gameObject.name}\" but the line lay on \"{found?.gameObject.name ?? "nothing"}\"");
        }
        else
        {
            visit.TapIndex = _pendingIndex;
            visit.TapFrame = frame;
            visit.LastChance = _pendingLastChance;
            visit.TappedLast = _pendingLast;
            visit.Speed = player.SpeedUp;
        }
        _pendingTile = null;
        _pendingVisit = null;
    }

    private void ScriptTap()
    {
        if (script is null) return;
        var next = Time.frameCount + 1;
        while (_scriptAt < script.Count && script[_scriptAt] < next) _scriptAt++;
        if (_scriptAt < script.Count && script[_scriptAt] == next)
        {
            Tap();
            tapFrames.Add(next);
        }
    }

    private void Decide(PlayerController player)
    {
        // The tap sent now is judged on the line as it lies now.
        if (!Ahead(player, 0, out var start1, out var end1, out var dir)) return;
        var next = Physics2D.Linecast(start1, end1, player.LayerMask).collider;
        if (!IsWindow(next)) return;

        var visit = _current is not null && _current.Tile == next ? _current : null;
        if (visit is not null && visit.TapIndex >= 0) return;
        var index = visit is not null ? visit.Frames - 1 : 0;
        var ordinal = visit?.Ordinal ?? visits.Count;

        // Would the line still lie on this tile a frame later, without a tap?
        Ahead(player, StepsAhead(1), out var start2, out var end2, out _);
        var last = Physics2D.Linecast(start2, end2, player.LayerMask).collider != next;

        if (ordinal > lookedAt) lookedAt = ordinal;
        var want = plan?.Invoke(ordinal);
        bool tap;
        if (want is { } w) tap = index >= w || last;
        else tap = Vector2.Dot(start1 - Centre(next!), dir) >= 0f || last;
        if (!tap) return;

        Tap();
        _pendingSent = true;
        _pendingTile = next;
        _pendingVisit = visit;
        _pendingIndex = index;
        _pendingLastChance = want is { } w2 && index < w2;
        _pendingLast = last;
    }

    private static void Tap()
    {
        if (sendTap is { } send) send();
        else Input.InjectKey(TapKey);
    }

    /// <summary>
    /// Where the look-ahead line will lie after <paramref name="steps"/> more physics steps with the heading as it
    /// is now, and the direction of travel.
    /// </summary>
    private static bool Ahead(PlayerController p, int steps, out Vector2 start, out Vector2 end, out Vector2 dir)
    {
        start = end = dir = default;
        if (p.startTransform is null || p.endCast is null) return false;
        var t = p.transform;
        var pos = t.position;
        var rot = t.rotation;
        var inv = Quaternion.Inverse(rot);
        var probe = Vector3.Transform(p.startTransform.position - pos, inv);
        var tip = Vector3.Transform(p.endCast.position - pos, inv);

        Vector2 velocity;
        var s = p.SpeedUp;
        if (p.IsUp || p.IsLeft || p.IsRight)
        {
            // As the avatar's physics step applies its heading: the later flag wins, and the step leans it a little.
            Quaternion heading = Quaternion.Identity;
            velocity = default;
            if (p.IsUp) (velocity, heading) = (new Vector2(0f, s), Quaternion.Identity);
            if (p.IsLeft) (velocity, heading) = (new Vector2(-s, 0f), Mathx.RotationZ(90f));
            if (p.IsRight) (velocity, heading) = (new Vector2(s, 0f), Mathx.RotationZ(-90f));
            heading.Z += Time.fixedDeltaTime;
            rot = Quaternion.Normalize(heading);
        }
        else
        {
            velocity = p._rb is { isKinematic: false } rb ? rb.velocity : Vector2.Zero;
        }

        var at = new Vector2(pos.X, pos.Y);
        for (var i = 0; i < steps; i++) at += velocity * Time.fixedDeltaTime;
        var a = Vector3.Transform(probe, rot);
        var b = Vector3.Transform(tip, rot);
        start = at + new Vector2(a.X, a.Y);
        end = at + new Vector2(b.X, b.Y);
        var len = velocity.Length();
        dir = len > 0f ? velocity / len : new Vector2(b.X - a.X, b.Y - a.Y);
        if (dir != Vector2.Zero) dir = Vector2.Normalize(dir);
        return true;
    }

    private static Vector2 Centre(Collider2D c)
    {
        var b = c.bounds.center;
        return new Vector2(b.X, b.Y);
    }

    private static bool IsWindow(Collider2D? c) =>
        c is not null && (c.gameObject.layer == Layers.Number || c.gameObject.layer == Layers.Jump);

    // ---- the step clock ----

    /// <summary>Takes this frame's steps off the mirrored clock; resynchronises if the runtime ran a different count.</summary>
    private void AdvanceClock()
    {
        var dt = Time.deltaTime;
        var ran = _stepsThisFrame;
        _stepsThisFrame = 0;
        if (!_clockSynced)
        {
            // Joined mid-scene: the time owed is what the frame clock has beyond the step clock.
            _debt = (float)Math.Clamp(Time.timeAsDouble - Time.fixedTime, 0.0, Time.fixedDeltaTime);
            _clockSynced = true;
            return;
        }
        var expected = Run(ref _debt, dt);
        if (expected != ran) _debt = ran > expected ? 0f : Time.fixedDeltaTime - 2e-5f;
    }

    /// <summary>Steps the runtime will run in the frame <paramref name="ahead"/> frames from now, at this frame's length.</summary>
    private int StepsAhead(int ahead)
    {
        var debt = _debt;
        var total = 0;
        for (var i = 0; i < ahead; i++) total += Run(ref debt, Time.deltaTime);
        return total;
    }

    private static int Run(ref float debt, float dt)
    {
        var max = GameRuntime.CurrentOrNull?.MaxPhysicsStepsPerFrame ?? 17;
        debt += dt;
        var steps = 0;
        while (debt >= Time.fixedDeltaTime - 1e-5f)
        {
            if (steps == max)
            {
                debt = 0;
                break;
            }
            debt -= Time.fixedDeltaTime;
            steps++;
        }
        if (debt < 0) debt = 0;
        return steps;
    }
}
