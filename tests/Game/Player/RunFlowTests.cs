/*
 * Checks how runs begin, end and restart: which character spawns and where, when the flag marker
 * is placed, and how the level object is created and removed. The constructor writes templates and
 * a level to a temporary folder, points the static content root at it and only then builds the
 * rig, without an avatar, so a player found later was spawned during the test. Tests set
 * preferences and flow fields, call an entry point such as RandomOrNoRandom or PlayerAgain, and
 * run 0.02 s frames to just before and just after a delay.
 */
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Player;

/// <summary>
/// Spawning, the flag marker, the level start, play again and the level instance requests, against a small
/// content folder of character templates "0".."19" and "OcSen" and one level file "Level5".
/// </summary>
public sealed class RunFlowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tr-run-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before the constructor changes the static root, so that Dispose can put it back.
    /// </summary>
    private readonly string _previousRoot = ContentPaths.Root;
    private readonly RunRig _r;

    public RunFlowTests()
    {
        var chars = Path.Combine(_root, "Prefabs", "Character");
        Directory.CreateDirectory(chars);
        Directory.CreateDirectory(Path.Combine(_root, "Levels", "Level1"));
        // Characters are minimal: SpeedUp 0 keeps a spawned avatar at its spawn point, which lets
        // positions be compared exactly, and the Player tag is how the tests find it.
        foreach (var name in Enumerable.Range(0, 20).Select(i => i.ToString()).Append("OcSen"))
            File.WriteAllText(Path.Combine(chars, name + ".json"), $$"""
                { "name": "{{name}}", "tag": "Player", "layer": "Player",
                  "components": [ { "type": "BoxCollider2D", "size": [0.5, 0.5], "isTrigger": true }, { "type": "Rigidbody2D" },
                                  { "type": "PlayerController", "_rb": { "ref": "" }, "SpeedUp": 0 } ] }
                """);
        File.WriteAllText(Path.Combine(_root, "Prefabs", "Level1.json"), """
            { "name": "Level5", "tag": "Level", "components": [],
              "children": [ { "name": "Markers", "children": [
                { "name": "Start", "tag": "LevelUp", "position": [2, 3, 0], "components": [ { "type": "BoxCollider2D", "isTrigger": true } ] } ] },
                { "name": "Diamond", "children": [] } ] }
            """);
        File.WriteAllText(Path.Combine(_root, "Levels", "Level1", "Level5.json"), """{ "ObjectsToSpawn": [ { "PrefabType": 0, "PosX": 0, "PosY": 0, "PosZ": 0 } ] }""");
        // Has to come before the rig, which adds the level loader, and before a template is loaded
        // by its relative path.
        ContentPaths.Root = _root;
        _r = new RunRig(r => new GameObject("Loader").AddComponent<LevelLoader>(), withAvatar: false);
        _r.Flow.FlagDead = Template.Parse("flag", """{ "name": "FlagMarker", "tag": "Flag", "components": [] }""");
        _r.Run();
    }

    public void Dispose()
    {
        // The rig goes first, while its content folder still exists; then the root is restored and
        // the folder deleted.
        _r.Dispose();
        ContentPaths.Root = _previousRoot;
        Directory.Delete(_root, true);
    }

    private List<GameObject> Players() => GameObject.FindGameObjectsWithTag("Player").Where(o => o.IsAlive).ToList();
    private int Flags() => GameObject.FindGameObjectsWithTag("Flag").Count(o => o.IsAlive);

    private static void Tick(params int[] characters)
    {
        Prefs.SetInt(PrefKeys.Check, characters.Length);
        // Writes a 0 for the unlisted ones too, which removes the tick a fresh roster gives
        // character 0.
        for (var c = 0; c < 20; c++) Prefs.SetInt(PrefKeys.Choosed(c), characters.Contains(c) ? 1 : 0);
    }

    /// <summary>
    /// Columns are level index, ticked characters, preset and expected name. With several ticked
    /// the preset is the stored random draw; with fewer it names a template already sitting in
    /// playerSpwan, which the spawn must replace, as 12 does for 0, and -1 puts none there.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 2, 4, 9 }, -1, "0")]  // the first level always runs character 0
    [InlineData(5, new[] { 3 }, -1, "3")]
    [InlineData(5, new[] { 12 }, 0, "12")]       // past the first six too, whatever the spawn template named
    [InlineData(3, new[] { 1, 7 }, 7, "7")]      // several ticked: the one drawn at random
    [InlineData(2, new int[0], -1, null)]        // nothing ticked on a later level: no avatar
    [InlineData(-1, new[] { 3 }, -1, null)]
    public void The_spawn_takes_character_0_on_the_first_level_then_the_ticked_or_drawn_one(int playLevel, int[] ticked, int preset, string? spawned)
    {
        Prefs.SetInt(PrefKeys.ValuePlayLevel, playLevel);
        Tick(ticked);
        if (ticked.Length > 1) Prefs.SetInt(PrefKeys.RandomNumber, preset);
        else if (preset >= 0) _r.Flow.playerSpwan = Resources.LoadTemplate("Prefabs/Character/" + preset);
        _r.Roster.CheckRandom = true;
        _r.Flow.pos = new Vector3(1, 2, 0);

        _r.Flow.RandomOrNoRandom();

        var players = Players();
        if (spawned is null)
        {
            Assert.Empty(players);
            return;
        }
        Assert.Equal(spawned, Assert.Single(players).name);
        Assert.Equal(new Vector3(1, 2, 0), players[0].transform.position);
        Assert.False(_r.Flow.Checked);
        if (playLevel == 0) Assert.False(_r.Flow.CheckRandomSpawn || _r.Roster.CheckRandom || _r.Roster.checkFace);
    }

    /// <summary>
    /// The first call places the marker and stores its point. The second finds it already counted
    /// and adds no marker; the count still goes up to 2, and the request ends up cleared.
    /// </summary>
    [Fact]
    public void A_due_flag_marker_is_placed_once_per_clearing_of_the_count()
    {
        _r.Flow.posSaveDiamond = new Vector3(4, 5, 0);
        _r.Flow.isInstancePosFlag = true;

        _r.Flow.InstanceFlag();
        Assert.Equal(1, Flags());
        Assert.Equal(new Vector3(4, 5, 0), VectorPrefs.ReadVector(PrefKeys.PosFlag));
        Assert.Equal(new Vector3(4, 5, 0), GameObject.FindWithTag("Flag")!.transform.position);

        _r.Flow.InstanceFlag();
        Assert.Equal(1, Flags());
        Assert.False(_r.Flow.isInstancePosFlag);
        Assert.Equal(2, _r.Flow.CountFlag);
    }

    /// <summary>
    /// The start trigger at (2, 3, 0) less 0.5 in height gives (2, 2.5, 0) for the avatar, and the
    /// same with z -10 for the camera. With CheckFlag at 1 the stored flag point (7, 8, 0) also
    /// brings back the marker and counts it.
    /// </summary>
    [Fact]
    public void The_level_start_spawns_below_the_start_trigger_and_puts_the_camera_10_in_front()
    {
        Prefs.SetInt(PrefKeys.CheckFlag, 1);
        VectorPrefs.StoreVector(PrefKeys.PosFlag, new Vector3(7, 8, 0));
        LevelLoader._instance!.InitiateLevel("Level5");
        _r.Flow.StartRoutine(_r.Flow.FindObject());
        // Four frames are 0.08 s, short of the wait; two more make 0.12 s.
        _r.Run(4);
        Assert.Empty(Players()); // 0.1 s not yet over
        _r.Run(2);

        var avatar = Assert.Single(Players());
        Assert.Equal(new Vector3(2, 2.5f, 0), avatar.transform.position);
        Assert.Equal(new Vector3(2, 2.5f, -10), _r.Flow.pos);
        Assert.Equal(new Vector3(2, 2.5f, -10), _r.Camera.transform.position);
        Assert.True(_r.Follow.isFollow);
        Assert.True(_r.Flow.isCheckGetPositionFlag);
        Assert.Equal(new Vector3(7, 8, 0), GameObject.FindWithTag("Flag")!.transform.position);
        Assert.Equal(1, _r.Flow.CountFlag);

        _r.Flow.isInstancePosFlag = true;
        _r.Flow.InstanceFlag(); // the counted start marker: no second one
        Assert.Equal(1, Flags());
    }

    [Fact]
    public void A_level_start_without_a_start_trigger_spawns_nothing_and_says_so()
    {
        _r.Flow.StartRoutine(_r.Flow.FindObject());
        _r.Run(10);
        Assert.Empty(Players());
        Assert.Contains(_r.Warnings, w => w.Contains("no level start"));
    }

    /// <summary>
    /// After the 0.05 s wait one frame both spawns the avatar and removes the old level; the new
    /// level follows a frame later. The panel stays until timerDeactiveGameOver, 0.5 s, has passed,
    /// which the last 30 frames cover.
    /// </summary>
    [Fact]
    public void Play_again_spawns_first_removes_the_old_level_at_once_and_brings_it_back_after_the_wait()
    {
        LevelLoader._instance!.InitiateLevel("Level5");
        _r.Game.levelToLoadAgain = "Level5";
        _r.Flow.pos = new Vector3(2, 2.5f, 0);
        _r.Flow.timerDeactiveGameOver = 0.5f;
        var panel = new GameObject("GameOver");
        _r.Flow.GameOverShownPanel = panel;
        var old = GameObject.FindWithTag("Level")!;

        _r.Flow.PlayerAgain();
        _r.Run(2);
        Assert.Empty(Players());
        _r.Run(1); // 0.05 s: the reset
        Assert.False(old.IsAlive);
        var avatar = Assert.Single(Players());
        Assert.Same(avatar.GetComponent<PlayerController>(), PlayerController._instance);
        Assert.True(PlayerController._instance!.isClick);
        Assert.True(_r.Follow.isFollow && _r.Follow.isDead);
        _r.Run(1);
        var levels = GameObject.FindGameObjectsWithTag("Level").Where(o => o.IsAlive).ToList();
        Assert.Single(levels);
        Assert.NotSame(old, levels[0]);
        Assert.True(panel.activeSelf);
        _r.Run(30);
        Assert.False(panel.activeSelf);
    }

    /// <summary>
    /// Both delays are bracketed: 19 frames are 0.38 s and 21 are 0.42 s, around the panel's 0.4 s;
    /// at 51 frames, 1.02 s, the button has become usable.
    /// </summary>
    [Fact]
    public void Game_over_stops_the_camera_shows_the_panel_after_0_4_s_and_the_play_button_after_1_s()
    {
        var panel = new GameObject("GameOver");
        panel.SetActive(false);
        _r.Flow.GameOverShownPanel = panel;
        var reset = new GameObject("Reset").AddComponent<Button>();
        reset.interactable = false;
        _r.Flow.resetBt = reset;
        _r.Follow.isFollow = true;

        _r.Flow.GameOverShow();
        Assert.False(_r.Follow.isFollow);
        _r.Run(19);
        Assert.False(panel.activeSelf);
        _r.Run(2);
        Assert.True(panel.activeSelf);
        Assert.True(_r.Colors.transition);
        Assert.Equal(["birdRedDead", "gameOver"], _r.Audio.History.Select(p => p.Clip));
        Assert.False(reset.interactable);
        _r.Run(30);
        Assert.True(reset.interactable);
    }

    /// <summary>
    /// DesTroyer is the arming flag. It is cleared once a level has been removed, but a call that
    /// finds none leaves it set, so a later call can remove a level that has arrived since.
    /// </summary>
    [Fact]
    public void The_level_remover_acts_only_when_armed_and_stays_armed_while_there_is_nothing_to_remove()
    {
        var gm = _r.Game;
        gm.DesTroyer = false;
        var first = new GameObject("L1") { tag = "Level" };
        gm.DestroyerLevel();
        _r.Run();
        Assert.True(first.IsAlive);

        gm.DesTroyer = true;
        gm.DestroyerLevel();
        _r.Run();
        Assert.False(first.IsAlive);
        Assert.False(gm.DesTroyer);

        gm.DesTroyer = true;
        gm.DestroyerLevel();
        Assert.True(gm.DesTroyer); // nothing tagged "Level"
        var later = new GameObject("L2") { tag = "Level" };
        gm.DestroyerLevel();
        _r.Run();
        Assert.False(later.IsAlive);
    }

    /// <summary>
    /// Index 4 drops to 3, which is past the first level, so the ticked character 3 spawns at the
    /// flow's pos. A single drop from two requests shows that the flag is acted on once and then
    /// cleared.
    /// </summary>
    [Fact]
    public void The_snail_hand_over_lowers_the_level_index_and_spawns_where_the_snail_stopped()
    {
        Prefs.SetInt(PrefKeys.ValuePlayLevel, 4);
        Tick(3);
        _r.Flow.pos = new Vector3(6, 1, 0);
        _r.Game.isInstance = true;
        _r.Game.isInstance = true; // asked twice before the frame: done once
        _r.Run();
        Assert.Equal(3, Prefs.GetInt(PrefKeys.ValuePlayLevel));
        var avatar = Assert.Single(Players());
        Assert.Equal("3", avatar.name);
        Assert.Equal(new Vector3(6, 1, 0), avatar.transform.position);
        Assert.False(_r.Game.isInstance);
    }

    [Fact]
    public void A_new_character_is_spawned_in_place_with_its_template_name()
    {
        _r.Game.playerSpawn = Resources.LoadTemplate("Prefabs/Character/5");
        _r.Game.posNew = new Vector3(1, 1, 0);
        _r.Game.inStanceNew = true;
        _r.Run();
        Assert.Equal("5", Assert.Single(Players()).name);
        Assert.False(_r.Game.inStanceNew);
    }

    /// <summary>
    /// Registering a scene builder that just counts shows that the back key loads the menu scene
    /// once, without building a menu.
    /// </summary>
    [Fact]
    public void Labels_show_the_highest_level_and_the_back_key_asks_for_the_menu()
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 17);
        var labels = new[] { new GameObject("A").AddComponent<Text>(), new GameObject("B").AddComponent<Text>() };
        _r.Game.text = labels;
        _r.Game.UpdateText();
        Assert.All(labels, l => Assert.Equal("17", l.text));

        var menus = 0;
        _r.Runtime.RegisterScene(GameManager.MenuScene, _ => menus++);
        Input.InjectKey(Key.Escape);
        _r.Run();
        Assert.Equal(1, menus);
    }

    /// <summary>
    /// Selectlevel(5) stores index 4, while SelectlevelMax places level 5 but leaves the stored
    /// index at 1. Both indexes are past the first level, so the ticked character 2 spawns.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Choosing_a_level_places_it_before_the_level_start_looks_for_it(bool max)
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 5);
        Prefs.SetInt(PrefKeys.ValuePlayLevel, 1);
        Tick(2);
        var canvas2 = new GameObject("Map");
        _r.Levels.Canvas2 = canvas2;
        if (max) _r.Levels.SelectlevelMax();
        else _r.Levels.Selectlevel(5);

        Assert.Equal(max ? 1 : 4, Prefs.GetInt(PrefKeys.ValuePlayLevel));
        Assert.Equal("5/5", _r.Flow.levelText!.text); // this content's last level is 5
        _r.Run(6);
        Assert.False(canvas2.activeSelf);
        Assert.Single(GameObject.FindGameObjectsWithTag("Level"));
        Assert.Equal("2", Assert.Single(Players()).name);
        Assert.Equal(1f, Time.timeScale); // no help panel in this scene: nothing pauses
    }

    /// <summary>
    /// Time scale 0 pauses the game, so 30 frames pass and taps stay off. Dismissing stores the
    /// HelpPanel mark and starts the wait: still off after 9 frames, 0.18 s, and on after 12, 0.24
    /// s.
    /// </summary>
    [Fact]
    public void The_help_panel_pauses_until_dismissed_and_taps_act_0_2_s_later()
    {
        Prefs.SetInt(PrefKeys.ValuePlayLevel, 0);
        var help = new GameObject("Help");
        // The field is not public, hence reflection by name; renaming it makes GetField return
        // null and the test fail.
        typeof(LevelManager).GetField("HelpPanel", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(_r.Levels, help);
        _r.Levels.Selectlevel(1); // "Level1" is no level file here: nothing is placed, nobody spawns
        _r.Run(16);
        Assert.True(help.activeSelf);
        Assert.Equal(0f, Time.timeScale);

        // Made by hand, as no level start spawns one here and the test needs a player whose
        // isClick it can watch.
        var avatar = Resources.LoadTemplate("Prefabs/Character/0")!.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<PlayerController>()!;
        _r.Run(30);
        Assert.False(avatar.isClick);
        _r.Levels.DeactiveHelpPanel();
        Assert.Equal(1, Prefs.GetInt(PrefKeys.HelpPanel));
        _r.Run(9);
        Assert.False(avatar.isClick);
        _r.Run(3);
        Assert.True(avatar.isClick);
    }

    /// <summary>
    /// The test ticks nothing itself: the constructor's one frame has let the roster do it. Index 6
    /// is past the first level, so the spawn must come from that tick.
    /// </summary>
    [Fact]
    public void A_fresh_roster_ticks_character_0_so_that_later_levels_spawn_it()
    {
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Check));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Choosed(0)));
        Prefs.SetInt(PrefKeys.ValuePlayLevel, 6);
        _r.Flow.RandomOrNoRandom();
        Assert.Equal("0", Assert.Single(Players()).name);
    }
}
