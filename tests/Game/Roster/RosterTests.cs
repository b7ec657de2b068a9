/*
 * Checks how the character roster ticks, locks, draws, celebrates and resets, judged by stored
 * keys, tile state, the random pool and the sounds played. Most cases write progress to Prefs,
 * call Start so that the first frame reads it, then call the manager and look at the result.
 * RosterTests works on the manager directly, DeveloperResetTests injects a key, and
 * RosterPanelTests goes through the panel and pointer taps. The keys that recur are ValueMaxLevel
 * for the highest level, Check for the number of ticks, and Choosed followed by a character's
 * number for its tick.
 */
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;

namespace TileRunner.Tests.Game.Roster;

public sealed class RosterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each gets a fresh store and scene,
    /// and Dispose gives the statics back before the next.
    /// </summary>
    private readonly RosterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private CharacterManager Roster => _rig.Roster;

    /// <summary>
    /// Both ends are included, unlike Enumerable.Range, whose second argument is a count: Range(0,
    /// 4) gives the five numbers 0 to 4.
    /// </summary>
    private static int[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();

    [Fact]
    public void A_fresh_install_ticks_character_0_alone_and_locks_every_other()
    {
        _rig.Start();

        // Nothing was stored before Start, so these values can come only from the start-up's
        // first-run default.
        Assert.Equal(1, Prefs.GetInt("Check"));
        Assert.Equal(1, Prefs.GetInt("Choosed0"));
        for (var n = 0; n < 20; n++)
        {
            Assert.Equal(n == 0, _rig.TickShown(n));
            Assert.Equal(n != 0, _rig.LockShown(n));
            Assert.Equal(n == 0, _rig.Interactable(n));
        }
        // The default tick is in force at once: the button state, the pool, the spawn and the face.
        Assert.True(Roster.click[0]);
        Assert.Equal([0], _rig.PoolNumbers());
        Assert.Equal("0", _rig.Flow.playerSpwan?.name);
        Assert.Equal("face/0", Roster.thisSprite?.sprite?.name);
        Assert.Empty(_rig.Warnings);
    }

    [Theory]
    [InlineData(-1)] // a fresh install, before anything refreshed the roster
    [InlineData(5)]  // character 5 ticked alone, level 20 reached
    public void Tapping_the_only_ticked_character_changes_nothing(int only)
    {
        // For -1 nothing is stored, and start-up ticks character 0 itself; Math.Max(-1, 0) below
        // then picks that same character for the press.
        if (only >= 0)
        {
            Prefs.SetInt("ValueMaxLevel", 20);
            RosterRig.Tick(only);
        }
        _rig.Start();
        var n = Math.Max(only, 0);

        _rig.Press(n);

        // The last tick cannot be taken away, so there is still a character to run with. The
        // missing voice shows that the press was not taken as a new tick either.
        Assert.Equal(1, Prefs.GetInt("Check"));
        Assert.Equal(1, Prefs.GetInt("Choosed" + n));
        Assert.True(_rig.TickShown(n));
        Assert.True(Roster.click[n]);
        Assert.Empty(_rig.Voices);
        Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), _rig.Flow.playerSpwan?.name);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 18)]
    [InlineData(7, 3)]
    public void A_second_tick_plays_one_of_its_voices_and_later_draws_pick_between_the_two(int first, int second)
    {
        Prefs.SetInt("ValueMaxLevel", 100);
        RosterRig.Tick(first);
        _rig.Start();

        _rig.Press(second);

        Assert.Equal(2, Prefs.GetInt("Check"));
        Assert.Equal(1, Prefs.GetInt("Choosed" + second));
        Assert.True(_rig.TickShown(second) && _rig.TickShown(first));
        var voice = Assert.Single(_rig.Voices);
        Assert.Contains(voice, new[] { 0, 1, 2 }.Select(k => $"char{second}_{k}"));
        // The spawn follows the highest ticked number, not the latest press: with 7 ticked first
        // and 3 pressed, it stays 7.
        Assert.Equal(Math.Max(first, second).ToString(System.Globalization.CultureInfo.InvariantCulture), _rig.Flow.playerSpwan?.name);

        // Sixty draws give both characters ample chances to come up, and the set then proves that
        // both do and that no third one does. CheckRandom is set before each draw because
        // RandomChar does nothing without it.
        var drawn = new HashSet<int>();
        for (var i = 0; i < 60; i++)
        {
            Roster.CheckRandom = true;
            Roster.RandomChar();
            drawn.Add(Prefs.GetInt("RandomNumber"));
            Assert.Equal(Roster.aa, Prefs.GetInt("RandomNumber"));
            Assert.Equal($"face/{Roster.aa}", Roster.thisSprite?.sprite?.name);
        }
        Assert.Equal(new HashSet<int> { first, second }, drawn);
    }

    [Fact]
    public void Unticking_one_of_several_empties_the_pool_and_the_refresh_refills_it_one_ticket_each()
    {
        Prefs.SetInt("ValueMaxLevel", 100);
        RosterRig.Tick(0, 3, 7);
        _rig.Start();
        Assert.Equal([0, 3, 7], _rig.PoolNumbers());

        _rig.Press(3);

        Assert.Equal(2, Prefs.GetInt("Check"));
        Assert.Equal(0, Prefs.GetInt("Choosed3"));
        Assert.False(_rig.TickShown(3));
        Assert.False(Roster.click[3]);
        // Two tickets show that the pool was emptied first: a refresh appends, so without that
        // step it would hold 0, 0, 3, 7, 7.
        Assert.Equal([0, 7], _rig.PoolNumbers());
        Assert.Empty(_rig.Voices);

        // Each later refresh adds one ticket per ticked character.
        Roster.UpdateSelect();
        Assert.Equal([0, 0, 7, 7], _rig.PoolNumbers());
    }

    /// <summary>
    /// Each row is the highest level, whether the bonus key is set, and the characters that must be
    /// open. Rows come in pairs around a threshold: level 16 stops at character 4 and 17 opens 5;
    /// 69 stops at 17 and 70 opens 18. Level 145 opens nothing further, because character 19
    /// depends on the bonus key and not on a level.
    /// </summary>
    public static TheoryData<int, bool, int[]> Thresholds => new()
    {
        { 0, false, [0] },
        { 1, false, [0] },
        { 2, false, [0, 1] },
        { 16, false, Range(0, 4) },
        { 17, false, Range(0, 5) },
        { 69, false, Range(0, 17) },
        { 70, false, Range(0, 18) },
        { 145, false, Range(0, 18) },
        { 17, true, [.. Range(0, 5), 19] },
        { 1, true, [0, 19] },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void The_lock_refresh_opens_the_characters_whose_level_is_reached(int maxLevel, bool bonus, int[] open)
    {
        Prefs.SetInt("ValueMaxLevel", maxLevel);
        if (bonus) Prefs.SetInt("FBCharacter", 1);
        _rig.Start();

        for (var n = 0; n < 20; n++)
        {
            var expected = open.Contains(n);
            // Open and locked must be opposites, so the check passes when exactly one of the two
            // is true. The message names the state found: if the character should be open, a
            // failure means its lock is shown.
            Assert.True(expected != _rig.LockShown(n), $"character {n}: lock {(expected ? "shown" : "hidden")} at level {maxLevel}");
            Assert.Equal(expected, _rig.Interactable(n));
        }
        Assert.Equal(maxLevel, Roster.vavlueLevel);
        // Unlocked18 follows the bonus key, so it stays 0 at level 145 and is 1 at level 1 with
        // the bonus.
        Assert.Equal(bonus ? 1 : 0, Prefs.GetInt("Unlocked18"));
        // The refresh at start-up uses up its own arming; a later change of level needs the flag
        // set again.
        Assert.False(Roster.unlock);
    }

    [Fact]
    public void The_lock_refresh_runs_only_when_armed_and_then_follows_the_new_level()
    {
        // Start-up has already refreshed the locks at level 0, and that spent the flag. Level 30
        // is therefore ignored by the first LockCharacter call.
        _rig.Start();
        Prefs.SetInt("ValueMaxLevel", 30);
        Roster.LockCharacter();
        Assert.True(_rig.LockShown(1));

        Roster.unlock = true;
        Roster.LockCharacter();
        // At level 30 characters 0 to 10 are open and 11 is the first still locked, which shows
        // that the refresh used the new level and did not simply open everything.
        Assert.All(Range(0, 10), n => Assert.False(_rig.LockShown(n)));
        Assert.True(_rig.LockShown(11));
    }

    /// <summary>
    /// The last argument tells which of the two face images shows the character: faceUnlock2 for
    /// levels 5 and 10, faceUnlock for 2, 15 and 70. The other one must stay hidden.
    /// </summary>
    [Theory]
    [InlineData(2, 1, false)]
    [InlineData(5, 2, true)]
    [InlineData(10, 3, true)]
    [InlineData(15, 4, false)]
    [InlineData(70, 18, false)]
    public void Leaving_a_goal_at_a_threshold_celebrates_its_character_and_ticks_it_too(int level, int character, bool secondSlot)
    {
        Prefs.SetInt("ValueMaxLevel", level);
        _rig.Start();
        var shown = secondSlot ? Roster.faceUnlock2! : Roster.faceUnlock!;
        var other = secondSlot ? Roster.faceUnlock! : Roster.faceUnlock2!;

        Roster.CheckSound();

        Assert.True(Roster.FaceUnLockLevel!.activeSelf);
        Assert.Equal(1, _rig.Plays("unlock"));
        Assert.True(shown.gameObject.activeSelf);
        Assert.False(other.gameObject.activeSelf);
        Assert.Equal($"face/{character}", shown.sprite?.name);
        // Two ticks: character 0 from the first-run default, and the celebrated character.
        Assert.Equal(2, Prefs.GetInt("Check"));
        Assert.Equal(1, Prefs.GetInt("Choosed" + character));
        Assert.True(Roster.click[character] && _rig.TickShown(character));
        Assert.Contains(character, _rig.PoolNumbers());
        Assert.Equal(character.ToString(System.Globalization.CultureInfo.InvariantCulture), _rig.Flow.playerSpwan?.name);
        // The key that guards a celebration is numbered one below its character, so character 18
        // is guarded by Unlocked17.
        Assert.Equal(1, Prefs.GetInt("Unlocked" + (character - 1)));

        // The panel is looked at 0.1 s before its time is up and again about 0.05 s after it. Both
        // margins span several frames, so rounding up to whole frames does not carry a check
        // across the deadline.
        _rig.Seconds(CharacterManager.CelebrationSeconds - 0.1f);
        Assert.True(Roster.FaceUnLockLevel.activeSelf);
        _rig.Seconds(0.15f);
        Assert.False(Roster.FaceUnLockLevel.activeSelf);
    }

    [Theory]
    [InlineData(3, 2, "Unlocked1")]   // level between thresholds
    [InlineData(5, 0, "Unlocked1")]   // guard key already set
    [InlineData(25, 0, "Unlocked7")]  // the unlock marker's swap set it
    public void No_celebration_off_the_threshold_or_once_its_key_is_set(int level, int guardValue, string guard)
    {
        Prefs.SetInt("ValueMaxLevel", level);
        // A guardValue of 0 means the key is set to 1 before start-up; any other number leaves it
        // unset. The number itself is not stored, so the level 3 row runs without a guard and
        // relies on the level alone.
        if (guardValue == 0) Prefs.SetInt(guard, 1);
        _rig.Start();

        Roster.CheckSound();

        Assert.False(Roster.FaceUnLockLevel!.activeSelf);
        Assert.Equal(0, _rig.Plays("unlock"));
        // Only the default tick of character 0 is counted, so no character was ticked along the
        // way.
        Assert.Equal(1, Prefs.GetInt("Check"));
    }

    // (highest level, its character, ticked before) → the celebration comes once and "Check" counts each tick once.
    [Theory]
    [InlineData(27, 9, false)]
    [InlineData(45, 13, false)]
    [InlineData(70, 18, false)]
    [InlineData(27, 9, true)]
    public void A_celebration_comes_once_and_never_counts_a_tick_twice(int level, int character, bool tickedBefore)
    {
        Prefs.SetInt("ValueMaxLevel", level);
        if (tickedBefore) RosterRig.Tick(0, character);
        _rig.Start();

        Roster.CheckSound();
        // Long enough for the first celebration to close, so the second call meets a hidden panel
        // and a set guard key. If it celebrated again, the panel would be open and the sound count
        // 2.
        _rig.Seconds(2.5f);
        Roster.CheckSound();

        Assert.False(Roster.FaceUnLockLevel!.activeSelf);
        Assert.Equal(1, _rig.Plays("unlock"));
        // Both kinds of row end at 2. Without earlier ticks the count rises from 1; with 0 and 9
        // ticked beforehand it is 2 already, and the celebration must not raise it to 3.
        Assert.Equal(2, Prefs.GetInt("Check"));
        Assert.Equal(1, Prefs.GetInt("Choosed" + character));
        Assert.Equal(1, Prefs.GetInt("Unlocked" + (character - 1)));
    }

    // A store whose "Check" drifted from the ticks (as repeated celebrations once left it): set right at start-up.
    [Theory]
    [InlineData(3, new[] { 0, 9 }, 2)]
    [InlineData(1, new int[0], 1)]   // nobody ticked: the first-run default ticks character 0
    [InlineData(0, new[] { 4 }, 1)]
    public void A_tick_count_that_drifted_from_the_ticks_is_set_right_at_start_up(int stored, int[] ticked, int check)
    {
        // The order matters: Tick writes a matching Check, and the next line overwrites it with
        // the drifted number.
        Prefs.SetInt("ValueMaxLevel", 30);
        RosterRig.Tick(ticked);
        Prefs.SetInt("Check", stored);
        _rig.Start();

        Assert.Equal(check, Prefs.GetInt("Check"));
        // Check, the ticks in the store and the roster's own count must agree. In the row with no
        // ticks, the stored 1 looks right at the end, but it is so only because character 0 is
        // ticked by default; the warning is expected there too.
        Assert.Equal(check, Enumerable.Range(0, 20).Count(n => Prefs.GetInt("Choosed" + n) == 1));
        Assert.Equal(check, Roster.count);
        Assert.Single(_rig.Warnings, w => w.Contains("tick count", StringComparison.Ordinal));
    }

    [Fact]
    public void The_bonus_key_opens_character_19_at_the_next_refresh_without_a_celebration()
    {
        Prefs.SetInt("ValueMaxLevel", 4);
        _rig.Start();
        Assert.True(_rig.LockShown(19));

        Prefs.SetInt("FBCharacter", 1);
        Roster.unlock = true;
        Roster.LockCharacter();
        // Level 4 lies between the thresholds 2 and 5, so if anything were celebrated here it
        // would have to be the bonus character.
        Roster.CheckSound();

        Assert.False(_rig.LockShown(19));
        Assert.True(_rig.Interactable(19));
        Assert.Equal(1, Prefs.GetInt("Unlocked18"));
        Assert.False(Roster.FaceUnLockLevel!.activeSelf);
        Assert.Equal(0, _rig.Plays("unlock"));
        // Opening the bonus character does not tick it, unlike a celebrated one.
        Assert.Equal(0, Prefs.GetInt("Choosed19"));
    }

    /// <summary>
    /// Each row is the ticked characters and those a draw may give; with nobody ticked the draw
    /// falls back to character 0.
    /// </summary>
    public static TheoryData<int[], int[]> EmptyPools => new()
    {
        { [], [0] },
        { [4], [4] },
        { [2, 9], [2, 9] },
    };

    [Theory]
    [MemberData(nameof(EmptyPools))]
    public void A_draw_from_an_empty_pool_takes_a_ticked_character_or_character_0(int[] ticked, int[] expected)
    {
        _rig.Start();
        // The ticks are changed in the store behind the roster's back, after start-up, so a
        // correct draw shows that the fallback reads the stored keys and not the state built at
        // the first frame.
        for (var n = 0; n < 20; n++) Prefs.SetInt("Choosed" + n, ticked.Contains(n) ? 1 : 0);
        var drawn = new HashSet<int>();
        for (var i = 0; i < 40; i++)
        {
            // Emptied again on every pass, so all forty draws take the fallback path even if one
            // of them were to refill the pool.
            Roster._gameObjlist.Clear();
            Roster.CheckRandom = true;
            Roster.RandomChar();
            drawn.Add(Prefs.GetInt("RandomNumber"));
            Assert.Equal(Roster.aa, Prefs.GetInt("RandomNumber"));
        }
        Assert.Equal(expected.ToHashSet(), drawn);
    }

    [Fact]
    public void A_pool_ticket_that_names_no_character_falls_back_to_the_ticked_ones_with_a_warning()
    {
        RosterRig.Tick(6);
        Prefs.SetInt("ValueMaxLevel", 30);
        _rig.Start();
        Roster._gameObjlist.Clear();
        // Tickets are normally named by a character's number. This name does not parse as one, so
        // the draw must turn to the ticked character 6 and name the bad ticket in a warning.
        Roster._gameObjlist.Add(Template.Parse("Prefabs/Character/OcSen", """{ "name": "OcSen", "components": [] }"""));

        Roster.CheckRandom = true;
        Roster.RandomChar();

        Assert.Equal(6, Prefs.GetInt("RandomNumber"));
        Assert.Contains(_rig.Warnings, w => w.Contains("OcSen", StringComparison.Ordinal));
    }

    [Fact]
    public void Random_draws_do_nothing_outside_random_mode()
    {
        RosterRig.Tick(0, 4);
        Prefs.SetInt("ValueMaxLevel", 30);
        // Stored beforehand so that there is a value for the call to leave alone.
        Prefs.SetInt("RandomNumber", 4);
        _rig.Start();

        Roster.CheckRandom = false;
        Roster.RandomChar();

        Assert.Equal(4, Prefs.GetInt("RandomNumber"));
        Assert.Equal("face/4", Roster.thisSprite?.sprite?.name); // the first frame's face of the highest ticked
    }

    [Fact]
    public void The_unlocked_key_for_level_2_is_written_once_and_only_at_level_2()
    {
        _rig.Start();
        // Level 3 is past the threshold, yet no key appears: the method asks for level 2 exactly,
        // not for at least 2.
        Prefs.SetInt("ValueMaxLevel", 3);
        Roster.CheckUnLockedLevel();
        Assert.False(Prefs.HasKey("Unlocked0"));

        Prefs.SetInt("ValueMaxLevel", 2);
        Roster.CheckUnLockedLevel();
        Assert.Equal(1, Prefs.GetInt("Unlocked0"));

        // What counts is that the key exists, not its value. A stored 0 is therefore left as it
        // is, where a test of the value would write 1 again.
        Prefs.SetInt("Unlocked0", 0);
        Roster.CheckUnLockedLevel();
        Assert.Equal(0, Prefs.GetInt("Unlocked0"));
    }
}

