namespace TileRunner.Engine;

/// <summary>
/// Anything attached to a scene object. Engine-side components (renderers, colliders, cameras) use the
/// attach/detach notifications to register with the scene; game behaviours derive from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;

    /// <summary>Disabled components get no hooks and take no part in physics or drawing.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True when the component is enabled and its object is alive and active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && gameObject.activeInHierarchy;

    public string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.tag == t;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>
    /// The one liveness test: a reference that is null or whose object was destroyed counts as unset. An object
    /// counts as destroyed from the moment it is destroyed, though its removal waits for the end of the frame, so
    /// an avatar spawned in the same frame as its predecessor's removal takes over from it.
    /// </summary>
    public static bool Live(Component? c) => c is not null && c.IsAlive && !c.gameObject.DestroyQueued;

    internal int CreationIndex;

    /// <summary>Called once when the component joins a scene (before any behaviour hook).</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called once when the component leaves its scene (destroyed, or the scene unloaded).</summary>
    protected internal virtual void OnDetached() { }

    protected internal virtual void OnEnabledChanged() { }

    /// <summary>Called when this object's world transform changed (its own or an ancestor's), for components that ask.</summary>
    protected internal virtual void OnTransformChanged() { }

    private bool _wantsTransformChanges;

    /// <summary>In its object's list of components: counted among the listeners of its transform and the ones above.</summary>
    internal bool Listed;

    /// <summary>Components that want <see cref="OnTransformChanged"/> set this (a change reaches only the parts of a tree that have one).</summary>
    protected internal bool WantsTransformChanges
    {
        get => _wantsTransformChanges;
        set
        {
            if (_wantsTransformChanges == value) return;
            _wantsTransformChanges = value;
            if (Listed) gameObject.transform.AddListeners(value ? 1 : -1);
        }
    }

    protected internal virtual void OnActiveChanged(bool activeInHierarchy) { }

    public override string ToString() => $"{GetType().Name} on {gameObject?.name}";
}
