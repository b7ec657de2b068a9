using System.Numerics;

namespace TileRunner.Engine;

/// <summary>
/// The scene's 2D physics. Each step: dynamic bodies move by their velocity, then every collider that moves is
/// tested against the static grid and the other moving colliders, and the overlapping pairs are compared with
/// the last step's. A pair that appeared is a begin, one that vanished an end; a pair is a trigger contact when
/// either side is a trigger, otherwise a solid contact, which raises no hook and pushes nothing. Static pairs are
/// never tested. The full list is settled before any hook runs, so hooks may destroy, deactivate, spawn, move or
/// flip anything: the changes show at the next step. Hooks go out ends first, then begins, each in the order of
/// the pair's colliders' creation, to every enabled behaviour on the lower collider's object, then the other's.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>A static collider covering more cells than this is kept in a short list and tested directly.</summary>
    private const int MaxCellsPerCollider = 256;
    /// <summary>A query box covering more cells than this walks the occupied cells instead.</summary>
    private const int MaxCellsPerQuery = 1024;

    private struct Pair
    {
        public long Key;
        public Collider2D A, B;
        public bool Trigger;
        /// <summary>Set when its begin could not go out because a side had already gone: it then never ends.</summary>
        public bool Dropped;
    }

    private struct CastState
    {
        public Vector2 A, D;
        public int Mask;
        public int Stamp;
        public Collider2D? Best;
        public float BestT;
        public Vector2 BestN;
    }

    private readonly StaticGrid _grid = new(2f);
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _moving = new();
    private readonly List<Collider2D> _large = new();
    private readonly List<Collider2D> _dirty = new();
    // Room for the crowd a query meets where tiles, triggers and hazards lie thick, so the list never grows
    // in the middle of a run the first time a box meets more of them than before.
    private readonly List<Collider2D> _candidates = new(64);
    private readonly List<Collider2D> _scratch = new();
    private Pair[] _prev = new Pair[16];
    private Pair[] _cur = new Pair[16];
    private int _prevCount, _curCount;
    private long[] _keys = new long[16];
    private int[] _ends = new int[16];
    private int[] _begins = new int[16];
    private int _endCount, _beginCount;
    private int _stamp;
    private bool _warnedBadCast;

    public Scene Scene { get; }

    public PhysicsWorld(Scene scene) => Scene = scene;

    /// <summary>Side of a grid cell in world units. Changing it re-sorts every static collider.</summary>
    public float CellSize
    {
        get => _grid.CellSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"Physics cell size {value} is not a positive number; keeping {_grid.CellSize}");
                return;
            }
            Flush();
            var stamp = ++_stamp;
            _scratch.Clear();
            foreach (var cell in _grid.AllCells)
                for (var i = 0; i < cell.Count; i++)
                    if (cell.Items[i].Stamp != stamp)
                    {
                        cell.Items[i].Stamp = stamp;
                        _scratch.Add(cell.Items[i]);
                    }
            _grid.Clear();
            _grid.CellSize = value;
            foreach (var c in _scratch)
            {
                c.Where = Collider2D.Placement.None;
                Place(c);
            }
            _scratch.Clear();
        }
    }

    /// <summary>Contacts (trigger and solid) found by the last step.</summary>
    public int ContactCount => _prevCount;

    // ---- membership ----

    internal void AddCollider(Collider2D c) => MarkDirty(c);

    internal void RemoveCollider(Collider2D c) => Unplace(c);

    internal void AddBody(Rigidbody2D rb)
    {
        _bodies.Add(rb);
        MarkBelow(rb.gameObject);
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        _bodies.Remove(rb);
        MarkBelow(rb.gameObject);
    }

    /// <summary>The colliders under a body that came or went must be sorted again (moving or static).</summary>
    private void MarkBelow(GameObject go)
    {
        _scratch.Clear();
        go.GetComponentsInChildren(_scratch, includeInactive: true);
        for (var i = 0; i < _scratch.Count; i++)
            if (_scratch[i].World == this) MarkDirty(_scratch[i]);
        _scratch.Clear();
    }

    internal void MarkDirty(Collider2D c)
    {
        if (c.Queued) return;
        c.Queued = true;
        _dirty.Add(c);
    }

    /// <summary>Brings the grid up to date with the colliders that moved, changed or came since the last look.</summary>
    private void Flush()
    {
        for (var i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.Queued = false;
            if (c.World == this && c.IsAlive) Place(c);
        }
        _dirty.Clear();
    }

    private void Place(Collider2D c)
    {
        var body = c.FindBody();
        c.Body = body;
        if (body != null)
        {
            if (c.Where == Collider2D.Placement.Moving) return;
            Unplace(c);
            _moving.Add(c);
            c.Where = Collider2D.Placement.Moving;
            return;
        }
        ref readonly var s = ref c.Shape;
        if (!s.Finite)
        {
            Unplace(c);
            return;
        }
        var r = _grid.RangeOf(s.Min, s.Max);
        if (r.Count > MaxCellsPerCollider)
        {
            if (c.Where == Collider2D.Placement.Large) return;
            Unplace(c);
            _large.Add(c);
            c.Where = Collider2D.Placement.Large;
            return;
        }
        if (c.Where == Collider2D.Placement.Grid && c.Cells == r) return;
        Unplace(c);
        _grid.Insert(c, r);
        c.Cells = r;
        c.Where = Collider2D.Placement.Grid;
    }

    private void Unplace(Collider2D c)
    {
        switch (c.Where)
        {
            case Collider2D.Placement.Grid: _grid.Remove(c, c.Cells); break;
            case Collider2D.Placement.Large: _large.Remove(c); break;
            case Collider2D.Placement.Moving: _moving.Remove(c); break;
        }
        c.Where = Collider2D.Placement.None;
    }

    // ---- liveness ----

    /// <summary>Takes part in contacts and casts: enabled, on an active object that is not on its way out.</summary>
    private static bool Participates(Collider2D c) => c.IsAlive && c.enabled && ObjectLive(c.gameObject);

    private static bool ObjectLive(GameObject go)
    {
        if (!go.IsAlive || !go.activeInHierarchy) return false;
        if (go.Scene is { AnyOnTheirWayOut: false }) return true;
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.DestroyQueued) return false;
        return true;
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.IsActiveAndEnabled && !rb.isKinematic) rb.Advance(dt);
        }
        Flush();
        FindPairs();
        SortPairs();
        Compare();
        var old = _prev;
        var oldCount = _prevCount;
        _prev = _cur;
        _prevCount = _curCount;
        _cur = old;
        _curCount = 0;
        Deliver(old);
        Array.Clear(old, 0, oldCount);
    }

    private void FindPairs()
    {
        _curCount = 0;
        for (var i = 0; i < _moving.Count; i++)
        {
            var m = _moving[i];
            if (!Participates(m)) continue;
            ref readonly var box = ref m.Shape;
            if (!box.Finite) continue;
            Gather(box.Min, box.Max);
            for (var k = 0; k < _candidates.Count; k++)
            {
                var s = _candidates[k];
                if (OrientedBox.Overlap(box, s.Shape) && Participates(s)) AddPair(m, s);
            }
            for (var j = i + 1; j < _moving.Count; j++)
            {
                var o = _moving[j];
                if (ReferenceEquals(o.Body, m.Body)) continue; // parts of one body never touch each other
                ref readonly var ob = ref o.Shape;
                if (ob.Finite && OrientedBox.Overlap(box, ob) && Participates(o)) AddPair(m, o);
            }
        }
        _candidates.Clear();
    }

    private void AddPair(Collider2D x, Collider2D y)
    {
        if (x.CreationIndex > y.CreationIndex) (x, y) = (y, x);
        if (_curCount == _cur.Length) Array.Resize(ref _cur, _cur.Length * 2);
        _cur[_curCount++] = new Pair
        {
            Key = KeyOf(x, y), A = x, B = y, Trigger = x.isTrigger || y.isTrigger,
        };
    }

    /// <summary>
    /// Puts this step's pairs in key order without allocating: straight insertion for the handful one body
    /// makes, a keyed sort for crowds (a comparer object would cost a delegate per call).
    /// </summary>
    private void SortPairs()
    {
        var n = _curCount;
        if (n <= 24)
        {
            for (var i = 1; i < n; i++)
            {
                var p = _cur[i];
                var j = i - 1;
                for (; j >= 0 && _cur[j].Key > p.Key; j--) _cur[j + 1] = _cur[j];
                _cur[j + 1] = p;
            }
            return;
        }
        if (_keys.Length < n) _keys = new long[_cur.Length];
        for (var i = 0; i < n; i++) _keys[i] = _cur[i].Key;
        Array.Sort(_keys, _cur, 0, n);
    }

    private static long KeyOf(Collider2D lo, Collider2D hi) => ((long)lo.CreationIndex << 32) | (uint)hi.CreationIndex;

    /// <summary>Walks the two sorted lists side by side: what only the old one has ended, what only the new one has began.</summary>
    private void Compare()
    {
        _endCount = 0;
        _beginCount = 0;
        int i = 0, j = 0;
        while (i < _prevCount || j < _curCount)
        {
            if (j == _curCount || (i < _prevCount && _prev[i].Key < _cur[j].Key))
            {
                if (_prev[i].Trigger && !_prev[i].Dropped) AddEnd(i);
                i++;
            }
            else if (i == _prevCount || _cur[j].Key < _prev[i].Key)
            {
                if (_cur[j].Trigger) AddBegin(j);
                j++;
            }
            else
            {
                ref readonly var was = ref _prev[i];
                if (was.Dropped)
                {
                    if (_cur[j].Trigger) AddBegin(j);
                }
                else if (was.Trigger != _cur[j].Trigger)
                {
                    if (was.Trigger) AddEnd(i);
                    else AddBegin(j);
                }
                i++;
                j++;
            }
        }
    }

    private void AddEnd(int index)
    {
        if (_endCount == _ends.Length) Array.Resize(ref _ends, _ends.Length * 2);
        _ends[_endCount++] = index;
    }

    private void AddBegin(int index)
    {
        if (_beginCount == _begins.Length) Array.Resize(ref _begins, _begins.Length * 2);
        _begins[_beginCount++] = index;
    }

    private void Deliver(Pair[] ended)
    {
        for (var e = 0; e < _endCount; e++)
        {
            var p = ended[_ends[e]];
            Send(p.A, p.B, begin: false);
            Send(p.B, p.A, begin: false);
        }
        for (var b = 0; b < _beginCount; b++)
        {
            ref var p = ref _prev[_begins[b]];
            // An earlier hook of this step may have removed a side: the contact then never was.
            if (!Participates(p.A) || !Participates(p.B))
            {
                p.Dropped = true;
                continue;
            }
            var a = p.A;
            var other = p.B;
            Send(a, other, begin: true);
            Send(other, a, begin: true);
        }
    }

    private static void Send(Collider2D self, Collider2D other, bool begin)
    {
        var go = self.gameObject;
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!ObjectLive(go)) return;
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                if (begin) b.InvokeTriggerBegin(other);
                else b.InvokeTriggerEnd(other);
            }
            catch (Exception ex)
            {
                Scene.Report(b, ex);
            }
        }
    }

    /// <summary>True when the last step found the two colliders overlapping.</summary>
    public bool IsTouching(Collider2D a, Collider2D b)
    {
        if (a.CreationIndex > b.CreationIndex) (a, b) = (b, a);
        var key = KeyOf(a, b);
        int lo = 0, hi = _prevCount - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var k = _prev[mid].Key;
            if (k == key) return ReferenceEquals(_prev[mid].A, a) && !_prev[mid].Dropped;
            if (k < key) lo = mid + 1;
            else hi = mid - 1;
        }
        return false;
    }

    // ---- gathering static candidates ----

    /// <summary>The static colliders whose cells meet the box, each once, into <see cref="_candidates"/>.</summary>
    private void Gather(Vector2 min, Vector2 max)
    {
        _candidates.Clear();
        for (var i = 0; i < _large.Count; i++) _candidates.Add(_large[i]);
        if (!_grid.Any) return;
        var stamp = ++_stamp;
        var r = _grid.RangeOf(min, max);
        int x0 = Math.Max(r.X0, _grid.MinX), x1 = Math.Min(r.X1, _grid.MaxX);
        int y0 = Math.Max(r.Y0, _grid.MinY), y1 = Math.Min(r.Y1, _grid.MaxY);
        if (x0 > x1 || y0 > y1) return;
        if (((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) > MaxCellsPerQuery)
        {
            foreach (var cell in _grid.AllCells) Take(cell, stamp);
            return;
        }
        for (var x = x0; x <= x1; x++)
        for (var y = y0; y <= y1; y++)
        {
            var cell = _grid.Get(x, y);
            if (cell != null) Take(cell, stamp);
        }
    }

    private void Take(StaticGrid.Cell cell, int stamp)
    {
        for (var i = 0; i < cell.Count; i++)
        {
            var c = cell.Items[i];
            if (c.Stamp == stamp) continue;
            c.Stamp = stamp;
            _candidates.Add(c);
        }
    }

    // ---- queries ----

    /// <summary>
    /// The first collider on the mask's layers met along the segment from a to b, triggers included. A collider
    /// that contains a is met at distance 0; colliders met at the same distance go by creation order.
    /// </summary>
    public RaycastHit2D Linecast(Vector2 a, Vector2 b, LayerMask mask)
    {
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(b.X) || !float.IsFinite(b.Y))
        {
            WarnBadCast(a, b);
            return default;
        }
        Flush();
        var st = new CastState { A = a, D = b - a, Mask = mask.value, Stamp = ++_stamp, BestT = float.PositiveInfinity };
        for (var i = 0; i < _moving.Count; i++) TryCast(_moving[i], ref st);
        for (var i = 0; i < _large.Count; i++) TryCast(_large[i], ref st);
        if (_grid.Any) WalkGrid(ref st);
        if (st.Best == null) return default;
        return new RaycastHit2D(st.Best, a + st.D * st.BestT, st.BestN, st.BestT * st.D.Length(), st.BestT);
    }

    /// <summary>A line cast from the origin along the direction for the distance (endless: as far as any collider lies).</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, LayerMask mask)
    {
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y) || float.IsNaN(distance))
        {
            WarnBadCast(origin, direction);
            return default;
        }
        var len = direction.Length();
        var dir = len > 0f ? direction / len : Vector2.Zero;
        var reach = MathF.Max(0f, distance);
        if (reach > 1e7f) reach = MathF.Min(reach, ReachFrom(origin));
        var hit = Linecast(origin, origin + dir * reach, mask);
        if (!hit) return hit;
        var fraction = float.IsFinite(distance) && distance > 0f ? hit.distance / distance : 0f;
        return new RaycastHit2D(hit.collider!, hit.point, hit.normal, hit.distance, fraction);
    }

    /// <summary>The collider on the mask's layers (lowest creation order first) that contains the point, edges included.</summary>
    public Collider2D? OverlapPoint(Vector2 point, LayerMask mask)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) return null;
        Flush();
        Gather(point, point);
        Collider2D? best = null;
        for (var i = 0; i < _candidates.Count; i++) best = PointBest(_candidates[i], point, mask, best);
        for (var i = 0; i < _moving.Count; i++) best = PointBest(_moving[i], point, mask, best);
        _candidates.Clear();
        return best;
    }

    /// <summary>The collider on the mask's layers (lowest creation order first) whose area the box shares; edges alone don't count.</summary>
    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angleDegrees, LayerMask mask)
    {
        var rad = angleDegrees * Mathx.Deg2Rad;
        var box = OrientedBox.Make(center, 0f, new Vector2(MathF.Cos(rad), MathF.Sin(rad)), MathF.Abs(size.X) * 0.5f, MathF.Abs(size.Y) * 0.5f);
        if (!box.Finite) return null;
        Flush();
        Gather(box.Min, box.Max);
        Collider2D? best = null;
        for (var i = 0; i < _candidates.Count; i++) best = BoxBest(_candidates[i], box, mask, best);
        for (var i = 0; i < _moving.Count; i++) best = BoxBest(_moving[i], box, mask, best);
        _candidates.Clear();
        return best;
    }

    private static Collider2D? PointBest(Collider2D c, Vector2 p, LayerMask mask, Collider2D? best)
    {
        if (best != null && c.CreationIndex > best.CreationIndex) return best;
        if (!mask.Contains(c.gameObject.layer)) return best;
        ref readonly var s = ref c.Shape;
        return s.Finite && s.Contains(p) && Participates(c) ? c : best;
    }

    private static Collider2D? BoxBest(Collider2D c, in OrientedBox box, LayerMask mask, Collider2D? best)
    {
        if (best != null && c.CreationIndex > best.CreationIndex) return best;
        if (!mask.Contains(c.gameObject.layer)) return best;
        ref readonly var s = ref c.Shape;
        return s.Finite && OrientedBox.Overlap(box, s) && Participates(c) ? c : best;
    }

    private static void TryCast(Collider2D c, ref CastState st)
    {
        var layer = c.gameObject.layer;
        if ((uint)layer > 31 || (st.Mask & (1 << layer)) == 0) return;
        ref readonly var s = ref c.Shape;
        if (!s.Finite || !s.Segment(st.A, st.D, out var t, out var n)) return;
        if (t > st.BestT || (t == st.BestT && st.Best != null && c.CreationIndex > st.Best.CreationIndex)) return;
        if (!Participates(c)) return;
        st.Best = c;
        st.BestT = t;
        st.BestN = n;
    }

    /// <summary>
    /// Visits the grid cells along the segment in order, stopping once the next cell starts beyond the best hit.
    /// Where the segment passes exactly through a cell corner both side cells are looked at too.
    /// </summary>
    private void WalkGrid(ref CastState st)
    {
        var size = _grid.CellSize;
        float t0 = 0f, t1 = 1f;
        if (!Clip(st.A.X, st.D.X, _grid.MinX * size, (_grid.MaxX + 1f) * size, ref t0, ref t1)
            || !Clip(st.A.Y, st.D.Y, _grid.MinY * size, (_grid.MaxY + 1f) * size, ref t0, ref t1)) return;
        var p = st.A + st.D * t0;
        var q = st.A + st.D * t1;
        var ix = Math.Clamp(_grid.CellOf(p.X), _grid.MinX, _grid.MaxX);
        var iy = Math.Clamp(_grid.CellOf(p.Y), _grid.MinY, _grid.MaxY);
        var ex = Math.Clamp(_grid.CellOf(q.X), _grid.MinX, _grid.MaxX);
        var ey = Math.Clamp(_grid.CellOf(q.Y), _grid.MinY, _grid.MaxY);
        var sx = Math.Sign(st.D.X);
        var sy = Math.Sign(st.D.Y);
        var tdx = sx != 0 ? size / MathF.Abs(st.D.X) : float.PositiveInfinity;
        var tdy = sy != 0 ? size / MathF.Abs(st.D.Y) : float.PositiveInfinity;
        var tmx = sx > 0 ? ((ix + 1f) * size - st.A.X) / st.D.X : sx < 0 ? (ix * size - st.A.X) / st.D.X : float.PositiveInfinity;
        var tmy = sy > 0 ? ((iy + 1f) * size - st.A.Y) / st.D.Y : sy < 0 ? (iy * size - st.A.Y) / st.D.Y : float.PositiveInfinity;
        var enter = t0;
        var budget = Math.Abs(ex - ix) + Math.Abs(ey - iy) + 2;
        while (budget-- > 0)
        {
            if (enter > st.BestT) return;
            VisitCell(ix, iy, ref st);
            if (ix == ex && iy == ey) return;
            if (MathF.Abs(tmx - tmy) <= 1e-6f)
            {
                VisitCell(ix + sx, iy, ref st);
                VisitCell(ix, iy + sy, ref st);
                ix += sx;
                iy += sy;
                enter = MathF.Min(tmx, tmy);
                tmx += tdx;
                tmy += tdy;
                budget--;
            }
            else if (tmx < tmy)
            {
                ix += sx;
                enter = tmx;
                tmx += tdx;
            }
            else
            {
                iy += sy;
                enter = tmy;
                tmy += tdy;
            }
            if (enter > t1) return;
        }
    }

    private void VisitCell(int x, int y, ref CastState st)
    {
        var cell = _grid.Get(x, y);
        if (cell == null) return;
        for (var i = 0; i < cell.Count; i++)
        {
            var c = cell.Items[i];
            if (c.Stamp == st.Stamp) continue;
            c.Stamp = st.Stamp;
            TryCast(c, ref st);
        }
    }

    /// <summary>Narrows t0..t1 to where start + t·d lies within lo..hi on one axis (edges included).</summary>
    private static bool Clip(float start, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (d == 0f) return start >= lo && start <= hi;
        var a = (lo - start) / d;
        var b = (hi - start) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>How far from the origin the farthest collider could lie.</summary>
    private float ReachFrom(Vector2 origin)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        if (_grid.Any)
        {
            min = new Vector2(_grid.MinX, _grid.MinY) * _grid.CellSize;
            max = new Vector2(_grid.MaxX + 1f, _grid.MaxY + 1f) * _grid.CellSize;
        }
        Grow(_moving, ref min, ref max);
        Grow(_large, ref min, ref max);
        if (min.X > max.X) return 0f;
        var far = Vector2.Max(Vector2.Abs(min - origin), Vector2.Abs(max - origin));
        return far.Length() + 1f;
    }

    private static void Grow(List<Collider2D> list, ref Vector2 min, ref Vector2 max)
    {
        for (var i = 0; i < list.Count; i++)
        {
            ref readonly var s = ref list[i].Shape;
            if (!s.Finite) continue;
            min = Vector2.Min(min, s.Min);
            max = Vector2.Max(max, s.Max);
        }
    }

    private void WarnBadCast(Vector2 a, Vector2 b)
    {
        if (_warnedBadCast) return;
        _warnedBadCast = true;
        Log.Warning($"Line cast from {a} to {b} is not made of finite numbers; it meets nothing (further ones are not reported)");
    }
}
