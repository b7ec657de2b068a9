using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Screens;

/// <summary>
/// What a player does in the game scene of a <see cref="ScreensRig"/>, through the buttons where they are drawn:
/// start a level from the map, fall (nobody taps), wait for the game-over panel to settle, press its buttons,
/// tick and untick runners in the picker.
/// </summary>
internal sealed class PlaySession(ScreensRig rig)
{
    public GameScene.Parts Game => rig.Game;
    public LevelMap.Parts Map => rig.Game.Map!;
    public UIManager Flow => rig.Game.Flow;

    public static PlayerController? Avatar => Component.Live(PlayerController._instance) ? PlayerController._instance : null;

    /// <summary>Runners (and snails) in the world.</summary>
    public static List<GameObject> Runners() => GameObject.FindGameObjectsWithTag("Player").Where(o => o.IsAlive).ToList();

    /// <summary>The map with the help panel long dismissed, on its first frames.</summary>
    public void OpenMap()
    {
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        rig.Open(GameScene.LevelGameName);
        rig.Run(2);
    }

    /// <summary>Taps a level's button on the map (turning to its page first) and waits for its runner.</summary>
    public PlayerController StartLevel(int level)
    {
        var page = (level - 1) / LevelMap.LevelsPerPage;
        for (var turns = 0; Map.Pager.CurrentPage != page && turns < LevelMap.PageCount; turns++)
        {
            rig.Tap(Map.Pager.CurrentPage < page ? Map.Next : Map.Prev);
            rig.RunFor(0.6f);
        }
        rig.Tap(Map.Buttons[level - 1]);
        Assert.True(rig.RunUntil(() => Avatar is not null, 1f), $"level {level} brought no runner");
        return Avatar!;
    }

    /// <summary>Nobody taps: the runner runs off the path; the panel shows and settles, play again usable.</summary>
    public void FallAndSettle()
    {
        Assert.True(rig.RunUntil(() => Avatar is null, 40f), "the runner never fell");
        Settle();
    }

    /// <summary>The game-over panel shown, play again usable, its entrance over.</summary>
    public void Settle()
    {
        Assert.True(rig.RunUntil(() => Game.GameOverPanel.activeInHierarchy, 1f), "no game-over panel");
        Assert.True(rig.RunUntil(() => Flow.resetBt is { interactable: true }, 1.5f), "play again never became usable");
        rig.RunFor(0.8f);
    }

    public GameObject Part(string path) => Game.GameOverPanel.transform.Find(path)!.gameObject;

    /// <summary>Play again, and the fresh runner.</summary>
    public PlayerController PlayAgain()
    {
        rig.Tap(Flow.resetBt!.gameObject);
        Assert.True(rig.RunUntil(() => Avatar is not null, 0.5f), "play again brought no runner");
        return Avatar!;
    }

    /// <summary>The panel's map button: back to the level map.</summary>
    public void BackToMap()
    {
        rig.Tap(ScreensRig.ButtonCalling(Game.GameOverPanel, nameof(LevelManager.LoadMapLevel)));
        rig.RunFor(0.3f);
        Assert.True(Map.Canvas.activeSelf, "the map is not back");
    }

    /// <summary>Opens the picker, presses these runners' tiles in turn and closes it.</summary>
    public void Pick(params int[] characters)
    {
        rig.Tap(Part(RosterScene.CharacterButton));
        rig.RunFor(0.6f);
        foreach (var n in characters) rig.Tap(Part(RosterScene.PickerContent + "/Grid/" + PickerPanel.ButtonName(n)));
        rig.Tap(Part(GameOverPanel.PickerName + "/Back"));
        rig.RunFor(0.7f);
    }
}