/// <summary>The developer reset key, each case in a rig of its own (developer mode is fixed when the rig is made).</summary>
public sealed class DeveloperResetTests
{
    /// <summary>
    /// The run without developer mode is the control: the same key press must leave the level, the
    /// tick and the scene untouched.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_A_key_erases_progress_and_reloads_only_in_developer_mode(bool dev)
    {
        using var rig = new RosterRig(dev: dev);
        Prefs.SetInt("ValueMaxLevel", 40);
        RosterRig.Tick(0, 12);
        rig.Start();

        Input.InjectKey(Key.A);
        rig.Frames(2);

        // An erased key reads as 0, so the level falls from 40 to 0 in developer mode. HasKey
        // below shows that the tick was removed and not merely set to 0.
        Assert.Equal(dev ? 0 : 40, Prefs.GetInt("ValueMaxLevel"));
        Assert.Equal(!dev, Prefs.HasKey("Choosed12"));
        Assert.Equal(dev ? CharacterManager.ResetScene : "Roster", rig.Runtime.Scene.Name);
    }
}

/// <summary>The picker, the face on the panel's character button and the celebration as the player meets them.</summary>
public sealed class RosterPanelTests : IDisposable
{
    private readonly RosterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Call after Start. TapOn aims at a widget's place on the screen, so the panel's animation has
    /// to finish before a tile is tapped.
    /// </summary>
    private void OpenPicker()
    {
        _rig.Flow.GameOverShownPanel!.SetActive(true);
        _rig.Flow.SelectCharacter();
        _rig.Seconds(0.5f); // the panel's animator settles
    }

