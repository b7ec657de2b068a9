/*
 * Checks how a tap, the tile under the avatar's look-ahead line and the camera's mode together
 * turn or zoom the view. A test sets Turner.state, places a tile with LineOn and calls Tap, which
 * runs the frame that sees the key. In modes 1 and 2 the tap arms a direction and heading flags;
 * while armed, a tile whose heading matches a raised flag sets an animator parameter, and the
 * animator's clip rotates the camera. Mode 3 ignores the tile and toggles between two view sizes.
 */
using TileRunner.Engine;
using TileRunner.Game;

namespace TileRunner.Tests.Game.Cameras;

public sealed class RotationCameraTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// rig. Dispose must run afterwards, because the rig replaces static state: the camera
    /// singletons, the preference store and the log settings.
    /// </summary>
    private readonly CameraRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private RotationCamera Turner => _rig.Turner;

    /// <summary>
    /// The rig assigns none of these sizes, so they come from the component itself. The first one
    /// does not last: a zoom-in changes it from 3.5 to 3.3.
    /// </summary>
    [Fact]
    public void Creation_claims_the_instance_and_sets_the_zoom_sizes()
    {
        Assert.Same(Turner, RotationCamera._instance);
        Assert.Equal(3.5f, Turner.zoom1);
        Assert.Equal(4.2f, Turner.zoom2);
        Assert.Equal(5f, Turner.zoomTime);
    }

    // The arm flags start as (right, left, mid) = (false, true, true), so "unchanged" is told apart from every
    // pattern a heading can set.
    [Theory]
    [InlineData(1, 270f, true, false, true, false, false)]
    [InlineData(2, 270f, false, true, true, true, false)]
    [InlineData(1, 0f, true, false, false, false, true)]
    [InlineData(2, 0f, false, true, false, false, true)]
    [InlineData(1, 90f, true, false, false, true, false)]
    [InlineData(2, 90f, false, true, false, true, false)]
    [InlineData(1, 269.99f, true, false, false, true, true)]
    [InlineData(2, 180f, false, true, false, true, true)]
    [InlineData(1, float.NaN, true, false, false, true, true)] // nothing under the line
    [InlineData(0, 270f, false, false, false, true, true)]
    [InlineData(5, 270f, false, false, false, true, true)]
    public void A_tap_arms_the_mode_and_the_pair_for_the_heading_under_the_line(
        int mode, float heading, bool rayShoot, bool rayShootNguoc, bool right, bool left, bool mid)
    {
        Turner.state = mode;
        (Turner.right, Turner.left, Turner.mid) = (false, true, true);
        // NaN in a row stands for no tile and needs IsNaN, as it equals nothing, itself included.
        // A tile at 269.99 and no tile behave alike: the tap arms the mode but leaves the three
        // heading flags as they were.
        _rig.LineOn(float.IsNaN(heading) ? null : _rig.Arrow(heading));

        _rig.Tap();

        Assert.Equal((rayShoot, rayShootNguoc), (Turner.rayShoot, Turner.rayShootNguoc));
        Assert.Equal((right, left, mid), (Turner.right, Turner.left, Turner.mid));
    }

    [Theory]
    [InlineData(1, Layers.Ground)]
    [InlineData(2, Layers.Ground)]
    [InlineData(1, Layers.Jump)]
    [InlineData(2, Layers.Jump)]
    public void A_tap_over_ground_or_a_jump_leaves_the_turn_disarmed_and_the_view_as_it_was(int mode, int layer)
    {
        Turner.state = mode;
        (Turner.rayShoot, Turner.rayShootNguoc) = (false, false);
        var tile = _rig.Arrow(0f);
        // Arrow puts its tile on the Number layer, where heading 0 would arm either mode, so the
        // layer alone makes the difference here.
        tile.gameObject.layer = layer;
        _rig.LineOn(tile);

        _rig.Tap();

        Assert.False(Turner.rayShoot);
        Assert.False(Turner.rayShootNguoc);
    }

    [Fact]
    public void Without_a_tap_nothing_is_armed()
    {
        Turner.state = 1;
        _rig.LineOn(_rig.Arrow(270f));
        // State and tile are the same as in a case that does arm, so only the missing tap can
        // explain the result.
        _rig.Run(5);
        Assert.False(Turner.rayShoot);
        Assert.False(Turner.right);
        Assert.False(_rig.CamAnim.GetBool("Right"));
    }

    /// <summary>
    /// Mode 1 turns the view over a right arrow ("Right", the "Rotation" pose at −90°) so that a runner heading
    /// right runs up the screen; mode 2 gives the opposite twist ("Left", +90°: it runs down the screen). An up
    /// arrow tapped later brings the view back upright.
    /// </summary>
    [Theory]
    [InlineData(1, "Right", "Rotation", 270f, 1)]
    [InlineData(2, "Left", "Left", 90f, -1)]
    public void A_right_arrow_turns_the_view_a_quarter_turn_and_an_up_arrow_brings_it_back(
        int mode, string parameter, string pose, float degrees, int screenUp)
    {
        Turner.state = mode;
        var rightArrow = _rig.Arrow(270f);
        _rig.LineOn(rightArrow);
        _rig.Tap();
        // Turned in the tap frame itself: from the next, the turned runner's line may already lie beside the arrow.
        Assert.True(_rig.CamAnim.GetBool(parameter));

        // The parameter is set in the tap frame, but the animator's change of state is checked one
        // frame later.
        _rig.Run();
        Assert.True(_rig.CamAnim.GetCurrentAnimatorStateInfo(0).IsName(pose));
        // 25 frames last 0.5 s, longer than the 0.4 s clip, so the pose is at its final key. An
        // angle of −90° reads back as 270.
        _rig.Run(25);
        Assert.Equal(degrees, _rig.Camera.transform.eulerAngles.Z, 3);
        // A point two units to the right of the view's centre; the 10 makes up for the camera
        // standing at z = −10. After a quarter turn it must appear straight above or below the
        // centre, so its screen X is half the width.
        var ahead = _rig.Camera.transform.position + new System.Numerics.Vector3(2f, 0f, 10f);
        var onScreen = _rig.Camera.WorldToScreenPoint(ahead);
        // Rounding before taking the sign keeps a tiny float remainder from counting as a
        // direction.
        Assert.Equal(screenUp, Math.Sign(MathF.Round(onScreen.Y - Screen.height / 2f, 2)));
        Assert.Equal(Screen.width / 2f, onScreen.X, 1);

        // The line moves on to an up arrow: untapped, the mid flag is off and the view holds.
        var up = _rig.Arrow(0f);
        _rig.LineOn(up);
        _rig.Run(3);
        Assert.True(_rig.CamAnim.GetCurrentAnimatorStateInfo(0).IsName(pose));

        _rig.Tap();
        Assert.True(Turner.mid);
        _rig.Run();
        Assert.False(_rig.CamAnim.GetBool(parameter));
        Assert.True(_rig.CamAnim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Counter_clockwise_arming_also_turns_over_a_later_left_arrow_without_another_tap()
    {
        // In mode 2 a tap over a right arrow raises both the right and the left flag, which is why
        // the left arrow at 90° needs no tap of its own. It sets "Right", the opposite twist to
        // the first.
        Turner.state = 2;
        _rig.LineOn(_rig.Arrow(270f));
        _rig.Tap();
        _rig.Run();
        Assert.True(_rig.CamAnim.GetBool("Left"));

        _rig.LineOn(_rig.Arrow(90f));
        _rig.Run();
        Assert.True(_rig.CamAnim.GetBool("Right"));
    }

    [Fact]
    public void Clockwise_arming_over_a_right_arrow_leaves_left_arrows_alone()
    {
        // In mode 1 the same tap raises the right flag only, so nothing is armed for the left
        // arrow that follows.
        Turner.state = 1;
        _rig.LineOn(_rig.Arrow(270f));
        _rig.Tap();
        Assert.True(_rig.CamAnim.GetBool("Right"));
        _rig.LineOn(_rig.Arrow(90f));
        _rig.Run(3);
        Assert.False(_rig.CamAnim.GetBool("Left"));
    }

    [Fact]
    public void A_tile_at_269_99_degrees_is_no_right_arrow_for_the_turn()
    {
        Turner.state = 1;
        // The flags are raised by hand, so this tests the check made each frame and not the one
        // made by the tap. A hundredth of a degree is enough to miss; exactly 270 turns the view
        // without a tap.
        Turner.rayShoot = true;
        Turner.right = true;
        _rig.LineOn(_rig.Arrow(269.99f));
        _rig.Run(3);
        Assert.False(_rig.CamAnim.GetBool("Right"));

        _rig.LineOn(_rig.Arrow(270f));
        _rig.Run();
        Assert.True(_rig.CamAnim.GetBool("Right"));
    }

    // Sizes are single precision compared with 4.1 and 3.1 in double precision: 4.1f lies just below 4.1 and
    // 3.1f just below 3.1.
    [Theory]
    [InlineData(4.2f, true, false)]
    [InlineData(4.1000004f, true, false)]
    [InlineData(4.1f, false, true)]
    [InlineData(3.3f, false, true)]
    [InlineData(3.1000001f, false, true)]
    [InlineData(3.1f, false, false)]
    [InlineData(3.0f, false, false)]
    public void Mode_3_toggles_the_zoom_by_the_camera_size(float size, bool zoomIn, bool zoomOut)
    {
        Turner.state = 3;
        _rig.Camera.orthographicSize = size;
        _rig.LineOn(_rig.Arrow(270f));

        _rig.Tap();

        // Above 4.1 the tap zooms in, from there down to just above 3.1 it zooms out, and at 3.1f
        // or less it does neither.
        Assert.Equal((zoomIn, zoomOut), (Turner.isZoomin, Turner.isZoomOut));
        Assert.False(Turner.rayShoot);
        Assert.False(Turner.right);
    }

    [Fact]
    public void The_zoom_eases_toward_its_size_and_the_next_tap_reverses_it()
    {
        Turner.state = 3;
        _rig.Camera.orthographicSize = 4.2f;
        _rig.Tap();

        // The tap frame only raises the flag, so this is the first step of the easing: a tenth of
        // the gap of 0.9, from 4.2 to 4.11.
        _rig.Run();
        Assert.Equal(4.2f + (3.3f - 4.2f) * 0.1f, _rig.Camera.orthographicSize, 5); // factor 5 × 0.02 s
        Assert.Equal(3.3f, Turner.zoom1);
        _rig.Run(150);
        Assert.Equal(3.3f, _rig.Camera.orthographicSize, 4);

        // The size now rests near 3.3, between the two limits, so the same key picks the zoom out,
        // back toward 4.2.
        _rig.Tap();
        Assert.Equal((false, true), (Turner.isZoomin, Turner.isZoomOut));
        _rig.Run(150);
        Assert.Equal(4.2f, _rig.Camera.orthographicSize, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_tap_stops_the_colour_cameras_zooms(int mode)
    {
        Turner.state = mode;
        _rig.Colors.zoomIn = true;
        _rig.Colors.transition = true;
        // Runs a frame with both flags up, so the colour camera is already zooming when the tap
        // arrives.
        _rig.Run();

        _rig.Tap();

        Assert.False(_rig.Colors.zoomIn);
        Assert.False(_rig.Colors.transition);
    }

    [Fact]
    public void No_avatar_or_no_animator_turns_nothing_and_breaks_nothing()
    {
        Turner.state = 1;
        _rig.LineOn(_rig.Arrow(270f));
        _rig.Tap();
        GameObject.Destroy(_rig.Player.gameObject);
        _rig.Run();
        // The tap had already turned the view, so the parameter is lowered by hand. If the turn
        // still worked without an avatar, the armed flags would raise it again within the next two
        // frames.
        _rig.CamAnim.SetBool("Right", false);
        _rig.Run(2);
        Assert.True(Turner.rayShoot);
        Assert.False(_rig.CamAnim.GetBool("Right"));

        // With no animator a tap must still arm mode 2; only the turn itself is skipped, and no
        // warning is logged.
        Turner._animCam = null;
        Turner.state = 2;
        _rig.Tap();
        _rig.Run(2);
        Assert.True(Turner.rayShootNguoc);
        Assert.Empty(_rig.Warnings);
    }
}
