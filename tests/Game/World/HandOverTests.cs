/*
 * Checks what the flag marker, the unlock marker and the snail write into the managers' fields and
 * the preferences when bodies touch. The constructor puts a manager of each kind into its static
 * instance; the tests then place a box, send a moving or resting body into it and step the
 * physics. The components under test pass their requests on through flags such as isInstance and
 * inStanceNew, so the assertions read those fields and not a finished spawn.
 */
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;

namespace TileRunner.Tests.Game.World;

/// <summary>The flag marker, the unlocked-character swap and the snail's run: what each asks of the managers.</summary>
public sealed class HandOverTests : IDisposable
{
    /// <summary>
    /// Built by its initialiser, before the constructor body fills in the managers' instances.
    /// </summary>
    private readonly WorldFixture _w = new();
    private readonly UIManager _ui;
    private readonly GameManager _gm;
    private readonly LevelManager _lm;
    private readonly CharacterManager _cm;

    public HandOverTests()
    {
        UIManager._instance = _ui = WorldFixture.StandIn<UIManager>();
        GameManager._instance = _gm = WorldFixture.StandIn<GameManager>();
        LevelManager._instance = _lm = WorldFixture.StandIn<LevelManager>();
        CharacterManager._instance = _cm = WorldFixture.StandIn<CharacterManager>();
        // The flag plays its ring through this source, so the character manager needs one.
        _cm._audioSource = new GameObject("Roster audio").AddComponent<AudioSource>();
    }

    public void Dispose() => _w.Dispose();

    // ---- flag marker ----

    private DestroyFlag Flag()
    {
        var flag = _w.Box("Flag", 0f, 1f, "Flag").gameObject.AddComponent<DestroyFlag>();
        flag.Ring = new AudioClip("ring", new short[800], 8000, 1);
        return flag;
    }

