using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// Puts the avatar into the world and takes one attempt to the next: the level start, the spawn of the chosen (or
/// randomly drawn, or snail) character at the spawn point, the flag marker, play again, the snail revive and the
/// level counter. It also drives the game-over panel: the game-over sequence, the map-zoom toggle, and the
/// character picker and snail shop sub-panels with their delayed clean-ups.
/// </summary>
public class UIManager : SoundBase
{
    public const string CharacterFolder = "Prefabs/Character/";
    public const string SnailTemplate = "Prefabs/Character/OcSen";
    public const string LevelStartTag = "LevelUp";

    /// <summary>The scene's run flow manager: claimed at creation when unset or gone.</summary>
    [ThreadStatic] public static UIManager? _instance;

    /// <summary>Seconds between a respawn and the hiding of the game-over panel (from the scene).</summary>
    public float timerDeactiveGameOver;

    /// <summary>The game-over panel (from the scene).</summary>
    public GameObject? GameOverShownPanel;

    /// <summary>The game-over panel's animator, taken from the panel on the first frame.</summary>
    public Animator? _animGameOver;

    /// <summary>Map-zoom toggle: true while the map is zoomed out. Not reset by a respawn.</summary>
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

    /// <summary>The panel's play-again button.</summary>
    public Button? resetBt;

    /// <summary>The panel's map-zoom button.</summary>
    public Button? ZoomBT;

    /// <summary>The panel's score display.</summary>
    public GameObject? ScoreIMAGE;

    /// <summary>Holder of the map-zoom control.</summary>
    public GameObject? zoomMap;

    /// <summary>The panel's buttons; entry 7 stays visible while the snail shop is open.</summary>
    public GameObject?[] buttonArray = [];

    /// <summary>The game-over caption.</summary>
    public Text? GameOverText;

    /// <summary>Sub-panels: 0 character picker, 1 snail shop, 2 snail earned.</summary>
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

