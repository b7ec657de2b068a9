namespace TileRunner.Engine;

/// <summary>
/// One loaded scene: its objects, the behaviours it ticks, the engine components registered with it
/// (renderers, cameras, colliders, animators, widgets) and its physics world.
/// </summary>
public sealed class Scene
{
    private readonly Registry<GameObject> _objects = new();
    private readonly Dictionary<string, List<GameObject>> _byTag = new();
    private readonly Dictionary<Type, object> _registries = new();
    // The same registries in a list, walked by every frame's compaction.
    private readonly List<ICompactable> _compactables = new();
    internal readonly OrderedTicks Updaters = new();
    internal readonly OrderedTicks Steppers = new();
    internal readonly OrderedTicks InputReaders = new();
    internal readonly Registry<ILateTick> LateTickers = new();
    /// <summary>Transforms drawn between the last two physics states.</summary>
    internal readonly Registry<Transform> Interpolated = new();
    /// <summary>The sprites by place, so drawing visits only what the camera sees.</summary>
    internal readonly SpriteGrid Sprites;
    private readonly List<Behaviour> _pendingStarts = new();
    private readonly List<Behaviour> _startsRunning = new();
    private readonly List<object> _pendingDestroys = new();
    private readonly List<(double at, GameObject obj)> _delayedDestroys = new();
    private int _nextCreationIndex;
    // Objects destroyed this frame and not yet removed: while there are none, nothing can be on its way out and
    // the walks up the parents that look for one are skipped.
    private int _onTheirWayOut;

    /// <summary>True while an object destroyed this frame waits for its removal at the end of the frame.</summary>
    internal bool AnyOnTheirWayOut => _onTheirWayOut > 0;

