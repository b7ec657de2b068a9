/*
 * Checks the respawn rules by setting stored preferences and fields on a FlowRig, calling the run
 * flow or game manager directly or pressing the panel's widgets, and then reading back the tagged
 * objects, preferences and flags. Some tests look at the result of a single call with no frame in
 * between; others start a level through StartLevel and advance frames until a condition holds.
 * Tick must come before the spawn call it is meant to steer, because the choice is read from
 * preferences. Players, the level and the markers are found by tag or name, and objects already
 * queued for destruction count as gone.
 */
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Flow;

/// <summary>
/// The rules one attempt hands to the next, with the game's own characters and levels: who is spawned, the flag
/// marker, the level start, play again, the snail revive, the requests the level instance manager carries out and
/// the back key.
/// </summary>
public sealed class AttemptRulesTests : IDisposable
{
    /// <summary>
    /// Not readonly: the snail revive test disposes this rig and puts another in its place, and
    /// Dispose then releases whichever one is current.
    /// </summary>
    private FlowRig _f;

    public AttemptRulesTests() => _f = new FlowRig();

    public void Dispose()
    {
        // The time scale is static and the back key test sets it to 0. Restoring it here covers a
        // run whose assertion fails before that test's own reset, which would otherwise leave
        // later tests frozen.
        Time.timeScale = 1f;
        _f.Dispose();
    }

    private static List<GameObject> Players() => GameObject.FindGameObjectsWithTag("Player").Where(Alive).ToList();
    private static int Count(string tag) => GameObject.FindGameObjectsWithTag(tag).Count(Alive);
    /// <summary>
    /// Destroy queues the removal, so an object can still be alive in the frame that destroyed it.
    /// Treating a queued object as gone lets the tests count right after a call, without running a
    /// frame first.
    /// </summary>
    private static bool Alive(GameObject o) => o.IsAlive && !o.DestroyQueued;

    /// <summary>
    /// Writes the tick count and a 0 or 1 for indices 0 to 19, so ticks from an earlier call are
    /// cleared. Tick(3) stores count 1 and flag 3; Tick() stores count 0 and no flag. An index
    /// above 19 would raise the count without setting a flag.
    /// </summary>
    private static void Tick(params int[] characters)
    {
        Prefs.SetInt(PrefKeys.Check, characters.Length);
        for (var c = 0; c < 20; c++) Prefs.SetInt(PrefKeys.Choosed(c), characters.Contains(c) ? 1 : 0);
    }

    // "Check" × "ValuePlayLevel": the first level always runs character 0; later ones the one ticked, the one
    // drawn among several, or nobody when nothing is ticked.
    [Theory]
    [InlineData(0, 0, "0")]
    [InlineData(0, 2, null)]
    [InlineData(0, 5, null)]
    [InlineData(1, 0, "0")]
    [InlineData(1, 2, "3")]
    [InlineData(1, 5, "3")]
    [InlineData(3, 0, "0")]
    [InlineData(3, 2, "9")]
    [InlineData(3, 5, "9")]
    public void The_spawn_follows_the_tick_count_and_the_level_index(int check, int playLevel, string? spawned)
    {
        // With three ticks, the stored random number 9 is neither the first nor the last of 2, 9
        // and 14, so spawning "9" shows that the drawn character was used and not simply the first
        // ticked one.
        int[] ticked = check switch { 0 => [], 1 => [3], _ => [2, 9, 14] };
        Tick(ticked);
        Prefs.SetInt(PrefKeys.RandomNumber, 9);
        Prefs.SetInt(PrefKeys.ValuePlayLevel, playLevel);
        // Both flags start out true so that the rows with level index 0 can show the spawn
        // clearing them; starting from false, that assertion would prove nothing.
        _f.R.Roster.CheckRandom = true;
        _f.R.Roster.checkFace = true;
        _f.Flow.pos = new Vector3(4f, -2f, 0f);

        _f.Flow.RandomOrNoRandom();

        var players = Players();
        if (spawned is null)
        {
            Assert.Empty(players);
            return;
        }
        var avatar = Assert.Single(players);
        Assert.Equal(spawned, avatar.name);
        Assert.Equal(new Vector3(4f, -2f, 0f), avatar.transform.position);
        Assert.Equal(Quaternion.Identity, avatar.transform.rotation);
        Assert.False(_f.Flow.Checked);
        // At level index 0 all three draw flags must be off. At later levels CheckRandomSpawn
        // tells a draw from a single tick: true for 3 ticks, false for 1.
        if (playLevel == 0)
            Assert.False(_f.Flow.CheckRandomSpawn || _f.R.Roster.CheckRandom || _f.R.Roster.checkFace, "the first level left a random-draw flag set");
        else Assert.Equal(check > 1, _f.Flow.CheckRandomSpawn);
    }

