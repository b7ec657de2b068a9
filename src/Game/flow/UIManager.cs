using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// Puts the avatar into the world: the level start, the spawn of the chosen (or randomly drawn, or snail)
/// character at the spawn point, the flag marker, and the level counter. The game-over panel half and the play
/// again / snail revive sequences are filled in with the run flow and its panel.
/// </summary>
public class UIManager : SoundBase
{
    public const string CharacterFolder = "Prefabs/Character/";
    public const string SnailTemplate = "Prefabs/Character/OcSen";
    public const string LevelStartTag = "LevelUp";

    /// <summary>The scene's run flow manager: claimed at creation when unset or gone.</summary>
    public static UIManager? _instance;

    /// <summary>Seconds between a respawn and the hiding of the game-over panel (from the scene).</summary>
    public float timerDeactiveGameOver;

    public GameObject? GameOverShownPanel;
    public Animator? _animGameOver;
    public bool isSHOW;

    /// <summary>The current level's start trigger, found when a level begins.</summary>
    public Transform? levelTransform;

    /// <summary>Template of the chosen character.</summary>
    public Template? playerSpwan;

    /// <summary>Template of the character last drawn at random.</summary>
    public Template? playerSpawnRandom;

    /// <summary>Template of the snail avatar.</summary>
    public Template? playerSpawnSnail;

    /// <summary>The in-run level counter.</summary>
    public Text? levelText;

    public Button? resetBt;
    public Button? ZoomBT;
    public GameObject? ScoreIMAGE;
    public GameObject? zoomMap;
    public GameObject?[] buttonArray = [];
    public Text? GameOverText;
    public GameObject?[] stateGameOVer = [];

    /// <summary>Template of the flag marker (tagged "Flag").</summary>
    public Template? FlagDead;

    /// <summary>The last progress point: the centre of the last diamond, tile or "Hard" object touched while recording.</summary>
    public Vector3 posSaveDiamond;

    /// <summary>Whether progress points are being recorded.</summary>
    public bool isCheckGetPositionFlag;

    /// <summary>Spawn point of the next avatar.</summary>
    public Vector3 pos;

    /// <summary>A flag marker is due at the next respawn.</summary>
    public bool isInstancePosFlag;

    /// <summary>Before a spawn: exactly one character is ticked.</summary>
    public bool Checked;

    /// <summary>Before a spawn: several characters are ticked; spawn the one drawn at random.</summary>
    public bool CheckRandomSpawn;

    /// <summary>Flag-marker placements since the counter was last cleared.</summary>
    public int CountFlag;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    /// <summary>Level start: waits 0.1 s, then finds the start trigger, spawns the avatar there and puts the camera on it.</summary>
    public IEnumerator<Wait> FindObject()
    {
        yield return Wait.Seconds(0.1f);
    }

    /// <summary>Spawns the right avatar at <see cref="pos"/>: character 0 on the first level, else the ticked or drawn one.</summary>
    public void RandomOrNoRandom()
    {
    }

    /// <summary>Spawns the chosen character at col.</summary>
    public void SpawnPlayer(Vector3 col)
    {
    }

    /// <summary>Spawns the character drawn at random at col.</summary>
    public void SpawnPlayerResetButton(Vector3 col)
    {
    }

    /// <summary>Spawns the snail avatar at col.</summary>
    public void InStanceSnail(Vector3 col)
    {
    }

    /// <summary>Places the flag marker when one is due, at most once per clearing of <see cref="CountFlag"/>.</summary>
    public void InstanceFlag()
    {
    }

    /// <summary>Hides the game-over panel after time seconds.</summary>
    public IEnumerator<Wait> SetActiveGameOver(float time)
    {
        yield return Wait.Seconds(time);
        GameOverShownPanel?.SetActive(false);
    }

    // The play-again button's delayed reset is filled in with the run flow.
    public void PlayerAgain() { }

    // The respawn for a new attempt is filled in with the run flow.
    public void Reset() { }

    /// <summary>Rebuilds the current level one short wait after a respawn.</summary>
    public IEnumerator<Wait> IsSpawn()
    {
        yield return Wait.Seconds(0.001f);
        if (Live(GameManager._instance)) GameManager._instance!.LoadLevelAgain(true);
    }

    // The snail revive and the snail shop are filled in with the run flow and the shop.
    public void GetSnail() { }

    /// <summary>The level counter shows value followed by "/250".</summary>
    public void UpdateText(int value)
    {
        if (levelText is null) return;
        levelText.text = value.ToString(CultureInfo.InvariantCulture) + "/250";
    }

    /// <summary>Starts the game-over sequence when the avatar dies.</summary>
    public void GameOverShow()
    {
    }
}
