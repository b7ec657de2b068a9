using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Feedback;

/// <summary>
/// The feedback around whole levels, played in the game: the cheer at a goal, the progress bar and the best share
/// the map shows, and the backdrop easing into a colour zone.
/// </summary>
public sealed class LevelFeedbackTests
{
    private static GameObject Panel(FeedbackRig r, string path) => r.Parts.GameOverPanel.transform.Find(path)!.gameObject;

    [Fact]
    public void A_first_completion_cheers_bigger_than_a_replay_and_neither_stops_the_run()
    {
        using var r = new FeedbackRig(autoPlayer: true);
        r.StartLevel(1);
        var cheer = r.Fx.celebration!;
        Assert.True(r.RunUntil(() => cheer.Showing, 40f), "no cheer at level 1's goal");

        var caught = Prefs.GetInt(PrefKeys.ItemsCountLevel(1));
        Assert.Equal("LEVEL 1", cheer.title!.text);
        Assert.Equal(caught.ToString(CultureInfo.InvariantCulture) + "/5", cheer.diamonds!.text);
        Assert.True(cheer.firstBadge!.activeSelf);
        Assert.Single(r.Plays("jingle_big"));
        Assert.Empty(r.Plays("jingle"));
        var firstConfetti = cheer.confetti!.AliveCount;

        // The run goes on under it, and a tap there reaches the runner, not the ribbon.
        var at = FeedbackRig.Avatar!.transform.position;
        r.Run(25);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Vector3.Distance(FeedbackRig.Avatar!.transform.position, at) > 1f, "the runner stood still under the cheer");
        var ribbonAt = cheer.ribbon!.GetComponent<RectTransform>()!.screenRect.center;
        var hit = EventSystem.For(r.Runtime.Scene).Raycast(ribbonAt);
        Assert.True(hit is null || !hit.transform.IsChildOf(r.Parts.Hud.transform.Find(FeedbackScene.OverlayName)!), $"the cheer takes presses ({hit?.name})");
        var bigScale = cheer.ribbon.transform.localScale.X;
        Assert.True(r.RunUntil(() => !cheer.Showing, 4f), "the ribbon stayed");
        Assert.True(r.RunUntil(() => cheer.confetti.AliveCount == 0, 3f), "the confetti stayed");

