/*
 * Checks the score labels, the level-loading trigger and the spinning object on a headless
 * runtime. xUnit builds a new instance of the class for each test case, so each case gets its own
 * WorldFixture, and Dispose puts the shared static state back. The tests build objects by hand,
 * step the runtime, then read fields, labels or log lines.
 */
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;

namespace TileRunner.Tests.Game.World;

public sealed class ScoreAndTriggerTests : IDisposable
{
    private readonly WorldFixture _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The labels are assigned after AddComponent returns, so anything ScoreManager does while
    /// being added still finds them unset.
    /// </summary>
    private static ScoreManager Hud(out Text score, out Text total)
    {
        var go = new GameObject("HUD");
        var sm = go.AddComponent<ScoreManager>();
        sm._scoreText = score = new GameObject("Score").AddComponent<Text>();
        sm.diamondText = new GameObject("Diamonds").AddComponent<Text>();
        sm.totalDiamondText = total = new GameObject("Total").AddComponent<Text>();
        return sm;
    }

    [Fact]
    public void Scores_add_up_on_the_label_and_reset_shows_zero()
    {
        var sm = Hud(out var score, out _);
        sm.isAddScore = true;

        sm.AddScore(40);
        sm.AddScore(10);
        sm.AddScore(0);
        Assert.Equal(50, sm._score);
        Assert.Equal("50", score.text);
        Assert.False(sm.isAddScore);

        sm._score = 7;            // death zeroes the score without touching the label
        score.text = "Level 3";
        Assert.Equal(0, sm.ResetScore());
        Assert.Equal(0, sm._score);
        Assert.Equal("0", score.text);
    }

    [Fact]
    public void First_frame_shows_the_owned_diamond_total_and_missing_labels_are_skipped()
    {
        Prefs.SetInt("DiamondTotal", 1234);
        var sm = Hud(out _, out var total);
        Assert.Same(sm, ScoreManager._instance);
        _w.Steps(1);
        Assert.Equal("1234", total.text);

        // A second manager without labels must get through its first frame, AddScore and
        // ResetScore, and must not take the instance from the first.
        var bare = new GameObject("Bare HUD").AddComponent<ScoreManager>();
        _w.Steps(1);
        bare.AddScore(40);
        Assert.Equal(0, bare.ResetScore());
        Assert.Same(sm, ScoreManager._instance);
    }

    [Theory]
    [InlineData("Player", "Runner", 1)]
    [InlineData("Untagged", "Diamond", 0)]
    [InlineData("Up", "Tile", 0)]
    [InlineData("LevelUp", "Start", 0)]
    public void LevelString_loads_its_stretch_only_for_the_player(string tag, string name, int loads)
    {
        _w.Content("Levels/Level1/Level17", """{ "ObjectsToSpawn": [] }""");
        new GameObject("Loader").AddComponent<LevelLoader>();
        var trigger = _w.Box("NextLevel", 0f, 1f).gameObject.AddComponent<LevelString>();
        trigger.levelName = "Level";
        trigger.number = 17;
        // The mover's top edge starts at -0.25 and the trigger's bottom edge is at 0.5. Thirty
        // steps at 3 units a second cover 1.8 units, so every row enters the trigger and only the
        // tag and name differ.
        _w.Mover(name, 0f, -0.5f, 0f, 3f, tag);

        _w.Steps(30);

        var lines = _w.Lines(LogLevel.Info).Where(l => l.StartsWith("levelString")).ToList();
        Assert.Equal(loads, lines.Count);
        if (loads > 0) Assert.EndsWith(" Level17", lines[0]);
    }

    [Fact]
    public void Rotater_spins_counter_clockwise_at_50_degrees_a_second()
    {
        var spinner = new GameObject("Ring").AddComponent<Rotater>();
        _w.Runtime.Run(30, 0.02f);
        _w.Runtime.Run(10, 0.05f);
        // 30 x 0.02 s + 10 x 0.05 s = 1.1 s, and 1.1 x 50 = 55 degrees, whatever the frame length.
        Assert.Equal(55f, spinner.transform.eulerAngles.Z, 2);
    }
}