    // A single tick is looked up over the whole roster, whoever the spawn template last named (a first-level
    // start leaves character 0 there).
    [Theory]
    [InlineData(3, "3")]
    [InlineData(12, "12")]
    [InlineData(19, "19")]
    public void A_single_tick_spawns_its_character_whoever_the_spawn_template_last_named(int index, string spawned)
    {
        Tick(index);
        Prefs.SetInt(PrefKeys.ValuePlayLevel, 5);
        // Puts character 0 in the template first, so a lookup that trusted the template's current
        // value would spawn "0" and fail each row.
        _f.Flow.playerSpwan = Resources.LoadTemplate("Prefabs/Character/0");

        _f.Flow.RandomOrNoRandom();

        Assert.Equal(spawned, Assert.Single(Players()).name);
    }

    // (CountFlag, marker due) → (markers placed, CountFlag after, still due).
    [Theory]
    [InlineData(0, true, 1, 1, true)]
    [InlineData(0, false, 0, 1, false)]
    [InlineData(1, true, 0, 2, false)]
    [InlineData(5, true, 0, 6, false)]
    public void The_flag_marker_is_placed_by_the_first_respawn_after_a_clearing_and_cancelled_by_the_second(
        int count, bool due, int placed, int countAfter, bool dueAfter)
    {
        _f.Flow.CountFlag = count;
        _f.Flow.isInstancePosFlag = due;
        _f.Flow.posSaveDiamond = new Vector3(3f, 7f, 0f);

        _f.Flow.InstanceFlag();

        Assert.Equal(placed, Count("Flag"));
        Assert.Equal(countAfter, _f.Flow.CountFlag);
        Assert.Equal(dueAfter, _f.Flow.isInstancePosFlag);
        if (placed == 1)
        {
            Assert.Equal(new Vector3(3f, 7f, 0f), VectorPrefs.ReadVector(PrefKeys.PosFlag));
            Assert.Equal(new Vector3(3f, 7f, 0f), GameObject.FindWithTag("Flag")!.transform.position);
            // After the first row's call the count is 1 and the marker is still due. This second
            // call therefore takes the path of the third row: it places nothing and drops the due
            // flag, so the tag count stays at 1.
            _f.Flow.InstanceFlag();
            Assert.Equal(1, Count("Flag"));
            Assert.False(_f.Flow.isInstancePosFlag);
        }
    }

    /// <summary>
    /// Brings the rig to a running level and returns once the avatar has entered the start trigger.
    /// The second wait matters: until levelToLoadAgain names this level, a play again would not
    /// rebuild it. Each wait lasts at most 0.5 s, which is 25 frames of 0.02 s.
    /// </summary>
    private void StartLevel(int level)
    {
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        Prefs.SetInt(PrefKeys.ValueMaxLevel, level);
        _f.R.Levels.Selectlevel(level);
        Assert.True(_f.RunUntil(() => Players().Count == 1, 0.5f), $"level {level} did not start");
        // Once inside the start trigger the avatar names the level that play again rebuilds.
        Assert.True(_f.RunUntil(() => _f.Game.levelToLoadAgain == "Level" + level, 0.5f), $"level {level}'s start was not entered");
    }

