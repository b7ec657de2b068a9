using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Feedback;

/// <summary>
/// The run's feedback in the game as it is played: turns, taps over plain ground, leaps and the diamonds of a
/// flight, falls with their cause on the game-over panel, the shake and its reduced-motion setting. Taps are key
/// presses, or the automatic player's.
/// </summary>
public sealed class RunFeedbackTests
{
    private static Text CauseLine(FeedbackRig r) => GameOverPanel.CauseLabel(r.Parts.GameOverPanel)!;

    [Fact]
    public void Turns_flash_their_tile_float_the_points_added_and_climb_in_pitch_until_a_tap_over_plain_ground()
    {
        using var r = new FeedbackRig(autoPlayer: true, frame: 1f / 60f);
        r.StartLevel(1);

        // The first turn: its tile flashes, "+40" rises from it, the turn note plays at its own pitch.
        Assert.True(r.RunUntil(() => r.Plays("note_turn").Any(), 20f), "no turn in level 1");
        var popup = r.Fx.points!.Last!;
        Assert.Equal("+40", popup.text);
        Assert.True(popup.gameObject.transform.parent!.gameObject.activeInHierarchy);
        Assert.Equal(1, r.Fx.flashes!.AliveCount);
        var y0 = popup.transform.parent!.gameObject.GetComponent<RectTransform>()!.anchoredPosition.Y;
        r.Run(20);
        Assert.True(popup.transform.parent!.gameObject.GetComponent<RectTransform>()!.anchoredPosition.Y > y0 + 40f, "the points did not float up");
        Assert.True(popup.color.a is > 0f and < 1f, $"the points did not fade ({popup.color.a})");
        Assert.Equal(0, r.Fx.flashes.AliveCount);

        // A tap over plain ground on the way to the second arrow: a tick and a ripple at the runner, and the
        // second turn adds nothing, shows "+0" and starts the climb again.
        Assert.True(r.RunUntil(() => FeedbackRig.Window() is null && FeedbackRig.Avatar!.MoveMent.collider?.gameObject.layer == Layers.Ground, 2f));
        r.Tap();
        Assert.Single(r.Plays("tick"));
        Assert.Equal(1, r.Fx.rings!.AliveCount);
        Assert.True(r.RunUntil(() => r.Plays("note_turn").Count() == 2, 20f), "no second turn");
        Assert.Equal("+0", r.Fx.points.Last!.text);

        // Then on through level 2 the turns come in a row: each note a step higher.
        Assert.True(r.RunUntil(() => r.Plays("note_turn").Count() == 6, 60f), "fewer than six turns over two levels");
        Assert.Equal([1f, 1f, Pitches.At(1), Pitches.At(2), Pitches.At(3), Pitches.At(4)], r.Plays("note_turn").Select(p => p.Pitch), new FloatComparer(1e-4f));
        Assert.Equal(0, r.Auto!.misses);
        Assert.Empty(r.Warnings);
    }

    [Fact]
    public void A_leap_squashes_and_stretches_the_runner_and_the_diamonds_of_a_flight_sparkle_a_step_higher_each()
    {
        using var r = new FeedbackRig(autoPlayer: true);
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 10);
        r.StartLevel(10);
        var rest = FeedbackRig.Avatar!.transform.Find("Body")!.gameObject.GetComponent<SpriteRenderer>()!.drawSize;

        // Level 10 also hands the run to a newly unlocked runner on the way: the body is the one leaping.
        // The leap starts in the frame its tap is taken (before that frame's step, which already sets it off).
        Assert.True(r.RunUntil(() => FeedbackRig.Avatar is { TapHit: { } hit } a && a.TapFrame == Time.frameCount && hit.gameObject.layer == Layers.Jump, 10f),
            "no leap in level 10");
        var body = FeedbackRig.Avatar!.transform.Find("Body")!.gameObject.GetComponent<SpriteRenderer>()!;
        var notesBefore = r.Plays("note_diamond").Count();
        Assert.True(body.drawSize.X > rest.X * 1.15f && body.drawSize.Y < rest.Y * 0.85f, $"no squash at take-off: {body.drawSize}");
        var stretched = false;
        for (var i = 0; i < 20; i++)
        {
            r.Run();
            stretched |= body.drawSize.Y > rest.Y * 1.03f && body.drawSize.X < rest.X;
        }
        Assert.True(stretched, "the squash never sprang into a stretch");
        Assert.Equal(rest, body.drawSize);

