/*
 * Gives the animator tests a small scene, a counter of clip events and a catcher of warnings. A
 * test builds the rig from controller JSON, sets parameters on Anim, steps time with Run and then
 * reads State, the transforms or Events. To catch warnings from parsing the controller, an AnimLog
 * must be created before the rig, because the rig parses in its constructor.
 */
using TileRunner.Engine;

namespace TileRunner.Tests;

/// <summary>
/// A runtime with one object "Avatar" (children "Body", with a sprite renderer, and "Mark") carrying an animator
/// and an <see cref="AnimEventRecorder"/>. Frames are 0.125 s, a time binary floats hold exactly.
/// </summary>
internal sealed class AnimatorRig : IDisposable
{
    public const float Frame = 0.125f;

    public GameRuntime Runtime { get; } = new(seed: 1);
    public GameObject Avatar { get; private set; } = null!;
    public Transform Body { get; private set; } = null!;
    public SpriteRenderer BodyRenderer { get; private set; } = null!;
    public GameObject Mark { get; private set; } = null!;
    public Animator Anim { get; private set; } = null!;
    public AnimEventRecorder Events { get; private set; } = null!;

    public AnimatorRig(string controllerJson, float speed = 1f)
    {
        var controller = AnimatorController.Parse("test", controllerJson);
        Assert.NotNull(controller);
        // The callback fills the rig's object properties, which stay null until the scene loads.
        Runtime.RegisterScene("T", _ =>
        {
            Avatar = new GameObject("Avatar");
            var body = new GameObject("Body");
            body.transform.SetParent(Avatar.transform, false);
            Body = body.transform;
            BodyRenderer = body.AddComponent<SpriteRenderer>();
            Mark = new GameObject("Mark");
            Mark.transform.SetParent(Avatar.transform, false);
            // The recorder shares the animator's object, where the clips' events find it.
            Events = Avatar.AddComponent<AnimEventRecorder>();
            Anim = Avatar.AddComponent<Animator>();
            Anim.controller = controller;
            Anim.speed = speed;
        });
        // Loading here runs the callback, so the properties are set once the constructor returns.
        Runtime.LoadSceneNow("T");
    }

    /// <summary>
    /// Eight frames make one second of game time, before the animator's speed is applied.
    /// </summary>
    public void Run(int frames) => Runtime.Run(frames, Frame);

    public AnimatorStateInfo State => Anim.GetCurrentAnimatorStateInfo(0);

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Counts the animation events that reach it, by operation.</summary>
public sealed class AnimEventRecorder : Behaviour
{
    public readonly Dictionary<string, int> Calls = new();
    public readonly List<string> Args = new();

    /// <summary>
    /// An event that never came counts as 0, which also lets Bump start from nothing.
    /// </summary>
    public int Count(string op) => Calls.GetValueOrDefault(op);

    private void Bump(string op) => Calls[op] = Count(op) + 1;

    /// <summary>
    /// Clip events name these methods in their "function" field, so renaming one means changing the
    /// JSON and the tests' Count strings too.
    /// </summary>
    public void Begin() => Bump(nameof(Begin));
    public void Mid(string arg)
    {
        Bump(nameof(Mid));
        Args.Add(arg);
    }
    public void PlaySnail() => Bump(nameof(PlaySnail));
}

/// <summary>Collects the warnings written while it is alive.</summary>
internal sealed class AnimLog : IDisposable
{
    private readonly List<string> _warnings = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the setting from before it
    /// is silenced.
    /// </summary>
    private readonly bool _echo = Log.EchoToStderr;

    public AnimLog()
    {
        Log.EchoToStderr = false;
        Log.Written += OnWritten;
    }

    public IReadOnlyList<string> Warnings => _warnings;

    private void OnWritten(LogLevel level, string text)
    {
        if (level != LogLevel.Info) _warnings.Add(text);
    }

    public void Dispose()
    {
        // Log.Written is static: a handler left on it would go on collecting later tests'
        // warnings.
        Log.Written -= OnWritten;
        Log.EchoToStderr = _echo;
    }
}