    [Fact]
    public void Passing_the_flag_turns_recording_on_asks_for_the_store_rings_and_removes_it()
    {
        var flag = Flag();
        // Starts above zero so that the reset to 0 can be seen.
        _ui.CountFlag = 3;
        _w.Mover("Runner", 0f, -0.5f, 0f, 3f);

        // From y = -0.5 at 3 units a second, 30 steps of 0.02 seconds cover 1.8 units, enough to
        // run into the flag at y = 1.
        _w.Steps(30);

        Assert.True(_ui.isCheckGetPositionFlag);
        Assert.True(_ui.isInstancePosFlag);
        Assert.True(_lm.Saving);
        Assert.Equal(0, _ui.CountFlag);
        Assert.Equal(1, Prefs.GetInt("CheckFlag"));
        // The ring becomes the source's own clip, so it is not played as a one-shot.
        Assert.Same(flag.Ring, _cm._audioSource!.clip);
        Assert.Equal(["ring"], _w.Audio.History.Select(h => h.Clip));
        Assert.False(flag.IsAlive);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Level")]
    [InlineData("Up")]
    public void The_flag_ignores_everything_but_the_player(string tag)
    {
        var flag = Flag();
        _w.Mover("Thing", 0f, -0.5f, 0f, 3f, tag);

        _w.Steps(30);

        Assert.True(flag.IsAlive);
        Assert.False(_ui.isCheckGetPositionFlag);
        Assert.False(_lm.Saving);
        // Asks for the key itself, since a plain read could not tell an unwritten mark from a
        // stored 0.
        Assert.False(Prefs.HasKey("CheckFlag"));
        Assert.Empty(_w.Audio.History);
    }

    [Fact]
    public void Without_the_managers_the_flag_still_stores_its_mark_and_goes()
    {
        // Takes away the managers the constructor installed. The mark and the removal must not
        // depend on them.
        WorldFixture.ClearInstances();
        var flag = Flag();
        _w.Mover("Runner", 0f, -0.5f, 0f, 3f);

        _w.Steps(30);

        Assert.Equal(1, Prefs.GetInt("CheckFlag"));
        Assert.False(flag.IsAlive);
        Assert.Empty(_w.Lines(LogLevel.Error));
    }

    // ---- unlocked-character swap ----

    private Rigidbody2D RunnerThroughUnlock(string markerTag = "UnLock")
    {
        // The runner starts below the marker and moves up through it. The swap happens as the
        // contact ends, so tests need enough steps for it to leave on the far side.
        _w.Box("Marker", 0f, 1f, markerTag);
        var runner = _w.Mover("0", 0f, -0.5f, 0f, 3f);
        runner.gameObject.AddComponent<Character>();
        return runner;
    }

    private void CharacterTemplates()
    {
        // Templates count from 1 and the keys from 0: Unlocked0 goes with template 1, Unlocked7
        // with template 8.
        for (var n = 1; n <= 8; n++)
            _w.Content($"Prefabs/Character/{n}", $$"""{ "name": "{{n}}", "tag": "Player", "components": [] }""");
    }

    [Theory]
    [InlineData(2, "Unlocked0", "1")]
    [InlineData(5, "Unlocked1", "2")]
    [InlineData(10, "Unlocked2", "3")]
    [InlineData(17, "Unlocked4", "5")]
    [InlineData(25, "Unlocked7", "8")]
    public void Leaving_the_marker_at_an_unlock_level_asks_for_the_new_character_once(int level, string key, string template)
    {
        CharacterTemplates();
        Prefs.SetInt("ValueMaxLevel", level);
        var runner = RunnerThroughUnlock();
        // Stops as soon as the runner is removed; the limit of 60 steps keeps a failing test from
        // looping for ever.
        for (var i = 0; i < 60 && runner.IsAlive; i++) _w.Steps(1);

        Assert.Empty(_w.Lines(LogLevel.Warning));
        Assert.False(runner.IsAlive);
        Assert.True(_gm.inStanceNew);
        Assert.Equal(template, _gm.playerSpawn?.name);
        Assert.Equal(1, Prefs.GetInt(key));
        Assert.Equal(runner.transform.position, _gm.posNew);   // where it stood as the contact ended
        // Exactly one of the eight keys may be set, so a level must not also grant the characters
        // of lower levels.
        Assert.Equal(1, Enumerable.Range(0, 8).Count(k => Prefs.GetInt("Unlocked" + k) == 1));
    }

    [Theory]
    [InlineData(3, null, "UnLock")]          // not a progress level of the table
    [InlineData(26, null, "UnLock")]
    [InlineData(5, "Unlocked1", "UnLock")]   // already given
    public void Other_progress_levels_or_a_given_character_only_move_the_spawn_point(int level, string? givenKey, string tag)
    {
        CharacterTemplates();
        Prefs.SetInt("ValueMaxLevel", level);
        if (givenKey != null) Prefs.SetInt(givenKey, 1);
        var runner = RunnerThroughUnlock(tag);

        _w.Steps(60);

        // The runner survives and no spawn is asked for, but posNew is still written: the position
        // is stored whether or not a character is due.
        Assert.True(runner.IsAlive);
        Assert.False(_gm.inStanceNew);
        Assert.Null(_gm.playerSpawn);
        Assert.NotEqual(Vector3.Zero, _gm.posNew);
    }

    [Fact]
    public void Only_the_unlock_marker_counts()
    {
        CharacterTemplates();
        Prefs.SetInt("ValueMaxLevel", 2);
        var runner = RunnerThroughUnlock("LevelUp");

        _w.Steps(60);

        Assert.True(runner.IsAlive);
        // With another marker not even the spawn point moves, unlike the unlock marker at a level
        // without a new character.
        Assert.Equal(Vector3.Zero, _gm.posNew);
        Assert.Equal(0, Prefs.GetInt("Unlocked0"));
    }

    [Fact]
    public void A_missing_character_template_keeps_the_runner_and_the_unlock_due()
    {
        // Level 15 leads to Unlocked3 and template 4, but no templates are registered in this
        // test, so the load fails.
        Prefs.SetInt("ValueMaxLevel", 15);
        var runner = RunnerThroughUnlock();

        _w.Steps(60);

        Assert.True(runner.IsAlive);
        Assert.False(_gm.inStanceNew);
        // The key stays unset when the template cannot be loaded, so a later pass can still grant
        // the character.
        Assert.Equal(0, Prefs.GetInt("Unlocked3"));
        Assert.Single(_w.Lines(LogLevel.Warning), l => l.Contains("Prefabs/Character/4"));
    }

    // ---- snail ----

    private PlayerController Controller()
    {
        var pc = WorldFixture.StandIn<PlayerController>();
        // Set to true beforehand so that a colour zone clearing it shows up.
        pc.CheckColor = true;
        PlayerController._instance = pc;
        return pc;
    }

    /// <summary>A resting snail overlapping a box of the given name and tag, so the contact begins on the first step.</summary>
    private CharacterSnail SnailOn(string name, string tag)
    {
        _w.Box(name, 0f, 0f, tag);
        var rb = _w.Mover("OcSen", 0.3f, 0.2f, 0f, 0f);
        return rb.gameObject.AddComponent<CharacterSnail>();
    }

    [Fact]
    public void The_snail_is_followed_from_its_creation()
    {
        // The camera has to exist before the snail, which takes it over on creation. No step is
        // run, so this does not wait for a frame.
        var cam = new GameObject("Main Camera").AddComponent<FollowCamera>();
        var snail = SnailOn("Ground", "Untagged");
        Assert.True(cam.isFollow);
        Assert.Same(snail.transform, cam.target);
    }

    /// <summary>
    /// The stored "Check" value chooses the request: 1 sets Checked, 2 and 5 set CheckRandom, and 0
    /// sets neither. The position and isInstance are handed over in all four rows.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(5, false, true)]
    public void At_the_goal_the_snail_hands_over_and_goes(int check, bool checkedFlag, bool random)
    {
        Prefs.SetInt("Check", check);
        var pc = Controller();
        var snail = SnailOn("VeDich", "Untagged");

        _w.Steps(1);

        Assert.Equal(checkedFlag, _ui.Checked);
        Assert.Equal(random, _cm.CheckRandom);
        Assert.Equal(new Vector3(0.3f, 0.2f, 0f), _ui.pos);
        Assert.True(_gm.isInstance);
        Assert.False(snail.IsAlive);
        // The goal is untagged here, so the colour flag must be left alone.
        Assert.True(pc.CheckColor);
    }

    /// <summary>
    /// Two independent rules: the box's name "VeDich" makes it the goal, and its tag makes it a
    /// colour zone. Tags are compared with case, so "green" does nothing while "Green" clears the
    /// flag, and LevelUp counts as a zone as well.
    /// </summary>
    [Theory]
    [InlineData("Ground", "Green", false, true)]
    [InlineData("Zone", "Orange", false, true)]
    [InlineData("Zone", "Pink", false, true)]
    [InlineData("Zone", "Violet", false, true)]
    [InlineData("Zone", "BlueBlur", false, true)]
    [InlineData("Zone", "CamSam", false, true)]
    [InlineData("Zone", "Blue", false, true)]
    [InlineData("Zone", "PinkBlur", false, true)]
    [InlineData("Start", "LevelUp", false, true)]
    [InlineData("VeDich", "Violet", true, true)]     // a goal inside a colour zone: both
    [InlineData("Tile", "Up", false, false)]
    [InlineData("Diamond", "Untagged", false, false)]
    [InlineData("Zone", "green", false, false)]
    public void Colour_zones_give_the_snail_fallback(string name, string tag, bool handsOver, bool clearsCheckColor)
    {
        var pc = Controller();
        var snail = SnailOn(name, tag);

        _w.Steps(2);

        Assert.Equal(!clearsCheckColor, pc.CheckColor);
        Assert.Equal(handsOver, _gm.isInstance);
        // Only the goal removes the snail; a colour zone clears the flag and lets it run on.
        Assert.Equal(!handsOver, snail.IsAlive);
    }
}
