using TileRunner.Engine;

namespace TileRunner.Tests.Engine;

/// <summary>A runtime with one empty scene "T"; build objects in the test body, then step frames.</summary>
public sealed class EngineFixture : IDisposable
{
    public GameRuntime Runtime { get; } = new(seed: 1);
    public List<string> Calls { get; } = new();

    public EngineFixture()
    {
        Runtime.RegisterScene("T", _ => { });
        Runtime.LoadSceneNow("T");
    }

    public void Frames(int n = 1) => Runtime.Run(n);

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Records its hooks into the fixture's call list as "name:hook".</summary>
public class Recorder : Behaviour
{
    public static List<string>? Sink;
    public string Label = "";

    private void Add(string hook) => Sink?.Add($"{(Label.Length > 0 ? Label : gameObject.name)}:{hook}");
    protected override void OnCreate() => Add("create");
    protected override void OnStart() => Add("start");
    protected override void OnUpdate() => Add("update");
    protected override void OnPhysicsStep() => Add("step");
    protected override void OnDestroyed() => Add("destroyed");
}
