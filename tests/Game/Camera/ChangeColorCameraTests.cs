/*
 * Drives the colour camera by calling SwitchColor or by raising its public flags, then reads back
 * the background, backdrop sprites, running pace, view size and object scales. Each test builds
 * its own CameraRig, whose constructor has already run one frame, so the backdrop renderers are
 * collected before the first switch. Colours, sprites and level paces are checked straight after
 * the switch, whereas zooms and easings need frames to run. Step joins a frame to the pace easing
 * that the rig's disabled runner does not perform, and Preset writes marker values that reveal
 * which settings a switch left alone.
 */
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Cameras;

public sealed class ChangeColorCameraTests
{
    /// <summary>Pace values before a switch, so that "unchanged" shows.</summary>
    private const float Before = 9f;

    /// <summary>
    /// Needs a rig with an avatar animator, because it writes to rig.Anim. It must run after any
    /// switch whose pace should not count, since it overwrites all five settings a pace row can
    /// touch.
    /// </summary>
    private static void Preset(CameraRig rig, bool change)
    {
        rig.Player.SpeedUp = Before;
        rig.Anim.speed = Before;
        rig.CamAnim.speed = Before;
        rig.Anim.SetBool("Change", change);
        rig.Follow.smoothing = Before;
    }

    /// <summary>
    /// The rig's constructor has run the first frame, so the test can look at once. The collected
    /// sprites are compared element by element, so ShapeA must come before ShapeB and the snail
    /// renderer must be absent. That is why the later switch to theme 3 leaves the snail shape on
    /// its start sprite.
    /// </summary>
    [Fact]
    public void The_first_frame_shows_the_normal_backdrop_and_collects_only_its_renderers()
    {
        using var rig = new CameraRig();
        Assert.Same(rig.Colors, ChangeColorCamera._instance);
        Assert.True(rig.Normal.activeSelf);
        Assert.False(rig.Snail.activeSelf);
        Assert.Equal(rig.Shapes, rig.Colors.sprites);

        rig.Colors.SwitchColor(3);
        Assert.All(rig.Shapes, r => Assert.Equal("shape3", r.sprite?.name));
        Assert.Same(CameraRig.Start, rig.SnailShape.sprite);
        Assert.Equal(CameraRig.Palette(3), rig.Camera.backgroundColor);
        Assert.Equal(CameraRig.Palette(3), rig.Panel.color);
    }

    [Fact]
    public void Before_the_renderers_are_collected_a_switch_changes_nothing()
    {
        using var rig = new CameraRig();
        // Emptying the list puts the camera back to its state before collection, and no frame runs
        // in between that could fill it again.
        rig.Colors.sprites = [];
        // With renderers present, theme 0 clears this flag, so finding it still raised shows that
        // the switch stopped before touching its flags as well as the colour.
        rig.Colors.mauTimSpeed = true;
        rig.Colors.SwitchColor(0);
        Assert.Equal(Color.black, rig.Camera.backgroundColor);
        Assert.True(rig.Colors.mauTimSpeed);
    }

