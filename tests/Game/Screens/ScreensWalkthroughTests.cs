using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Screens;

/// <summary>
/// A first launch played through the screens by pressing their buttons where they are drawn, the way a player
/// does: the menu, the level menu, the level map, level 1 with its help panel, a fall, play again, another
/// fall, back to the map, level 1 again paused and left for the menu. Nothing here calls a screen's operation directly.
/// </summary>
public sealed class ScreensWalkthroughTests : IDisposable
{
    private readonly ScreensRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static PlayerController? Avatar => Component.Live(PlayerController._instance) ? PlayerController._instance : null;
    private static int LevelObjects(string name) => GameObject.FindGameObjectsWithTag(GameManager.LevelTag).Count(g => g.IsAlive && g.name == name);

    /// <summary>Nobody taps: the runner runs off the path; the game-over panel shows and settles, play again usable.</summary>
    private void FallAndWaitForThePanel(GameScene.Parts game)
    {
        Assert.True(_rig.RunUntil(() => Avatar is null, 30f), "the runner never fell");
        Assert.True(_rig.RunUntil(() => game.GameOverPanel.activeInHierarchy, 1f), "no game-over panel after the fall");
        Assert.True(_rig.RunUntil(() => game.Flow.resetBt is { interactable: true }, 1.5f), "play again never became usable");
        _rig.RunFor(0.8f);
    }

    [Fact]
    public void Menu_level_menu_map_level_one_a_fall_play_again_and_back_to_the_map_through_the_buttons()
    {
        _rig.Open(MenuScene.Name);
        var menu = _rig.Menu;
        Assert.Equal(MenuScene.Name, _rig.Runtime.Scene.Name);

        _rig.Tap(menu.Play);
        _rig.RunFor(0.6f);
        Assert.False(menu.Main.activeSelf);
        Assert.Equal("1", menu.LevelValue.text);

        _rig.Tap(menu.Map);
        Assert.Equal(GameScene.LevelGameName, _rig.Runtime.Scene.Name);
        _rig.Run(2);
        var game = _rig.Game;
        var map = game.Map!;
        Assert.True(map.Canvas.activeSelf);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.ValueMaxLevel));
        Assert.True(map.Buttons[0].transform.Find("Avata")!.gameObject.activeSelf);

        // Level 1, its help panel on a first launch, dismissed with its button.
        _rig.Tap(map.Buttons[0]);
        Assert.True(_rig.RunUntil(() => map.HelpPanel.activeSelf, 0.5f), "no help panel on the first play");
        Assert.Equal(0f, Time.timeScale);
        _rig.Tap(map.HelpClose);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, LevelObjects("Level1"));
        Assert.NotNull(Avatar);
        Assert.False(map.Canvas.activeSelf);
        Assert.True(game.Hud.activeSelf);

        FallAndWaitForThePanel(game);
        _rig.Tap(game.Flow.resetBt!.gameObject);
        Assert.True(_rig.RunUntil(() => Avatar is not null, 0.5f), "play again brought no runner");
        Assert.True(_rig.RunUntil(() => LevelObjects("Level1") == 1, 0.5f), "level 1 was not rebuilt");
        Assert.True(_rig.RunUntil(() => !game.GameOverPanel.activeInHierarchy, 1f), "the game-over panel stayed");

        FallAndWaitForThePanel(game);
        _rig.Tap(ScreensRig.ButtonCalling(game.GameOverPanel, nameof(LevelManager.LoadMapLevel)));
        Assert.True(map.Canvas.activeSelf, "the map is not back");
        Assert.False(game.Hud.activeSelf);
        Assert.False(game.GameOverPanel.activeInHierarchy);
        Assert.True(map.Pages[0].activeSelf);
        Assert.Equal(0, LevelObjects("Level1"));
        Assert.Equal(10, Prefs.GetInt(PrefKeys.First));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CheckFlag));

        // The map works again: level 1 starts once more; the back key pauses the run, and the pause card's menu
        // button leads to the menu.
        _rig.Tap(map.Buttons[0]);
        Assert.True(_rig.RunUntil(() => LevelObjects("Level1") == 1 && Avatar is not null, 0.5f), "level 1 did not start again");
        Input.InjectKey(Key.Escape);
        _rig.Run(2);
        Assert.True(game.Pause.card!.activeInHierarchy, "no pause card");
        _rig.Tap(game.Pause.menu!.gameObject);
        _rig.Run(1);
        Assert.Equal(MenuScene.Name, _rig.Runtime.Scene.Name);
        Assert.Empty(_rig.Warnings);
    }
}
