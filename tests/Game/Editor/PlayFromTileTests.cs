using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Editor;
using TileRunner.Game.Replays;
using TileRunner.Game.Verify;
using TileRunner.Tests.Game.Screens;

namespace TileRunner.Tests.Game.Editor;

/// <summary>
/// Playing from a tile: the run is taken to the chosen tile along the automatic player's run from the start, so the
/// runner stands there exactly as a run from the start has it (place, heading, pace, camera), is counted in, and plays
/// on; a tile that can't be a start gives way to the nearest that can, with a line saying why.
/// </summary>
public sealed class PlayFromTileTests : IDisposable
{
    private readonly EditorFixture _data = new();
    private readonly ScreensRig _rig;

    public PlayFromTileTests()
    {
        EditorSession.Reset();
        _rig = new ScreensRig();
    }

    public void Dispose()
    {
        Settings.Load(null, null);
        EditorSession.Reset();
        _rig.Dispose();
        _data.Dispose();
    }

    /// <summary>Up through an orange zone and a diamond, right, up over a leap, to the goal; at pace 30, where the zone runs faster.</summary>
    private static readonly string[] Turns =
    [
        "S....",
        "#....",
        "Z....",
        "*....",
        "#....",
        ">##^.",
        "...#.",
        "...J.",
        ".....",
        "...#.",
        "...#.",
        "...#.",
        "...G.",
    ];

    private EditorScene.Parts Parts => _rig.Editor!;

