using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Tests;

public class PhysicsContactTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(7f)]
    public void Box_running_over_a_row_of_trigger_tiles_begins_and_ends_each_tile_once(float cellSize)
    {
        using var s = new PhysicsScene(cellSize);
        const int n = 10;
        for (var i = 0; i < n; i++) s.Box($"T{i}", 0f, i);
        s.Box("Side", 0.75f, 4f); // edges run exactly along the runner's on either side: touching is no overlap
        s.Box("Side", -0.75f, 6f);
        var mover = s.Mover("Runner", 0f, -2f, 0f, 2.9f);

        s.Steps(250); // about 14.5 units: well past the last tile

        // The runner is half a tile tall: it enters the next tile before it leaves the last one.
        var expected = new List<string> { "Runner+T0" };
        for (var i = 1; i < n; i++)
        {
            expected.Add($"Runner+T{i}");
            expected.Add($"Runner-T{i - 1}");
        }
        expected.Add($"Runner-T{n - 1}");
        Assert.Equal(expected, s.Of("Runner"));
        for (var i = 0; i < n; i++) Assert.Equal(new[] { $"T{i}+Runner", $"T{i}-Runner" }, s.Of($"T{i}"));
        Assert.Empty(s.Of("Side"));
        Assert.Equal(-2f + 250 * 0.02f * 2.9f, mover.transform.position.Y, 2);
        Assert.Empty(s.Errors);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(60)]
    public void Contacts_made_in_one_step_go_out_in_creation_order(int tiles)
    {
        using var s = new PhysicsScene();
        var rng = new Random(tiles);
        var names = new List<string>();
        for (var i = 0; i < tiles; i++)
        {
            names.Add($"T{i}");
            s.Box(names[^1], rng.Next(-4, 5), rng.Next(-4, 5), record: false); // scattered over many cells
        }
        var runner = s.Mover("Runner", 0f, 0f, 0f, 0f, 12f, 12f);
        s.Steps(1);
        Assert.Equal(names.Select(n => "Runner+" + n), s.Events);
        s.Events.Clear();
        runner.transform.position = new Vector3(100f, 0f, 0f);
        s.Steps(1);
        Assert.Equal(names.Select(n => "Runner-" + n), s.Events);
    }

    public enum Leaving { Deactivate, DeactivateParent, DisableCollider, Destroy, DestroyParent }

    [Theory]
    [InlineData(Leaving.Deactivate, false)]
    [InlineData(Leaving.DeactivateParent, false)]
    [InlineData(Leaving.DisableCollider, true)]
    [InlineData(Leaving.Destroy, false)]
    [InlineData(Leaving.DestroyParent, false)]
    public void Tile_leaving_mid_contact_ends_it_once_and_only_the_active_side_hears(Leaving how, bool tileHearsEnd)
    {
        using var s = new PhysicsScene();
        var level = new GameObject("Level");
        var tile = s.Box("Tile", 0f, 0f, 3f, 3f, parent: level.transform);
        s.Mover("Runner", 0f, 0f, 0f, 0.5f);
        s.Steps(2);
        Assert.Equal(new[] { "Tile+Runner", "Runner+Tile" }, s.Events); // the earlier collider's object hears first
        s.Events.Clear();

        switch (how)
        {
            case Leaving.Deactivate: tile.gameObject.SetActive(false); break;
            case Leaving.DeactivateParent: level.SetActive(false); break;
            case Leaving.DisableCollider: tile.enabled = false; break;
            case Leaving.Destroy: GameObject.Destroy(tile.gameObject); break;
            case Leaving.DestroyParent: GameObject.Destroy(level); break;
        }
        s.Steps(1); // ends at the very next step, before anything is removed at the end of the frame
        Assert.Equal(tileHearsEnd ? new[] { "Tile-Runner", "Runner-Tile" } : new[] { "Runner-Tile" }, s.Events);
        s.Steps(5);
        Assert.Equal(tileHearsEnd ? new[] { "Tile-Runner", "Runner-Tile" } : new[] { "Runner-Tile" }, s.Events);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Reactivated_tile_still_under_the_runner_begins_again()
    {
        using var s = new PhysicsScene();
        var tile = s.Box("Tile", 0f, 0f, 3f, 3f);
        s.Mover("Runner", 0f, 0f, 0f, 0f);
        s.Steps(1);
        tile.gameObject.SetActive(false);
        s.Steps(1);
        tile.gameObject.SetActive(true);
        s.Steps(1);
        Assert.Equal(new[] { "Tile+Runner", "Runner+Tile", "Runner-Tile", "Tile+Runner", "Runner+Tile" }, s.Events);
    }

    [Fact]
    public void Trigger_solid_flip_over_a_solid_area_ends_one_kind_and_begins_the_other()
    {
        using var s = new PhysicsScene();
        var dead = s.Box("Dead", 0f, 0f, 10f, 10f, trigger: false);
        var runner = s.Mover("Runner", 0f, 0f, 0.5f, 0f);
        var box = runner.GetComponent<BoxCollider2D>()!;

        s.Steps(1);
        Assert.Equal(new[] { "Dead+Runner", "Runner+Dead" }, s.Events);

        box.isTrigger = false; // in flight: solid over a solid area touches without a hook
        s.Steps(3);
        Assert.Equal(new[] { "Dead+Runner", "Runner+Dead", "Dead-Runner", "Runner-Dead" }, s.Events);
        Assert.True(box.IsTouching(dead));

        box.isTrigger = true; // landing over the area
        box.isTrigger = false;
        box.isTrigger = true; // flips within one frame count as the last one only
        s.Steps(1);
        Assert.Equal(new[] { "Dead+Runner", "Runner+Dead", "Dead-Runner", "Runner-Dead", "Dead+Runner", "Runner+Dead" }, s.Events);
    }

    [Fact]
    public void Two_solid_colliders_raise_no_hook_and_push_nothing()
    {
        using var s = new PhysicsScene();
        var wall = s.Box("Wall", 1f, 0f, 1f, 4f, trigger: false);
        var body = s.Mover("Body", 0f, 0f, 1f, 0f, trigger: false);
        var other = s.Mover("Other", 1.5f, 0.3f, -1f, 0f, trigger: false); // two solid bodies crossing each other too
        var bodyBox = body.GetComponent<BoxCollider2D>()!;
        bool touchedWall = false, touchedOther = false;

        for (var i = 0; i < 100; i++)
        {
            s.Steps(1);
            touchedWall |= bodyBox.IsTouching(wall);
            touchedOther |= bodyBox.IsTouching(other.GetComponent<BoxCollider2D>()!);
        }

        Assert.True(touchedWall);
        Assert.True(touchedOther);
        Assert.Empty(s.Events);
        Assert.Equal(new Vector3(1f, 0f, 0f), wall.transform.position);
        Assert.Equal(2f, body.transform.position.X, 4);
        Assert.Equal(-0.5f, other.transform.position.X, 4);
    }

    [Fact]
    public void Kinematic_body_stays_put_but_still_makes_contacts()
    {
        using var s = new PhysicsScene();
        s.Box("Tile", 3f, 0f);
        var rb = s.Mover("Runner", 0f, 0f, 2f, 0f);
        s.Steps(25); // 1 unit
        rb.isKinematic = true;
        s.Steps(25);
        Assert.Equal(1f, rb.position.X, 4);
        Assert.Empty(s.Events);
        rb.transform.position = new Vector3(3f, 0f, 0f);
        s.Steps(1);
        Assert.Equal(new[] { "Tile+Runner", "Runner+Tile" }, s.Events);
    }

    [Fact]
    public void A_body_added_or_removed_turns_its_colliders_moving_or_static()
    {
        using var s = new PhysicsScene();
        s.Box("Tile", 0f, 0f, 3f, 3f);
        var cart = new GameObject("Cart");
        var crate = s.Box("Crate", 0f, 0f, parent: cart.transform, layer: Layers.Deco);
        s.Steps(2);
        Assert.Empty(s.Events); // two static colliders are never paired

        var rb = cart.AddComponent<Rigidbody2D>(); // a body above the collider carries it
        rb.velocity = new Vector2(1f, 0f);
        Assert.Same(rb, crate.attachedRigidbody);
        s.Steps(1);
        Assert.Equal(new[] { "Tile+Crate", "Crate+Tile" }, s.Events);
        Assert.Equal(0.02f, crate.bounds.center.X, 5);

        GameObject.Destroy(rb);
        s.Steps(2);
        Assert.Equal(new[] { "Tile+Crate", "Crate+Tile", "Tile-Crate", "Crate-Tile" }, s.Events);
        Assert.Null(crate.attachedRigidbody);
        Assert.Same(crate, Physics2D.OverlapPoint(new Vector2(0.3f, 0.3f), LayerMask.GetMask("Deco"))); // still in the world, now static
        s.Steps(5);
        Assert.Equal(0.04f, crate.bounds.center.X, 5); // and no longer moved
    }

    [Fact]
    public void Rotated_boxes_touch_where_they_are_not_where_their_bounds_are()
    {
        using var s = new PhysicsScene();
        var diamond = s.Box("Diamond", 0f, 0f, angle: 45f); // corners at ±0.707 on the axes
        Assert.Equal(MathF.Sqrt(2f), diamond.bounds.size.X, 4);
        var probe = s.Mover("Probe", 0.6f, 0.6f, 0f, 0f, 0.2f, 0.2f); // inside the bounds, off the diamond
        s.Steps(2);
        Assert.Empty(s.Events);

        probe.transform.position = new Vector3(0.5f, 0f, 0f); // over the right corner
        s.Steps(1);
        Assert.Equal(new[] { "Diamond+Probe", "Probe+Diamond" }, s.Events);

        // A turned probe against a plain tile: its corner reaches in only when turned.
        s.Events.Clear();
        s.Box("Tile", 2f, 0f);
        probe.transform.position = new Vector3(1.3f, 0f, 0f); // right edge at 1.4, tile starts at 1.5
        s.Steps(1);
        Assert.Equal(new[] { "Diamond-Probe", "Probe-Diamond" }, s.Events);
        probe.transform.rotation = Mathx.RotationZ(45f); // corner now at 1.3 + 0.141
        s.Steps(1);
        Assert.Equal(2, s.Events.Count);
        probe.transform.position = new Vector3(1.4f, 0f, 0f); // corner at 1.541
        s.Steps(1);
        Assert.Equal(new[] { "Diamond-Probe", "Probe-Diamond", "Probe+Tile", "Tile+Probe" }, s.Events);
    }

    [Fact]
    public void Hooks_may_destroy_deactivate_spawn_and_throw_without_breaking_a_step()
    {
        using var s = new PhysicsScene();
        var runner = s.Mover("Runner", 0f, 0f, 0f, 0f, trigger: false); // solid: each contact's kind is the tile's
        var a = s.Box("A", 0f, 0f);
        var b = s.Box("B", 0f, 0f);
        var c = s.Box("C", 0f, 0f);
        var d = s.Box("D", 0f, 0f);
        a.GetComponent<ContactRecorder>()!.OnBegin = _ => GameObject.Destroy(a.gameObject);
        b.GetComponent<ContactRecorder>()!.OnBegin = _ => c.gameObject.SetActive(false); // C's begin has not gone out yet
        d.GetComponent<ContactRecorder>()!.OnBegin = _ => throw new InvalidOperationException("hook failed");
        var spawned = false;
        runner.GetComponent<ContactRecorder>()!.OnBegin = other =>
        {
            if (other.name == "D" && !spawned)
            {
                spawned = true;
                s.Box("E", 0f, 0f);
                d.isTrigger = false; // both solid from the next step: D's contact ends
            }
            if (other.name == "E") GameObject.Destroy(runner.gameObject);
        };

        s.Steps(1);
        Assert.Equal(new[] { "Runner+A", "A+Runner", "Runner+B", "B+Runner", "Runner+D", "D+Runner" }, s.Events);
        Assert.Single(s.Errors);
        Assert.Contains("hook failed", s.Errors[0]);
        s.Events.Clear();

        s.Steps(1); // A is gone, D turned solid, E is new: the runner destroys itself on meeting E
        Assert.Equal(new[] { "Runner-A", "Runner-D", "D-Runner", "Runner+E", "E+Runner" }, s.Events);
        s.Events.Clear();

        c.gameObject.SetActive(true);
        s.Steps(2); // the runner is gone: only the tiles hear the ends; C, never begun, hears nothing
        Assert.Equal(new[] { "B-Runner", "E-Runner" }, s.Events);
        Assert.Single(s.Errors);
    }

    [Fact]
    public void Colliders_and_bodies_from_a_template_take_their_members()
    {
        using var s = new PhysicsScene();
        s.Box("Tile", 3f, 0f, 1f, 1f);
        var template = Template.Parse("test/runner", """
            { "name": "Runner", "layer": "Player",
              "components": [
                { "type": "BoxCollider2D", "size": [0.5, 0.5], "offset": [0.25, 0], "isTrigger": true },
                { "type": "Rigidbody2D", "velocity": [5, 0], "isKinematic": false } ] }
            """)!;
        var runner = template.Instantiate();
        runner.AddComponent<ContactRecorder>().Into = s.Events;
        s.Steps(22); // 2.2 units: the box, 0.25 ahead of its object, now reaches 2.7 into the tile at 2.5
        Assert.Equal(new[] { "Tile+Runner(Clone)", "Runner(Clone)+Tile" }, s.Events);
        Assert.Equal(new Vector3(2.45f, 0f, 0f), runner.GetComponent<Collider2D>()!.bounds.center, new Vec3Near(1e-3f));
        Assert.Equal(Layers.Player, runner.layer);
    }
}

internal sealed class Vec3Near(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    public int GetHashCode(Vector3 v) => 0;
}