        // A replay of level 1: nobody taps in level 2, the runner falls, the map, level 1 again.
        r.AutoPlay(false);
        Assert.True(r.RunUntil(() => r.Parts.GameOverPanel.activeSelf, 30f), "no fall in level 2");
        r.Run(60);
        r.Press(Panel(r, "Toolbar/Map"));
        r.Press(r.Parts.Map!.Buttons[0]);
        r.AutoPlay(true);
        Assert.True(r.RunUntil(() => FeedbackRig.Avatar is not null, 1f));
        Assert.True(r.RunUntil(() => cheer.Showing, 40f), "no cheer at the replay's goal");
        Assert.Equal("LEVEL 1", cheer.title.text);
        Assert.False(cheer.firstBadge.activeSelf);
        Assert.Single(r.Plays("jingle"));
        Assert.True(cheer.confetti.AliveCount < firstConfetti / 2, $"{cheer.confetti.AliveCount} pieces on a replay, {firstConfetti} on the first");
        r.Run(25);
        Assert.True(cheer.ribbon.transform.localScale.X < bigScale, "the replay's ribbon is as big as the first's");
        Assert.Empty(r.Warnings);
    }

    /// <summary>
    /// Level 1 played by taps: no tap (the runner falls at the first arrow), then the first arrow taken (it falls at
    /// the second), then no tap again, then the whole level and on into level 2, where it falls at the first arrow.
    /// The map shows the best share of each level not yet finished.
    /// </summary>
    [Fact]
    public void The_progress_bar_follows_the_path_and_the_map_shows_the_best_share_of_each_unfinished_level()
    {
        using var r = new FeedbackRig(autoPlayer: false);
        var bar = r.Fx.progress!;
        r.StartLevel(1);

        var (fellA, windows) = Attempt(r, []);
        Assert.InRange(fellA, 0.2f, 0.5f);
        Assert.Equal(fellA, BestShares.Of(1));
        var first = windows[0];

        Restart(r);
        var (fellB, windowsB) = Attempt(r, [first]);
        Assert.True(fellB > fellA + 0.1f, $"the second arrow ({fellB}) is no farther than the first ({fellA})");
        Assert.Equal(fellB, BestShares.Of(1));

        Restart(r);
        Attempt(r, []);
        Assert.Equal(fellB, BestShares.Of(1)); // a shorter run keeps the best

        r.Press(Panel(r, "Toolbar/Map"));
        Assert.Equal(Percent(fellB), Badge(r, 1).label);
        Assert.False(Badge(r, 2).shown);

        // The whole level: the bar is full at the goal, the run goes on into level 2 and falls there.
        r.Press(r.Parts.Map!.Buttons[0]);
        Assert.True(r.RunUntil(() => FeedbackRig.Avatar is not null, 1f));
        var (_, _) = Attempt(r, [first, windowsB[1]], untilLevel: 2);
        Assert.True(r.RunUntil(() => r.Parts.GameOverPanel.activeSelf, 1f));
        Assert.Equal(2, bar.Level);
        var fellInTwo = BestShares.Of(2);
        Assert.True(fellInTwo > 0f);
        r.Run(60);
        r.Press(Panel(r, "Toolbar/Map"));
        Assert.False(Badge(r, 1).shown); // finished
        Assert.Equal(Percent(fellInTwo), Badge(r, 2).label);
        Assert.Empty(r.Warnings);
    }

    private static void Restart(FeedbackRig r)
    {
        Input.InjectKey(Key.R);
        Assert.True(r.RunUntil(() => FeedbackRig.Avatar is not null, 1f), "R brought no runner");
    }

    /// <summary>
    /// Plays from the runner's start, tapping in the middle of each given window (frames from the start) and not
    /// after, until the runner falls: the bar's share at the fall and the windows met (first frame, middle).
    /// With <paramref name="untilLevel"/> it checks the bar is full at each goal passed.
    /// </summary>
    private static (float fell, List<int> middles) Attempt(FeedbackRig r, List<int> tapAt, int untilLevel = 1)
    {
        var bar = r.Fx.progress!;
        var fill = bar.fill!;
        var middles = new List<int>();
        var opened = -1;
        var last = 0f;
        var level = bar.Level;
        for (var f = 1; FeedbackRig.Avatar is not null && f < 4000; f++)
        {
            if (tapAt.Contains(f)) Input.InjectKey(Key.Space);
            r.Run();
            if (bar.Level != level)
            {
                // A goal passed: full until the next level's start, then from nothing.
                if (level >= 1) Assert.Equal(1f, last);
                level = bar.Level;
                last = 0f;
            }
            Assert.True(fill.fillAmount >= last, $"the bar went back from {last} to {fill.fillAmount}");
            last = fill.fillAmount;
            var open = FeedbackRig.Window() is not null;
            if (open && opened < 0) opened = f;
            if (!open && opened >= 0)
            {
                middles.Add((opened + f) / 2);
                opened = -1;
            }
        }
        Assert.Null(FeedbackRig.Avatar);
        Assert.Equal(untilLevel, bar.Level);
        Assert.True(r.RunUntil(() => r.Parts.GameOverPanel.activeSelf, 1f), "no game-over panel");
        r.Run(60);
        return (bar.Share, middles);
    }

    private static (bool shown, string label) Badge(FeedbackRig r, int level)
    {
        var badge = r.Parts.Map!.Buttons[level - 1].transform.Find("Share")!.gameObject;
        return (badge.activeInHierarchy, badge.transform.Find("Value")!.gameObject.GetComponent<Text>()!.text);
    }

    private static string Percent(float share) => ((int)MathF.Floor(share * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    [Fact]
    public void A_colour_zone_eases_the_backdrop_and_the_hud_band_into_its_colour_instead_of_cutting()
    {
        using var r = new FeedbackRig(autoPlayer: true, frame: 1f / 60f);
        var colors = r.Parts.Colors;
        var cam = r.Parts.Camera;
        var band = colors.panelColorOver!.GetComponent<Image>()!;
        var shape = colors.sprites[0];
        var mapColour = colors.color[ChangeColorCamera.ThemeMap];
        var mapShape = shape.sprite;
        Assert.Equal(mapColour, cam.backgroundColor);
        r.StartLevel(1);

        var seen = new List<Color>();
        for (var i = 0; i < 150; i++)
        {
            r.Run();
            seen.Add(cam.backgroundColor);
            Assert.Equal(cam.backgroundColor, band.color);
        }
        var end = seen[^1];
        var zone = Array.IndexOf(colors.color, end);
        Assert.True(zone is >= 0 and < ChangeColorCamera.ThemeMap, $"the run did not settle on a zone colour ({end})");
        var between = seen.Count(c => c != mapColour && c != end);
        Assert.InRange(between, 25, 45); // 0.6 s at 60 frames a second
        for (var i = 1; i < seen.Count; i++)
            Assert.True(MathF.Abs(seen[i].r - seen[i - 1].r) + MathF.Abs(seen[i].g - seen[i - 1].g) + MathF.Abs(seen[i].b - seen[i - 1].b) < 0.15f,
                $"the colour jumped at frame {i}: {seen[i - 1]} to {seen[i]}");
        // The shapes faded out and came back as the zone's own.
        Assert.Equal(colors.daGiac[zone], shape.sprite);
        Assert.NotEqual(mapShape, shape.sprite);
        Assert.Equal(0.5f, shape.color.a, 3);
    }
}