    // Columns: theme, level index P, "Change" before, then running speed, avatar animator speed, camera animator
    // speed, "Change" and smoothing after the switch (9 = left as it was).
    [Theory]
    [InlineData(2, 20, false, 4.1f, 1.5f, 1.2f, true, Before)]
    [InlineData(0, 5, true, Before, Before, Before, true, Before)]
    [InlineData(6, 8, true, 2.9f, 1.2f, 1.0f, false, Before)]
    [InlineData(6, 21, true, 2.9f, 1.2f, 1.0f, false, Before)]
    [InlineData(6, 22, false, 4.5f, 1.82f, 1.18f, true, Before)]
    [InlineData(6, 65, false, 5.15f, 2.2f, 1.51f, true, Before)]
    [InlineData(6, 7, true, Before, Before, Before, true, Before)]
    [InlineData(0, 2, true, 3.5f, 1.22f, Before, false, Before)]
    [InlineData(0, 16, false, 4.1f, 1.4f, Before, true, 18f)]
    [InlineData(0, 500, false, 4.35f, 1.9f, Before, true, 14f)]
    [InlineData(1, 39, false, 4.5f, 1.88f, 1.4f, true, Before)]
    [InlineData(2, 11, true, 3.6f, 1.32f, 0.8f, true, Before)]
    [InlineData(2, 11, false, 3.6f, 1.32f, 0.8f, false, Before)]
    [InlineData(2, 100, false, 5.0f, 2.55f, 1.45f, true, Before)]
    [InlineData(3, 65, false, 5.3f, 2.11f, 1.5f, true, Before)]
    [InlineData(5, 7, true, 3.2f, 1.0f, Before, false, Before)]
    [InlineData(5, 64, false, 4.5f, 1.86f, 1.3f, true, Before)]
    public void Zone_themes_set_the_pace_of_the_level_being_played(
        int theme, int level, bool changeBefore, float speed, float animSpeed, float camSpeed, bool change, float smoothing)
    {
        using var rig = new CameraRig();
        // The level has to be stored after the rig exists, because its constructor swaps in an
        // empty in-memory preference store. The rows probe both sides of a level boundary: for
        // theme 6, level 7 changes no pace, 8 and 21 share one pace (2.9), and 22 gets the next
        // (4.5).
        Prefs.SetInt(PrefKeys.ValuePlayLevel, level);
        Preset(rig, changeBefore);

        rig.Colors.SwitchColor(theme);

        // Compared without tolerance, since the switch sets these values outright and does not
        // ease toward them. A 9 means the setting was not written. "Change" has no such marker, so
        // theme 2 at level 11 is listed with both starting values, and each comes back as it went
        // in.
        Assert.Equal(speed, rig.Player.SpeedUp);
        Assert.Equal(animSpeed, rig.Anim.speed);
        Assert.Equal(camSpeed, rig.CamAnim.speed);
        Assert.Equal(change, rig.Anim.GetBool("Change"));
        Assert.Equal(smoothing, rig.Follow.smoothing);
        Assert.Equal(theme, rig.ThemeShown());
        Assert.All(rig.Shapes, r => Assert.Equal("shape" + theme, r.sprite?.name));
        Assert.True(rig.Normal.activeSelf);
        Assert.False(rig.Snail.activeSelf);
    }

    [Fact]
    public void Without_an_avatar_animator_the_pace_table_is_skipped_but_violet_still_slows_the_run()
    {
        using var rig = new CameraRig(withAvatarAnimator: false);
        Prefs.SetInt(PrefKeys.ValuePlayLevel, 20);
        // Set by hand because Preset would dereference the missing animator. With an animator,
        // theme 2 at level 20 would set 4.1; here the 9 survives while the colour still changes.
        rig.Player.SpeedUp = Before;

        rig.Colors.SwitchColor(2);
        Assert.Equal(Before, rig.Player.SpeedUp);
        Assert.Equal(2, rig.ThemeShown());

        rig.Colors.SwitchColor(4);
        Assert.Equal(2.6f, rig.Player.SpeedUp);
        rig.Run(10);
        Assert.Equal(2.6f, rig.Player.SpeedUp); // the violet climb needs the animator
    }

