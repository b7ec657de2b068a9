/*
 * Checks what an object does to the avatar on contact, by reading back preferences, score, camera,
 * theme and sounds. xUnit makes a new instance per case, so each starts from a fresh rig that has
 * run one frame. A test prepares the state, places a tile on or near the avatar and runs a frame,
 * which delivers the contact; moving the avatar off or switching the tile off delivers the leaving
 * half. Some contacts are known by object name (Dead, Diamond, VeDich), others by tag (LevelUp,
 * Stop, the colour zones). Delayed effects are timed in 0.02 s frames.
 */
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Player;

/// <summary>The avatar's trigger contacts: death, pickups, level start, goal, stop, colour zones and tiles.</summary>
public sealed class PlayerContactTests : IDisposable
{
    private readonly RunRig _r = new();

    public PlayerContactTests() => _r.Run();

    public void Dispose() => _r.Dispose();

    private PlayerController P => _r.Player;

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>An object on the avatar, touched at the next step.</summary>
    private GameObject Touch(string name, string tag = GameObject.Untagged, Transform? parent = null, Vector2 at = default)
    {
        // The frame has to run after the tile is placed: the contact is found in that frame, so
        // its immediate effects can be checked on return. Delayed effects need further frames from
        // the caller.
        var go = _r.Tile(name, Layers.Default, at, tag: tag, parent: parent);
        _r.Run();
        return go;
    }

    /// <summary>
    /// With First absent or 0 the death copies posSaveDiamond (1, 2, 0) to PosFlag; with 10 PosFlag
    /// stays unset and reads back as zero. The other state gets non-default values first, so the
    /// checks prove a reset and not an untouched default.
    /// </summary>
    [Theory]
    [InlineData(null, true, 0)]  // created as 0 at the first death
    [InlineData(0, true, 0)]
    [InlineData(10, false, 10)]
    public void Death_stores_the_progress_point_while_First_is_0_and_asks_for_one_marker(int? first, bool stored, int firstAfter)
    {
        // A null case leaves the key out altogether, which lets the HasKey check show that the
        // death itself creates it.
        if (first is { } f) Prefs.SetInt(PrefKeys.First, f);
        _r.Game.xDead = Template.Parse("xdead", """{ "name": "XDead", "components": [] }""");
        _r.Flow.posSaveDiamond = new Vector3(1, 2, 0);
        _r.Flow.isCheckGetPositionFlag = true;
        _r.Score._score = 120;
        P.CountItemsEated = 4;
        _r.Turner.state = 2;
        _r.Turner.rayShoot = true;
        _r.Colors.SnailColor = true;

        Touch("Dead");
        // Read once the contact has run, as the marker must appear at the position the player
        // recorded, not at posSaveDiamond.
        var at = P.posSaveLevel;

        Assert.Equal(firstAfter, Prefs.GetInt(PrefKeys.First));
        Assert.True(Prefs.HasKey(PrefKeys.First));
        Assert.Equal(stored ? new Vector3(1, 2, 0) : Vector3.Zero, VectorPrefs.ReadVector(PrefKeys.PosFlag));
        Assert.False(_r.Avatar.IsAlive);
        Assert.True(_r.Body.isKinematic);
        Assert.Equal(0, _r.Score._score);
        Assert.Equal(0, P.CountItemsEated);
        Assert.Equal(0, _r.Turner.state);
        Assert.False(_r.Turner.rayShoot);
        Assert.False(_r.Colors.SnailColor);
        Assert.False(P.IsUp || P.IsLeft || P.IsRight);
        Assert.False(_r.Flow.isCheckGetPositionFlag);
        Assert.True(_r.Flow.isInstancePosFlag);
        Assert.False(_r.Follow.isFollow);
        Assert.Equal(1, _r.Plays("dead"));

        _r.Run(3);
        var markers = _r.Runtime.Scene.RootObjects().Where(o => o.name.StartsWith("XDead")).ToList();
        Assert.Single(markers);
        Assert.Equal(at, markers[0].transform.position);
        Assert.False(_r.Game.isDead);
    }