    /// <summary>
    /// Sends a pointer tap to the middle of the widget and lets two frames handle it.
    /// RosterRig.Press invokes the button's onClick directly, so a locked tile has to be tested
    /// this way for its interactable state to count.
    /// </summary>
    private void TapOn(GameObject widget)
    {
        Input.InjectTap(widget.GetComponent<RectTransform>()!.screenRect.center);
        _rig.Frames(2);
    }

    [Fact]
    public void The_picker_holds_twenty_distinct_faces_each_with_its_lock_and_choice_marker()
    {
        _rig.Start();

        Assert.Equal(20, _rig.Roster.characters.Length);
        var faces = _rig.Roster.characters.Select(t => t!.transform.Find("Face")!.gameObject.GetComponent<Image>()!.sprite?.name).ToList();
        Assert.Equal(Enumerable.Range(0, 20).Select(n => $"face/{n}"), faces);
        Assert.Equal(20, _rig.Roster.characterSprite.Select(s => s?.name).Distinct().Count());
        // Twenty characters with three voices each, the clips char{n}_0 to char{n}_2.
        Assert.Equal(60, _rig.Roster.characterClip.Count(c => c is not null));
        // The badge shows the level that opens the character, 17 for character 5 as in the
        // thresholds above. Character 19 has no such level and shows a word instead.
        Assert.Equal("LV 17", _rig.Tile(5).transform.Find("Lock/Level")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("BONUS", _rig.Tile(19).transform.Find("Lock/Level")!.gameObject.GetComponent<Text>()!.text);

        // The tiles sit in four columns and five rows, none overlapping another.
        var rects = _rig.Roster.characters.Select(t => t!.GetComponent<RectTransform>()!.canvasRect).ToList();
        // Starting b after a compares each of the 190 pairs once and no tile with itself.
        for (var a = 0; a < rects.Count; a++)
            for (var b = a + 1; b < rects.Count; b++)
                Assert.False(rects[a].Overlaps(rects[b]), $"tiles {a} and {b} overlap");
        Assert.Equal(4, rects.Select(r => r.x).Distinct().Count());
        Assert.Equal(5, rects.Select(r => r.y).Distinct().Count());
        Assert.Empty(_rig.Warnings);
    }

    [Fact]
    public void Tapping_an_open_tile_ticks_it_and_a_locked_tile_takes_no_tick()
    {
        // Level 5 opens characters 0 to 2, so tile 2 is the last open one and tile 3 the first
        // locked.
        Prefs.SetInt("ValueMaxLevel", 5);
        _rig.Start();
        OpenPicker();

        TapOn(_rig.Tile(2));
        Assert.Equal(2, Prefs.GetInt("Check"));
        Assert.True(_rig.TickShown(2));

        TapOn(_rig.Tile(3));
        Assert.Equal(2, Prefs.GetInt("Check"));
        Assert.Equal(0, Prefs.GetInt("Choosed3"));
        Assert.False(_rig.TickShown(3));
    }

    [Fact]
    public void Closing_the_picker_after_a_change_shows_the_next_runner_on_the_character_button()
    {
        Prefs.SetInt("ValueMaxLevel", 30);
        _rig.Start();
        // The image is kept from before the change, so the later check proves that the same widget
        // on the card was given the new face.
        var face = _rig.Roster.thisSprite!;
        Assert.Equal("face/0", face.sprite?.name);
        Assert.True(face.transform.parent!.gameObject.name == "Character");

        OpenPicker();
        // The order is needed: 9 is ticked first so that 0 is no longer the only tick and can be
        // taken away. Pressed the other way round, 0 would stay and both would end up ticked.
        _rig.Press(9);
        _rig.Press(0);
        _rig.Flow.BackToMenuReset();

        Assert.Equal(1, Prefs.GetInt("Check"));
        Assert.Equal("face/9", face.sprite?.name);
        Assert.Equal("9", _rig.Flow.playerSpwan?.name);
    }

    [Fact]
    public void The_celebration_lets_every_press_through_to_the_run()
    {
        Prefs.SetInt("ValueMaxLevel", 2);
        _rig.Start();
        _rig.Roster.CheckSound();
        // Twenty frames are a third of a second: the panel is up and, as the next check confirms,
        // not yet closed.
        _rig.Frames(20);

        var panel = _rig.Roster.FaceUnLockLevel!;
        Assert.True(panel.activeInHierarchy);
        var card = panel.transform.Find("Card")!.gameObject.GetComponent<RectTransform>()!.screenRect;
        var events = EventSystem.current!;
        // The points are fractions of the card's own rectangle, its middle and two opposite
        // corners' areas. A null raycast means that no widget there would catch the press, so it
        // is left for the run.
        foreach (var (fx, fy) in new[] { (0.5f, 0.5f), (0.2f, 0.8f), (0.8f, 0.2f) })
            Assert.Null(events.Raycast(new System.Numerics.Vector2(card.x + card.width * fx, card.y + card.height * fy)));
    }
}