    // Palette length, theme asked for, theme shown after (-1: nothing changed).
    [Theory]
    [InlineData(10, 10, 0)]
    [InlineData(11, 10, -1)]
    [InlineData(12, 10, -1)]
    [InlineData(10, 11, -1)]
    [InlineData(10, -1, -1)]
    [InlineData(10, 9, 9)]
    public void A_theme_equal_to_the_palette_length_wraps_to_0_and_others_outside_0_to_9_are_ignored(int paletteLength, int asked, int shown)
    {
        // The palette length matters as well as the number asked for: 10 wraps to 0 with ten
        // colours, yet with eleven colours, where index 10 does exist, it is ignored.
        using var rig = new CameraRig(paletteLength);
        rig.Colors.mauTimSpeed = true;

        rig.Colors.SwitchColor(asked);

        Assert.Equal(shown, rig.ThemeShown());
        // Theme 0 clears the raised flag, so it doubles as a sign that the wrap really ran theme
        // 0. Theme 9 is applied too but keeps the flag, hence the test against 0 and not against
        // -1.
        Assert.Equal(shown != 0, rig.Colors.mauTimSpeed);
        if (shown < 0) Assert.All(rig.Shapes, r => Assert.Same(CameraRig.Start, r.sprite));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void While_the_snail_theme_is_on_zone_themes_change_nothing(int theme)
    {
        using var rig = new CameraRig();
        Prefs.SetInt(PrefKeys.ValuePlayLevel, 30);
        // Order matters here. Theme 2 first gives the shapes a known sprite, Preset then wipes out
        // the pace that theme set for level 30, and only after that does theme 8 lock the colours.
        rig.Colors.SwitchColor(2);
        Preset(rig, false);
        rig.Colors.SwitchColor(8);
        Assert.True(rig.Colors.SnailColor);
        Assert.Equal(1f, rig.CamAnim.speed);
        // Theme 8 has just set this speed to 1, so the marker is restored; otherwise a zone theme
        // that wrote 1 would go unnoticed.
        rig.CamAnim.speed = Before;

        rig.Colors.SwitchColor(theme);

        Assert.Equal(8, rig.ThemeShown());
        Assert.All(rig.Shapes, r => Assert.Equal("shape2", r.sprite?.name)); // the snail theme keeps the shapes
        Assert.False(rig.Normal.activeSelf);
        Assert.True(rig.Snail.activeSelf);
        Assert.Equal((Before, Before, Before), (rig.Player.SpeedUp, rig.Anim.speed, rig.CamAnim.speed));
        Assert.True(rig.Colors.SnailColor);
        // Themes 4 and 7 would raise these two flags if they got through the lock.
        Assert.False(rig.Colors.mauTimSpeed);
        Assert.False(rig.Colors.GiamToc);
    }

    [Fact]
    public void The_map_theme_applies_through_the_snail_lock_and_keeps_the_flags()
    {
        using var rig = new CameraRig();
        rig.Colors.SwitchColor(8);

        rig.Colors.SwitchColor(9);

        Assert.Equal(9, rig.ThemeShown());
        Assert.Equal(CameraRig.Palette(9), rig.Panel.color);
        // Theme 9 takes palette colour 9 but backdrop sprite 1, so its colour and sprite numbers
        // differ, unlike those of the zone themes.
        Assert.All(rig.Shapes, r => Assert.Equal("shape1", r.sprite?.name));
        Assert.True(rig.Normal.activeSelf);
        Assert.False(rig.Snail.activeSelf);
        Assert.True(rig.Colors.SnailColor);
    }

    [Fact]
    public void Violet_sets_2_6_at_once_then_climbs_toward_4_8_and_zooms_out_until_another_theme()
    {
        using var rig = new CameraRig();
        // Gives the animator easing a known start: the first step moves 1 toward 2.1 by 0.024 of
        // the gap, which is 1.0264.
        rig.Anim.speed = 1f;
        rig.Colors.SwitchColor(4);
        Assert.Equal(2.6f, rig.Player.SpeedUp);
        Assert.Equal(4, rig.ThemeShown());
        Assert.True(rig.Colors.mauTimSpeed);

        Step(rig);
        // One step closes 1 % of the gap of 2.2, taking the speed from 2.6 to 2.622. The view size
        // closes 0.44 % of its gap to 6 in the same step, giving 5.0044.
        Assert.Equal(2.6f + (4.8f - 2.6f) * 0.01f, rig.Player.SpeedUp, 5);
        Assert.Equal(5f + (6f - 5f) * 0.0044f, rig.Camera.orthographicSize, 5);
        Assert.Equal(1.08f, rig.CamAnim.speed, 5);
        Assert.Equal(1f + (2.1f - 1f) * 0.024f, rig.Anim.speed, 5);
        Assert.True(rig.Anim.GetBool("Change"));

        var last = rig.Player.SpeedUp;
        for (var i = 0; i < 300; i++)
        {
            Step(rig);
            // Each step covers a fraction of what remains, so the speed must rise every time and
            // still stay below 4.8. After 301 steps it stands near 4.69.
            Assert.True(rig.Player.SpeedUp > last && rig.Player.SpeedUp < 4.8f, $"step {i}: {last} -> {rig.Player.SpeedUp}");
            last = rig.Player.SpeedUp;
        }
        Assert.True(last > 4.65f); // 1 % of the gap a step: 2.2 × 0.99^301 is left after 6 s

        Prefs.SetInt(PrefKeys.ValuePlayLevel, 5); // no pace row: the speed only stops climbing
        rig.Colors.SwitchColor(0);
        Assert.False(rig.Colors.mauTimSpeed);
        for (var i = 0; i < 5; i++) Step(rig);
        Assert.Equal(last, rig.Player.SpeedUp);
    }

    [Fact]
    public void Pink_changes_no_colour_and_slows_the_run_toward_2_6()
    {
        using var rig = new CameraRig();
        rig.Colors.SwitchColor(5);
        // Raised by hand after theme 5, so that the switch to pink can be seen to lower it.
        rig.Colors.mauTimSpeed = true;
        // Pink does not write the speed at the switch; it only starts the easing, so this 5 is
        // where the slowing begins. The first step takes off 12 % of the gap of 2.4, leaving
        // 4.712.
        rig.Player.SpeedUp = 5f;

        rig.Colors.SwitchColor(7);

        Assert.Equal(5, rig.ThemeShown());
        Assert.All(rig.Shapes, r => Assert.Equal("shape5", r.sprite?.name));
        Assert.True(rig.Colors.GiamToc);
        Assert.False(rig.Colors.mauTimSpeed);
        Step(rig);
        Assert.Equal(5f - 2.4f * 0.12f, rig.Player.SpeedUp, 5);
        for (var i = 0; i < 200; i++) Step(rig);
        Assert.Equal(2.6f, rig.Player.SpeedUp, 4);
    }

    /// <summary>
    /// A frame of one physics step and the pace easing the runner does at its end (the rig's runner is switched off;
    /// the whole of it is played in the world and replay tests).
    /// </summary>
    private static void Step(CameraRig rig)
    {
        // The frame runs first, then the easing gets the same 0.02 s, so both advance by equal
        // time.
        rig.Run();
        rig.Colors.EasePace(rig.Player, CameraRig.Frame);
    }

    [Fact]
    public void The_snail_theme_eases_the_view_to_5_5_and_grows_the_snail_scale()
    {
        using var rig = new CameraRig();
        rig.Colors.SwitchColor(8);
        rig.Colors.mauTimSpeed = true;

        rig.Run();

        // The violet step still runs in this frame, before the snail step turns it off.
        Assert.False(rig.Colors.mauTimSpeed);
        var violet = 5f + (6f - 5f) * 0.0044f;
        // The size goes from 5 to 5.0044 in the violet step, then to 5.01233 in the snail step.
        // The reverse order would end at 5.01236, so five decimals are enough to pin the order
        // down.
        Assert.Equal(violet + (5.5f - violet) * 0.016f, rig.Camera.orthographicSize, 5);
        Assert.Equal(1.08f, rig.CamAnim.speed, 5);
        // The scale moves 0.008 of the way from 1 to 4, giving 1.024, while depth stays at 1.
        Assert.Equal(1f + 3f * 0.008f, rig.ScaleSnail.transform.localScale.X, 5);
        Assert.Equal(1f, rig.ScaleSnail.transform.localScale.Z, 5);
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 1)]
    public void The_transition_zoom_reaches_its_size_after_its_duration_and_holds_it(float duration, int frames)
    {
        using var rig = new CameraRig();
        rig.Colors.duration = duration;
        rig.Colors.Zoom2 = 7f;
        rig.Colors.zoomIn = true;
        // This flag chooses the timed zoom to Zoom2; with it off, zoomIn runs the zoom to 4.32
        // instead.
        rig.Colors.transition = true;

        rig.Run();
        // The zoom is linear in time: with a duration of 0.5 the first frame covers 0.04 of the
        // way from 5 to 7, giving 5.08. A duration of 0 is left out because the expected value
        // would divide by zero; it must simply be at 7 by the check below.
        if (frames > 1) Assert.Equal(5f + 2f * (0.02f / duration), rig.Camera.orthographicSize, 5);
        rig.Run(frames); // one frame of slack for the sum of frame times
        Assert.Equal(7f, rig.Camera.orthographicSize, 5);
        rig.Run(20);
        Assert.Equal(7f, rig.Camera.orthographicSize, 5);
        // On arrival the zoom lowers its own flag and rewinds its timer, so the size holds without
        // further work.
        Assert.False(rig.Colors.zoomIn);
        Assert.Equal(0f, rig.Colors.timeZoomIn);
    }

