using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Screens;

/// <summary>
/// The roster's choice as the game meets it: ticked in the picker of the game-over panel, then held by every
/// start that follows (the map, play again, the run on into the next level, the snail's hand-over), and the
/// tick count that the unlock celebrations keep.
/// </summary>
public sealed class RosterInPlayTests : IDisposable
{
    private readonly ScreensRig _rig = new();
    private readonly PlaySession _play;

    public RosterInPlayTests() => _play = new PlaySession(_rig);

    public void Dispose() => _rig.Dispose();

    private static string? Runner => PlaySession.Avatar?.gameObject.name;

    [Fact]
    public void A_runner_ticked_past_the_first_six_runs_every_later_start()
    {
        // Runner 11 opens at level 35, and no celebration is due at 36; one snail for a revive.
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 36);
        Prefs.SetInt(PrefKeys.Snail, 1);
        _play.OpenMap();

        Assert.Equal("0", _play.StartLevel(1).gameObject.name);
        _play.FallAndSettle();
        _play.Pick(11, 0);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Check));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Choosed(11)));

        // The first level is always run by runner 0 ...
        Assert.Equal("0", _play.PlayAgain().gameObject.name);
        _play.FallAndSettle();

        // ... and the snail that finishes it hands over to the runner ticked, who runs on into level 2.
        _rig.Tap(_play.Part("Card/Snail/Revive"));
        Assert.True(_rig.RunUntil(() => Runner == "OcSen", 0.5f), "no snail");
        Assert.True(_rig.RunUntil(() => Runner is not null && Runner != "OcSen", 60f), "the snail never handed over");
        Assert.Equal("11", Runner);
        _play.FallAndSettle();
        Assert.Equal("11", _play.PlayAgain().gameObject.name);

        // From the map: level 1 with runner 0 again, then level 2.
        _play.FallAndSettle();
        _play.BackToMap();
        Assert.Equal("0", _play.StartLevel(1).gameObject.name);
        _play.FallAndSettle();
        _play.BackToMap();
        Assert.Equal("11", _play.StartLevel(2).gameObject.name);

        // Level 1 played through into level 2 by runner 0: a fall there and play again bring runner 11.
        _play.FallAndSettle();
        _play.BackToMap();
        var auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        _play.StartLevel(1);
        Assert.True(_rig.RunUntil(() => Prefs.GetInt(PrefKeys.ValuePlayLevel) == 1 && _play.Game.Game.levelToLoadAgain == "Level2", 60f),
            "the runner did not reach level 2");
        GameObject.Destroy(auto.gameObject);
        Assert.Equal("0", Runner);
        _play.FallAndSettle();
        Assert.Equal("11", _play.PlayAgain().gameObject.name);
        Assert.Single(PlaySession.Runners());
        Assert.Empty(_rig.Warnings);
    }

    private static int Ticked() => Enumerable.Range(0, CharacterManager.CharacterCount).Count(n => Prefs.GetInt(PrefKeys.Choosed(n)) == 1);

    [Fact]
    public void A_celebration_comes_once_and_the_tick_count_always_matches_the_ticks()
    {
        // Runner 9 opens at level 27: every goal passed while the highest level stands at 27 is its threshold.
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 27);
        _play.OpenMap();
        var auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        _play.StartLevel(2);
        Assert.True(_rig.RunUntil(() => Prefs.GetInt(PrefKeys.ValuePlayLevel) == 3, 90f), "the runner did not pass the goals of levels 2 and 3");
        _rig.RunFor(1f);
        GameObject.Destroy(auto.gameObject);

        Assert.Equal(1, _rig.Audio.History.Count(p => p.Clip == "unlock"));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Choosed(9)));
        Assert.Equal(2, Prefs.GetInt(PrefKeys.Check));
        Assert.Equal(Ticked(), Prefs.GetInt(PrefKeys.Check));

        // Unticking both in the picker leaves the last one ticked, and the count with it.
        _play.FallAndSettle();
        _play.Pick(9, 0);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Check));
        Assert.Equal(1, Ticked());
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Choosed(0)));
        Assert.Empty(_rig.Warnings);
    }
}
