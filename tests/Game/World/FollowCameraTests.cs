/*
 * Checks how FollowCamera eases towards its target, and how it picks that target and claims the
 * static instance. Tests build a camera and a runner by hand, advance the world through the
 * fixture's fixed steps and read the camera's position. The expected numbers come from one rule: a
 * step of 0.02 seconds covers smoothing × 0.02 of the distance, and only a quarter of that unless
 * the camera is marked dead.
 */
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Game;

namespace TileRunner.Tests.Game.World;

public sealed class FollowCameraTests : IDisposable
{
    private readonly WorldFixture _w = new();

    public void Dispose() => _w.Dispose();

    private static FollowCamera Camera(float smoothing, Vector3 offset = default, bool dead = false)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.AddComponent<Camera>();
        var follow = go.AddComponent<FollowCamera>();
        follow.smoothing = smoothing;
        follow.offset = offset;
        follow.isDead = dead;
        // Must come after AddComponent, because creating the component turns following off.
        follow.isFollow = true;
        return follow;
    }

    private static Transform Target(float x, float y, string tag = "Player")
    {
        var go = new GameObject("Runner") { tag = tag };
        go.transform.position = new Vector3(x, y, 0f);
        return go.transform;
    }

    // One step from the camera at the origin to a target at rest.
    [Theory]
    [InlineData(18f, 10f, 0f, false, 0.9f, 0f)]      // 0.25 × 18 × 0.02 of 10 units
    [InlineData(18f, 6f, 8f, false, 0.54f, 0.72f)]   // the same share along a diagonal (10 units away)
    [InlineData(18f, 10f, 0f, true, 3.6f, 0f)]       // dead: the whole eased step, 0.36 of the distance
    [InlineData(14f, 0f, -10f, false, 0f, -0.7f)]
    [InlineData(0f, 10f, 0f, false, 0f, 0f)]
    public void One_step_moves_the_camera_its_share_of_the_distance(float smoothing, float tx, float ty, bool dead, float ex, float ey)
    {
        var cam = Camera(smoothing, dead: dead);
        cam.target = Target(tx, ty);

        _w.Steps(1);

        var p = cam.transform.position;
        Assert.Equal(ex, p.X, 4);
        Assert.Equal(ey, p.Y, 4);
        // The speed is distance × smoothing, here 10 × 18 = 180. Over 0.02 seconds that makes 3.6
        // units, and a quarter of it is the 0.9 of the first row.
        Assert.Equal(new Vector2(tx, ty).Length() * smoothing, cam.interpVelocity, 3);
    }

    [Fact]
    public void The_z_difference_is_never_measured_but_the_offset_z_is_added_a_quarter_a_step()
    {
        var cam = Camera(18f, new Vector3(0f, 0f, -10f));
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.target = Target(0f, 0f);

        _w.Steps(1);
        // A quarter of the -10 offset is added each step: -10, -12.5, -15. With z left out of the
        // distance nothing pulls it back, so it keeps drifting.
        Assert.Equal(-12.5f, cam.transform.position.Z, 4);
        _w.Steps(1);
        Assert.Equal(-15f, cam.transform.position.Z, 4);
        Assert.Equal(0f, cam.transform.position.X, 4);
    }

    [Fact]
    public void A_resting_target_is_settled_on_at_offset_over_smoothing_times_step()
    {
        var cam = Camera(18f, new Vector3(0.36f, -0.72f, 0f));
        cam.target = Target(3f, 4f);

        // Each step closes 0.09 of the gap and adds a quarter of the offset, so the camera rests
        // where the two cancel. After 400 steps what remains of the start is negligible.
        _w.Steps(400);

        // 0.36 / (18 × 0.02) = 1, −0.72 / 0.36 = −2
        Assert.Equal(4f, cam.transform.position.X, 3);
        Assert.Equal(2f, cam.transform.position.Y, 3);
    }

    [Fact]
    public void Nothing_moves_while_following_is_off_or_the_target_is_gone()
    {
        var cam = Camera(18f);
        var target = Target(10f, 0f);
        cam.target = target;
        cam.isFollow = false;
        _w.Steps(3);
        Assert.Equal(Vector3.Zero, cam.transform.position);

        // Following is still off while the target is removed, so the later steps run with
        // following on and a destroyed target.
        GameObject.Destroy(target.gameObject);
        _w.Steps(1);               // removed at the end of this frame
        cam.isFollow = true;
        _w.Steps(3);
        Assert.Equal(Vector3.Zero, cam.transform.position);
    }

    [Fact]
    public void Creation_claims_the_instance_turns_following_off_and_culls_layer_10_at_15()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        // Set beforehand to show that the whole array is replaced: entry 3 must be back at 0, not
        // just entry 10 set.
        cam.layerCullDistances[3] = 7f;
        var follow = cam.gameObject.AddComponent<FollowCamera>();
        var second = new GameObject("Other").AddComponent<FollowCamera>();

        Assert.Same(follow, FollowCamera._instance);
        Assert.NotSame(second, FollowCamera._instance);
        Assert.False(follow.isFollow);
        var expected = new float[32];
        expected[10] = 15f;
        Assert.Equal(expected, cam.layerCullDistances);
    }

    [Fact]
    public void Setup_keeps_a_living_target_and_takes_the_next_player_once_it_is_destroyed()
    {
        var cam = Camera(18f);
        cam.setup();
        Assert.Null(cam.target);

        var first = Target(0f, 0f);
        // Has the wrong tag, so setup must pass over it.
        Target(5f, 0f, tag: "Enemy");
        cam.setup();
        Assert.Same(first, cam.target);

        var second = Target(1f, 1f);
        cam.setup();
        Assert.Same(first, cam.target);

        GameObject.Destroy(first.gameObject);
        _w.Steps(1);
        cam.setup();
        Assert.Same(second, cam.target);
    }
}