    public string Name { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>
    /// Frames a second a window may draw this scene at while its motion is only small and steady (a demo walking, a
    /// bob), nothing appearing, going or changing its look; larger moves are drawn at the display's rate. 0: every frame.
    /// </summary>
    public float CalmFrameRate { get; set; }

    public Scene(string name)
    {
        Name = name;
        Physics = new PhysicsWorld(this);
        Sprites = new SpriteGrid(this);
    }

    /// <summary>Objects alive in the scene, active or not.</summary>
    public int ObjectCount => _objects.Live;

    public Registry<T> Registry<T>() where T : class
    {
        if (_registries.TryGetValue(typeof(T), out var r)) return (Registry<T>)r;
        var made = new Registry<T>();
        _registries[typeof(T)] = made;
        _compactables.Add(made);
        return made;
    }

    // ---- finding ----

    /// <summary>An active object by name, or by a path of names from a root ("Canvas/Panel/Button").</summary>
    public GameObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o == null || !o.IsAlive || !o.activeInHierarchy) continue;
            if (slash < 0)
            {
                if (o.name == nameOrPath) return o;
            }
            else if (o.transform.parent == null && nameOrPath.AsSpan(0, slash).SequenceEqual(o.name))
            {
                var t = o.transform.Find(nameOrPath[(slash + 1)..]);
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
        }
        return null;
    }

    /// <summary>The first active object with the tag, in creation order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (Found(o)) return o;
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return [];
        var n = 0;
        foreach (var o in list)
            if (Found(o)) n++;
        var result = new GameObject[n];
        n = 0;
        foreach (var o in list)
            if (Found(o)) result[n++] = o;
        return result;
    }

    /// <summary>
    /// Found by tag: alive, active, and not destroyed this frame (it counts as gone from then on, as for
    /// <see cref="Component.Live"/>; a runner handed over mid-frame must not find the one it replaces).
    /// </summary>
    private static bool Found(GameObject o) => o.IsAlive && !o.DestroyQueued && o.activeInHierarchy;

    /// <summary>The first component of the type on an active object.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o == null || !o.IsAlive || (!includeInactive && !o.activeInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<GameObject> RootObjects()
    {
        var list = new List<GameObject>();
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o != null && o.IsAlive && o.transform.parent == null) list.Add(o);
        }
        return list;
    }

    // ---- joining ----

    /// <summary>Brings an object tree built outside the scene into it and runs the creation hooks of what is active.</summary>
    internal void AddRoot(GameObject top)
    {
        Register(top);
        if (top.activeInHierarchy) ActivateTree(top);
    }

    private void Register(GameObject o)
    {
        o.Scene = this;
        _objects.Add(o);
        TagList(o.tag).Add(o);
        foreach (var c in o.ComponentList) Attach(c);
        foreach (var child in o.transform.ChildList) Register(child.gameObject);
    }

    private void Attach(Component c)
    {
        c.CreationIndex = _nextCreationIndex++;
        if (c is Behaviour b)
        {
            var hooks = Behaviour.HookInfo.Of(b.GetType());
            if (hooks.HasUpdate) Updaters.Add(b, hooks.Order);
            if (hooks.HasPhysicsStep) Steppers.Add(b, hooks.Order);
            if (hooks.HasInput) InputReaders.Add(b, hooks.Order);
        }
        Guard(c, static x => x.OnAttached());
    }

    private void ActivateTree(GameObject o)
    {
        if (!o.activeInHierarchy || !o.IsAlive) return;
        OnActivated(o);
        var children = o.transform.ChildList;
        for (var i = 0; i < children.Count; i++) ActivateTree(children[i].gameObject);
    }

    /// <summary>An object became active in the hierarchy: create its behaviours that have not been, queue their start.</summary>
    internal void OnActivated(GameObject o)
    {
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) CreateIfDue(b);
    }

    private void CreateIfDue(Behaviour b)
    {
        if (!b.IsAlive || !b.gameObject.activeInHierarchy) return;
        if (!b.Created)
        {
            b.Created = true;
            Guard(b, static x => ((Behaviour)x).InvokeCreate());
        }
        if (!b.Started && !b.StartQueued && b.IsAlive)
        {
            b.StartQueued = true;
            _pendingStarts.Add(b);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        Attach(c);
        if (c is Behaviour b) CreateIfDue(b);
    }

    internal void OnParentChanged(GameObject o)
    {
        var p = o.transform.parent?.gameObject;
        if (p?.Scene != null && o.Scene == null) AddRoot(o);
    }

    internal void OnTagChanged(GameObject o, string oldTag)
    {
        if (_byTag.TryGetValue(oldTag, out var list)) list.Remove(o);
        TagList(o.tag).Add(o);
    }

    private List<GameObject> TagList(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<GameObject>();
        return list;
    }

    // ---- ticking ----

    internal void RunStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            _startsRunning.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var b in _startsRunning)
            {
                b.StartQueued = false;
                if (b.Started || !b.IsAlive) continue;
                if (!b.IsActiveAndEnabled)
                {
                    // Started later, when it is enabled and active again.
                    continue;
                }
                b.Started = true;
                Guard(b, static x => ((Behaviour)x).InvokeStart());
            }
            _startsRunning.Clear();
        }
    }

    /// <summary>Behaviours that were skipped while disabled get their start once enabled.</summary>
    internal void RequeueStart(Behaviour b)
    {
        if (!b.Started && !b.StartQueued && b.Created && b.IsActiveAndEnabled)
        {
            b.StartQueued = true;
            _pendingStarts.Add(b);
        }
    }

    internal void RunPhysicsHooks()
    {
        for (var g = 0; g < Steppers.GroupCount; g++)
        {
            var list = Steppers.Group(g);
            var n = list.Count;
            for (var i = 0; i < n; i++)
            {
                var b = list[i];
                if (b == null || !b.Started || !b.IsActiveAndEnabled || _onTheirWayOut > 0 && OnItsWayOut(b)) continue;
                try { b.InvokePhysicsStep(); }
                catch (Exception e) { Report(b, e); }
            }
        }
    }

    /// <summary>
    /// Destroyed this frame (it, or a parent of it): gone from then on, as for <see cref="Component.Live"/> and the
    /// physics' contacts, so it is no longer ticked while it waits for the end of the frame (a runner replaced at an
    /// unlock took the replacing runner's tap too).
    /// </summary>
    private static bool OnItsWayOut(Behaviour b)
    {
        for (var t = b.gameObject.transform; t != null; t = t.parent)
            if (t.gameObject.DestroyQueued) return true;
        return false;
    }

    internal void RunUpdates() => Run<UpdateHook>(Updaters);

    internal void RunInputs() => Run<InputHook>(InputReaders);

    // The hook as a type, so each loop calls it directly instead of through a delegate for every behaviour.
    private interface IHook
    {
        void Call(Behaviour b);
    }

    private struct UpdateHook : IHook
    {
        public readonly void Call(Behaviour b) => b.InvokeUpdate();
    }

    private struct InputHook : IHook
    {
        public readonly void Call(Behaviour b) => b.InvokeInput();
    }

    private void Run<THook>(OrderedTicks ticks) where THook : struct, IHook
    {
        var hook = default(THook);
        for (var g = 0; g < ticks.GroupCount; g++)
        {
            var list = ticks.Group(g);
            var n = list.Count;
            for (var i = 0; i < n; i++)
            {
                var b = list[i];
                if (b == null || !b.Started || !b.IsActiveAndEnabled || _onTheirWayOut > 0 && OnItsWayOut(b)) continue;
                try { hook.Call(b); }
                catch (Exception e) { Report(b, e); }
            }
        }
    }

    internal void RunLateTicks(float dt, float unscaledDt)
    {
        var n = LateTickers.Count;
        for (var i = 0; i < n; i++)
        {
            var t = LateTickers[i];
            if (t == null) continue;
            try { t.LateTick(dt, unscaledDt); }
            catch (Exception e) { Log.Error($"{t}: {e.GetType().Name}: {e.Message}"); }
        }
    }

    // ---- removal ----

    internal void QueueDestroy(object target, float delay = 0f)
    {
        if (delay > 0f && target is GameObject g)
        {
            _delayedDestroys.Add((Time.timeAsDouble + delay, g));
            return;
        }
        if (target is GameObject go)
        {
            if (go.DestroyQueued) return;
            go.DestroyQueued = true;
            _onTheirWayOut++;
        }
        _pendingDestroys.Add(target);
    }

    internal void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = Time.timeAsDouble;
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].at > now + 1e-9) continue;
                QueueDestroy(_delayedDestroys[i].obj);
                _delayedDestroys.RemoveAt(i);
            }
        }
        // Removal hooks may destroy more; keep going until the queue is dry.
        for (var i = 0; i < _pendingDestroys.Count; i++)
        {
            switch (_pendingDestroys[i])
            {
                case GameObject o when o.IsAlive:
                    o.transform.LeaveParent();
                    RemoveTree(o);
                    break;
                case Component c when c.IsAlive:
                    RemoveComponent(c);
                    c.gameObject.Unlist(c);
                    break;
            }
        }
        _pendingDestroys.Clear();
        _onTheirWayOut = 0;
    }

    private void RemoveTree(GameObject o)
    {
        var children = o.transform.ChildList;
        for (var i = 0; i < children.Count; i++) RemoveTree(children[i].gameObject);
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].IsAlive) RemoveComponent(comps[i]);
        o.IsAlive = false;
        _objects.Remove(o);
        if (_byTag.TryGetValue(o.tag, out var list)) list.Remove(o);
    }

    private void RemoveComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.Created) Guard(b, static x => ((Behaviour)x).InvokeDestroyed());
            Updaters.Remove(b);
            Steppers.Remove(b);
            InputReaders.Remove(b);
        }
        Guard(c, static x => x.OnDetached());
        c.IsAlive = false;
    }

    /// <summary>Removes every object at once (the scene is being replaced).</summary>
    internal void Unload()
    {
        foreach (var root in RootObjects()) RemoveTree(root);
        _pendingDestroys.Clear();
        _onTheirWayOut = 0;
        _delayedDestroys.Clear();
        _pendingStarts.Clear();
        Compact();
    }

    internal void Compact()
    {
        _objects.Compact();
        Updaters.Compact();
        Steppers.Compact();
        InputReaders.Compact();
        LateTickers.Compact();
        Interpolated.Compact();
        for (var i = 0; i < _compactables.Count; i++) _compactables[i].Compact();
    }

    private static void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Report(c, e); }
    }

    internal static void Report(Component c, Exception e)
    {
        var at = e.StackTrace?.Split('\n', 2)[0].Trim() ?? "";
        Log.Error($"{c.GetType().Name} on \"{c.gameObject?.name}\": {e.GetType().Name}: {e.Message} {at}");
    }
}

/// <summary>Engine components that advance once per frame after the behaviours (animators, widgets).</summary>
public interface ILateTick
{
    void LateTick(float deltaTime, float unscaledDeltaTime);
}

internal interface ICompactable
{
    void Compact();
}

/// <summary>
/// Ticked behaviours grouped by their <see cref="ExecutionOrderAttribute"/> (lower first), each group in
/// creation order.
/// </summary>
internal sealed class OrderedTicks
{
    private readonly List<(int order, Registry<Behaviour> list)> _groups = new();

    public int GroupCount => _groups.Count;
    public Registry<Behaviour> Group(int i) => _groups[i].list;

    public void Add(Behaviour b, int order)
    {
        var i = 0;
        while (i < _groups.Count && _groups[i].order < order) i++;
        if (i == _groups.Count || _groups[i].order != order) _groups.Insert(i, (order, new Registry<Behaviour>()));
        _groups[i].list.Add(b);
    }

    public void Remove(Behaviour b)
    {
        foreach (var (_, list) in _groups)
            if (list.Remove(b)) return;
    }

    public void Compact()
    {
        foreach (var (_, list) in _groups) list.Compact();
    }
}