    private bool RunUntilChecked(Func<bool> done, double seconds = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            _rig.Run(1);
            Thread.Sleep(2);
        }
        return done();
    }

    private DraftEditor OpenWith(string[] rows, int pace, ZoneKind? zone = null)
    {
        _rig.Open(EditorScene.Name);
        var e = EditorSession.Current.Editor;
        if (zone is not null) e.ZoneTheme = zone.Theme;
        EditorFixture.Paint(e, rows);
        e.SetSettings(0, pace);
        Input.Scrolled(-6f);
        _rig.Run(2);
        return e;
    }

    /// <summary>Pans the view with the arrow keys until the cell is on the screen clear of the bars, then selects it with the select tool.</summary>
    private void Select(int i, int j)
    {
        _rig.Tap(Parts.Tools[EditTool.Ground]);
        var bars = EventSystem.For(_rig.Runtime.Scene);
        for (var k = 0; k < 400; k++)
        {
            var to = Parts.Editor.ScreenOf(i, j);
            var across = to.X < 0f ? Key.Left : to.X >= Screen.width ? Key.Right : (Key?)null;
            if (across is null && to.Y >= 0f && to.Y < Screen.height && bars.Raycast(to) is null) break;
            Input.InjectKey(across ?? (to.Y > Screen.height / 2f ? Key.Up : Key.Down));
            _rig.Run(2);
        }
        _rig.Tap(Parts.Tools[EditTool.Select]);
        var at = Parts.Editor.ScreenOf(i, j);
        Assert.Null(bars.Raycast(at));
        Input.PointerPressed(at);
        _rig.Run(1);
        Input.PointerReleased(at);
        _rig.Run(1);
        Assert.Equal((i, j, i, j), EditorSession.Current.Editor.Selection);
    }

    /// <summary>What a run from the start has at a point: where and how the runner goes, its pace, and the view.</summary>
    private readonly record struct RunState(Vector3 At, Quaternion Turn, float Speed, float Animator, bool Up, bool Leaping, int CameraMode, Quaternion View, int Step);

    /// <summary>The state a run of the level from its start by the automatic player has after these steps, in a game of its own.</summary>
    private static RunState? FromStartAt(BuiltLevel built, int step)
    {
        RunState? expected = null;
        var thread = new Thread(() =>
        {
            Log.EchoToStderr = false;
            FairnessCheck.StandIn(built).With(() => LevelRun.Play(built.Slot, built.Slot, finale: false, afterFrame: _ =>
            {
                if (expected is null && Component.Live(ReplayRecorder._instance) && ReplayRecorder._instance!.Steps == step) expected = Read();
            }));
        }, 16 * 1024 * 1024);
        thread.Start();
        thread.Join();
        return expected;
    }

    private static RunState Read()
    {
        var a = PlayerController._instance!;
        var cam = RotationCamera._instance!;
        return new RunState(a.transform.position, a.transform.rotation, a.SpeedUp, a.Anim?.speed ?? 0f, a.IsUp, a.IsJump, cam.state,
            cam.mainCamera!.transform.rotation, ReplayRecorder._instance!.Steps);
    }

    [Fact]
    public void A_run_from_a_tile_stands_there_as_a_run_from_the_start_does_and_plays_on_to_the_goal()
    {
        var e = OpenWith(Turns, pace: 30);
        _rig.Tap(Parts.Save);
        foreach (var ch in "Turns") Input.TextEntered(ch);
        _rig.Run(1);
        _rig.Tap(Parts.SaveConfirm);
        Select(3, 8);
        Assert.True(RunUntilChecked(() => Parts.Summary.text.StartsWith("Finishable", StringComparison.Ordinal)), Parts.Summary.text);
        Settings.Load(null, null, new Dictionary<string, string?> { ["AutoPlay"] = "true" });
        var before = _rig.Audio.History.Count;
        _rig.Tap(Parts.PlayHere);
        Assert.True(_rig.RunUntil(() => PauseCard._instance is { IsCountingIn: true }, 5f), "the run was never held for its count-in");
        var wayThere = _rig.Audio.History.Skip(before).ToList();
        var play = _rig.Runtime.Scene.RootObjects().Select(o => o.GetComponent<EditorPlay>()).Single(p => p is not null)!;
        // (3, 8) is a gap cell: the run starts at the jump before it, and says so.
        Assert.Contains("(3, 8) is in the air over a leap:\nstarting at the jump (3, 7)", Notice._instance!.Shown);
        // The line stands clear of the count-in, on the screen.
        var disc = PauseCard._instance!.countIn!.transform.Find("Disc")!.GetComponent<RectTransform>()!.screenRect;
        var pill = Notice._instance.pill!.GetComponent<RectTransform>()!.screenRect;
        Assert.True(Screen.height > pill.y + pill.height && !disc.Overlaps(pill), $"the notice at {pill} covers the count-in at {disc}");
        var held = Read();
        // Held before the jump's window opens (here while still on the cell before it): the leap is the player's.
        var jump = e.Draft.Origin + LevelDraft.Centre(3, 7);
        Assert.Equal(jump.X, held.At.X, 0.2f);
        Assert.InRange(jump.Y - held.At.Y, 0f, (float)TileGeometry.Cell);
        Assert.True(held.Up && !held.Leaping, "the run was handed over after its leap was tapped");

        // The same level played from its start by the automatic player, in a game of its own: the same state after
        // the same steps, bit for bit.
        Assert.Equal(FromStartAt(DraftBuilder.Build(e.Draft), held.Step), held);
        Assert.True(held.Speed > 4f, $"the orange zone's pace at level 30 is 4.1, the runner has {held.Speed}");

        // Held through the count-in, then the player's: here the automatic player's, to the goal and back.
        _rig.RunFor(0.5f);
        Assert.Equal(held.At, PlayerController._instance!.transform.position);
        // The way there tapped and turned, silently: none of it is heard when the run goes on, with the sound back.
        Assert.Contains(wayThere, p => p.Clip == "note_turn");
        Assert.True(_rig.RunUntil(() => PauseCard._instance is { IsCountingIn: false }, 2f), "the count-in never ended");
        // The line, still up, goes back low once the count-in is over: a quick fall's game-over panel is not covered.
        Assert.NotEqual("", Notice._instance!.Shown);
        Assert.True(Notice._instance.pill!.GetComponent<RectTransform>()!.screenRect.y < pill.y, "the notice stayed above the finished count-in");
        Assert.Empty(_rig.Audio.Levels(AudioBus.Effects));
        Assert.Equal(1f, _rig.Audio.BusVolume(AudioBus.Effects));
        Assert.True(_rig.RunUntil(() => _rig.Runtime.Scene.Name == EditorScene.Name, 30f), "the run from the tile never came back");
        _rig.Run(2);
        // Partly the automatic player's, the run keeps no result for the level: it is practice.
        Assert.Equal("Finished \"Turns\" from (3, 7): 1/1 diamonds\n(only a run from the start keeps a best)", Notice._instance!.Shown);
        Assert.False(Prefs.HasKey(MyLevels.DoneKey("Turns")));
        Assert.False(Prefs.HasKey(MyLevels.BestKey("Turns")));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(play.Playing is not null);
    }

    [Fact]
    public void A_copy_of_the_largest_level_is_held_at_a_tile_far_along_as_a_run_from_the_start_has_it()
    {
        // Level 136's copy: zones, props and a long way, with dozens of taps, to a tile two thirds along it.
        _rig.Open(EditorScene.Name);
        _rig.Tap(Parts.Open);
        while (Parts.ShippedLabel.text != "Level 136") _rig.Tap(Parts.ShippedPrev);
        _rig.Tap(Parts.ShippedOpen);
        var e = EditorSession.Current.Editor;
        var ground = Parts.Editor.Path.Steps.Where(s => s.Kind == StepKind.Ground).ToList();
        var tile = ground[ground.Count * 2 / 3];
        Select(tile.I, tile.J);
        Assert.True(RunUntilChecked(() => Parts.Summary.text.StartsWith("Finishable", StringComparison.Ordinal)), Parts.Summary.text);
        _rig.Tap(Parts.PlayHere);
        Assert.True(_rig.RunUntil(() => PauseCard._instance is { IsCountingIn: true }, 10f), "the run was never held for its count-in");
        Assert.Equal($"From ({tile.I}, {tile.J}): the run is yours", Notice._instance!.Shown);
        Assert.Equal((tile.I, tile.J), Cell(e));
        var held = Read();
        Assert.Equal(FromStartAt(DraftBuilder.Build(e.Draft), held.Step), held);
        Assert.DoesNotContain(_rig.Warnings, w => w.Contains("EditorPlay", StringComparison.Ordinal));
    }

    [Fact]
    public void A_press_before_the_check_waits_for_it_and_what_the_way_there_showed_is_over_when_the_run_is_held()
    {
        // The tile just past the turn up: the turn's points label would still be rising when the run gets there.
        // Pressed at once after painting, the press waits for the check of the level as it stands.
        OpenWith(Turns, pace: 30);
        Select(3, 6);
        _rig.Tap(Parts.PlayHere);
        Assert.Equal("Checking the level first…", Notice._instance!.Shown);
        Assert.Equal(EditorScene.Name, _rig.Runtime.Scene.Name);
        Assert.True(RunUntilChecked(() => PauseCard._instance is { IsCountingIn: true }), "the run was never held for its count-in");
        var points = RunFeedback._instance!.points!.Last;
        Assert.True(points is { text: "+40", gameObject.activeInHierarchy: false }, $"the way there's points label \"{points?.text}\" stands over the held run");
    }

    public static TheoryData<int, int, (int, int)?, string?> Tiles() => new()
    {
        { 3, 10, (3, 10), null },
        { 0, 0, null, null },
        { 5, 5, (3, 5), "(5, 5) is not on the path:\nstarting at (3, 5), the nearest tile on it" },
        { 3, 13, (3, 11), "(3, 13) is part of the goal:\nstarting at (3, 11), the last tile before it" },
        { 4, 12, (3, 11), "(4, 12) is part of the goal:\nstarting at (3, 11), the last tile before it" },
    };

    [Theory]
    [MemberData(nameof(Tiles))]
    public void A_tile_that_cannot_be_a_start_gives_way_to_the_nearest_that_can(int i, int j, (int, int)? start, string? line)
    {
        var e = OpenWith(Turns, pace: 30);
        Select(i, j);
        Assert.True(RunUntilChecked(() => EditorSession.Current.Check is { Busy: false, Latest: not null }));
        var report = EditorSession.Current.Check.Latest!;
        var resolved = TileStart.Resolve(Parts.Editor.Path, report, e.Draft.Origin, i, j, out var why);
        Assert.True(resolved is not null, why);
        Assert.Equal(line, resolved!.Line);
        if (start is null) Assert.True(resolved.FromStart);
        else
        {
            Assert.Equal(start, (resolved.I, resolved.J));
            Assert.True(resolved.Step > 0);
            // Its taps are those of the run before it, none after.
            Assert.All(resolved.Taps, t => Assert.True(t < resolved.Step));
            Assert.NotEmpty(resolved.Taps);
        }
    }

    [Fact]
    public void A_run_that_falls_still_shades_the_windows_before_the_fall_and_a_tile_past_it_starts_at_the_last_tile_reached()
    {
        // Right and up, then a two-cell leap out of a violet zone, whose slowest pace is too slow for it: the run
        // falls in the gap.
        var e = OpenWith(["S..", "#..", ">#^", "..Z", "..J", "...", "...", "..#", "..#", "..G"], pace: 1, Zones.Violet);
        Select(2, 8);
        Assert.True(RunUntilChecked(() => Parts.Summary.text.StartsWith("Not finishable", StringComparison.Ordinal)), Parts.Summary.text);
        // The arrows before the fall are tapped and tried as in a finished run; no frame of the leap gets through.
        Assert.Equal(WindowShade.Green, Parts.View.ShownWindows[(0, 2)]);
        Assert.Equal(WindowShade.Green, Parts.View.ShownWindows[(2, 2)]);
        Assert.Equal(WindowShade.Grey, Parts.View.ShownWindows[(2, 4)]);

        _rig.Tap(Parts.PlayHere);
        Assert.True(_rig.RunUntil(() => PauseCard._instance is { IsCountingIn: true }, 5f), "the run was never held for its count-in");
        Assert.Matches(@"^No run gets to \(2, 8\), it falls at \(2, [56]\):\nstarting at \(2, 4\), the last tile it reaches$", Notice._instance!.Shown);
        var held = Cell(e);
        Assert.Contains(held, new[] { (2, 3), (2, 4) });

        // Not tapped, the leap falls; playing again (the button, then R) takes the new attempt to the same tile and
        // counts it in again.
        foreach (var byKey in (bool[])[false, true])
        {
            var game = _rig.Runtime.Scene.RootObjects().Select(o => o.GetComponent<EditorPlay>()).Single(p => p is not null)!.parts!;
            Assert.True(_rig.RunUntil(() => game.Flow.resetBt is { interactable: true } && game.GameOverPanel.activeInHierarchy, 10f), "the fall brought no game-over panel");
            if (byKey)
            {
                Input.InjectKey(Key.R);
                _rig.Run(3);
            }
            else _rig.Tap(game.Flow.resetBt!.gameObject);
            Assert.True(_rig.RunUntil(() => PauseCard._instance is { IsCountingIn: true } && Live(PlayerController._instance), 5f), $"playing again ({(byKey ? "R" : "the button")}) was not held at the tile");
            Assert.Equal(EditorPlay.SceneName, _rig.Runtime.Scene.Name);
            Assert.Equal(held, Cell(e));
        }
    }

    private static bool Live(Component? c) => Component.Live(c);

    private static (int, int) Cell(DraftEditor e)
    {
        var at = PlayerController._instance!.transform.position;
        return LevelDraft.CellAt(new Vector2(at.X, at.Y) - e.Draft.Origin);
    }
}
