using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Services;

/// <summary>
/// The leaderboard manager against the local leaderboard: the sign-in at start and its log lines, the leaderboard
/// button signed in and out, a second manager, score reports, and the two boards fed by the game.
/// </summary>
public sealed class LeaderboardTests
{
    private const string Failed = "Login failed";
    private const string Success = "Login Sucess";
    private const string Updated = "Update Score Success";
    private const string NotUpdated = "Update Score Fail";

    private static bool ScreenOpen(ServicesRig rig) => rig.Board.Screen is { IsOpen: true };

    [Theory]
    [InlineData(true, new[] { Failed })]
    [InlineData(false, new[] { Success })]
    public void The_start_signs_the_player_in_once_without_opening_the_screen(bool offline, string[] said)
    {
        using var rig = new ServicesRig(offline);
        rig.Open();
        rig.RunFor(LocalLeaderboard.SignInSeconds + 0.2f);

        Assert.Equal(said, rig.Said(Failed, Success));
        Assert.Equal(!offline, rig.Board.localUser.authenticated);
        Assert.False(ScreenOpen(rig));
        Assert.Same(rig.Board, SocialPlatform.Active);
        Assert.Same(rig.Game.Leaderboards, LeaderboardManager.Instance);
    }

    [Theory]
    [InlineData(true, new[] { Failed, Failed }, false)]
    [InlineData(false, new[] { Failed, Success }, true)]
    public void The_leaderboard_button_while_signed_out_signs_in_and_opens_the_screen_on_success(bool offlineAtPress, string[] said, bool opens)
    {
        using var rig = new ServicesRig(offline: true);
        rig.Open(MenuScene.Name);
        rig.RunFor(LocalLeaderboard.SignInSeconds + 0.2f);
        Settings.Set("Offline", offlineAtPress ? "true" : "false");

        rig.Tap(rig.Menu.Leaderboard);
        Assert.False(ScreenOpen(rig)); // the sign-in takes its time
        rig.RunFor(LocalLeaderboard.SignInSeconds + 0.2f);

        Assert.Equal(said, rig.Said(Failed, Success));
        Assert.Equal(opens, ScreenOpen(rig));
    }

    [Fact]
    public void The_leaderboard_button_while_signed_in_opens_the_screen_at_once_and_its_close_button_hides_it()
    {
        using var rig = new ServicesRig();
        rig.Open(MenuScene.Name);
        rig.RunFor(LocalLeaderboard.SignInSeconds + 0.2f);

        rig.Tap(rig.Menu.Leaderboard);
        Assert.True(ScreenOpen(rig));
        Assert.Equal([Success], rig.Said(Failed, Success));

        var screen = rig.Board.Screen!;
        Assert.Equal(["LEVEL PROGRESS", "HIGHEST SCORE"], screen.Sections.Select(s => s.title.text));
        rig.Tap(ServicesRig.Child(screen.Panel, "Card/Close"));
        Assert.False(ScreenOpen(rig));
    }

    [Fact]
    public void A_second_manager_activates_the_service_again_but_neither_takes_Instance_nor_signs_in()
    {
        var service = new CountingService();
        LeaderboardManager? second = null;
        using var rig = new ServicesRig(extra: _ => second = new GameObject("Second").AddComponent<LeaderboardManager>());
        LeaderboardServices.Override = service;
        rig.Open();
        rig.Run(2);

        Assert.Equal(2, service.Activations);
        Assert.Equal(1, service.SignIns);
        Assert.NotNull(second);
        Assert.Same(rig.Game.Leaderboards, LeaderboardManager.Instance);
    }

    [Theory]
    [InlineData(false, "tilerunner-highest-score", new[] { Updated }, 1)]
    [InlineData(false, "a-board-of-another-game", new[] { NotUpdated }, 0)]
    [InlineData(true, "tilerunner-highest-score", new string[0], 0)] // signed out: dropped
    public void A_score_report_is_kept_and_logged_only_for_a_signed_in_player_and_a_board_of_the_game(bool offline, string board, string[] said, int kept)
    {
        using var rig = new ServicesRig(offline);
        rig.Open();
        rig.RunFor(LocalLeaderboard.SignInSeconds + 0.2f);

        LeaderboardManager.Instance!.OnAddScoreToLeaderBorad(480, board);
        rig.Run(2);

        Assert.Equal(said, rig.Said(Updated, NotUpdated));
        Assert.Equal(kept, rig.Board.Table.Top(board, 5).Count);
        if (kept > 0) Assert.Equal(480L, rig.Board.Table.Best(board)!.Value.Score);
    }

