using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;

namespace TileRunner.Tests.Game.Run;

/// <summary>
/// The automatic player on a path built in code: a runner heading up a corridor of ground, one arrow tile
/// (heading left) whose collider is the tap window, ground beyond it to the left. The look-ahead line starts
/// 0.2 ahead of the runner and reaches 0.5 further; the tile under its start decides what a tap does.
/// </summary>
public sealed class AutoPlayerTests : IDisposable
{
    private const float ArrowNear = 4.5f, ArrowFar = 5.45f;

    private readonly PreferenceStore _oldStore = Prefs.Store;
    private readonly IAudioBackend _oldBackend = AudioListener.Backend;
    private readonly bool _echo = Log.EchoToStderr;
    private GameRuntime _rt = new(seed: 1);

    public AutoPlayerTests()
    {
        Log.EchoToStderr = false;
        Prefs.Store = PreferenceStore.InMemory();
        AudioListener.Backend = new SilentAudioBackend();
    }

    public void Dispose()
    {
        _rt.Dispose();
        PlayerController._instance = null;
        Log.EchoToStderr = _echo;
        AudioListener.Backend = _oldBackend;
        Prefs.Store.Dispose();
        Prefs.Store = _oldStore;
    }

    private sealed record Run(AutoPlayer Player, PlayerController Runner, List<(int Frame, Vector3 At, int Steps)> Track);

    /// <summary>Builds the path and plays it for the given game seconds.</summary>
    private Run Play(float frameTime, Func<int, int?>? plan = null, IReadOnlyList<int>? script = null, bool withArrow = true, float seconds = 3f)
    {
        AutoPlayer auto = null!;
        PlayerController runner = null!;
        // A fresh runtime each time: frame numbers count from its start, as the taps recorded do.
        _rt.Dispose();
        _rt = new GameRuntime(seed: 1);
        AudioListener.Backend = new SilentAudioBackend();
        _rt.RegisterScene("Path", _ =>
        {
            Box("Ground", Layers.Ground, new Vector2(0f, (ArrowNear - 1f) / 2f), new Vector2(1.25f, ArrowNear + 1f));
            if (withArrow) Box("Arrow", Layers.Number, new Vector2(0f, (ArrowNear + ArrowFar) / 2f), new Vector2(1.25f, ArrowFar - ArrowNear), 90f);
            else Box("Ground", Layers.Ground, new Vector2(0f, (ArrowNear + ArrowFar) / 2f), new Vector2(1.25f, ArrowFar - ArrowNear));
            Box("Ground", Layers.Ground, new Vector2(0f, ArrowFar + 3f), new Vector2(1.25f, 6f));
            Box("Ground", Layers.Ground, new Vector2(-4f, 5f), new Vector2(6.75f, 1.25f));
            runner = Runner();
            auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
            auto.plan = plan;
            auto.script = script;
        });
        _rt.LoadSceneNow("Path");
        var track = new List<(int, Vector3, int)>();
        for (var i = 0; i < seconds / frameTime; i++)
        {
            _rt.Frame(frameTime);
            track.Add((Time.frameCount, runner.transform.position, _rt.PhysicsStepsLastFrame));
        }
        return new Run(auto, runner, track);
    }

    private static void Box(string name, int layer, Vector2 centre, Vector2 size, float degrees = 0f)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(centre, 0f);
        go.transform.eulerAngles = new Vector3(0f, 0f, degrees);
        var box = go.AddComponent<BoxCollider2D>();
        // A turned arrow keeps its window's shape: its collider is sized in its own axes.
        box.size = degrees == 90f ? new Vector2(size.Y, size.X) : size;
        box.isTrigger = true;
        go.AddComponent<SpriteRenderer>();
    }

    private static PlayerController Runner()
    {
        var go = new GameObject("0") { tag = "Player", layer = Layers.Player };
        var body = go.AddComponent<Rigidbody2D>();
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.28f, 0.28f);
        box.isTrigger = true;
        var p = go.AddComponent<PlayerController>();
        p._rb = body;
        p.startTransform = Child(go, "Probe", 0.2f);
        p.endCast = Child(go, "LookAhead", 0.7f);
        p.startTransform1 = Child(go, "FlightReach", 1.45f);
        p.LayerMask = LayerMask.GetMask("Number", "Jump", "Ground");
        return p;
    }

    private static Transform Child(GameObject parent, string name, float y)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(0f, y, 0f);
        return go.transform;
    }

    /// <summary>Frames the arrow lies under the line when nobody taps it (a plan past its end taps its last frame).</summary>
    private int SpanLength(float frameTime)
    {
        var v = Play(frameTime, plan: _ => 1000).Player.visits.Single();
        Assert.True(v.LastChance && v.TappedLast);
        return v.TapIndex + 1;
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    public void It_taps_once_in_the_middle_of_the_arrow_and_the_runner_turns_at_the_next_physics_step(float frameTime)
    {
        var span = SpanLength(frameTime);
        Assert.InRange(span * frameTime, 0.25f, 0.4f);
        var run = Play(frameTime);
        var visit = run.Player.visits.Single();

        Assert.Single(run.Player.tapFrames);
        Assert.Equal(0, run.Player.misses);
        Assert.InRange(visit.TapIndex, span / 2 - 1, span / 2 + 1);
        Assert.True(run.Runner.IsLeft);

        // Taken at the start of the frame of the tap, on where the frame before left the runner, and acted on at the
        // first physics step after that: straight up until then.
        var at = run.Track.FindIndex(t => t.Frame == visit.TapFrame - 1);
        var next = run.Track.FindIndex(at + 1, t => t.Steps > 0);
        Assert.True(run.Track[at].At.X == 0f, "the runner left its line before the tap");
        Assert.True(run.Track[next].At.X < run.Track[at].At.X, "the runner did not turn at the step after the tap");
        Assert.Equal(run.Track[at].At.Y, run.Track[next].At.Y, 5);
    }

    [Theory]
    [InlineData(0.02f, 0)]
    [InlineData(0.02f, 5)]
    [InlineData(1f / 60f, 0)]
    [InlineData(1f / 60f, 7)]
    public void A_planned_frame_of_the_span_is_the_frame_the_tap_acts_on(float frameTime, int index)
    {
        var span = SpanLength(frameTime);
        var visit = Play(frameTime, plan: _ => index).Player.visits.Single();
        Assert.Equal(index, visit.TapIndex);
        Assert.False(visit.LastChance);
        Assert.Equal(index == span - 1, visit.TappedLast);
    }

    [Fact]
    public void Over_plain_ground_it_never_taps()
    {
        var run = Play(0.02f, withArrow: false);
        Assert.Empty(run.Player.tapFrames);
        Assert.Empty(run.Player.visits);
        Assert.True(run.Runner.IsUp);
    }

    [Fact]
    public void Replaying_its_taps_gives_the_same_run_bit_for_bit()
    {
        var played = Play(1f / 60f, plan: _ => 3);
        var replayed = Play(1f / 60f, script: played.Player.tapFrames.ToList());
        Assert.Equal(played.Player.tapFrames, replayed.Player.tapFrames);
        Assert.Equal(played.Track.Count, replayed.Track.Count);
        for (var i = 0; i < played.Track.Count; i++)
            Assert.True(played.Track[i].At == replayed.Track[i].At, $"frame {played.Track[i].Frame}: {played.Track[i].At} vs {replayed.Track[i].At}");
    }
}
