using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Tests;

/// <summary>Writes "self+other" on a contact begin and "self-other" on an end into a shared list.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public List<string> Into = [];
    public Action<Collider2D>? OnBegin;

    protected override void OnTriggerBegin(Collider2D other)
    {
        Into.Add($"{name}+{other.name}");
        OnBegin?.Invoke(other);
    }

    protected override void OnTriggerEnd(Collider2D other) => Into.Add($"{name}-{other.name}");
}

/// <summary>A headless runtime with one scene, stepping physics once per frame.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public GameRuntime Runtime { get; } = new(seed: 1);
    public List<string> Events { get; } = [];
    public List<string> Errors { get; } = [];

    public PhysicsScene(float cellSize = 2f)
    {
        Log.Written += OnLog;
        Runtime.RegisterScene("Physics", _ => { });
        Runtime.LoadSceneNow("Physics");
        World.CellSize = cellSize;
    }

    public PhysicsWorld World => Runtime.Scene.Physics;

    /// <summary>A box on its own object; recorded into <see cref="Events"/> unless told otherwise.</summary>
    public BoxCollider2D Box(string name, float x, float y, float w = 1f, float h = 1f, bool trigger = true,
        float angle = 0f, int layer = Layers.Default, bool record = true, Transform? parent = null)
    {
        var go = new GameObject(name) { layer = layer };
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0f);
        go.transform.localRotation = Mathx.RotationZ(angle);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(w, h);
        box.isTrigger = trigger;
        if (record) go.AddComponent<ContactRecorder>().Into = Events;
        return box;
    }

    /// <summary>A box with a body, moving at the given velocity.</summary>
    public Rigidbody2D Mover(string name, float x, float y, float vx, float vy, float w = 0.5f, float h = 0.5f, bool trigger = true)
    {
        var box = Box(name, x, y, w, h, trigger);
        var rb = box.gameObject.AddComponent<Rigidbody2D>();
        rb.velocity = new Vector2(vx, vy);
        return rb;
    }

    /// <summary>Runs frames of one physics step each (0.02 s).</summary>
    public void Steps(int n) => Runtime.Run(n, 0.02f);

    /// <summary>The recorded lines that begin with the object's name.</summary>
    public List<string> Of(string name) => Events.Where(e => e.StartsWith(name + "+") || e.StartsWith(name + "-")).ToList();

    private void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Error) Errors.Add(text);
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Runtime.Dispose();
    }
}