    [Fact]
    public void The_zoom_in_reaches_4_32_after_a_second_and_later_zoom_ins_jump_there()
    {
        using var rig = new CameraRig();
        rig.Camera.orthographicSize = 10f;
        rig.Colors.zoomIn = true;
        rig.Colors.transition = false;

        rig.Run();
        // The first frame covers 2 % of the way from 10 to 4.32, giving 9.8864, while the elapsed
        // field reads 0.01. The map zooms use that same field as their factor.
        Assert.Equal(10f + (4.32f - 10f) * 0.02f, rig.Camera.orthographicSize, 4);
        Assert.Equal(0.01f, rig.Colors.elapsed);
        rig.Run(51);
        Assert.Equal(4.32f, rig.Camera.orthographicSize, 5);

        rig.Colors.zoomIn = false;
        rig.Camera.orthographicSize = 12f;
        // A frame with the flag down separates the two zoom-ins. Lowering the flag does not rewind
        // the progress, so the second one lands on 4.32 in its first frame.
        rig.Run();
        rig.Colors.zoomIn = true;
        rig.Run();
        Assert.Equal(4.32f, rig.Camera.orthographicSize);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(18f)]
    [InlineData(40f)]
    public void The_map_zoom_in_goes_from_18_to_10_in_0_3_seconds_whatever_the_size_before(float before)
    {
        using var rig = new CameraRig();
        rig.Camera.orthographicSize = before;
        rig.Colors.isZoomIn = true;
        rig.Colors.timeMapIn = 0f;

        rig.Run();
        // Starts from 18 and not from the current size: all three rows give 17.4667 after one
        // frame. Fifteen frames of 0.02 s make up the 0.3 s, hence the 14 that follow.
        Assert.Equal(18f - 8f * (0.02f / 0.3f), rig.Camera.orthographicSize, 4);
        rig.Run(14);
        Assert.Equal(10f, rig.Camera.orthographicSize, 4);
        rig.Run(5);
        Assert.Equal(10f, rig.Camera.orthographicSize);
    }