    // With "CheckFlag" 1 the level start places the stored marker and counts it, so the first play again after
    // it places no second one; without, the first play again places the marker that is due.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_level_start_counts_its_marker_and_play_again_places_at_most_one(int checkFlag)
    {
        // Both preferences have to be stored before StartLevel, since the level start is what
        // reads them.
        Prefs.SetInt(PrefKeys.CheckFlag, checkFlag);
        VectorPrefs.StoreVector(PrefKeys.PosFlag, new Vector3(1f, 9f, 0f));
        StartLevel(2);

        var start = GameObject.FindWithTag(UIManager.LevelStartTag)!.GetComponent<Collider2D>()!.bounds.center;
        // The respawn point is taken from the start trigger's centre, lowered by 10 in z and by
        // half a unit in y.
        Assert.Equal(start.Z - 10f, _f.Flow.pos.Z, 4);
        Assert.Equal(start.Y - 0.5f, _f.Flow.pos.Y, 4);
        Assert.Equal(checkFlag, Count("Flag"));
        Assert.Equal(checkFlag, _f.Flow.CountFlag);

        GameObject.Destroy(Players()[0]);
        // The due marker gets a position different from the stored one, so the final position
        // tells who placed it. With CheckFlag 0 the count is still 0 and play again places it at
        // (5, 5, 0); with 1 the count is already 1, the due marker is cancelled and the one at (1,
        // 9, 0) remains.
        _f.Flow.isInstancePosFlag = true;
        _f.Flow.posSaveDiamond = new Vector3(5f, 5f, 0f);
        _f.Flow.PlayerAgain();
        Assert.True(_f.RunUntil(() => Players().Count == 1, 0.2f), "play again spawned nobody");

        Assert.Equal(1, Count("Flag"));
        Assert.Equal(checkFlag == 0 ? new Vector3(5f, 5f, 0f) : new Vector3(1f, 9f, 0f), GameObject.FindWithTag("Flag")!.transform.position);
        // Spawned at the lowered z, as a play again before the avatar has left the start trigger does.
        var spawned = Players()[0].transform.position;
        Assert.Equal(_f.Flow.pos.Z, spawned.Z);
        Assert.Equal(_f.Flow.pos.X, spawned.X, 3);
        Assert.Equal(_f.Flow.pos.Y, spawned.Y, 1);
    }

    [Fact]
    public void Play_again_removes_the_old_level_in_the_same_step_and_the_new_avatar_is_there_throughout_its_rebuild()
    {
        StartLevel(2);
        // ToList fixes the set of old level objects now. A lazy query would run again after Reset
        // and no longer refer to the objects that must be gone.
        var old = GameObject.FindGameObjectsWithTag(GameManager.LevelTag).Where(Alive).ToList();
        Assert.NotEmpty(old);
        GameObject.Destroy(Players()[0]);
        _f.Run();

        _f.Flow.Reset();
        // No frame runs between Reset and these checks, so the removal of the level and the spawn
        // of the avatar must both happen inside the call. The rebuilt level appears during the
        // frames that follow.
        Assert.All(old, o => Assert.False(Alive(o)));
        Assert.Equal(0, Count(GameManager.LevelTag));
        var avatar = Assert.Single(Players());
        Assert.True(PlayerController._instance!.isClick);
        for (var frame = 0; frame < 3; frame++)
        {
            _f.Run();
            Assert.Same(avatar, Assert.Single(Players()));
        }
        Assert.Equal(1, GameObject.FindGameObjectsWithTag(GameManager.LevelTag).Count(o => Alive(o) && o.name == "Level2"));
        // The rebuild's sound request stops the effects and leaves them silent.
        Assert.Equal(0f, _f.R.Sound.GetComponent<AudioSource>()!.volume);
    }

    /// <summary>
    /// No ticks and level index 2 make the respawn produce nobody. Reset normally sets isClick on
    /// the current avatar, as the test above shows, so isClick staying false on the dead one proves
    /// that the stale instance was dropped before that write.
    /// </summary>
    [Fact]
    public void A_play_again_that_spawns_nobody_forgets_the_dead_avatar_instead_of_writing_to_it()
    {
        Tick();
        Prefs.SetInt(PrefKeys.ValuePlayLevel, 2);
        var dead = Resources.LoadTemplate("Prefabs/Character/0")!.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<PlayerController>()!;
        // The frame lets the instantiated avatar become the current instance; the assertion below
        // confirms this, as the test is meaningless without it.
        _f.Run();
        Assert.Same(dead, PlayerController._instance);
        GameObject.Destroy(dead.gameObject);
        _f.Run();

        _f.Flow.Reset();

        Assert.Empty(Players());
        Assert.Null(PlayerController._instance);
        Assert.False(dead.isClick);
        _f.Run(5);
        Assert.DoesNotContain(_f.R.Warnings, w => w.Contains("Exception"));
    }

