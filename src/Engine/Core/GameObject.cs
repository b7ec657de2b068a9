namespace TileRunner.Engine;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, a transform and components.
/// A plain <c>new GameObject(name)</c> joins the current scene at once; objects built from a template join it
/// together once the whole tree is in place.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private string _tag = Untagged;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    internal readonly List<Component> ComponentList = new(2);
    internal bool DestroyQueued;
    /// <summary>Bumped whenever the object leaves the active hierarchy; routines started before that end.</summary>
    internal int ActivationEpoch;

    public string name { get; set; }
    public int layer { get; set; }
    public Transform transform { get; }
    public Scene? Scene { get; internal set; }
    /// <summary>False once the object has been removed from its scene.</summary>
    public bool IsAlive { get; internal set; } = true;

    public GameObject(string name = "GameObject") : this(name, GameRuntime.CurrentOrNull?.Scene) { }

    /// <summary>Creates an object that belongs to no scene yet (template building, tests).</summary>
    internal GameObject(string name, Scene? joinScene)
    {
        this.name = name;
        transform = new Transform { gameObject = this, Listed = true };
        ComponentList.Add(transform);
        joinScene?.AddRoot(this);
    }

    public string tag
    {
        get => _tag;
        set
        {
            value = string.IsNullOrEmpty(value) ? Untagged : value;
            if (_tag == value) return;
            var old = _tag;
            _tag = value;
            Scene?.OnTagChanged(this, old);
        }
    }

    public bool CompareTag(string t) => _tag == t;

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        HierarchyActiveChanged();
    }

    [ThreadStatic] private static Stack<List<GameObject>>? _activatedPool;
    private static Stack<List<GameObject>> ActivatedPool => _activatedPool ??= new();

    /// <summary>
    /// Recomputes active-in-hierarchy for this object and its children, tells the components, and then lets the
    /// scene run the creation hooks of what became active (parents before children, once the whole tree is active).
    /// </summary>
    internal void HierarchyActiveChanged()
    {
        var activated = ActivatedPool.Count > 0 ? ActivatedPool.Pop() : new List<GameObject>();
        UpdateActive(activated);
        for (var i = 0; i < activated.Count; i++)
            if (activated[i].IsAlive && activated[i]._activeInHierarchy) activated[i].Scene?.OnActivated(activated[i]);
        activated.Clear();
        ActivatedPool.Push(activated);
    }

    private void UpdateActive(List<GameObject> activated)
    {
        var p = transform.parent;
        var now = _activeSelf && (p == null || p.gameObject._activeInHierarchy);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            if (!now) ActivationEpoch++;
            for (var i = 0; i < ComponentList.Count; i++) ComponentList[i].OnActiveChanged(now);
            if (now) activated.Add(this);
        }
        var children = transform.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].gameObject.UpdateActive(activated);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component that can be added");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        c.gameObject = this;
        ComponentList.Add(c);
        c.Listed = true;
        if (c.WantsTransformChanges) transform.AddListeners(1);
        Scene?.OnComponentAdded(c);
        return c;
    }

    /// <summary>Takes a removed component out of the list (and out of the count of transform listeners).</summary>
    internal void Unlist(Component c)
    {
        if (!ComponentList.Remove(c)) return;
        c.Listed = false;
        if (c.WantsTransformChanges) transform.AddListeners(-1);
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && ComponentList[i].IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < ComponentList.Count; i++)
            if (type.IsInstanceOfType(ComponentList[i]) && ComponentList[i].IsAlive) return ComponentList[i];
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (var i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && ComponentList[i].IsAlive) into.Add(t);
    }

    /// <summary>Depth first: this object, then its children in order. Inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        var children = transform.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].gameObject.GetComponentsInChildren(into, includeInactive);
    }

    // ---- the scene-wide helpers behaviours use ----

    /// <summary>Removes the object (and its children) at the end of the frame, or after a delay of game time.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || !obj.IsAlive) return;
        if (obj.Scene == null)
        {
            obj.MarkDead();
            return;
        }
        obj.Scene.QueueDestroy(obj, delay);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || !c.IsAlive) return;
        if (c is Transform) throw new InvalidOperationException("a transform can't be removed from its object");
        if (c.gameObject.Scene == null)
        {
            c.IsAlive = false;
            c.gameObject.Unlist(c);
            return;
        }
        c.gameObject.Scene.QueueDestroy(c);
    }

    public static GameObject? Find(string name) => GameRuntime.CurrentOrNull?.Scene.Find(name);
    public static GameObject? FindWithTag(string tag) => GameRuntime.CurrentOrNull?.Scene.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        GameRuntime.CurrentOrNull?.Scene.FindGameObjectsWithTag(tag) ?? [];

    internal void MarkDead()
    {
        IsAlive = false;
        for (var i = 0; i < ComponentList.Count; i++) ComponentList[i].IsAlive = false;
        var children = transform.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].gameObject.MarkDead();
    }

    public override string ToString() => name;
}
