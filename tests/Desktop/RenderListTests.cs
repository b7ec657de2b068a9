/*
 * Checks what RenderList collects from a scene, in which order, where it places each sprite and
 * how it counts batches. Most tests go through BuildIn, which loads a one-scene headless runtime
 * with a main camera, runs a frame, calls Build and returns the list; Add creates the sprites from
 * inside the scene callback. The tests for changes between frames and for a missing camera set up
 * their own runtime, since BuildIn builds once and supplies a camera. Screen.Host is shared static
 * state and is set before each runtime is created.
 */
using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Tests;

public class RenderListTests
{
    /// <summary>
    /// Both sprites are 128 pixels at 128 pixels per unit, so they measure one world unit with the
    /// pivot in the centre. They differ in page, which is what the batch counts depend on.
    /// </summary>
    private static readonly Sprite PageA = new("a", "/pages/a.png", 0, 0, 128, 128, 0.5f, 0.5f, 128);
    private static readonly Sprite PageB = new("b", "/pages/b.png", 0, 0, 128, 128, 0.5f, 0.5f, 128);

    /// <summary>
    /// The callback receives the camera so that a case can change its mask, cull distances or
    /// rotation. The runtime is disposed on return, so callers read a finished list and can't run
    /// further frames.
    /// </summary>
    private static RenderList BuildIn(Action<Camera> build)
    {
        Screen.Host = new HeadlessScreen();
        using var rt = new GameRuntime(seed: 1);
        var list = new RenderList();
        rt.RegisterScene("T", _ =>
        {
            var cam = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
            build(cam);
        });
        rt.LoadSceneNow("T");
        rt.Run(1);
        list.Build();
        return list;
    }

