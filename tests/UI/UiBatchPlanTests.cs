using TileRunner.Engine;

namespace TileRunner.Tests.UI;

/// <summary>The drawing order that groups the UI draw list by texture without changing the picture.</summary>
public sealed class UiBatchPlanTests
{
    private static readonly Rect Window = new(0, 0, 450, 800);

    private static UiDrawItem Item(Rect r, Rect? clip = null) => new() { Kind = UiDrawKind.Quad, Rect = r, Clip = clip ?? Window };

    private static int[] Plan(UiBatchPlan plan, UiDrawItem[] items, int[] textures)
    {
        plan.Build(items, items.Select(i => i.Rect).ToArray(), textures);
        return plan.Order.ToArray();
    }

    /// <summary>Runs of the same texture in the drawing order: what a sprite batch turns into draw calls.</summary>
    private static int Runs(int[] order, int[] textures) => order.Where((i, k) => k == 0 || textures[order[k - 1]] != textures[i]).Count();

    [Fact]
    public void A_grid_of_buttons_with_labels_and_locks_goes_out_in_three_runs_and_each_stack_in_its_order()
    {
        // Twelve buttons: the button (atlas 1), its number (font -1), a lock over the number (atlas 1).
        var items = new List<UiDrawItem>();
        var textures = new List<int>();
        for (var b = 0; b < 12; b++)
        {
            var r = new Rect(20 + 140 * (b % 3), 100 + 120 * (b / 3), 100, 100);
            items.AddRange([Item(r), Item(r), Item(r)]);
            textures.AddRange([1, -1, 1]);
        }
        var plan = new UiBatchPlan();
        var order = Plan(plan, items.ToArray(), textures.ToArray());

        Assert.Equal(36, order.Length);
        Assert.Equal(3, Runs(order, textures.ToArray()));
        for (var b = 0; b < 12; b++)
        {
            var at = Enumerable.Range(0, 3).Select(k => Array.IndexOf(order, 3 * b + k)).ToArray();
            Assert.True(at[0] < at[1] && at[1] < at[2], $"button {b}: its button, number and lock out of order");
        }
    }

    [Theory]
    // Overlapping items keep the list's order whatever their textures; apart, the later one may come first.
    [InlineData(true, new[] { 1, 2, 1 }, new[] { 0, 1, 2 })]
    [InlineData(false, new[] { 1, 2, 1 }, new[] { 0, 2, 1 })]
    [InlineData(true, new[] { 1, 1, 1 }, new[] { 0, 1, 2 })]
    public void Only_items_apart_change_places(bool overlapping, int[] textures, int[] expected)
    {
        var a = new Rect(10, 10, 50, 50);
        var b = overlapping ? new Rect(40, 40, 50, 50) : new Rect(200, 10, 50, 50);
        var c = overlapping ? new Rect(70, 70, 50, 50) : new Rect(10, 200, 50, 50);
        var order = Plan(new UiBatchPlan(), [Item(a), Item(b), Item(c)], textures);
        Assert.Equal(expected, order);
    }

    [Fact]
    public void Only_items_cut_by_their_clip_need_its_scissor_and_items_that_show_nothing_are_left_out()
    {
        var view = new Rect(0, 100, 450, 300);
        UiDrawItem[] items =
        [
            Item(new Rect(10, 150, 50, 50), view), // inside the view
            Item(new Rect(10, 380, 50, 50), view), // across its lower edge
            Item(new Rect(10, 500, 50, 50), view), // wholly outside: nothing shows
            Item(new Rect(10, 600, 50, 50)),
        ];
        var plan = new UiBatchPlan();
        var order = Plan(plan, items, [1, 1, 1, 1]);

        Assert.DoesNotContain(2, order);
        Assert.False(plan.NeedsScissor(0));
        Assert.True(plan.NeedsScissor(1));
        Assert.False(plan.NeedsScissor(3));
    }

    [Fact]
    public void Planning_again_allocates_nothing()
    {
        var items = Enumerable.Range(0, 40).Select(i => Item(new Rect(i * 10, i * 15, 30, 30))).ToArray();
        var bounds = items.Select(i => i.Rect).ToArray();
        var textures = Enumerable.Range(0, 40).Select(i => i % 3).ToArray();
        var plan = new UiBatchPlan();
        plan.Build(items, bounds, textures);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) plan.Build(items, bounds, textures);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
