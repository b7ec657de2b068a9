/*
 * Checks how the player reads taps, turns, flies and slides to the centre, with tiles placed by
 * hand on its look-ahead line. PutAhead keeps one tile of its own on the line and holds the avatar
 * at the origin; Tap then acts on what the line hits and runs a frame. A jump tap works in two
 * stages, sound and flags in the tap's frame and the animator's flight in the next, so the number
 * of frames run before a check matters.
 */
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Game;

namespace TileRunner.Tests.Game.Player;

/// <summary>The avatar's look-ahead line, taps, heading, flights and centring on a code-built fixture.</summary>
public sealed class PlayerMovementTests : IDisposable
{
    private static readonly Vector2 Ahead = new(0, 0.7f);
    private readonly RunRig _r = new();

    public PlayerMovementTests() => _r.Run(); // first frame: the avatar sets up and runs up

    public void Dispose() => _r.Dispose();

    private PlayerController P => _r.Player;

    private static int LayerOf(string name) => name switch
    {
        "Number" => Layers.Number,
        "Jump" => Layers.Jump,
        "Ground" => Layers.Ground,
        _ => throw new ArgumentException(name),
    };

    /// <summary>A tile on the look-ahead line, replacing whatever tile was there.</summary>
    private GameObject? _ahead;

    private GameObject PutAhead(string layer, float z = 0f)
    {
        // The old tile has to go first, or two tiles would lie on the line and the tap could act
        // on the wrong one.
        _ahead?.SetActive(false);
        _r.Hold(Vector2.Zero);
        _ahead = _r.Tile(layer + "Tile", LayerOf(layer), Ahead, z);
        return _ahead;
    }

    /// <summary>
    /// Returns the given value whatever range is asked for, which fixes the flight variant the
    /// player draws.
    /// </summary>
    private sealed class FixedDice(int value) : Random
    {
        public override int Next(int minValue, int maxValue) => value;
    }

    /// <summary>
    /// A tap adds the bonus left by the tap before, then sets the next one: 0 after ground, 40
    /// after an arrow or jump. Ground Number Number adds 0 at the first arrow and 40 at the second.
    /// </summary>
    [Theory]
    [InlineData("Ground Number Number", 40, 40)] // the arrow right after a ground tap is worth nothing
    [InlineData("Ground Number", 0, 40)]
    [InlineData("Number Number", 80, 40)]
    [InlineData("Ground Jump Number", 40, 40)]   // any tap but ground brings the bonus back
    [InlineData("Ground None Number", 0, 40)]    // a tap with nothing ahead changes nothing
    [InlineData("None", 0, 40)]
    [InlineData("Ground", 0, 0)]
    public void Taps_score_the_bonus_the_tap_before_left(string taps, int score, int bonusAfter)
    {
        foreach (var tap in taps.Split(' '))
        {
            if (tap == "None")
            {
                _ahead?.SetActive(false);
                _ahead = null;
            }
            else PutAhead(tap);
            _r.Tap();
        }
        Assert.Equal(score, _r.Score._score);
        Assert.Equal(bonusAfter, P.ClickAddScore);
    }

    [Fact]
    public void A_tap_with_nothing_ahead_plays_nothing_and_keeps_the_heading()
    {
        P.IsUp = false;
        P.IsLeft = true;
        _r.Tap();
        Assert.Empty(_r.Audio.History);
        Assert.True(P.IsLeft);
        Assert.False(P.IsUp);
        Assert.Equal(40, P.ClickAddScore);
    }