    /// <summary>
    /// A null sprite falls back to PageA, so a renderer without a sprite has to be made by clearing
    /// the property afterwards, as the "no sprite" case does.
    /// </summary>
    private static SpriteRenderer Add(string name, Vector3 pos, int order = 0, Sprite? sprite = null)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.sprite = sprite ?? PageA;
        r.sortingOrder = order;
        r.transform.position = pos;
        return r;
    }

    /// <summary>
    /// Returns the names in list order, which is draw order: the first is drawn first and ends up
    /// at the back.
    /// </summary>
    private static string[] Names(RenderList list)
    {
        var names = new string[list.Count];
        for (var i = 0; i < list.Count; i++) names[i] = list[i].Renderer.gameObject.name;
        return names;
    }

    [Fact]
    public void Draws_by_sorting_order_then_creation_order()
    {
        var list = BuildIn(_ =>
        {
            // Equal orders are created apart from each other: back2 comes between mid1 and mid2.
            // The result therefore needs both the sort by -3, 0, 5 and creation order among ties;
            // a sort that shuffles ties would fail.
            Add("top", Vector3.Zero, 5);
            Add("back1", Vector3.Zero, -3);
            Add("mid1", Vector3.Zero, 0);
            Add("back2", Vector3.Zero, -3);
            Add("mid2", Vector3.Zero, 0);
            Add("mid3", Vector3.Zero, 0);
        });
        Assert.Equal(["back1", "back2", "mid1", "mid2", "mid3", "top"], Names(list));
    }

    /// <summary>
    /// Edge cases follow from a half width of 2.8125 plus a reach of 0.71, about 3.52: a sprite at
    /// 3.6 is out, one at 3.2 is in. A quarter turn swaps the extents, so x = 4.5 is inside 5 while
    /// y = 4.5 is beyond 3.52. At scale 8 the sprite at x = 6 reaches back to 2. Cull distance
    /// ignores depth: the sprite 4 units up is about 10.8 from the camera in space, yet a limit of
    /// 5 keeps it.
    /// </summary>
    public static TheoryData<string, Action<SpriteRenderer, Camera>, bool> VisibilityCases => new()
    {
        { "plain", (_, _) => { }, true },
        { "object inactive", (r, _) => r.gameObject.SetActive(false), false },
        { "renderer disabled", (r, _) => r.enabled = false, false },
        { "no sprite", (r, _) => r.sprite = null, false },
        { "fully transparent", (r, _) => r.color = Color.clear, false },
        { "layer not in culling mask", (r, c) => { r.gameObject.layer = Layers.Deco; c.cullingMask = LayerMask.GetMask("Default"); }, false },
        { "beyond its layer's cull distance", (r, c) => { r.gameObject.layer = Layers.Ground; r.transform.position = new Vector3(0, 4, 0); c.layerCullDistances[Layers.Ground] = 3; }, false },
        { "within its layer's cull distance", (r, c) => { r.gameObject.layer = Layers.Ground; r.transform.position = new Vector3(0, 4, 0); c.layerCullDistances[Layers.Ground] = 5; }, true },
        // View is 2.8125 x 5 half extents; a 1-unit sprite reaches about 0.71 past its centre.
        { "just off the right edge", (r, _) => r.transform.position = new Vector3(3.6f, 0, 0), false },
        { "overlapping the right edge", (r, _) => r.transform.position = new Vector3(3.2f, 0, 0), true },
        { "off the right edge of a turned camera, inside its long axis", (r, c) => { r.transform.position = new Vector3(4.5f, 0, 0); c.transform.rotation = Mathx.RotationZ(90); }, true },
        { "above a turned camera's short axis", (r, c) => { r.transform.position = new Vector3(0, 4.5f, 0); c.transform.rotation = Mathx.RotationZ(90); }, false },
        { "big enough to reach in from outside", (r, _) => { r.transform.position = new Vector3(6, 0, 0); r.transform.localScale = new Vector3(8, 8, 1); }, true },
        { "parent inactive", (r, _) => { var p = new GameObject("parent"); r.transform.SetParent(p.transform); p.SetActive(false); }, false },
    };

    [Theory]
    [MemberData(nameof(VisibilityCases))]
    public void Only_what_the_camera_can_see_is_collected(string name, Action<SpriteRenderer, Camera> arrange, bool drawn)
    {
        // The sprite starts at the origin in full view, so what the row's action changes is the
        // one reason for it to disappear.
        var list = BuildIn(cam => arrange(Add("s", Vector3.Zero), cam));
        Assert.True(drawn == (list.Count == 1), name);
    }

    /// <summary>
    /// A corner lands at position + rotation × scale × flip × (corner − pivot). In "corner pivot,
    /// scaled", (1,1) goes to (1,1) + (2,3) = (3,4). In "flipped in y", (0,0) is (0,-1) from the
    /// pivot, which the flip turns into (0,1).
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, Vector2, bool, bool, Vector2, Vector2> PlacementCases => new()
    {
        // name, position, degrees, scale, pivot, flipX, flipY, where unit (0,0) lands, where unit (1,1) lands
        { "centred", new Vector3(2, 3, 0), 0, Vector3.One, new Vector2(0.5f, 0.5f), false, false, new Vector2(1.5f, 2.5f), new Vector2(2.5f, 3.5f) },
        { "corner pivot, scaled", new Vector3(1, 1, 0), 0, new Vector3(2, 3, 1), Vector2.Zero, false, false, new Vector2(1, 1), new Vector2(3, 4) },
        { "turned a quarter", Vector3.Zero, 90, Vector3.One, Vector2.Zero, false, false, Vector2.Zero, new Vector2(-1, 1) },
        { "flipped in x about the pivot", Vector3.Zero, 0, Vector3.One, Vector2.Zero, true, false, Vector2.Zero, new Vector2(-1, 1) },
        { "flipped in y, pivot at the top", Vector3.Zero, 0, Vector3.One, new Vector2(0, 1), false, true, new Vector2(0, 1), new Vector2(1, 0) },
        { "negative scale acts as a flip", Vector3.Zero, 0, new Vector3(-1, 1, 1), Vector2.Zero, false, false, Vector2.Zero, new Vector2(-1, 1) },
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void World_matrix_places_the_sprite_rectangle(string name, Vector3 pos, float degrees, Vector3 scale, Vector2 pivot,
        bool flipX, bool flipY, Vector2 corner00, Vector2 corner11)
    {
        // 64 pixels at 64 per unit again gives a one-unit sprite, so the expected corners depend
        // on the row's values alone.
        var sprite = new Sprite("p", "/pages/a.png", 0, 0, 64, 64, pivot.X, pivot.Y, 64);
        var list = BuildIn(_ =>
        {
            var r = Add("s", pos, sprite: sprite);
            r.transform.rotation = Mathx.RotationZ(degrees);
            r.transform.localScale = scale;
            r.flipX = flipX;
            r.flipY = flipY;
        });
        Assert.Equal(1, list.Count);
        // World maps the unit square to the sprite's rectangle in the world, with flips and pivot
        // already included.
        var m = list[0].World;
        AssertNear(corner00, Vector2.Transform(Vector2.Zero, m), name);
        AssertNear(corner11, Vector2.Transform(Vector2.One, m), name);
        // Flip, scale and rotation work about the pivot, so the pivot must land on the object's
        // position in each row.
        AssertNear(new Vector2(pos.X, pos.Y), Vector2.Transform(pivot, m), name);
    }

    [Fact]
    public void World_size_follows_parent_scale_and_draw_size()
    {
        var list = BuildIn(_ =>
        {
            var parent = new GameObject("parent");
            parent.transform.localScale = new Vector3(2, 2, 1);
            var r = Add("s", Vector3.Zero);
            // Passing false keeps the local scale at 1, so the parent's 2 takes effect; preserving
            // the world scale would cancel it out.
            r.transform.SetParent(parent.transform, false);
            r.drawSize = new Vector2(0.5f, 1.5f);
        });
        // The draw size replaces the sprite's own one-unit size: 0.5 × 2 = 1 wide and 1.5 × 2 = 3
        // high.
        AssertNear(new Vector2(1, 3), list[0].Size, "draw size times the parent's scale");
    }

    [Fact]
    public void Counts_one_batch_per_run_of_the_same_page()
    {
        var list = BuildIn(_ =>
        {
            Add("a1", Vector3.Zero, 0, PageA);
            Add("a2", Vector3.Zero, 0, PageA);
            Add("b1", Vector3.Zero, 1, PageB);
            Add("a3", Vector3.Zero, 2, PageA);
        });
        // The draw order is A, A, B, A. That makes three runs, because the last A can't join the
        // first two without being drawn beneath b1, and two switches, because the first page bound
        // is not counted as one.
        Assert.Equal(4, list.Count);
        Assert.Equal(3, list.Batches);
        Assert.Equal(2, list.TextureSwitches);
    }

    [Fact]
    public void Destroyed_and_reactivated_renderers_come_and_go_between_frames()
    {
        Screen.Host = new HeadlessScreen();
        using var rt = new GameRuntime(seed: 1);
        // Assigned inside the scene callback, so they are null until LoadSceneNow has run.
        SpriteRenderer? a = null, b = null;
        rt.RegisterScene("T", _ =>
        {
            new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            a = Add("a", Vector3.Zero);
            b = Add("b", Vector3.Zero);
        });
        rt.LoadSceneNow("T");
        // One list serves the whole test, so each Build must replace the earlier contents rather
        // than add to them.
        var list = new RenderList();
        rt.Run(1);
        list.Build();
        Assert.Equal(["a", "b"], Names(list));

        GameObject.Destroy(a!.gameObject);
        b!.gameObject.SetActive(false);
        rt.Run(1);
        list.Build();
        Assert.Equal(0, list.Count);

        b.gameObject.SetActive(true);
        // No frame runs after the reactivation, so Build itself has to pick up the current active
        // state.
        list.Build();
        Assert.Equal(["b"], Names(list));
    }

    [Fact]
    public void Without_a_main_camera_nothing_is_drawn()
    {
        Screen.Host = new HeadlessScreen();
        using var rt = new GameRuntime(seed: 1);
        rt.RegisterScene("T", _ => Add("s", Vector3.Zero));
        rt.LoadSceneNow("T");
        var list = new RenderList();
        list.Build();
        Assert.Equal(0, list.Count);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, string what)
    {
        // Quarter turns go through floating-point sine and cosine, so exact equality would fail on
        // rounding.
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }
}