    [Fact]
    public void The_snail_revive_spends_the_last_snail_runs_the_rebuilt_level_and_the_next_press_opens_the_shop()
    {
        // The snail count must be stored before the shop's first frame, which the constructor's
        // rig has already run, so a new rig is needed. The old one goes first because its Dispose
        // sets the static Shop._instance to null, which would hit the new rig's shop.
        _f.Dispose();
        _f = new FlowRig(snails: 1);
        StartLevel(2);
        var spawn = _f.Flow.pos;
        GameObject.Destroy(Players()[0]);
        // Runs 60 frames, 1.2 s, so that the panel has settled before its button is pressed.
        _f.ShowSettled();
        var oldLevel = GameObject.FindGameObjectsWithTag(GameManager.LevelTag).Where(Alive).ToList();

        Assert.Equal("1", _f.Part("Card/Snail/Revive/Count/Value").GetComponent<Text>()!.text);
        _f.Click(_f.Part("Card/Snail/Revive"));
        _f.Run();

        Assert.Equal(0, Prefs.GetInt(PrefKeys.Snail));
        // The shop keeps its own copy of the count, which must follow the stored one down to 0;
        // the shop button then replaces the revive button.
        Assert.Equal(0, _f.Shop.snailValue);
        Assert.True(_f.Part("Card/Snail/Shop").activeSelf);
        Assert.All(oldLevel, o => Assert.False(Alive(o)));
        Assert.Equal(1, GameObject.FindGameObjectsWithTag(GameManager.LevelTag).Count(o => Alive(o) && o.name == "Level2"));
        var snail = Assert.Single(Players());
        Assert.Equal("OcSen", snail.name);
        Assert.Equal(spawn.X, snail.transform.position.X, 3);
        Assert.InRange(snail.transform.position.Y - spawn.Y, 0f, 0.15f); // a frame of its run since
        Assert.Equal(spawn.Z, snail.transform.position.Z);
        Assert.Equal(ChangeColorCamera.ThemeSnail, _f.R.ThemeShown());
        Assert.False(_f.Flow.resetBt!.interactable || _f.Flow.ZoomBT!.interactable);
        Assert.Equal("Again", _f.State);
        Assert.True(_f.RunUntil(() => !_f.Panel.activeSelf, 1f), "the panel stayed after the revive");

        // Dead again with no snail left: the same button opens the shop.
        GameObject.Destroy(snail);
        _f.ShowSettled();
        _f.Click(_f.Part("Card/Snail/Shop"));
        Assert.True(_f.Flow.stateGameOVer[1]!.activeSelf);
        Assert.True(_f.PanelAnimator.GetBool("Snail"));
        Assert.Empty(Players());
    }

    [Fact]
    public void A_snail_run_ending_at_level_index_4_stores_3_and_spawns_the_character_where_the_snail_stopped()
    {
        Tick(3);
        // The goal would leave 4 stored, and the handover takes it back to 3. The character is
        // also named "3", but that comes from the tick, not from the level index.
        Prefs.SetInt(PrefKeys.ValuePlayLevel, 3); // the snail runs level 4; its goal stores 4
        var goal = new GameObject(CharacterSnail.GoalName);
        goal.transform.position = new Vector3(6f, 11.3f, 0f);
        // The trigger spans y 10.3 to 12.3 and x 5 to 7, so the snail, placed at (6, 11), is
        // inside it from the start and the contact comes within the few frames allowed.
        var box = goal.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(2f, 2f);
        var snail = Resources.LoadTemplate(UIManager.SnailTemplate)!.Instantiate(new Vector3(6f, 11f, 0f), Quaternion.Identity);

        Assert.True(_f.RunUntil(() => !Alive(snail), 0.2f), "the snail did not end its run at the goal");

        // The request is carried out in the frame of the contact, after the physics step.
        Assert.Equal(3, Prefs.GetInt(PrefKeys.ValuePlayLevel));
        Assert.False(_f.Game.isInstance);
        var avatar = Assert.Single(Players());
        Assert.Equal("3", avatar.name);
        Assert.True(Vector3.Distance(snail.transform.position, avatar.transform.position) < 0.05f,
            $"spawned at {avatar.transform.position}, the snail stopped at {snail.transform.position}");
        Assert.Same(avatar.GetComponent<PlayerController>(), PlayerController._instance);
    }

