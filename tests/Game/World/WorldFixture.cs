using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;

namespace TileRunner.Tests.Game.World;

/// <summary>
/// A headless runtime with one empty scene, an in-memory preference store, a content folder of its own and the
/// class-wide instances cleared, stepping one 0.02 s physics step per frame. Objects are built in the test body.
/// </summary>
internal sealed class WorldFixture : IDisposable
{
    private readonly PreferenceStore _oldStore = Prefs.Store;
    private readonly IAudioBackend _oldBackend = AudioListener.Backend;
    private readonly string _oldRoot = ContentPaths.Root;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tr-world-" + Guid.NewGuid().ToString("N"));

    public GameRuntime Runtime { get; } = new(seed: 1);
    public SilentAudioBackend Audio { get; } = new();
    public List<(LogLevel Level, string Text)> LogLines { get; } = [];

    public WorldFixture()
    {
        Directory.CreateDirectory(_root);
        ContentPaths.Root = _root;
        Prefs.Store = PreferenceStore.InMemory();
        AudioListener.Backend = Audio;
        ClearInstances();
        Log.Written += OnLog;
        Runtime.RegisterScene("T", _ => { });
        Runtime.LoadSceneNow("T");
    }

    public static void ClearInstances()
    {
        FollowCamera._instance = null;
        ScoreManager._instance = null;
        LevelString._instance = null;
        DestroyFlag._instance = null;
        Character._instance = null;
        CharacterSnail._instance = null;
        LevelLoader._instance = null;
        UIManager._instance = null;
        GameManager._instance = null;
        LevelManager._instance = null;
        CharacterManager._instance = null;
        PlayerController._instance = null;
    }

    /// <summary>Writes a resource file (path without extension, ".json" added) into the fixture's content folder.</summary>
    public void Content(string path, string json)
    {
        var file = Path.Combine(_root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>
    /// A manager on an inactive object, claimed as its class's instance by hand: it takes calls and holds its fields
    /// but runs no hooks of its own, so a test sees exactly what the behaviour under test asked of it.
    /// </summary>
    public static T StandIn<T>() where T : Component, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        return go.AddComponent<T>();
    }

    /// <summary>Frames of one physics step each.</summary>
    public void Steps(int n = 1) => Runtime.Run(n, Time.fixedDeltaTime);

    public BoxCollider2D Box(string name, float x, float y, string tag = "Untagged", float size = 1f, bool trigger = true)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = new Vector3(x, y, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(size, size);
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A small trigger box with a body, moving at the given velocity (a runner or anything else that moves).</summary>
    public Rigidbody2D Mover(string name, float x, float y, float vx, float vy, string tag = "Player")
    {
        var box = Box(name, x, y, tag, 0.5f);
        var rb = box.gameObject.AddComponent<Rigidbody2D>();
        rb.velocity = new Vector2(vx, vy);
        return rb;
    }

    public List<string> Lines(LogLevel level) => LogLines.Where(l => l.Level == level).Select(l => l.Text).ToList();

    private void OnLog(LogLevel level, string text) => LogLines.Add((level, text));

    public void Dispose()
    {
        Log.Written -= OnLog;
        Runtime.Dispose();
        ClearInstances();
        Prefs.Store.Dispose();
        Prefs.Store = _oldStore;
        AudioListener.Backend = _oldBackend;
        ContentPaths.Root = _oldRoot;
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }
}
