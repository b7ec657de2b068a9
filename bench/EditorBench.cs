using System.Diagnostics;
using System.Globalization;
using TileRunner.Desktop;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Editor;

namespace TileRunner.Bench;

public static class EditorBench
{
    /// <summary>The largest shipped level: the longest live check there is of a level of the game.</summary>
    private const int Level = 136;

    /// <summary>
    /// The editor's live check as a player meets it: a copy of a shipped level open in the editor scene, frames paced
    /// at 60 Hz in real time, one edit (a cell of ground painted off the path, then erased again: the level plays the
    /// same, the check runs all the same), and the wall time from the frame of the edit to the first frame whose
    /// summary shows the check's figures, and to the frame whose players' line has all its trials.
    /// </summary>
    [BenchGroup("editor")]
    public static IEnumerable<Figure> LiveCheck(BenchOptions o)
    {
        const string name = "editor: live check of Level136, edit to first summary / to refined chance";
        const string goal = "median ≤ 0.8 s / ≤ 2.5 s";
        var samples = o.Quick ? 5 : 12;
        var (first, refined, line) = Measure(samples);
        Array.Sort(first);
        Array.Sort(refined);
        var f = Stats.Median(first);
        var r = Stats.Median(refined);
        var c = CultureInfo.InvariantCulture;
        yield return new Figure(name,
            string.Create(c, $"{f:0.00} s / {r:0.00} s median, max {first[^1]:0.00} / {refined[^1]:0.00} s over {samples} edits ({LiveCheckWorkers()} threads; {line})"),
            goal, f <= 0.8 && r <= 2.5);
    }

    private static int LiveCheckWorkers() => TileRunner.Game.Editor.LiveCheck.Workers;

    /// <summary>An editor scene in a headless game of its own, with frames paced at 60 Hz in real time.</summary>
    private sealed class EditorGame(GameRuntime runtime, Func<EditorScene.Parts> parts, Stopwatch clock)
    {
        public GameRuntime Runtime => runtime;
        /// <summary>The editor scene's parts, built again each time the scene is.</summary>
        public EditorScene.Parts Parts => parts();
        public Stopwatch Clock => clock;
        private double _last = clock.Elapsed.TotalSeconds;
        public int Frames { get; private set; }

        public void Frame()
        {
            // 60 Hz in real time: the settling wait and the worker threads run as they do in the window.
            var next = _last + 1.0 / 60;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            var now = clock.Elapsed.TotalSeconds;
            runtime.Frame((float)(now - _last));
            _last = now;
            Frames++;
        }

        /// <summary>Frames until the condition holds; the clock's time then.</summary>
        public double Until(Func<bool> done)
        {
            var from = clock.Elapsed.TotalSeconds;
            while (!done())
            {
                if (clock.Elapsed.TotalSeconds - from > 60) throw new TimeoutException("the editor gave no answer in a minute");
                Frame();
            }
            return clock.Elapsed.TotalSeconds;
        }

        public bool Answered() => !Parts.Summary.text.StartsWith("Checking", StringComparison.Ordinal);
        public bool Refined() => Parts.Players.text.Length > 0 && !Parts.Players.text.Contains("about", StringComparison.Ordinal);

        /// <summary>A press and release at a point of the screen, a frame each.</summary>
        public void Press(System.Numerics.Vector2 at)
        {
            Input.PointerPressed(at);
            Frame();
            Input.PointerReleased(at);
            Frame();
        }
    }