    // The level remover: armed or not, with and without "Level" objects, and still armed when it found nothing.
    [Theory]
    [InlineData(false, 1, 1, false)]
    [InlineData(true, 2, 0, false)]
    [InlineData(true, 0, 0, true)]
    public void The_level_remover_acts_only_when_armed_and_stays_armed_when_nothing_is_tagged_Level(bool armed, int levels, int left, bool armedAfter)
    {
        for (var i = 0; i < levels; i++) _ = new GameObject("L" + i) { tag = GameManager.LevelTag };
        _f.Game.DesTroyer = armed;
        _f.Game.DestroyerLevel();
        Assert.Equal(left, Count(GameManager.LevelTag));
        Assert.Equal(armedAfter, _f.Game.DesTroyer);
        // Just the row that found nothing goes on. A level object created afterwards is removed by
        // the next call without arming again, which shows what staying armed is for.
        if (!armedAfter) return;
        var later = new GameObject("Later") { tag = GameManager.LevelTag };
        _f.Game.DestroyerLevel();
        Assert.False(Alive(later));
    }

    [Fact]
    public void A_death_places_one_death_marker_on_the_next_frame_where_the_avatar_died()
    {
        Tick(1);
        Prefs.SetInt(PrefKeys.ValuePlayLevel, 3);
        _f.Flow.pos = new Vector3(2f, 3f, 0f);
        _f.Flow.RandomOrNoRandom();
        // One frame makes the spawned avatar the current instance, which the next line reads.
        _f.Run();
        var avatar = PlayerController._instance!;
        var hazard = new GameObject("Dead");
        hazard.transform.position = avatar.transform.position;
        var box = hazard.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        // Reaches 1.5 units to each side of the avatar, so the contact still happens if it moves a
        // little before physics runs.
        box.size = new Vector2(3f, 3f);

        Assert.True(_f.RunUntil(() => !Alive(avatar.gameObject), 0.2f), "the avatar did not die");
        var marker = Assert.Single(DeathMarkers());
        // The avatar's fields stay readable after its destruction, so the marker can be compared
        // with the position it saved on dying.
        Assert.Equal(avatar.posSaveLevel, marker.transform.position);
        Assert.False(_f.Game.isDead);
        // Three more frames show that the cleared isDead request does not place a second marker.
        _f.Run(3);
        Assert.Single(DeathMarkers());
    }

    /// <summary>
    /// Matches by name prefix among the scene's root objects, so a marker parented under another
    /// object would not be counted.
    /// </summary>
    private List<GameObject> DeathMarkers() =>
        _f.R.Runtime.Scene!.RootObjects().Where(o => Alive(o) && o.name.StartsWith("XDead", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Running keeps the avatar alive; the other states begin with the avatar destroyed and the
    /// game-over panel settled, and all but Panel then apply one further change.
    /// </summary>
    public enum Moment { Running, Panel, ZoomedOut, Picker, Shop, Paused }

    [Theory]
    [InlineData(Moment.Running)]
    [InlineData(Moment.Panel)]
    [InlineData(Moment.ZoomedOut)]
    [InlineData(Moment.Picker)]
    [InlineData(Moment.Shop)]
    [InlineData(Moment.Paused)]
    public void The_back_key_loads_the_menu_from_any_state(Moment moment)
    {
        var menus = 0;
        // Registers a menu scene whose builder does nothing but count, so the number of loads can
        // be asserted without building a real menu.
        _f.R.Runtime.RegisterScene(GameManager.MenuScene, _ => menus++);
        StartLevel(2);
        if (moment != Moment.Running)
        {
            GameObject.Destroy(Players()[0]);
            _f.ShowSettled();
        }
        switch (moment)
        {
            case Moment.ZoomedOut: _f.Flow.ZoomMapGameOver(); break;
            case Moment.Picker: _f.Flow.SelectCharacter(); break;
            case Moment.Shop: _f.Flow.GetSnail(); break;
            case Moment.Paused: Time.timeScale = 0f; break;
        }
        // Three frames without the key show that entering the state does not itself load the menu,
        // so the load counted later is due to the key.
        _f.Run(3);
        Assert.Equal(0, menus);

        Input.InjectKey(Key.Escape);
        _f.Run(2);

        Time.timeScale = 1f;
        // Exactly one load is expected: the key must work even at time scale 0, and the second
        // frame must not load the menu again.
        Assert.Equal(1, menus);
    }
}