        // The flight's diamonds: a sparkle burst each and notes a step apart.
        Assert.True(r.RunUntil(() => !FeedbackRig.Avatar!.InFlight(), 5f), "the flight did not end");
        var flight = r.Plays("note_diamond").Skip(notesBefore).Select(p => p.Pitch).ToArray();
        Assert.True(flight.Length >= 2, $"only {flight.Length} diamonds in level 10's first flight");
        Assert.Equal(Enumerable.Range(0, flight.Length).Select(Pitches.At), flight, new FloatComparer(1e-4f));

        // The landing: squashed again in the frame the flight ended (the runner's animator ends it on a step), and resting after.
        Assert.True(body.drawSize.X > rest.X * 1.1f, $"no squash at landing: {body.drawSize}");
        r.Run(20);
        Assert.Equal(rest, body.drawSize);
        Assert.True(r.Fx.sparkles!.Capacity >= 9);
    }

    [Fact]
    public void Diamonds_burst_into_sparkles_where_they_were()
    {
        using var r = new FeedbackRig(autoPlayer: true);
        r.StartLevel(1);
        Assert.True(r.RunUntil(() => FeedbackRig.Avatar!.CountItemsEated == 1, 10f), "no diamond caught in level 1");
        var at = Flat(GameObject.Find("Level1")!.transform.Find("Diamond")!.GetChild(0).position);
        var list = new RenderList();
        list.Build();
        var sparks = 0;
        foreach (ref readonly var item in list.Items)
        {
            if (item.Sprite.name != "fx/sparkle") continue;
            sparks++;
            Assert.True(Vector2.Distance(item.Position, at) < 0.5f, $"a sparkle at {item.Position}, the diamond at {at}");
        }
        Assert.Equal(9, sparks);
        r.Run(40);
        Assert.Equal(0, r.Fx.sparkles!.AliveCount);
    }

    /// <summary>
    /// Level 1's first arrow missed five ways, each attempt started again with R: no tap at all, a tap six frames
    /// (0.12 s) before the arrow came under the look-ahead line, one long before it, a tap just after the fall, and
    /// one long after.
    /// </summary>
    [Fact]
    public void A_fall_after_a_missed_arrow_tells_on_the_game_over_panel_how_the_tap_missed()
    {
        using var r = new FeedbackRig(autoPlayer: false);
        r.StartLevel(1);

        // No tap: the runner runs on past the arrow and off the path.
        int opens = -1, closes = -1, fell = 1;
        for (; FeedbackRig.Avatar is not null && fell < 2000; fell++)
        {
            r.Run();
            if (opens < 0 && FeedbackRig.Window() is not null) opens = fell;
            if (opens > 0 && closes < 0 && FeedbackRig.Window() is null) closes = fell;
        }
        Assert.True(opens > 0 && closes > opens, "the look-ahead line never crossed the first arrow");
        Assert.Equal("no tap", ShownCause(r));

        Assert.Equal("tapped 0.12 s early", Attempt(r, tapOn: opens - 6));
        // A tap a second and a half ahead was meant for no arrow: no tap for this one, not "1.50 s early".
        Assert.True(opens > 80, $"the first arrow came at frame {opens}");
        Assert.Equal("no tap", Attempt(r, tapOn: opens - 75));
        // Late: here the runner falls within a frame of the line leaving the arrow, so a late tap comes just after.
        Assert.Equal("late", Attempt(r, tapOn: fell + 4));
        // A tap long after the fall is no tap for that arrow.
        Assert.Equal("no tap", Attempt(r, tapOn: fell + 40));
        Assert.Empty(r.Warnings);
    }

    /// <summary>
    /// A first run on a fresh game: the help panel holds the run still until GOT IT is pressed (clicked, or Space as
    /// the panel says), and then the player never taps. The runner falls at the first arrow, and the panel says there
    /// was no tap: the press that closed the help panel, seconds before the arrow, is not an early tap for it.
    /// </summary>
    [Theory]
    [InlineData("click")]
    [InlineData("Space")]
    public void The_press_that_closes_the_help_panel_is_no_tap_for_the_first_arrow(string press)
    {
        using var rig = new TileRunner.Tests.Game.Screens.ScreensRig();
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 1);
        rig.Open(GameScene.LevelGameName);
        rig.RunFor(0.3f);
        rig.Tap(rig.Game.Map!.Buttons[0]);
        Assert.True(rig.RunUntil(() => rig.Game.Map.HelpPanel.activeInHierarchy, 1f), "the help panel did not come up");
        // A player reads it for a while.
        rig.RunFor(1.5f);
        if (press == "click") rig.Tap(rig.Game.Map.HelpClose);
        else
        {
            Input.InjectKey(Key.Space);
            rig.Run(2);
        }
        Assert.False(rig.Game.Map.HelpPanel.activeInHierarchy, $"{press} did not close the help panel");
        Assert.True(rig.RunUntil(() => !Component.Live(PlayerController._instance), 30f), "the runner never fell");
        Assert.True(rig.RunUntil(() => rig.Game.GameOverPanel.activeInHierarchy, 1f), "no game-over panel");
        rig.RunFor(0.7f);
        Assert.Equal("no tap", GameOverPanel.CauseLabel(rig.Game.GameOverPanel)!.text);
    }

    /// <summary>Plays the level again (R) with one tap read in frame <paramref name="tapOn"/> of the attempt, until the panel is up.</summary>
    private static string Attempt(FeedbackRig r, int tapOn)
    {
        Input.InjectKey(Key.R);
        Assert.True(r.RunUntil(() => FeedbackRig.Avatar is not null, 1f), "R brought no runner");
        for (var f = 1; f <= tapOn || FeedbackRig.Avatar is not null; f++)
        {
            if (f == tapOn) Input.InjectKey(Key.Space);
            r.Run();
        }
        return ShownCause(r);
    }

    /// <summary>The cause line once the panel is up, checked to be drawn on it.</summary>
    private static string ShownCause(FeedbackRig r)
    {
        Assert.True(r.RunUntil(() => r.Parts.GameOverPanel.activeSelf, 1f), "no game-over panel");
        r.Run(40);
        var line = CauseLine(r);
        Assert.True(line.text.Length > 0, "no cause shown");
        var drawn = new UiDrawList();
        drawn.Build(r.Runtime.Scene);
        Assert.Contains(drawn.Items.ToArray(), i => i.Kind == UiDrawKind.Text && i.Text == line.text);
        return line.text;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fall_shakes_the_view_back_to_where_it_was_unless_motion_is_reduced(bool reduced)
    {
        Settings.Load(null, null, new Dictionary<string, string?> { [RunFeedback.ReducedMotionSetting] = reduced ? "true" : "false" });
        try
        {
            using var r = new FeedbackRig(autoPlayer: false);
            r.StartLevel(1);
            Assert.True(r.RunUntil(() => FeedbackRig.Avatar is null, 30f), "the runner did not fall");
            // The camera stops following at the fall; from there only the shake moves it, and it ends where it began.
            var cam = r.Parts.Camera.transform;
            var seen = new List<Vector3> { cam.position };
            for (var i = 0; i < 30; i++)
            {
                r.Run();
                seen.Add(cam.position);
            }
            var rest = seen[^1];
            r.Run(10);
            Assert.Equal(rest, cam.position);
            var moved = seen.Max(p => Vector3.Distance(p, rest));
            if (reduced) Assert.Equal(0f, moved);
            else Assert.InRange(moved, 0.05f, 0.35f);
            // The flash came and went; the runner left a falling picture behind.
            Assert.Equal(0f, r.Fx.screenFlash!.color.a);
        }
        finally
        {
            Settings.Load(null, null);
        }
    }

    /// <summary>
    /// The feedback only shows: the verifier's runs, which leave it out, play frame for frame as the game with it
    /// does (the trace fingerprints every frame's pose and pace) - through leaps, zones, a runner handed over at an
    /// unlock, a chained level, and a fall with nobody tapping.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(10, false)]
    [InlineData(22, false)]
    [InlineData(1, true)]
    public void A_run_with_its_feedback_plays_exactly_as_one_without(int level, bool nobodyTaps)
    {
        IReadOnlyList<int>? script = nobodyTaps ? [] : null;
        var bare = TileRunner.Game.Verify.LevelRun.Play(level, level + 1, finale: false, script: script);
        var shown = TileRunner.Game.Verify.LevelRun.Play(level, level + 1, finale: false, script: script, withFeedback: true);
        Assert.Equal(bare.Trace, shown.Trace);
        Assert.Equal(bare.Frames, shown.Frames);
        Assert.Equal(bare.TapFrames, shown.TapFrames);
        Assert.Equal(bare.DiamondsCaught, shown.DiamondsCaught);
        Assert.Equal(nobodyTaps, shown.Died);
        Assert.Equal(!nobodyTaps, shown.Finished);
        Assert.Equal(bare.Warnings, shown.Warnings);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}

internal sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
    public int GetHashCode(float obj) => 0;
}
