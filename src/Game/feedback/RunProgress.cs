using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// The thin bar under the run's HUD: how far the runner has come along the level's path, from its start to its
/// goal, with a mark at the best share reached on that level while it is not yet finished. The path is worked out
/// when the level begins, by walking it from the start marker: straight on along the heading to the next arrow
/// tile, turning there to the arrow's heading, until the goal lies ahead. The share is the path run so far (the
/// turns the runner has taken, then its way along the current stretch) over the whole; it never goes back, and a
/// fall offers it to <see cref="BestShares"/>.
/// </summary>
[ExecutionOrder(-80)]
public sealed class RunProgress : Behaviour
{
    /// <summary>The bar's filling picture.</summary>
    public Image? fill;
    /// <summary>The mark of the best share, a child of the bar laid out from its left edge.</summary>
    public RectTransform? bestMark;

    private Vector2[] _points = [];
    private Collider2D?[] _turns = [];
    private float[] _along = [];
    private float _total;
    private int _segment;
    private float _share;
    private int _level;
    private bool _running;

    /// <summary>The share of the current level's path reached, 0..1.</summary>
    public float Share => _share;
    public int Level => _level;

    /// <summary>A level begins at its start marker: its path is walked and the bar starts from nothing.</summary>
    public void Begin(Transform marker, Transform? levelRoot, int level)
    {
        _level = level;
        _segment = 0;
        _share = 0f;
        _running = WalkPath(Flat(Centre(marker)), levelRoot);
        Show();
        var best = BestShares.Finished(level) ? 0f : BestShares.Of(level);
        if (bestMark is not null)
        {
            bestMark.gameObject.SetActive(_running && best > 0f);
            bestMark.anchorMin = bestMark.anchorMax = new Vector2(best, 0.5f);
        }
    }

    /// <summary>The runner took the turn at this arrow tile: the share goes on from there.</summary>
    public void Turned(Collider2D tile)
    {
        for (var i = _segment + 1; i < _turns.Length - 1; i++)
        {
            if (!ReferenceEquals(_turns[i], tile)) continue;
            _segment = i;
            return;
        }
    }

    /// <summary>The goal was passed: the bar stays full until the next level begins.</summary>
    public void Finish()
    {
        _running = false;
        _share = 1f;
        Show();
    }

    /// <summary>A fresh attempt: empty until its level begins.</summary>
    public void Clear()
    {
        _running = false;
        _share = 0f;
        Show();
    }

    /// <summary>The runner fell: the share reached is kept when it is the level's best.</summary>
    public void Fell()
    {
        if (!_running) return;
        _running = false;
        if (!BestShares.Finished(_level)) BestShares.Offer(_level, _share);
    }

    protected override void OnUpdate()
    {
        if (!_running || _total <= 0f) return;
        var runner = Live(PlayerController._instance) ? PlayerController._instance : null;
        if (runner is null) return;
        var s = _segment;
        var from = _points[s];
        var stretch = _points[s + 1] - from;
        var length = stretch.Length();
        var along = length > 0f ? Math.Clamp(Vector2.Dot(Flat(runner.transform.position) - from, stretch / length), 0f, length) : 0f;
        // Short of the goal until it is passed: corners cut at the turns can make the sum come out a little long.
        var share = MathF.Min(0.99f, (_along[s] + along) / _total);
        if (share <= _share) return;
        _share = share;
        Show();
    }

    private void Show()
    {
        if (fill is not null) fill.fillAmount = _share;
    }

    /// <summary>Fills the path's corner points (start, the arrows turned at, the goal); false when no goal lies on the walk.</summary>
    private bool WalkPath(Vector2 start, Transform? root)
    {
        _points = [];
        _turns = [];
        _along = [];
        _total = 0f;
        if (root is null) return false;
        Collider2D? goal = null;
        var arrows = new List<Collider2D>();
        foreach (var c in root.gameObject.GetComponentsInChildren<Collider2D>(includeInactive: true))
        {
            if (c.gameObject.layer == Layers.Number) arrows.Add(c);
            else if (c.gameObject.name == "VeDich") goal ??= c;
        }
        if (goal is null) return false;

        var points = new List<Vector2> { start };
        var turns = new List<Collider2D?> { null };
        var used = new bool[arrows.Count];
        var p = start;
        var heading = Vector2.UnitY;
        var goalAt = Flat(goal.bounds.center);
        for (var step = 0; step <= arrows.Count; step++)
        {
            var next = -1;
            var nextAhead = float.MaxValue;
            for (var i = 0; i < arrows.Count; i++)
            {
                if (used[i]) continue;
                var d = Flat(arrows[i].bounds.center) - p;
                var ahead = Vector2.Dot(d, heading);
                if (ahead <= 0.05f || MathF.Abs(Cross(d, heading)) > 0.3f || ahead >= nextAhead) continue;
                next = i;
                nextAhead = ahead;
            }
            var toGoal = goalAt - p;
            var goalAhead = Vector2.Dot(toGoal, heading);
            if (goalAhead > 0f && MathF.Abs(Cross(toGoal, heading)) < 0.6f && goalAhead <= nextAhead)
            {
                points.Add(p + heading * goalAhead);
                turns.Add(goal);
                break;
            }
            if (next < 0) return false;
            used[next] = true;
            p = Flat(arrows[next].bounds.center);
            points.Add(p);
            turns.Add(arrows[next]);
            heading = Heading(arrows[next].transform.eulerAngles.Z, heading);
        }
        if (!ReferenceEquals(turns[^1], goal)) return false;

        _points = points.ToArray();
        _turns = turns.ToArray();
        _along = new float[_points.Length];
        for (var i = 1; i < _points.Length; i++) _along[i] = _along[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
        _total = _along[^1];
        return _total > 0f;
    }

    /// <summary>The heading an arrow turns the runner to (the avatar's own reading of the tile's angle); any other angle keeps it.</summary>
    private static Vector2 Heading(float z, Vector2 current) => z switch
    {
        0f => Vector2.UnitY,
        90f => -Vector2.UnitX,
        270f => Vector2.UnitX,
        _ => current,
    };

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static Vector3 Centre(Transform t) => t.gameObject.GetComponent<Collider2D>() is { } c ? c.bounds.center : t.position;
}