    /// <summary>
    /// With Check at 2 the death draws from the roster's pool. The pool is cut down to one template
    /// named 7, so the draw can only give 7, and the name is stored as the number RandomNumber.
    /// </summary>
    [Fact]
    public void Death_with_several_characters_ticked_draws_the_next_one()
    {
        Prefs.SetInt(PrefKeys.Check, 2);
        _r.Run(); // the roster refreshes its pool from the stored ticks when it starts
        _r.Roster._gameObjlist.Clear();
        _r.Roster._gameObjlist.Add(Template.Parse("c", """{ "name": "7", "components": [] }""")!);
        Touch("Dead");
        Assert.Equal(7, Prefs.GetInt(PrefKeys.RandomNumber));
        Assert.True(_r.Roster.CheckRandom);
    }

    /// <summary>
    /// Both contacts fall in one frame: 10 points each give 20. The recorded point is that of the
    /// tile placed second, (-0.1, 0.2), so the later contact overwrites the earlier one.
    /// </summary>
    [Fact]
    public void Two_diamonds_touched_in_one_step_both_count_and_record_progress()
    {
        _r.Flow.isCheckGetPositionFlag = true;
        P.CountItems = 5;
        _r.Tile("Diamond", Layers.Default, new Vector2(0.1f, 0));
        _r.Tile("Diamond", Layers.Default, new Vector2(-0.1f, 0.2f));
        _r.Run();
        Assert.Equal(2, P.CountItemsEated);
        Assert.Equal(20, _r.Score._score);
        Assert.Equal("2/5", _r.Score.diamondText!.text);
        Assert.Equal(2, _r.Plays("diamond"));
        Near(new Vector3(-0.1f, 0.2f, 0), _r.Flow.posSaveDiamond);
    }

    /// <summary>
    /// Recording needs both the flag and one of the five tags; otherwise posSaveDiamond keeps the
    /// (9, 9, 9) put there as a tell-tale. Vanishing on leaving needs just the tag, as the Jump
    /// case with recording off shows.
    /// </summary>
    [Theory]
    [InlineData("Right", true)]
    [InlineData("Left", true)]
    [InlineData("Up", true)]
    [InlineData("Jump", true)]
    [InlineData("Hard", true)]
    [InlineData("Jump", false)]
    [InlineData("Untagged", false)]
    public void Tiles_record_the_progress_point_while_recording_and_vanish_once_passed(string tag, bool recording)
    {
        _r.Flow.isCheckGetPositionFlag = recording;
        _r.Flow.posSaveDiamond = new Vector3(9, 9, 9);
        var tile = Touch("Tile", tag, at: new Vector2(0.2f, 0.1f));
        var expected = recording && tag != "Untagged" ? new Vector3(0.2f, 0.1f, 0) : new Vector3(9, 9, 9);
        Near(expected, _r.Flow.posSaveDiamond);

        _r.Hold(new Vector2(5, 0)); // leaves it
        _r.Run();
        Assert.Equal(tag == "Untagged", tile.activeSelf);
    }

    /// <summary>A level "Level3" (4 diamonds) whose start marker, under its marker group, is this object.</summary>
    private GameObject LevelStart(string name = "Start", int diamonds = 4)
    {
        // The marker sits inside the level's hierarchy because the contact takes the level's name
        // and diamond count from there.
        var (_, markers) = _r.Level("Level3", diamonds);
        return _r.Tile(name, Layers.Default, new Vector2(0, 0.1f), tag: "LevelUp", parent: markers);
    }

