using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Run;

/// <summary>
/// The game scene with its own levels at display rates that do not divide the 50 Hz physics step: what the steps
/// move (the runner's body, the follow camera) is drawn between the last two physics states, so the drawn run
/// advances the same distance every frame, while the simulation itself stays on its fixed step.
/// </summary>
public sealed class DrawnMotionTests : IDisposable
{
    private readonly PreferenceStore _oldStore = Prefs.Store;
    private readonly IAudioBackend _oldBackend = AudioListener.Backend;
    private readonly bool _echo = Log.EchoToStderr;
    private GameRuntime? _rt;
    private GameScene.Parts _parts = null!;

    public DrawnMotionTests()
    {
        Log.EchoToStderr = false;
        Prefs.Store = PreferenceStore.InMemory();
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        AudioListener.Backend = new SilentAudioBackend();
        Screen.Host = new HeadlessScreen(450, 800);
    }

    public void Dispose()
    {
        _rt?.Dispose();
        Log.EchoToStderr = _echo;
        AudioListener.Backend = _oldBackend;
        Prefs.Store.Dispose();
        Prefs.Store = _oldStore;
    }

    private void StartLevelOne(bool interpolate, float frame)
    {
        _rt?.Dispose();
        _rt = new GameRuntime(seed: 1) { Interpolate = interpolate };
        _rt.RegisterScene("Game", s => _parts = GameScene.Build(s, withMap: true));
        _rt.LoadSceneNow("Game");
        _rt.Run(1, frame);
        _parts.Levels.Selectlevel(1);
        for (var i = 0; i < 600 && !Component.Live(PlayerController._instance); i++) _rt.Frame(frame);
        Assert.True(Component.Live(PlayerController._instance), "level 1 did not start");
    }

    private static PlayerController Avatar => PlayerController._instance!;

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void The_runner_and_the_view_are_drawn_an_even_step_a_frame_while_the_body_keeps_to_the_fixed_step(int hz)
    {
        var frame = 1f / hz;
        StartLevelOne(interpolate: true, frame);
        _rt!.Run(hz, frame); // a second's run: the camera settles on its lag
        var cam = _parts.Camera.transform;
        var runnerSteps = new List<float>();
        var viewSteps = new List<float>();
        Avatar.transform.GetDrawnPose(out var lastRunner, out _);
        cam.GetDrawnPose(out var lastView, out _);
        var startY = Avatar.transform.position.Y;
        var speed = Avatar.SpeedUp;
        for (var f = 0; f < hz; f++)
        {
            _rt.Frame(frame);
            Avatar.transform.GetDrawnPose(out var runner, out _);
            cam.GetDrawnPose(out var view, out _);
            runnerSteps.Add(runner.Y - lastRunner.Y);
            viewSteps.Add(view.Y - lastView.Y);
            (lastRunner, lastView) = (runner, view);

            // The body itself moves only by whole steps.
            var steps = (Avatar.transform.position.Y - startY) / (speed * Time.fixedDeltaTime);
            Assert.True(MathF.Abs(steps - MathF.Round(steps)) < 1e-2f, $"the body is {steps} steps along: not on the fixed step");
            // Drawn no farther than the body, and less than a step behind it.
            var behind = Avatar.transform.position.Y - runner.Y;
            Assert.InRange(behind, -1e-4f, speed * Time.fixedDeltaTime + 1e-4f);
        }
        var even = speed * frame;
        Assert.All(runnerSteps, s => Assert.InRange(s, even * 0.98f, even * 1.02f));
        Assert.All(viewSteps, s => Assert.InRange(s, even * 0.97f, even * 1.03f));
    }

    [Fact]
    public void Interpolation_changes_only_the_drawing_never_the_run()
    {
        // A frame time with a remainder, so the drawn pose differs from the body on almost every frame.
        const float frame = 1f / 75f;
        var runs = new List<List<Vector3>>();
        foreach (var interpolate in new[] { false, true })
        {
            StartLevelOne(interpolate, frame);
            var path = new List<Vector3>();
            for (var f = 0; f < 600 && Component.Live(PlayerController._instance); f++)
            {
                // Taps at a fixed frame rhythm, with or without anything under the line.
                if (f % 23 == 0) Input.InjectKey(Key.Space);
                _rt!.Frame(frame);
                if (Component.Live(PlayerController._instance)) path.Add(Avatar.transform.position);
                path.Add(_parts.Camera.transform.position);
            }
            runs.Add(path);
        }
        Assert.Equal(runs[0], runs[1]);
    }

    [Fact]
    public void A_jump_in_one_step_is_drawn_at_once_and_a_child_sprite_follows_its_drawn_body()
    {
        StartLevelOne(interpolate: true, 1f / 60f);
        var body = Avatar.transform;
        var child = new GameObject("Mark");
        child.transform.SetParent(body, worldPositionStays: false);
        child.transform.localPosition = new Vector3(0.5f, 0, 0);
        _rt!.Run(3, 1f / 60f);

        body.GetDrawnPose(out var drawnBody, out var bodyAngle);
        child.transform.GetDrawnPose(out var drawnChild, out _);
        var arm = drawnChild - drawnBody;
        var rad = bodyAngle * Mathx.Deg2Rad;
        Assert.Equal(0.5f * MathF.Cos(rad), arm.X, 3);
        Assert.Equal(0.5f * MathF.Sin(rad), arm.Y, 3);

        // Moved far within a physics step (a teleport): drawn where it landed, not swept across.
        var hook = child.AddComponent<StepMover>();
        hook.Body = body;
        hook.By = new Vector3(0, 40, 0);
        _rt.Run(3, 1f / 60f);
        Assert.True(hook.Moved, "no physics step ran");
        body.GetDrawnPose(out var after, out _);
        Assert.True(Vector3.Distance(after, body.position) < 0.1f, $"drawn at {after}, the body is at {body.position}");
    }

    [Fact]
    public void A_body_turning_in_its_steps_is_drawn_the_part_of_its_last_turn_the_frame_has_reached()
    {
        StartLevelOne(interpolate: true, 1f / 144f);
        var wheel = new GameObject("Wheel");
        wheel.transform.position = Avatar.transform.position;
        wheel.transform.interpolate = true;
        var turner = wheel.AddComponent<StepTurner>();
        _rt!.Run(5, 1f / 144f);

        for (var i = 0; i < 144; i++)
        {
            _rt.Frame(1f / 144f);
            wheel.transform.GetDrawnPose(out _, out var drawn);
            // Asked twice in a frame, as the world and its shadow pass each ask: the same answer.
            wheel.transform.GetDrawnPose(out _, out var again);
            Assert.Equal(drawn, again);
            var expected = wheel.transform.eulerAngles.Z - (1f - Time.stepFraction) * turner.LastTurn;
            Assert.Equal(0f, Wrapped(drawn - expected), 2);
        }
    }

    /// <summary>An angle difference in -180..180 degrees.</summary>
    private static float Wrapped(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    /// <summary>Turns its body a little more each step, from not at all to 8 degrees, and round again.</summary>
    private sealed class StepTurner : Behaviour
    {
        private int _steps;
        public float LastTurn;

        protected override void OnPhysicsStep()
        {
            LastTurn = 2f * (_steps++ % 5);
            transform.RotateZ(LastTurn);
        }
    }

    private sealed class StepMover : Behaviour
    {
        public Transform? Body;
        public Vector3 By;
        public bool Moved;

        protected override void OnPhysicsStep()
        {
            if (Moved || Body is null) return;
            Body.position += By;
            Moved = true;
        }
    }
}