    [Fact]
    public void A_level_unlocked_and_a_death_report_to_the_two_boards_which_the_screen_lists()
    {
        AutoPlayer? auto = null;
        using var rig = new ServicesRig(extra: s => { if (s.Name == GameScene.Name) auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>(); });
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 4);
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        rig.Open();
        rig.RunFor(LocalLeaderboard.SignInSeconds + 0.2f);
        var levels = LeaderboardIds.leaderboard_level_progress;
        var scores = LeaderboardIds.leaderboard_highest_score;
        Assert.Empty(rig.Board.Table.Top(levels, 5)); // nothing rose yet

        Prefs.SetInt(PrefKeys.ValueMaxLevel, 5);
        rig.Run(2);
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 5);
        rig.Run(2);

        // A real death: the automatic player taps level 3's first four tiles and then lets the runner fall; the
        // fall clears the run's score before the game-over panel comes up, and the board gets the score it had.
        rig.Game.Levels.Selectlevel(3);
        Assert.True(rig.RunUntil(() => auto!.tapFrames.Count == 4, 20f), "the automatic player did not tap four times");
        GameObject.Destroy(auto!.gameObject);
        Assert.True(rig.RunUntil(() => rig.Game.GameOverPanel.activeSelf, 20f), "the runner did not fall");
        Assert.Equal(0, rig.Game.Score._score);
        // The score the player last read: the fall leaves the label as it was.
        var score = int.Parse(rig.Game.Score._scoreText!.text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(score > 0, "four taps scored nothing");
        rig.Run(2);

        // Played again and fallen without a tap: a score of 0 goes to no board.
        // (The interstitial that follows a death holds game time until it is closed; the panel then comes in.)
        rig.RunFor(1.2f);
        if (rig.Ads.OpenCard == HouseCard.Interstitial) rig.Tap(ServicesRig.Child(rig.AdScreen!.Interstitial, "Close"));
        rig.RunFor(1.2f);
        rig.Tap(rig.Game.Flow.resetBt!.gameObject);
        Assert.True(rig.RunUntil(() => !rig.Game.GameOverPanel.activeSelf, 2f), "play again did not play the level again");
        Assert.True(rig.RunUntil(() => rig.Game.GameOverPanel.activeSelf, 20f), "the runner did not fall again");
        rig.Run(2);

        Assert.Equal([5L], rig.Board.Table.Top(levels, 5).Select(e => e.Score));
        Assert.Equal([(long)score], rig.Board.Table.Top(scores, 5).Select(e => e.Score));
        Assert.Equal(2, rig.Said(Updated).Length);

        LeaderboardManager.Instance!.OnShowLeaderBoard();
        var screen = rig.Board.Screen!;
        Assert.Equal(["Best: Level 5", $"Best: {score}"], screen.Sections.Select(s => s.best.text));
        Assert.Equal("Level 5", screen.Sections[0].rows[0].value.text);
        Assert.Equal("", screen.Sections[1].rows[1].value.text);
        Assert.Empty(rig.Problems);
    }

    /// <summary>A leaderboard service that only counts what it is asked and signs everybody in at once.</summary>
    private sealed class CountingService : ILeaderboardService, ILocalUser
    {
        public int Activations, SignIns;

        public bool DebugLogEnabled { get; set; }
        public ILocalUser localUser => this;
        public string id => "counting";
        public string userName => "Counting";
        public bool authenticated { get; private set; }

        public void Activate()
        {
            Activations++;
            SocialPlatform.Active = this;
        }

        public void Authenticate(Action<bool> callback)
        {
            SignIns++;
            authenticated = true;
            callback(true);
        }

        public void ShowLeaderboardUI() { }
        public void ReportScore(long score, string board, Action<bool> callback) => callback(true);
    }
}