    /// <summary>
    /// Entering at index 4 raises the highest level from 2 to 5, the index plus one, and replaces
    /// the count of 9 by the level's own 4. Leaving is a second stage: it sets the spawn point to
    /// 0.1 - 0.5 = -0.4 in height and ends the zoom-out.
    /// </summary>
    [Fact]
    public void The_level_start_unlocks_counts_and_names_the_level_and_sets_the_spawn_point_on_leaving()
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 2);
        Prefs.SetInt(PrefKeys.ItemsCountLevel(4), 3);
        P.ValuePlayLevel = 4;
        P.CountItems = 9;
        _r.Camera.transform.rotation = Mathx.RotationZ(90);
        _r.Turner._animCam!.SetBool("Right", true);
        _r.Run();
        Assert.Equal("Rotation", _r.Turner._animCam.GetCurrentAnimatorStateInfo(0).name);
        _r.Turner.isZoomOut = true;

        LevelStart();
        _r.Run();

        Assert.Equal(5, Prefs.GetInt(PrefKeys.ValueMaxLevel));
        Assert.Equal("Level3", _r.Game.levelToLoadAgain);
        Assert.Equal(4, P.CountItems);
        Assert.Equal("0/4", _r.Score.diamondText!.text); // this level's own count, once recounted (not the best of the level before)
        Assert.Equal(Quaternion.Identity, _r.Camera.transform.rotation);
        Assert.False(_r.Turner._animCam.GetBool("Right"));
        Assert.True(_r.Turner.isZoomOut);

        _r.Hold(new Vector2(5, 0));
        _r.Run();
        Near(new Vector3(0, 0.1f - 0.5f, 0), _r.Flow.pos);
        Assert.False(_r.Turner.isZoomOut);
    }

    [Fact]
    public void The_level_start_never_lowers_the_unlocked_level()
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 9);
        P.ValuePlayLevel = 4;
        LevelStart();
        _r.Run();
        Assert.Equal(9, Prefs.GetInt(PrefKeys.ValueMaxLevel));
    }

    /// <summary>
    /// The tag makes the marker a level start and the name VeDich makes it a goal. From index 2 the
    /// start unlocks 3, the goal moves the play index on to 3, and 0 of 0 diamonds counts as a full
    /// set.
    /// </summary>
    [Fact]
    public void A_marker_that_is_both_level_start_and_goal_gets_both_in_one_contact()
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 1);
        P.ValuePlayLevel = 2;
        P.CountItemsEated = 0;
        LevelStart("VeDich", diamonds: 0);
        _r.Run();
        Assert.Equal(3, Prefs.GetInt(PrefKeys.ValueMaxLevel));
        Assert.Equal("Level3", _r.Game.levelToLoadAgain);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.ValuePlayLevel));
        Assert.Equal("True", Prefs.GetString(PrefKeys.ItemsLevel(3))); // 0 of 0
        Assert.True(P.CheckPlayerSound);
    }

    private GameObject _goal = null!;

    /// <summary>One pass through the goal of level index 0 (number 1) with eaten of 8 diamonds.</summary>
    private void FinishLevel1(int eaten)
    {
        P.ValuePlayLevel = 0;
        P.CountItems = 8;
        P.CountItemsEated = eaten;
        _r.Hold(Vector2.Zero);
        if (_goal == null) _goal = _r.Tile("VeDich", Layers.Default, Vector2.Zero);
        else _goal.SetActive(true);
        _r.Run();
        // Switching the goal off ends the contact, so the next pass counts as a new entry.
        _goal.SetActive(false);
        _r.Run();
    }

    /// <summary>
    /// The order of the runs matters: 5 sets the best and adds 5 to 100; 8 adds just the gain of 3,
    /// giving 108; 6 is no gain, so best, total and the full-set mark stay.
    /// </summary>
    [Fact]
    public void The_goal_keeps_the_best_run_and_banks_only_the_improvement()
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 1);
        Prefs.SetInt(PrefKeys.DiamondTotal, 100);
        foreach (var (eaten, all, best, total) in new[] { (5, "False", 5, 105), (8, "True", 8, 108), (6, "True", 8, 108) })
        {
            FinishLevel1(eaten);
            Assert.Equal(all, Prefs.GetString(PrefKeys.ItemsLevel(1)));
            Assert.Equal(best, Prefs.GetInt(PrefKeys.ItemsCountLevel(1)));
            Assert.Equal(total, Prefs.GetInt(PrefKeys.DiamondTotal));
            Assert.Equal(1, Prefs.GetInt(PrefKeys.ValuePlayLevel));
            Assert.Equal(0, P.CountItemsEated);
        }
    }

    /// <summary>
    /// The finished level is number 1, and the stored highest level decides: 3 is above it, so it
    /// is an old level; 1 equals it, so it is the newest; 0 is below it and gives neither sound nor
    /// cup.
    /// </summary>
    [Theory]
    [InlineData(3, true, false, false)] // an old level: the level-up sound, the cup hidden
    [InlineData(1, false, true, true)]  // the newest: the cup and the finish sound
    [InlineData(0, false, false, false)]
    public void The_goal_of_an_old_level_sounds_the_level_up_and_of_the_newest_shows_the_cup(int maxLevel, bool levelUp, bool finish, bool cupShown)
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, maxLevel);
        var cup = new GameObject("Cup");
        // For 3 and 1 the cup starts in the opposite state, so the check proves it was switched;
        // for 0 it starts hidden and must stay so.
        cup.SetActive(maxLevel == 0 ? cupShown : !cupShown);
        _r.Levels.cupGot = cup;
        FinishLevel1(2);
        Assert.Equal(levelUp ? 1 : 0, _r.Audio.History.Count(p => p == new SilentAudioBackend.Played("levelUp", 1f, false)));
        Assert.Equal(finish ? 1 : 0, _r.Plays("finishWin"));
        Assert.Equal(cupShown, cup.activeSelf);
    }

    /// <summary>
    /// Index 1 picks the second button, whose Avata child is hidden, and moves on to index 2, shown
    /// as level 3. Flags set beforehand must flip on entry, and those the goal turns on must drop
    /// again on leaving.
    /// </summary>
    [Fact]
    public void The_goal_sets_the_camera_and_roster_state_and_leaving_it_removes_its_level_later()
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 2);
        var button = new GameObject("Button2");
        var avata = new GameObject("Avata");
        avata.transform.SetParent(button.transform, false);
        _r.Levels.Level = [new GameObject("Button1"), button];
        _r.Turner.isZoomin = true;
        _r.Turner.state = 3;
        _r.Turner.rayShootNguoc = true;
        _r.Colors.mauTimSpeed = true;
        _r.Anim.speed = 2f;
        _r.Anim.SetBool("Change", true);
        Prefs.SetInt(PrefKeys.ValuePlayLevel, 1);
        P.ValuePlayLevel = 1;
        var (root, markers) = _r.Level("Level2", 0);
        var goal = _r.Tile("VeDich", Layers.Default, new Vector2(0.3f, 0), parent: markers);
        _r.Run();

        Assert.False(avata.activeSelf);
        Assert.Equal("3/145", _r.Flow.levelText!.text);
        Assert.True(_r.Colors.GiamToc); // theme 7
        Assert.False(_r.Colors.mauTimSpeed);
        Assert.False(_r.Turner.isZoomin);
        Assert.True(_r.Turner.isZoomOut);
        Assert.Equal(0, _r.Turner.state);
        Assert.False(_r.Turner.rayShootNguoc);
        Assert.Equal(1f, _r.Anim.speed);
        Assert.False(_r.Anim.GetBool("Change"));
        Assert.True(P.CheckPlayerSound);
        Assert.True(P.isMoveCenter);
        Assert.Same(goal.GetComponent<BoxCollider2D>(), P._boxMoveMid);

        goal.SetActive(false);
        _r.Run();
        Assert.False(P.CheckPlayerSound || P.isMoveCenter || _r.Colors.GiamToc || _r.Turner.isZoomOut);
        // Brackets the delay: the level is still there after 141 frames, 2.82 s, and gone after
        // 156, 3.12 s.
        _r.Runtime.Run(140, RunRig.Frame); // 2.8 s
        Assert.True(root.IsAlive);
        _r.Runtime.Run(15, RunRig.Frame);
        Assert.False(root.IsAlive);
    }

    [Fact]
    public void The_stop_marker_slows_removes_the_avatar_and_shows_the_level_complete_panel()
    {
        var panel = new GameObject("LevelComplete");
        panel.SetActive(false);
        _r.Levels.LevelComplete = panel;
        Touch("StopTile", "Stop");
        Assert.Equal(2.6f, P.SpeedUp);
        Assert.False(_r.Avatar.IsAlive);
        Assert.True(panel.activeSelf);
    }

    /// <summary>
    /// Columns are zone tag, CheckColor, level index, expected camera mode and expected theme. With
    /// CheckColor false the expected theme is 8, except for Blue at index 0, which still gives 6.
    /// </summary>
    [Theory]
    [InlineData("Green", true, 0, 3, 0)]
    [InlineData("Orange", true, 0, 2, 1)]
    [InlineData("Pink", true, 0, 1, 7)]
    [InlineData("Violet", true, 0, 1, 4)]
    [InlineData("BlueBlur", true, 0, 2, 5)]
    [InlineData("CamSam", true, 0, 1, 2)]
    [InlineData("PinkBlur", true, 0, 1, 3)]
    [InlineData("Blue", true, 0, 0, 6)]  // below level index 3 only the theme changes
    [InlineData("Blue", true, 2, 0, 6)]
    [InlineData("Blue", true, 3, 2, 6)]
    [InlineData("Green", false, 0, 3, 8)] // the snail run: its fallback mode and the snail theme
    [InlineData("Orange", false, 0, 2, 8)]
    [InlineData("Pink", false, 0, 1, 8)]
    [InlineData("BlueBlur", false, 0, 1, 8)]
    [InlineData("PinkBlur", false, 0, 2, 8)]
    [InlineData("Blue", false, 0, 0, 6)]
    [InlineData("Blue", false, 3, 2, 8)]
    public void Colour_zones_set_the_camera_mode_and_theme(string tag, bool checkColor, int level, int mode, int theme)
    {
        Prefs.SetInt(PrefKeys.ValuePlayLevel, level);
        P.ValuePlayLevel = level;
        P.CheckColor = checkColor;
        _r.Turner.state = 0;
        Touch("Zone", tag);
        // In this branch the new mode arrives one frame late. The snail run sets it within the
        // contact frame, and Blue below index 3 leaves it at 0, so neither needs the extra frame.
        if (checkColor && !(tag == "Blue" && level < 3))
        {
            Assert.Equal(0, _r.Turner.state); // the hand-over waits 0.01 s
            _r.Run();
        }
        Assert.Equal(mode, _r.Turner.state);
        if (theme == 7) Assert.True(_r.Colors.GiamToc);
        else Assert.Equal(theme, _r.ThemeShown());
        // Speed follows the theme: Violet's 4 and the snail's 8 give 2.6, the rest 2.9.
        var slow = theme == 8 || theme == 4;
        Assert.Equal(slow ? 2.6f : 2.9f, P.SpeedUp);
    }

    /// <summary>
    /// Orange is placed first and Green second, so Green's hand-over finishes last and its mode 3
    /// and theme 0 win over Orange's 2 and 1.
    /// </summary>
    [Fact]
    public void Zone_hand_overs_pending_together_finish_in_start_order()
    {
        _r.Tile("Zone", Layers.Default, new Vector2(0.1f, 0), tag: "Orange");
        _r.Tile("Zone", Layers.Default, new Vector2(-0.1f, 0), tag: "Green");
        _r.Run(3);
        Assert.Equal(3, _r.Turner.state);
        Assert.Equal(0, _r.ThemeShown());
    }
}
