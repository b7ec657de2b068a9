/*
 * Checks which collider the line, ray, point and box queries of the 2D physics report, and at what
 * point, distance and normal. Each test opens its own PhysicsScene, places boxes with known edges
 * and compares the answer with values worked out by hand. The last test uses random boxes instead
 * and compares the grid lookup with a plain loop over all of them. One rule runs through the
 * tests: the nearest collider wins, and on a tie the one created earlier does.
 */
using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Tests;

public class PhysicsCastTests
{
    private static readonly LayerMask All = LayerMask.Everything;

    [Fact]
    public void Cast_starting_inside_a_tile_meets_it_at_distance_zero()
    {
        using var s = new PhysicsScene();
        var small = s.Box("Small", 0f, 0f);
        var big = s.Box("Big", 0f, 0f, 2f, 2f, trigger: false);

        // The start lies in both boxes, so both are met at distance 0. With no face crossed, the
        // hit point is the start itself and the normal points back against the cast, here straight
        // down.
        var hit = Physics2D.Linecast(new Vector2(0.1f, 0.2f), new Vector2(0.1f, 5.2f), All);
        Assert.Same(small, hit.collider); // both contain the start: the earlier one
        Assert.Same(small.transform, hit.transform);
        Assert.Equal(0f, hit.distance);
        Assert.Equal(0f, hit.fraction);
        Assert.Equal(new Vector2(0.1f, 0.2f), hit.point);
        Assert.Equal(new Vector2(0f, -1f), hit.normal);

        Assert.Same(small, Physics2D.Linecast(new Vector2(0.3f, 0.3f), new Vector2(0.3f, 0.3f), All).collider); // a point
        // A disabled collider is invisible to casts at once, with no physics step in between, so
        // the big box behind it answers.
        small.enabled = false;
        Assert.Same(big, Physics2D.Linecast(new Vector2(0.1f, 0.2f), new Vector2(4f, 0.2f), All).collider);

        hit = Physics2D.Linecast(new Vector2(0f, -3f), new Vector2(0f, 5f), All); // from outside: the near face
        Assert.Same(big, hit.collider);
        Assert.Equal(new Vector2(0f, -1f), hit.point);
        // The big box's lower face is at y = -1, 2 units from the start at -3. The cast is 8 units
        // long, so the fraction is 2 / 8 = 0.25.
        Assert.Equal(2f, hit.distance, 5);
        Assert.Equal(0.25f, hit.fraction, 5);
        Assert.Equal(new Vector2(0f, -1f), hit.normal);

        Assert.Same(big, Physics2D.Raycast(new Vector2(0f, -3f), new Vector2(0f, 7f)).collider);
        // The face is 2 units away, so a ray limited to 1.5 stops short. The zero-length cast
        // below misses because its point lies outside both boxes.
        Assert.False(Physics2D.Raycast(new Vector2(0f, -3f), new Vector2(0f, 1f), 1.5f));
        Assert.False(Physics2D.Linecast(new Vector2(3f, 3f), new Vector2(3f, 3f), All));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Casts_meeting_two_colliders_at_once_take_the_earlier_one(bool movingFirst)
    {
        using var s = new PhysicsScene();
        // One collider static (in the grid), one on a body (tested apart): whichever is looked at first, creation order wins.
        BoxCollider2D first, second;
        // Both boxes have their lower edge at -0.5: 0 - 1 / 2 for the first and 0.25 - 1.5 / 2 for
        // the second. The upward cast therefore reaches them at the same distance, 2.5, and only
        // creation order can decide.
        if (movingFirst)
        {
            first = s.Mover("First", 5f, 0f, 0f, 0f, 1f, 1f).GetComponent<BoxCollider2D>()!;
            second = s.Box("Second", 5f, 0.25f, 1f, 1.5f);
        }
        else
        {
            first = s.Box("First", 5f, 0f);
            second = s.Mover("Second", 5f, 0.25f, 0f, 0f, 1f, 1.5f).GetComponent<BoxCollider2D>()!;
        }
        var hit = Physics2D.Linecast(new Vector2(5f, -3f), new Vector2(5f, 3f), All);
        Assert.Same(first, hit.collider);
        Assert.Equal(2.5f, hit.distance, 5);
        Assert.Same(first, Physics2D.OverlapPoint(new Vector2(5f, 0f), All));
        // The first box ends at y = 0.5 and the second at 1.0, so 0.8 lies in the second alone.
        Assert.Same(second, Physics2D.OverlapPoint(new Vector2(5f, 0.8f), All));
    }

    [Theory]
    [InlineData(null, "Ground")]
    [InlineData(new[] { "Number" }, "Number")]
    [InlineData(new[] { "Jump", "Number" }, "Jump")]
    [InlineData(new[] { "Ignore Raycast" }, "Ignored")]
    [InlineData(new[] { "Deco" }, null)] // only on an inactive object
    [InlineData(new[] { "Player" }, null)] // only a disabled collider
    public void Masks_choose_which_layers_a_cast_meets(string[]? layers, string? expected)
    {
        // The boxes stand in a column and the cast runs up from y = -6, so the lowest box on an
        // accepted layer is the answer. Jump at -1 therefore beats Number at 1 when the mask has
        // both.
        using var s = new PhysicsScene();
        s.Box("Ignored", 0f, -4f, layer: Layers.IgnoreRaycast);
        s.Box("Ground", 0f, -3f, layer: Layers.Ground);
        s.Box("Jump", 0f, -1f, layer: Layers.Jump);
        s.Box("Deco", 0f, 0f, layer: Layers.Deco).gameObject.SetActive(false);
        s.Box("Number", 0f, 1f, layer: Layers.Number);
        s.Box("Player", 0f, 3f, layer: Layers.Player).enabled = false;

        var a = new Vector2(0f, -6f);
        var b = new Vector2(0f, 6f);
        // Without a mask the cast passes over the Ignored box, though it is the lowest, and meets
        // Ground. Naming the Ignore Raycast layer in the mask brings that box back.
        var hit = layers == null ? Physics2D.Linecast(a, b) : Physics2D.Linecast(a, b, LayerMask.GetMask(layers));
        Assert.Equal(expected, hit.collider?.name);
    }

    [Fact]
    public void Rotated_boxes_are_met_where_they_are()
    {
        using var s = new PhysicsScene();
        var diamond = s.Box("Diamond", 0f, 0f, angle: 45f); // |x| + |y| <= 0.7071
        var post = s.Box("Post", 5f, 0f, 2f, 0.5f, angle: 90f); // stands 0.5 wide and 2 tall

        var hit = Physics2D.Linecast(new Vector2(-2f, 0.6f), new Vector2(2f, 0.6f), All);
        Assert.Same(diamond, hit.collider);
        // At y = 0.6 the diamond's left edge is at x = -(0.7071 - 0.6) = -0.1071. The normal is
        // that of the sloping upper left side, (-0.7071, 0.7071).
        Assert.Equal(-(MathF.Sqrt(0.5f) - 0.6f), hit.point.X, 4);
        Assert.Equal(-MathF.Sqrt(0.5f), hit.normal.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), hit.normal.Y, 4);
        // The bounds reach 0.7071 on both axes and so contain (0.6, 0.6), but 0.6 + 0.6 = 1.2 is
        // well outside the diamond.
        Assert.False(Physics2D.Linecast(new Vector2(0.6f, 0.6f), new Vector2(0.65f, 0.65f), All)); // in the bounds' corner only
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.6f, 0.6f), All));

        hit = Physics2D.Linecast(new Vector2(3f, 0.9f), new Vector2(7f, 0.9f), All);
        Assert.Same(post, hit.collider);
        Assert.Equal(4.75f, hit.point.X, 5);
        Assert.Equal(new Vector2(-1f, 0f), hit.normal);
        // Turned by 90 degrees, the post covers x from 4.75 to 5.25. A line at 5.4 misses it,
        // though it would cross the unturned box, which spans 4 to 6.
        Assert.False(Physics2D.Linecast(new Vector2(5.4f, -2f), new Vector2(5.4f, 2f), All));
        Assert.Equal(new Vector3(0.5f, 2f, 0f), post.bounds.size);
        Assert.Same(post, Physics2D.OverlapBox(new Vector2(5.3f, 0f), new Vector2(0.2f, 0.2f), 45f, All)); // a turned corner reaching in
        // The left edge of this unturned query box is at 5.4 - 0.1 = 5.3, just past the post's
        // side at 5.25.
        Assert.Null(Physics2D.OverlapBox(new Vector2(5.4f, 0f), new Vector2(0.2f, 0.2f), 0f, All));
    }

    [Fact]
    public void Static_colliders_that_move_or_change_size_are_found_where_they_now_are()
    {
        using var s = new PhysicsScene();
        var level = new GameObject("Level");
        var tile = s.Box("Tile", 0f, 0f, parent: level.transform);
        var up = new Vector2(0f, 1f);
        Assert.Same(tile, Physics2D.Raycast(new Vector2(0f, -2f), up, 4f).collider);

        // Static colliders are kept in grid cells, so each change below must refresh where the
        // tile is listed. The tests query both the old and the new place, without a step in
        // between, to catch a stale entry as well as a missing one.
        tile.transform.position = new Vector3(40f, 40f, 0f);
        Assert.False(Physics2D.Raycast(new Vector2(0f, -2f), up, 4f));
        Assert.Same(tile, Physics2D.Raycast(new Vector2(40f, 38f), up, 4f).collider);

        level.transform.position = new Vector3(-100f, 0f, 0f); // the parent carries it along
        Assert.False(Physics2D.Raycast(new Vector2(40f, 38f), up, 4f));
        // The tile kept its local position (40, 40) under the parent, so moving the parent to x =
        // -100 puts it at (-60, 40).
        Assert.Same(tile, Physics2D.OverlapPoint(new Vector2(-60f, 40f)));

        tile.size = new Vector2(30f, 1f); // now reaches cells it was never listed in
        // At 30 units wide the tile spans x from -75 to -45, which takes in -47.
        Assert.Same(tile, Physics2D.OverlapPoint(new Vector2(-47f, 40f)));
        tile.offset = new Vector2(0f, 5f);
        Assert.Same(tile, Physics2D.Raycast(new Vector2(-47f, 38f), up, 10f).collider);
        Assert.Equal(new Vector3(-60f, 45f, 0f), tile.bounds.center);

        // The runner stands inside the enlarged and offset tile, so contact finding must use the
        // refreshed place too, not just casts.
        var runner = s.Mover("Runner", -50f, 45f, 0f, 0f);
        s.Steps(1);
        Assert.True(runner.GetComponent<Collider2D>()!.IsTouching(tile));

        // Handed to another parent with its collider: the new parent carries it, the old one no longer does.
        var other = new GameObject("Other");
        // The tile keeps its world position when handed over. Moving the new parent up 100 takes
        // its centre from y = 45 to 145, and putting the old parent back at zero must not shift it
        // by 100 in x.
        tile.transform.SetParent(other.transform);
        other.transform.position = new Vector3(0f, 100f, 0f);
        level.transform.position = Vector3.Zero;
        Assert.Same(tile, Physics2D.OverlapPoint(new Vector2(-60f, 145f)));

        // One of two tiles removed: the parent still carries the other.
        var second = s.Box("Second", 3f, 0f, parent: other.transform);
        GameObject.Destroy(tile.gameObject);
        // The step lets the destruction finish before the parent moves again.
        s.Steps(1);
        other.transform.position = new Vector3(0f, 200f, 0f);
        Assert.Same(second, Physics2D.OverlapPoint(new Vector2(3f, 200f)));
    }

    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(2f, 2)]
    [InlineData(3.3f, 3)]
    public void Grid_casts_agree_with_testing_every_collider(float cellSize, int seed)
    {
        // The fixed seed makes a failing cast repeatable. Cell sizes 0.5 and 2 can line up with
        // whole-unit coordinates, while 3.3 mostly does not.
        using var s = new PhysicsScene(cellSize);
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var boxes = new List<BoxCollider2D>();
        for (var i = 0; i < 150; i++)
        {
            // Whole-unit spots and right angles on half of them, so edges and corners line up with cell edges.
            var snap = i % 2 == 0;
            var x = snap ? MathF.Round(R(-12f, 12f)) : R(-12f, 12f);
            var y = snap ? MathF.Round(R(-12f, 12f)) : R(-12f, 12f);
            var angle = snap ? 90f * rng.Next(4) : R(0f, 360f);
            // About a third of the boxes go on Ground, which the mask leaves out, so the grid must
            // skip them even when they are nearer.
            boxes.Add(s.Box($"B{i}", x, y, snap ? 1f : R(0.1f, 3f), snap ? 1f : R(0.1f, 3f), angle: angle,
                layer: rng.Next(3) == 0 ? Layers.Ground : Layers.Default, record: false));
        }
        // The same box may be drawn twice, so at most ten end up inactive.
        for (var i = 0; i < 10; i++) boxes[rng.Next(boxes.Count)].gameObject.SetActive(false);
        var mask = LayerMask.GetMask("Default");

        for (var n = 0; n < 600; n++)
        {
            var snap = n % 3 == 0;
            var a = snap ? new Vector2(MathF.Round(R(-14f, 14f)), MathF.Round(R(-14f, 14f))) : new Vector2(R(-14f, 14f), R(-14f, 14f));
            // Every fifth cast can be up to 28 units long on each axis and cross many cells; the
            // others stay short. The seventh-cast rule below overrides either kind.
            var b = n % 5 == 0 ? a + new Vector2(R(-28f, 28f), R(-28f, 28f))
                : snap ? a + new Vector2(MathF.Round(R(-6f, 6f)), MathF.Round(R(-6f, 6f))) : a + new Vector2(R(-3f, 3f), R(-3f, 3f));
            if (n % 7 == 0) b = a with { X = a.X + R(-6f, 6f) }; // level lines, along cell edges when snapped

            BoxCollider2D? best = null;
            var bestT = float.PositiveInfinity;
            foreach (var c in boxes)
            {
                if (!c.gameObject.activeInHierarchy || c.gameObject.layer != Layers.Default) continue;
                // The strict comparison keeps the earlier box when two are met at the same
                // fraction, because the list is in creation order. With <= the loop would expect
                // the later one and disagree with the engine.
                if (c.Shape.Segment(a, b - a, out var t, out _) && t < bestT) (best, bestT) = (c, t);
            }
            var hit = s.World.Linecast(a, b, mask);
            Assert.True(best == hit.collider, $"cast {a} -> {b}: grid met {hit.collider?.name ?? "nothing"}, every collider {best?.name ?? "nothing"}");

            // FirstOrDefault gives the earliest created box holding the point, or null, which is
            // the answer expected from OverlapPoint under the same layer and activity filter.
            Collider2D? inside = boxes.FirstOrDefault(c => c.gameObject.activeInHierarchy && c.gameObject.layer == Layers.Default && c.Shape.Contains(a));
            Assert.Same(inside, s.World.OverlapPoint(a, mask));
        }
    }
}