    /// <summary>
    /// Gone with its scene: the claim on <see cref="_instance"/> goes too, so no scene is kept past its end, and so
    /// does the run's avatar when it died (it is kept after a death for the death marker and a play again).
    /// </summary>
    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        if (!Live(PlayerController._instance)) PlayerController._instance = null;
    }

    protected override void OnStart()
    {
        for (var i = 0; i < stateGameOVer.Length && i < 3; i++) stateGameOVer[i]?.SetActive(false);
        if (resetBt is not null) resetBt.interactable = false;
        _animGameOver = GameOverShownPanel?.GetComponent<Animator>();
        GameOverShownPanel?.SetActive(false);
    }

    // ---- level start and spawning ----

    /// <summary>Level start: waits 0.1 s, then finds the start trigger, spawns the avatar there and puts the camera on it.</summary>
    public IEnumerator<Wait> FindObject()
    {
        yield return Wait.Seconds(0.1f);
        if (Follow is { } follow) follow.isFollow = true;
        if (Prefs.GetInt(PrefKeys.CheckFlag) == 1)
        {
            CountFlag += 1;
            SpawnFlag(VectorPrefs.ReadVector(PrefKeys.PosFlag));
        }
        isCheckGetPositionFlag = true;

        levelTransform = GameObject.FindWithTag(LevelStartTag)?.transform;
        var start = levelTransform?.GetComponent<Collider2D>();
        if (start is null)
        {
            Log.Warning(levelTransform is null
                ? "UIManager: no level start (tag \"LevelUp\") in the scene; no avatar spawned"
                : $"UIManager: level start \"{levelTransform.gameObject.name}\" has no Collider2D; no avatar spawned");
            yield break;
        }
        var c = start.bounds.center;
        pos = new Vector3(c.X, c.Y - 0.5f, c.Z);
        ShowNewLevelDiamonds(levelTransform!);

        RandomOrNoRandom();

        pos.Z -= 10f;
        if (Turner?.mainCamera is { } camera) camera.transform.position = pos;
    }

    /// <summary>
    /// The diamond counter as a level begins: none caught of the level's own, from the frame the runner appears
    /// (its first contact with the start recounts them, but a frame or more later).
    /// </summary>
    private void ShowNewLevelDiamonds(Transform start)
    {
        var held = start.parent?.parent?.Find("Diamond")?.childCount;
        if (held is null || Score?.diamondText is not { } label) return;
        label.text = "0/" + held.Value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Spawns the right avatar at <see cref="pos"/>: character 0 on the first level, else the ticked or drawn one.</summary>
    public void RandomOrNoRandom() => RandomOrNoRandom(handOver: false);

    /// <summary>
    /// As <see cref="RandomOrNoRandom()"/>; with handOver (after a snail run) the runner the roster chose takes over
    /// even at the first level's goal, where the stored level reads 0 again: the runner goes on into level 2, and
    /// the first-level rule is for starting level 1.
    /// </summary>
    public void RandomOrNoRandom(bool handOver)
    {
        // A fresh runner at a level's start is a new attempt (a hand-over carries the attempt on).
        if (!handOver) Replays.ReplayRecorder.Begin();
        var firstLevel = Prefs.GetInt(PrefKeys.ValuePlayLevel) == 0 && !handOver;
        var laterLevel = Prefs.GetInt(PrefKeys.ValuePlayLevel) > 0 || Prefs.GetInt(PrefKeys.ValuePlayLevel) == 0 && handOver;
        if (Prefs.GetInt(PrefKeys.Check) > 1 && laterLevel)
        {
            CheckRandomSpawn = true;
            SpawnPlayerResetButton(pos);
        }
        if (Prefs.GetInt(PrefKeys.Check) == 1 && laterLevel)
        {
            Checked = true;
            SpawnPlayer(pos);
        }
        if (firstLevel)
        {
            Checked = false;
            CheckRandomSpawn = false;
            if (Roster is { } roster)
            {
                roster.CheckRandom = false;
                roster.checkFace = false;
            }
            playerSpwan = Resources.LoadTemplate(CharacterFolder + "0");
            SpawnPlayer(pos);
        }
    }

    /// <summary>Spawns the chosen character at col (with one character ticked, that one).</summary>
    public void SpawnPlayer(Vector3 col)
    {
        if (Checked)
        {
            // The whole roster: looked up among the first six only, a single tick past them ran whoever the spawn
            // template last named (character 0 after a first-level start).
            for (var i = 0; i < CharacterManager.CharacterCount; i++)
            {
                if (Prefs.GetInt(PrefKeys.Check) > 1 && Prefs.GetInt(PrefKeys.Choosed(i)) == 1 && Roster is { } roster)
                {
                    roster.CheckRandom = true;
                    roster.RandomChar();
                }
                if (Prefs.GetInt(PrefKeys.Check) == 1 && Prefs.GetInt(PrefKeys.Choosed(i)) == 1)
                    playerSpwan = Resources.LoadTemplate(CharacterFolder + i.ToString(CultureInfo.InvariantCulture));
            }
            Checked = false;
        }
        Spawn(playerSpwan, col, "character");
    }

    /// <summary>Spawns the character drawn at random at col.</summary>
    public void SpawnPlayerResetButton(Vector3 col)
    {
        if (!CheckRandomSpawn) return;
        Checked = false;
        playerSpawnRandom = Resources.LoadTemplate(CharacterFolder + Prefs.GetInt(PrefKeys.RandomNumber).ToString(CultureInfo.InvariantCulture));
        Spawn(playerSpawnRandom, col, "random character");
    }

    /// <summary>Spawns the snail avatar at col.</summary>
    public void InStanceSnail(Vector3 col)
    {
        Checked = false;
        CheckRandomSpawn = false;
        playerSpawnSnail = Resources.LoadTemplate(SnailTemplate);
        Spawn(playerSpawnSnail, col, "snail");
    }

    /// <summary>Places the flag marker when one is due, at most once per clearing of <see cref="CountFlag"/>.</summary>
    public void InstanceFlag()
    {
        var c = CountFlag;
        CountFlag = c + 1;
        if (c == 0 && isInstancePosFlag)
        {
            VectorPrefs.StoreVector(PrefKeys.PosFlag, posSaveDiamond);
            SpawnFlag(VectorPrefs.ReadVector(PrefKeys.PosFlag));
            return;
        }
        if (CountFlag > 1) isInstancePosFlag = false;
    }

    /// <summary>Hides the game-over panel after time seconds.</summary>
    public IEnumerator<Wait> SetActiveGameOver(float time)
    {
        yield return Wait.Seconds(time);
        GameOverShownPanel?.SetActive(false);
    }

    // ---- play again ----

    /// <summary>A play again is waiting for its <see cref="Reset"/>.</summary>
    private bool _resetPending;

    /// <summary>The play-again button: one <see cref="Reset"/>, 0.05 s later (a second press meanwhile is the same play again).</summary>
    public void PlayerAgain()
    {
        // Two presses within the wait made two resets, and two runners.
        if (_resetPending) return;
        _resetPending = true;
        StartRoutine(ResetSoon());
    }

    private IEnumerator<Wait> ResetSoon()
    {
        yield return Wait.Seconds(0.05f);
        _resetPending = false;
        Reset();
    }

    /// <summary>A wait cut off with the object leaves no play again pending.</summary>
    protected override void OnActiveChanged(bool activeInHierarchy)
    {
        if (!activeInHierarchy) _resetPending = false;
    }

    /// <summary>A fresh attempt: a new avatar at the spawn point, cameras, theme, score and roster reset, the level rebuilt.</summary>
    public void Reset()
    {
        Ads?.showBanner();
        InstanceFlag();
        RandomOrNoRandom();
        // With nobody spawned the reference still names the avatar that died: forget it rather than write to it.
        if (Live(PlayerController._instance)) PlayerController._instance!.isClick = true;
        else PlayerController._instance = null;
        if (Follow is { } follow) follow.isFollow = true;
        if (Colors is { } colors && colors.BG.Length >= 2)
        {
            colors.BG[0]?.SetActive(true);
            colors.BG[1]?.SetActive(false);
        }
        if (Score is { } score) score._diamond = 0;
        Roster?.UpdateSelect();
        var camAnim = Turner?._animCam;
        camAnim?.SetBool("Left", false);
        camAnim?.SetBool("Right", false);
        zoomMap?.SetActive(true);
        if (resetBt is not null) resetBt.interactable = false;
        if (ZoomBT is not null) ZoomBT.interactable = false;
        if (Follow is { } f2) f2.isDead = true;
        if (Turner is { } cam)
        {
            cam.isZoomin = false;
            cam.isZoomOut = false;
        }
        camAnim?.Play("Idle");
        StartRoutine(IsSpawn());
        Score?.ResetScore();
        if (Live(GameManager._instance))
        {
            GameManager._instance!.DesTroyer = true;
            GameManager._instance.DestroyerLevel();
        }
        if (Colors is { } c2)
        {
            c2.transition = false;
            c2.zoomIn = true;
        }
        _animGameOver?.SetTrigger("GameOver");
        StartRoutine(SetActiveGameOver(timerDeactiveGameOver));
        if (Colors is { } c3)
        {
            c3.isZoomIn = false;
            c3.isZoomOut = false;
        }
    }

    /// <summary>Rebuilds the current level one short wait after a respawn.</summary>
    public IEnumerator<Wait> IsSpawn()
    {
        yield return Wait.Seconds(0.001f);
        if (Live(GameManager._instance)) GameManager._instance!.LoadLevelAgain(true);
        soundManager?.playPlayerSound(soundManager._levelUp, 0f);
    }

    // ---- the snail button ----

    /// <summary>
    /// The snail button: with a snail left, the snail revive (the snail avatar runs the rebuilt level from its start
    /// and hands over at the goal); with none, the snail shop opens; a negative count does nothing.
    /// </summary>
    public void GetSnail()
    {
        var snails = Prefs.GetInt(PrefKeys.Snail);
        if (snails >= 1) ReviveWithSnail();
        else if (snails == 0) OpenSnailShop();
    }

    private void ReviveWithSnail()
    {
        InstanceFlag();
        var camAnim = Turner?._animCam;
        camAnim?.SetBool("Left", false);
        camAnim?.SetBool("Right", false);
        camAnim?.Play("Idle");
        if (Pages is { } pages) pages.CheckScroll = false;
        SpendSnail();
        if (Live(GameManager._instance))
        {
            var gm = GameManager._instance!;
            gm.DesTroyer = true;
            gm.DestroyerLevel();
            gm.LoadLevelAgain(true);
        }
        Colors?.SwitchColor(ChangeColorCamera.ThemeSnail);
        Checked = false;
        if (Roster is { } roster) roster.CheckRandom = false;
        InStanceSnail(pos);
        zoomMap?.SetActive(true);
        if (ZoomBT is not null) ZoomBT.interactable = false;
        if (resetBt is not null) resetBt.interactable = false;
        if (Follow is { } follow) follow.isDead = true;
        if (Turner is { } cam)
        {
            cam.rayShoot = false;
            cam.rayShootNguoc = false;
            cam.isZoomin = false;
            cam.isZoomOut = false;
        }
        camAnim?.Play("Idle");
        if (Colors is { } colors)
        {
            colors.transition = false;
            colors.zoomIn = true;
        }
        _animGameOver?.SetTrigger("GameOver");
        StartRoutine(SetActiveGameOver(timerDeactiveGameOver));
        if (Colors is { } c2)
        {
            c2.isZoomIn = false;
            c2.isZoomOut = false;
        }
    }

    /// <summary>One snail fewer: the shop's working count lowered and stored, its counter and buttons refreshed.</summary>
    private static void SpendSnail()
    {
        if (!Live(Shop._instance))
        {
            // No shop in the scene: the stored count is the only one.
            Prefs.SetInt(PrefKeys.Snail, Prefs.GetInt(PrefKeys.Snail) - 1);
            return;
        }
        var shop = Shop._instance!;
        shop.snailValue -= 1;
        Prefs.SetInt(PrefKeys.Snail, shop.snailValue);
        if (shop.snailText is not null) shop.snailText.text = Prefs.GetInt(PrefKeys.Snail).ToString(CultureInfo.InvariantCulture);
        shop.UpdateVideoPorn();
    }

    /// <summary>
    /// A snail run given up from the pause card (play again, the map, the menu) before the snail reached the goal:
    /// the revive did nothing for the player, so its snail comes back, and leaving costs what leaving a run after a
    /// fall costs, the attempt only. A snail that has handed over was used.
    /// </summary>
    public static void GiveBackSnail()
    {
        if (!Live(Shop._instance))
        {
            Prefs.SetInt(PrefKeys.Snail, Mathx.AddSaturated(Math.Max(0, Prefs.GetInt(PrefKeys.Snail)), 1));
            return;
        }
        var shop = Shop._instance!;
        shop.snailValue = Mathx.AddSaturated(Math.Max(0, shop.snailValue), 1);
        Prefs.SetInt(PrefKeys.Snail, shop.snailValue);
        if (shop.snailText is not null) shop.snailText.text = shop.snailValue.ToString(CultureInfo.InvariantCulture);
        shop.UpdateVideoPorn();
    }

    /// <summary>The level counter shows value followed by "/" and the number of levels the game has.</summary>
    public void UpdateText(int value)
    {
        if (levelText is null) return;
        levelText.text = value.ToString(CultureInfo.InvariantCulture) + "/" + LevelCatalog.Count.ToString(CultureInfo.InvariantCulture);
    }

    // ---- game over ----

    /// <summary>Starts the game-over sequence when the avatar dies: the camera stops, the panel follows.</summary>
    public void GameOverShow()
    {
        Score?.GetTextDiamond();
        if (Follow is { } follow) follow.isFollow = false;
        if (ZoomBT is not null) ZoomBT.interactable = true;
        StartRoutine(SetActiveButton());
        if (Turner is { } cam)
        {
            cam.Lerp = false;
            cam.roration = false;
        }
        if (Colors is { } colors)
        {
            colors.isZoomIn = false;
            colors.isZoomOut = false;
        }
        StartRoutine(ShowGameOver());
    }

    /// <summary>0.4 s after a death: the transition, the sounds, the interstitial and the panel.</summary>
    public IEnumerator<Wait> ShowGameOver()
    {
        yield return Wait.Seconds(0.4f);
        if (Colors is { } colors) colors.transition = true;
        if (GameOverShownPanel is null) yield break;
        soundManager?.playPlayerSound(soundManager._birdRedDead, 0.8f);
        Ads?.showIntertitial();
        soundManager?.playPlayerSound(soundManager.GameOverShowClip, 0.8f);
        GameOverShownPanel.SetActive(true);
        Ads?.hideBanner();
    }

    /// <summary>Enables the play-again button one second after a death.</summary>
    public IEnumerator<Wait> SetActiveButton()
    {
        yield return Wait.Seconds(1f);
        if (resetBt is not null) resetBt.interactable = true;
    }

    // ---- map zoom ----

    /// <summary>The map-zoom button: zooms out over the whole level (buttons gone, score 0.1 s later) or back in.</summary>
    public void ZoomMapGameOver()
    {
        var wasShown = isSHOW;
        isSHOW = !wasShown;
        var colors = Colors;
        if (!wasShown)
        {
            if (colors is not null)
            {
                colors.SnailColor = false;
                colors.timeMapIn = 0f;
            }
            soundManager?.playPlayerSound(soundManager._zoomMAp, 1f);
            if (colors is not null)
            {
                colors.isZoomOut = true;
                colors.isZoomIn = false;
            }
            _animGameOver?.SetBool("ZoomMapBool", true);
            StartRoutine(SetActiveScoreImg(false));
            SetButtons(false);
        }
        else
        {
            if (colors is not null) colors.timeMapout = 0f;
            soundManager?.playPlayerSound(soundManager._zoomMAp, 1f);
            if (colors is not null)
            {
                colors.isZoomIn = true;
                colors.isZoomOut = false;
            }
            _animGameOver?.SetBool("ZoomMapBool", false);
            StartRoutine(SetActiveScoreImg(true));
            SetButtons(true);
        }
    }

    /// <summary>Shows or hides the score display 0.1 s later.</summary>
    public IEnumerator<Wait> SetActiveScoreImg(bool set)
    {
        yield return Wait.Seconds(0.1f);
        ScoreIMAGE?.SetActive(set);
    }

    // ---- character picker ----

    /// <summary>The character button: opens the picker; the panel's buttons go 0.4 s later.</summary>
    public void SelectCharacter()
    {
        SetSubPanels(picker: true, shop: false);
        ScoreIMAGE?.SetActive(false);
        _animGameOver?.SetBool("Character", true);
        zoomMap?.SetActive(false);
        StartRoutine(DeativeGameOVer());
    }

    /// <summary>Hides the panel's buttons 0.4 s after the picker opened.</summary>
    public IEnumerator<Wait> DeativeGameOVer()
    {
        yield return Wait.Seconds(0.4f);
        SetButtons(false);
    }

    /// <summary>The picker's back button: applies the roster change (a new draw, or the ticked face) and closes the picker.</summary>
    public void BackToMenuReset()
    {
        if (Roster is { CheckRandom: true } drawing)
        {
            drawing.checkFace = false;
            drawing.RandomChar();
        }
        if (Roster is { checkFace: true } roster)
        {
            CheckRandomSpawn = false;
            roster.CheckRandom = false;
            roster.CheckFace();
            roster.UpdateSelect();
        }
        ScoreIMAGE?.SetActive(true);
        _animGameOver?.SetBool("Character", false);
        StartRoutine(DeactiveFace());
        zoomMap?.SetActive(true);
        SetButtons(true);
    }

    /// <summary>Hides the picker 0.6 s after it was closed, once it has moved away.</summary>
    public IEnumerator<Wait> DeactiveFace()
    {
        yield return Wait.Seconds(0.6f);
        SubPanel(0)?.SetActive(false);
    }

    // ---- snail shop ----

    private void OpenSnailShop()
    {
        SetSubPanels(picker: false, shop: true);
        if (GameOverText is not null) GameOverText.enabled = false;
        ScoreIMAGE?.SetActive(true);
        zoomMap?.SetActive(false);
        _animGameOver?.SetBool("Snail", true);
        SetButtons(false);
        if (buttonArray.Length > 7) buttonArray[7]?.SetActive(true);
    }

    /// <summary>The snail shop's back button: the panel's caption, buttons and zoom come back.</summary>
    public void BackToGameOverFromSnail()
    {
        if (Live(Shop._instance)) Shop._instance!.UpdateVideoPorn();
        ScoreIMAGE?.SetActive(true);
        if (GameOverText is not null) GameOverText.enabled = true;
        _animGameOver?.SetBool("Snail", false);
        StartRoutine(DeactiveSnail());
        zoomMap?.SetActive(true);
        if (ZoomBT is not null) ZoomBT.interactable = true;
        SetButtons(true);
    }

    /// <summary>One frame after the shop closed, its sub-panel is set active again (the panel's animator keeps it out of view).</summary>
    public IEnumerator<Wait> DeactiveSnail()
    {
        yield return Wait.NextFrame;
        SubPanel(1)?.SetActive(true);
    }

    private GameObject? SubPanel(int i) => i < stateGameOVer.Length ? stateGameOVer[i] : null;

    private void SetSubPanels(bool picker, bool shop)
    {
        SubPanel(0)?.SetActive(picker);
        SubPanel(1)?.SetActive(shop);
        SubPanel(2)?.SetActive(false);
    }

    private void SetButtons(bool shown)
    {
        foreach (var button in buttonArray) button?.SetActive(shown);
    }

    /// <summary>
    /// The flag marker at a progress point (the middle of a tile), drawn beside the path so that it never hides the
    /// tile; its trigger stays on the point, where the runner passes it.
    /// </summary>
    private void SpawnFlag(Vector3 at)
    {
        if (FlagDead is null)
        {
            Log.Warning("UIManager: the flag marker template is missing; nothing spawned");
            return;
        }
        var flag = FlagDead.Instantiate(at, Quaternion.Identity);
        var spot = MarkerSpot.ClearOfTiles(at, flag.GetComponent<SpriteRenderer>()?.Size.X ?? 1f);
        if (spot == at) return;
        flag.transform.position = spot;
        if (flag.GetComponent<Collider2D>() is { } trigger) trigger.offset += new Vector2(at.X - spot.X, at.Y - spot.Y);
    }

    private static void Spawn(Template? template, Vector3 at, string what, bool keepName = false)
    {
        if (template is null)
        {
            Log.Warning($"UIManager: the {what} template is missing; nothing spawned");
            return;
        }
        var go = template.Instantiate(at, Quaternion.Identity);
        if (!keepName) go.name = go.name.Replace("(Clone)", "");
    }

    private static FollowCamera? Follow => Live(FollowCamera._instance) ? FollowCamera._instance : null;
    private static RotationCamera? Turner => Live(RotationCamera._instance) ? RotationCamera._instance : null;
    private static ChangeColorCamera? Colors => Live(ChangeColorCamera._instance) ? ChangeColorCamera._instance : null;
    private static ScoreManager? Score => Live(ScoreManager._instance) ? ScoreManager._instance : null;
    private static CharacterManager? Roster => Live(CharacterManager._instance) ? CharacterManager._instance : null;
    private static Demo? Ads => Live(Demo._instance) ? Demo._instance : null;
    private static PageSnapper? Pages => Live(PageSnapper._instance) ? PageSnapper._instance : null;
}