    /// <summary>Runs the body on a copy of Level136 open in the editor, its first check (which warms the code up) done.</summary>
    private static T InEditor<T>(Func<EditorGame, T> body)
    {
        var oldStore = Prefs.Store;
        var oldBackend = AudioListener.Backend;
        var oldScreen = Screen.Host;
        var oldData = AppPaths.DataDir;
        var echo = Log.EchoToStderr;
        var data = Path.Combine(Path.GetTempPath(), "tr-bench-editor-" + Guid.NewGuid().ToString("N"));
        try
        {
            Log.EchoToStderr = false;
            Directory.CreateDirectory(data);
            AppPaths.DataDir = data;
            Prefs.Store = PreferenceStore.InMemory();
            AudioListener.Backend = new SilentAudioBackend();
            Screen.Host = new HeadlessScreen(450, 800);
            EditorSession.Reset();
            using var runtime = new GameRuntime(seed: 1);
            GameScenes.Register(runtime);
            EditorScene.Parts? parts = null;
            runtime.RegisterScene(EditorScene.Name, s => parts = EditorScene.BuildParts(s));
            runtime.LoadSceneNow(EditorScene.Name);
            var game = new EditorGame(runtime, () => parts!, Stopwatch.StartNew());
            game.Frame();
            parts!.Editor.Open(LevelPackage.FromShipped(Level), "");
            game.Until(game.Refined);
            return body(game);
        }
        finally
        {
            EditorSession.Reset();
            Prefs.Store.Dispose();
            Prefs.Store = oldStore;
            AudioListener.Backend = oldBackend;
            Screen.Host = oldScreen;
            AppPaths.DataDir = oldData;
            Log.EchoToStderr = echo;
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static (double[] First, double[] Refined, string Line) Measure(int samples) => InEditor(game =>
    {
        var first = new double[samples];
        var refined = new double[samples];
        var parts = game.Parts;
        // A free cell off the path in view, painted and erased with the pointer as a player does.
        var editor = EditorSession.Current.Editor;
        var path = parts.Editor.Path.Steps.Select(p => (p.I, p.J)).ToHashSet();
        var start = editor.Draft.Find(TileKind.Start)!.Value;
        var cell = Enumerable.Range(1, 2).SelectMany(di => Enumerable.Range(0, 8).Select(dj => (I: start.I + di, J: start.J + dj)))
            .First(c => !editor.Draft.Has(c.I, c.J) && !path.Contains(c)
                && EventSystem.For(game.Runtime.Scene).Raycast(parts.Editor.ScreenOf(c.I, c.J)) is null);
        var at = parts.Editor.ScreenOf(cell.I, cell.J);
        for (var k = 0; k < samples; k++)
        {
            parts.Editor.ChooseTool((int)(k % 2 == 0 ? EditTool.Ground : EditTool.Erase));
            var edited = game.Clock.Elapsed.TotalSeconds;
            game.Press(at);
            if (editor.Draft.Has(cell.I, cell.J) != (k % 2 == 0)) throw new InvalidOperationException("the press painted nothing");
            first[k] = game.Until(game.Answered) - edited;
            refined[k] = game.Until(game.Refined) - edited;
        }
        return (first, refined, parts.Players.text);
    });

    /// <summary>
    /// Playing from a tile near the end of the largest level: the press of FROM TILE (the check of the level in) to
    /// the first frame of the run held at the tile for its count-in (the play scene built and the run taken there
    /// along the automatic player's run in undrawn catch-up frames of one step each, all within one window frame).
    /// Then Escape goes back to the editor and the next press times it again.
    /// </summary>
    [BenchGroup("editor")]
    public static IEnumerable<Figure> FromTile(BenchOptions o)
    {
        const string name = "editor: Level136 from a tile near its end, press to held run";
        const string goal = "median ≤ 0.2 s";
        var samples = o.Quick ? 4 : 10;
        var (times, frames, tile) = InEditor(game =>
        {
            var parts = game.Parts;
            var steps = parts.Editor.Path.Steps;
            var last = steps.FindLastIndex(s => s.Kind == StepKind.Ground);
            var near = steps.Take(last + 1).Reverse().Skip(4).First(s => s.Kind == StepKind.Ground);
            EditorSession.Current.Editor.Select(near.I, near.J, near.I, near.J);
            var times = new double[samples];
            var frames = new int[samples];
            var session = EditorSession.Current;
            for (var k = 0; k < samples; k++)
            {
                // The check of the level as it stands is in: the press is answered by playing, not by waiting for it.
                game.Until(() => session.Check is { Busy: false } check && check.LatestVersion == session.Editor.Version);
                var from = game.Clock.Elapsed.TotalSeconds;
                var f0 = game.Frames;
                Input.InjectTap(ScreenPoint(game.Parts.PlayHere));
                game.Frame();
                game.Until(() => TileRunner.Game.PauseCard._instance is { IsCountingIn: true });
                times[k] = game.Clock.Elapsed.TotalSeconds - from;
                frames[k] = game.Frames - f0;
                Input.InjectKey(Key.Escape);
                game.Frame();
                game.Until(() => game.Runtime.Scene.Name == EditorScene.Name);
                game.Frame();
            }
            return (times, frames, DraftPath.At(near.I, near.J));
        });
        Array.Sort(times);
        Array.Sort(frames);
        var m = Stats.Median(times);
        var c = CultureInfo.InvariantCulture;
        yield return new Figure(name,
            string.Create(c, $"{m:0.000} s median, max {times[^1]:0.000} s, {frames[frames.Length / 2]} frames, over {samples} presses (tile {tile})"),
            goal, m <= 0.2);
    }

    private static System.Numerics.Vector2 ScreenPoint(TileRunner.Engine.GameObject widget) => widget.GetComponent<RectTransform>()!.screenRect.center;
}