    /// <summary>
    /// The angle is compared exactly: 269.99 still scores 40 and clicks, but sets no heading. The
    /// flags are cleared first so that such a case shows as no heading and zero velocity.
    /// </summary>
    [Theory]
    [InlineData(0f, "Up")]
    [InlineData(90f, "Left")]
    [InlineData(270f, "Right")]
    [InlineData(180f, "None")]
    [InlineData(269.99f, "None")]
    [InlineData(90.01f, "None")]
    public void An_arrow_tap_scores_and_clicks_and_turns_only_at_exactly_0_90_270(float z, string heading)
    {
        P.IsUp = P.IsLeft = P.IsRight = false;
        PutAhead("Number", z);
        _r.Tap();

        Assert.Equal(40, _r.Score._score);
        Assert.Equal([new SilentAudioBackend.Played("touchClick", 0.7f, false)], _r.Audio.History);
        Assert.Equal(heading == "Up", P.IsUp);
        Assert.Equal(heading == "Left", P.IsLeft);
        Assert.Equal(heading == "Right", P.IsRight);

        _r.Hold(Vector2.Zero);
        _r.Run();
        var s = P.SpeedUp;
        var expected = heading switch { "Up" => new Vector2(0, s), "Left" => new Vector2(-s, 0), "Right" => new Vector2(s, 0), _ => Vector2.Zero };
        Assert.Equal(expected, _r.Body.velocity);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void An_arrow_tap_hides_the_arrow_only_once_taps_are_allowed_to(bool isClick, float alphaAfter)
    {
        P.isClick = isClick;
        var tile = PutAhead("Number");
        _r.Tap();
        Assert.Equal(alphaAfter, tile.GetComponent<SpriteRenderer>()!.color.a);
    }

    /// <summary>
    /// The value 4.0 is still on the slow side; 4.1 is past the limit.
    /// </summary>
    [Theory]
    [InlineData(4.0f, "Turn")]
    [InlineData(4.1f, "TurnFast")]
    [InlineData(2.9f, "Turn")]
    public void An_arrow_tap_plays_the_turn_state_for_the_speed(float speed, string state)
    {
        P.SpeedUp = speed;
        PutAhead("Number");
        _r.Tap();
        Assert.Equal(state, _r.Anim.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void The_line_paints_arrow_and_jump_tiles_green_but_not_ground()
    {
        foreach (var (layer, green) in new[] { ("Number", true), ("Jump", true), ("Ground", false) })
        {
            var tile = PutAhead(layer);
            _r.Run();
            Assert.Equal(green ? "green" : "tile", tile.GetComponent<SpriteRenderer>()!.sprite!.name);
        }
    }

    /// <summary>
    /// The tap's frame draws the variant, clears the headings, plays the clip and uses up IsJump;
    /// the animator enters the flight a frame later. While a state with the drawn variant's tag
    /// plays, the collider is solid, and it turns back into a trigger afterwards.
    /// </summary>
    [Theory]
    [InlineData(1, "Fly1", "fly1")]
    [InlineData(2, "Fly2", "fly2")]
    [InlineData(3, "Fly3", "fly3")]
    [InlineData(4, "Fly4", "fly4")]
    public void A_jump_tap_starts_the_drawn_flight_variant_at_the_next_step(int variant, string tag, string clip)
    {
        P._dice = new FixedDice(variant);
        var tile = PutAhead("Jump");
        _r.Tap(); // taken before the frame's step, which fires the trigger and the leap's sound
        tile.SetActive(false);
        Assert.Equal(variant, P._randomFly);
        Assert.False(P.IsUp || P.IsLeft || P.IsRight);
        Assert.Equal(255f, tile.GetComponent<SpriteRenderer>()!.color.r);
        Assert.False(P.IsJump);
        Assert.Contains(new SilentAudioBackend.Played(clip, 1f, false), _r.Audio.History);

        _r.Run(); // the runner's animator, ticked on the step, enters the flight; in flight the collider is solid
        Assert.True(_r.Anim.GetCurrentAnimatorStateInfo(0).IsTag(tag));
        Assert.False(_r.Box.isTrigger);

        _r.Run(25); // the flight (0.4 s) is over
        Assert.True(_r.Box.isTrigger);
    }

    /// <summary>
    /// Sets the variant and IsJump directly, passing by the draw. The animator falls back to Fly1,
    /// but the collider test looks for the tag built from the variant, so the two do not match.
    /// </summary>
    [Fact]
    public void Any_other_variant_fires_Fly_but_is_never_taken_for_a_flight()
    {
        P._randomFly = 7;
        P.IsJump = true;
        _r.Run(2);
        Assert.Contains(new SilentAudioBackend.Played("fly1", 1f, false), _r.Audio.History);
        Assert.True(_r.Anim.GetCurrentAnimatorStateInfo(0).IsTag("Fly1"));
        Assert.True(_r.Box.isTrigger); // the flight test looks for "Fly7"
    }

    /// <summary>
    /// The flight test compares the current state's tag with the newest draw. Going from 1 to 3 in
    /// mid-flight therefore leaves the collider a trigger for one frame, until the animator reaches
    /// the Fly3 state.
    /// </summary>
    [Fact]
    public void A_jump_tap_during_a_flight_draws_a_new_variant_and_the_flight_test_follows_it()
    {
        P._dice = new FixedDice(1);
        var tile = PutAhead("Jump");
        _r.Tap();
        _r.Run(2);
        Assert.False(_r.Box.isTrigger);

        P._dice = new FixedDice(3);
        _r.Tap(); // same tile, still ahead: a new draw while Flight1 plays
        Assert.Equal(3, P._randomFly);
        Assert.True(_r.Box.isTrigger); // Flight1 carries Fly1, not Fly3
        _r.Run();
        Assert.True(_r.Anim.GetCurrentAnimatorStateInfo(0).IsTag("Fly3"));
        Assert.False(_r.Box.isTrigger);
        tile.SetActive(false);
    }

    /// <summary>
    /// Variant 4 has no sound in a list of one. Two flights of 30 frames, 0.6 s each, show that the
    /// flight still ends in Run and that the warning is not repeated.
    /// </summary>
    [Fact]
    public void A_flight_without_enough_sounds_flies_silently_with_one_warning()
    {
        P.jump = [RunRig.Clip("only")];
        for (var i = 0; i < 2; i++)
        {
            P._randomFly = 4;
            P.IsJump = true;
            _r.Run(30);
        }
        Assert.True(_r.Anim.GetCurrentAnimatorStateInfo(0).name == "Run");
        Assert.Single(_r.Warnings, w => w.Contains("flight sounds"));
    }

    /// <summary>
    /// The diamond lies at 1.3, beyond the jump tile at 0.7, and speed 0 keeps the avatar from
    /// running into it, so the flight's own line must catch it. Ten frames give a second catch the
    /// chance to show.
    /// </summary>
    [Fact]
    public void A_diamond_on_the_flight_line_is_caught_once()
    {
        P.SpeedUp = 0f;
        P.CountItems = 3;
        P._dice = new FixedDice(2);
        var diamond = _r.Tile("Diamond", Layers.Default, new Vector2(0, 1.3f));
        var jump = PutAhead("Jump");
        _r.Tap();
        jump.SetActive(false);
        _r.Run(10);

        Assert.Equal(1, P.CountItemsEated);
        Assert.Equal(10, _r.Score._score);
        Assert.False(diamond.activeSelf);
        Assert.Equal("1/3", _r.Score.diamondText!.text);
        Assert.Equal(1, _r.Plays("diamond"));
    }

    [Fact]
    public void An_arrow_tap_in_flight_turns_and_the_flight_keeps_the_collider_solid_through_its_step()
    {
        P.animStateStr = "Flight1"; // the turn state here is the flight itself, so the flight lasts
        P._dice = new FixedDice(1);
        var tile = PutAhead("Jump");
        _r.Tap();
        _r.Run(2);
        Assert.False(_r.Box.isTrigger);

        // The tap makes the collider a trigger; the frame's own step, still in flight, makes it solid again.
        PutAhead("Number", 90f);
        // The probe is added after the player's component and so sees the collider once the
        // player's step is done. A list rather than a flag also proves that exactly one step ran.
        var solidInStep = new List<bool>();
        _r.Avatar.AddComponent<StepProbe>().seen = () => solidInStep.Add(!_r.Box.isTrigger);
        _r.Tap();
        Assert.True(P.IsLeft);
        Assert.Equal([true], solidInStep);
        Assert.False(_r.Box.isTrigger);
        tile.SetActive(false);
    }

    /// <summary>Calls back at each physics step, after the avatar's own.</summary>
    private sealed class StepProbe : Behaviour
    {
        public Action? seen;

        protected override void OnPhysicsStep() => seen?.Invoke();
    }

    [Theory]
    [InlineData("Up", 0f, 1f, 2.2915f)]
    [InlineData("Left", -1f, 0f, 91.5979f)]
    [InlineData("Right", 1f, 0f, 271.6437f)]
    public void Each_step_drives_the_heading_and_leaves_the_avatar_turned_a_little_counter_clockwise(string heading, float vx, float vy, float degrees)
    {
        P.IsUp = heading == "Up";
        P.IsLeft = heading == "Left";
        P.IsRight = heading == "Right";
        _r.Run();
        Assert.Equal(new Vector2(vx, vy) * P.SpeedUp, _r.Body.velocity);
        Assert.Equal(degrees, _r.Avatar.transform.eulerAngles.Z, 3);
    }

    /// <summary>
    /// Right is the last flag applied, so it decides the velocity when the three are set together.
    /// </summary>
    [Fact]
    public void Later_heading_flags_override_earlier_ones()
    {
        P.IsUp = P.IsLeft = P.IsRight = true;
        _r.Run();
        Assert.Equal(new Vector2(P.SpeedUp, 0), _r.Body.velocity);
    }

    /// <summary>
    /// A ground tap clears the heading flags, and without a heading the step changes neither
    /// velocity nor rotation. Raising SpeedUp to 5 therefore has no effect.
    /// </summary>
    [Fact]
    public void After_a_ground_tap_the_avatar_coasts_at_its_old_velocity_whatever_the_speed()
    {
        var before = _r.Body.velocity;
        var turn = _r.Avatar.transform.rotation;
        PutAhead("Ground");
        // Put back after PutAhead, whose Hold stops the avatar, so that there is a velocity to
        // coast at.
        _r.Body.velocity = before;
        _r.Tap();
        P.SpeedUp = 5f;
        _r.Run(3);
        Assert.Equal(before, _r.Body.velocity);
        Assert.Equal(turn, _r.Avatar.transform.rotation);
        Assert.False(P.IsUp || P.IsLeft || P.IsRight);
        Assert.Equal(new SilentAudioBackend.Played("touchClick", 0f, false), _r.Audio.History.Last());
    }

    /// <summary>
    /// Cases give heading, frame length and the goal's centre. Speed 0 leaves the slide as the one
    /// motion; it runs along the avatar's own sideways axis until the offset on that axis is gone.
    /// </summary>
    [Theory]
    [InlineData("Up", 0.02f, 0.5f, 0f)]
    [InlineData("Up", 0.05f, 0.5f, 0f)]  // a step wider than the window still ends on the centre
    [InlineData("Up", 0.02f, -0.3f, 0f)]
    [InlineData("Left", 0.02f, 0f, 0.4f)] // facing left, sideways is the world's y
    [InlineData("Right", 0.02f, 0f, -0.4f)]
    public void Centring_slides_sideways_at_0_7_per_second_and_ends_on_the_centre(string heading, float frame, float cx, float cy)
    {
        P.SpeedUp = 0f;
        P.IsUp = heading == "Up";
        P.IsLeft = heading == "Left";
        P.IsRight = heading == "Right";
        _r.Run();
        var goal = _r.Tile("Goal", Layers.Default, new Vector2(cx, cy));
        goal.SetActive(false); // only its bounds matter here
        var box = goal.GetComponent<BoxCollider2D>()!;
        var start = _r.Avatar.transform.position;
        P.isMoveCenter = true;
        P._boxMoveMid = box;

        // One frame measures the rate: with a 0.02 s step, 0.7 per second moves the avatar 0.014.
        _r.Runtime.Run(1, frame);
        // The slide is part of the runner's motion: a physics step at a time (a 0.05 s frame runs two).
        Assert.Equal(0.7f * Time.fixedDeltaTime * _r.Runtime.PhysicsStepsLastFrame, Vector3.Distance(start, _r.Avatar.transform.position), 4);

        // 100 frames last at least 2 s, enough for 1.4 units at 0.7 per second, and the largest
        // offset is 0.5.
        _r.Runtime.Run(100, frame);
        Assert.False(P.isMoveCenter);
        var p = _r.Avatar.transform.position;
        // The avatar's sideways axis in world space. The dot product keeps the offset along it and
        // drops the offset along the heading, which centring leaves alone.
        var side = Vector3.Transform(Vector3.UnitX, _r.Avatar.transform.rotation);
        Assert.True(MathF.Abs(Vector3.Dot(new Vector3(cx, cy, 0) - p, side)) < 0.01f);
    }
}
