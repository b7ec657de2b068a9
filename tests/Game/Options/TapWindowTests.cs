using System.Numerics;
using TileRunner.Engine;
using TileRunner.Game;
using TileRunner.Game.Replays;

namespace TileRunner.Tests.Game.Options;

/// <summary>
/// The tap-window assist, switched on the options screen: in level 1 the tile under the look-ahead line glows on
/// every frame its window is open and on no other, and the attempt's results carry the mark (its replay, its score on
/// the leaderboard). Off, nothing glows and nothing is marked.
/// </summary>
public sealed class TapWindowTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tile_glows_for_its_whole_window_and_the_results_say_so(bool shown)
    {
        using var o = new OptionsRig();
        ReplayLibrary.Close();
        try
        {
            o.OpenOptions();
            if (shown) o.Rig.Tap(o.Options.TapWindow);
            Assert.Equal(shown, GameOptions.ShowTapWindow);
            o.Rig.Tap(o.Menu.OptionsBack);
            o.Rig.RunFor(0.6f);
            o.Rig.Tap(o.Menu.Play);
            o.Rig.RunFor(0.6f);
            o.Rig.Tap(o.Menu.Continue);
            Assert.True(o.Rig.RunUntil(() => Component.Live(PlayerController._instance), 3f), "level 1 did not start");

            var glow = GameObject.Find("Feedback")!.GetComponent<TapWindowGlow>()!.ring!;
            int openFrames = 0, glowFrames = 0, taps = 0;
            for (var i = 0; i < 60 * 30 && Component.Live(PlayerController._instance); i++)
            {
                o.Rig.Run(1);
                if (!Component.Live(PlayerController._instance)) break;
                var hit = PlayerController._instance!.MoveMent.collider;
                var open = hit is not null && (hit.gameObject.layer == Layers.Number || hit.gameObject.layer == Layers.Jump);
                if (open) openFrames++;
                if (glow.activeSelf) glowFrames++;
                Assert.Equal(shown && open, glow.activeSelf);
                if (shown && open)
                    Assert.Equal(new Vector2(hit!.transform.position.X, hit.transform.position.Y), new Vector2(glow.transform.position.X, glow.transform.position.Y));
                // One tap at the first arrow, for a score to report; the runner falls at the next window.
                if (open && taps == 0 && hit!.gameObject.layer == Layers.Number)
                {
                    Input.InjectKey(Key.Space);
                    taps++;
                }
            }
            Assert.False(Component.Live(PlayerController._instance), "the runner never fell");
            Assert.True(openFrames >= 10, $"windows open on {openFrames} frames");
            Assert.Equal(shown ? openFrames : 0, glowFrames);

            Assert.True(o.Rig.RunUntil(() => o.Rig.Game.Flow.GameOverShownPanel is { activeSelf: true }, 3f), "no game-over panel");
            o.Rig.RunFor(1f);
            var attempt = ReplayLibrary.Current!.LastAttempt()!;
            Assert.Equal(shown ? [GameOptions.TapWindowAssist] : [], attempt.Assists);
            var scores = ((LocalLeaderboard)LeaderboardServices.Service).Table;
            var board = LeaderboardIds.leaderboard_highest_score;
            Assert.Equal(shown ? 0 : 1, scores.Top(board, 5).Count);
            Assert.Equal(shown ? 1 : 0, scores.Top(LeaderboardIds.Assisted(board), 5).Count);
        }
        finally
        {
            ReplayLibrary.Close();
        }
    }
}
