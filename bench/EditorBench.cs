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

    private static (double[] First, double[] Refined, string Line) Measure(int samples)
    {
        var oldStore = Prefs.Store;
        var oldBackend = AudioListener.Backend;
        var oldScreen = Screen.Host;
        var oldData = AppPaths.DataDir;
        var echo = Log.EchoToStderr;
        var data = Path.Combine(Path.GetTempPath(), "tr-bench-editor-" + Guid.NewGuid().ToString("N"));
        var first = new double[samples];
        var refined = new double[samples];
        var line = "";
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
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            void Frame()
            {
                // 60 Hz in real time: the settling wait and the worker threads run as they do in the window.
                var next = last + 1.0 / 60;
                var wait = next - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                var now = clock.Elapsed.TotalSeconds;
                runtime.Frame((float)(now - last));
                last = now;
            }
            // Frames until the condition holds; the clock's time then.
            double Until(Func<bool> done)
            {
                var from = clock.Elapsed.TotalSeconds;
                while (!done())
                {
                    if (clock.Elapsed.TotalSeconds - from > 60) throw new TimeoutException("the live check gave no answer in a minute");
                    Frame();
                }
                return clock.Elapsed.TotalSeconds;
            }
            Frame();
            parts!.Editor.Open(LevelPackage.FromShipped(Level), "");
            bool Answered() => !parts.Summary.text.StartsWith("Checking", StringComparison.Ordinal);
            bool Refined() => parts.Players.text.Length > 0 && !parts.Players.text.Contains("about", StringComparison.Ordinal);
            // The first check warms the code up; it is not counted.
            Until(Refined);
            // A free cell off the path in view, painted and erased with the pointer as a player does.
            var editor = EditorSession.Current.Editor;
            var path = parts.Editor.Path.Steps.Select(p => (p.I, p.J)).ToHashSet();
            var start = editor.Draft.Find(TileKind.Start)!.Value;
            var cell = Enumerable.Range(1, 2).SelectMany(di => Enumerable.Range(0, 8).Select(dj => (I: start.I + di, J: start.J + dj)))
                .First(c => !editor.Draft.Has(c.I, c.J) && !path.Contains(c)
                    && EventSystem.For(runtime.Scene).Raycast(parts.Editor.ScreenOf(c.I, c.J)) is null);
            var at = parts.Editor.ScreenOf(cell.I, cell.J);
            for (var k = 0; k < samples; k++)
            {
                parts.Editor.ChooseTool((int)(k % 2 == 0 ? EditTool.Ground : EditTool.Erase));
                var edited = clock.Elapsed.TotalSeconds;
                Input.PointerPressed(at);
                Frame();
                Input.PointerReleased(at);
                Frame();
                if (editor.Draft.Has(cell.I, cell.J) != (k % 2 == 0)) throw new InvalidOperationException("the press painted nothing");
                first[k] = Until(Answered) - edited;
                refined[k] = Until(Refined) - edited;
            }
            line = parts.Players.text;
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
        return (first, refined, line);
    }
}