    [Fact]
    public void The_map_zooms_scale_the_level_the_snail_and_the_flag_by_the_zoom_factor()
    {
        using var rig = new CameraRig();
        var flag = new GameObject("Flag") { tag = "Flag" };
        rig.Colors.zoomIn = true;
        rig.Run(); // a zoom-in frame leaves the factor at 0.01
        rig.Colors.zoomIn = false;
        // The zoom-in frame has moved the size, so it is put back to get a round start for the
        // zoom-out toward 18.
        rig.Camera.orthographicSize = 10f;

        rig.Colors.isZoomOut = true;
        rig.Run();
        Assert.Equal(10f + 8f * 0.01f, rig.Camera.orthographicSize, 4);
        Assert.Equal(new Vector3(1.03f, 1.03f, 1f), rig.ScaleObj.transform.localScale);
        // The level scale takes one step of 0.01 from 1 toward 4 and reaches 1.03. The snail scale
        // ends where two such steps lead, at 1.0597.
        Assert.Equal(1.03f + (4f - 1.03f) * 0.01f, rig.ScaleSnail.transform.localScale.X, 5);
        Assert.Equal(1.03f, flag.transform.localScale.X, 5);
        Assert.Same(flag, rig.Colors.Flag);

        rig.Colors.isZoomOut = false;
        rig.Colors.isZoomIn = true;
        rig.Run();
        // Zooming in eases the scale back toward 1 by the same factor, from 1.03 to 1.0297.
        Assert.Equal(1.03f - 0.03f * 0.01f, rig.ScaleObj.transform.localScale.X, 5);
        Assert.Equal(1.03f - 0.03f * 0.01f, flag.transform.localScale.X, 5);

        GameObject.Destroy(flag);
        rig.Run(3); // no flag marker: the level still scales
        Assert.Null(rig.Colors.Flag);
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void A_short_palette_or_missing_shapes_log_once_and_keep_the_rest()
    {
        using var rig = new CameraRig(paletteLength: 3);
        // With three colours and a single sprite, theme 6 lacks both while theme 0 has both. The
        // bare panel adds a third gap that affects either theme.
        rig.Colors.daGiac = [CameraRig.Shape(0)];
        rig.Colors.panelColorOver = new GameObject("Bare");

        rig.Colors.SwitchColor(6);
        rig.Colors.SwitchColor(6);
        rig.Colors.SwitchColor(0);

        Assert.Equal(0, rig.ThemeShown());
        Assert.All(rig.Shapes, r => Assert.Equal("shape0", r.sprite?.name));
        // Three switches yield three warnings, one for each thing missing, so repeating theme 6
        // adds none. Theme 0 still gets its colour and sprite after those failures.
        Assert.Equal(3, rig.Warnings.Count);
        Assert.Single(rig.Warnings, w => w.Contains("palette colour 6"));
        Assert.Single(rig.Warnings, w => w.Contains("backdrop sprite 6"));
        Assert.Single(rig.Warnings, w => w.Contains("no Image"));
    }
}
