/*
 * Drives the particle pools, the tween pool and the easing curves through short scripted scenes
 * and checks the numbers that come out. A test makes a pool, emits or starts something, advances
 * the fixture by a count of frames, and then reads the handle, the target or a freshly built draw
 * list. Handles matter as much as pictures here: a slot is reused, while the handle of its former
 * user must stop working. The constructor swaps the static Screen.Host and adds a main camera, and
 * Dispose puts the host back after the fixture has gone.
 */
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Effects;

namespace TileRunner.Tests.Engine;

/// <summary>
/// The effects layer: particle pools (world sprites and canvas pictures) and the tween pool, stepped by the
/// runtime's real frames of 1/60 s and read back through the render lists the window draws.
/// </summary>
public sealed class EffectsTests : IDisposable
{
    private static readonly Sprite Dot = new("dot", "/pages/fx.png", 0, 0, 32, 32, 0.5f, 0.5f, 32);
    private readonly EngineFixture _f = new();
    /// <summary>
    /// Field initializers run in order before the constructor body, so this holds the host as it
    /// stood once the fixture was made and before the constructor replaces it.
    /// </summary>
    private readonly IScreenHost _screen = Screen.Host;

    public EffectsTests()
    {
        // The size fixes the canvas scale that the canvas test counts on: 0.625 px per unit, so
        // unit (360, 640) lies at pixel (225, 400).
        Screen.Host = new HeadlessScreen(450, 800);
        var cam = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
    }

    public void Dispose()
    {
        _f.Dispose();
        Screen.Host = _screen;
    }

    /// <summary>
    /// Size and alpha both change over the life, so a reading at half-life tells progress: about
    /// 0.25 for the size and 0.5 for the alpha. Tests set gravity or spin on top using a with
    /// expression.
    /// </summary>
    private static ParticleSpec Spark(Vector2 at, float life = 0.5f, Vector2 velocity = default) => new()
    {
        Position = at,
        Velocity = velocity,
        Life = life,
        SizeFrom = new Vector2(0.4f, 0.4f),
        SizeTo = new Vector2(0.1f, 0.1f),
        ColorFrom = Color.white,
        ColorTo = new Color(1f, 1f, 1f, 0f),
    };

    private static int Drawn(string name)
    {
        // Building a new list on each call makes the count reflect the scene at that moment, with
        // no frame needed in between. Particles are recognised by their parent's name, and a
        // renderer without a parent is passed over.
        var list = new RenderList();
        list.Build();
        var n = 0;
        foreach (ref readonly var item in list.Items)
            if (item.Renderer.transform.parent?.gameObject.name == name) n++;
        return n;
    }

    [Fact]
    public void Sprite_particles_move_shrink_fade_and_leave_the_render_list_when_their_life_ends()
    {
        var pool = SpriteParticles.Create("Sparks", 4, Dot, sortingOrder: 20);
        var h = pool.Emit(Spark(new Vector2(1f, 0f), life: 0.5f, velocity: new Vector2(0f, 2f)) with { Gravity = new Vector2(0f, -4f) });
        Assert.Equal(1, Drawn("Sparks"));

        _f.Frames(15); // 0.25 s
        var r = pool.RendererOf(h.Slot);
        var p = r.transform.position;
        Assert.Equal(1f, p.X, 3);
        Assert.InRange(p.Y, 0.3f, 0.45f); // 2·0.25 − ½·4·0.25² = 0.375, stepped frame by frame
        Assert.InRange(r.drawSize.X, 0.2f, 0.3f);
        Assert.InRange(r.color.a, 0.4f, 0.6f);
        Assert.True(pool.IsRunning(h));

        // 31 frames in all make about 0.517 s, just past the life of 0.5 s.
        _f.Frames(16);
        Assert.False(pool.IsRunning(h));
        Assert.Equal(0, pool.AliveCount);
        Assert.Equal(0, Drawn("Sparks"));
    }

    [Fact]
    public void A_full_pool_hands_out_the_oldest_slot_and_the_old_handle_reaches_nothing()
    {
        var pool = SpriteParticles.Create("Sparks", 3, Dot, sortingOrder: 0);
        var a = pool.Emit(Spark(Vector2.Zero, life: 5f));
        var b = pool.Emit(Spark(Vector2.Zero, life: 5f));
        var c = pool.Emit(Spark(Vector2.Zero, life: 5f));
        // The three were emitted with no frame between them and so have the same age; the first
        // one emitted must still count as the oldest.
        _f.Frames(1);
        var d = pool.Emit(Spark(new Vector2(2f, 0f), life: 5f));
        // Slot numbers alone can't tell the two particles apart: a and d share one, yet a must
        // read as ended while d runs.
        Assert.Equal(a.Slot, d.Slot);
        Assert.False(pool.IsRunning(a));
        Assert.Equal(new Vector3(2f, 0f, 0f), pool.RendererOf(d.Slot).transform.position);

        // A slot freed early is used before a busy one is taken over.
        pool.Kill(b);
        // With b's slot free, c keeps running although it is now the oldest particle in the pool.
        var e = pool.Emit(Spark(Vector2.Zero, life: 5f));
        Assert.Equal(b.Slot, e.Slot);
        Assert.True(pool.IsRunning(c) && pool.IsRunning(d) && pool.IsRunning(e));
        pool.Kill(a); // a stale handle ends nothing
        Assert.True(pool.IsRunning(d));
        Assert.Equal(3, pool.AliveCount);
        // A life of zero yields the empty handle and must not claim a slot. The pool is full at
        // this point, so claiming one would end a running particle.
        Assert.True(pool.Emit(Spark(Vector2.Zero, life: 0f)).IsNone);
        Assert.Equal(3, Drawn("Sparks"));
    }

    [Fact]
    public void Canvas_particles_are_drawn_with_their_canvas_and_flutter_by_narrowing()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var pool = UiParticles.Create(canvas, "Confetti", 8, sprite: null);
        var h = pool.Emit(new ParticleSpec
        {
            Position = new Vector2(360f, 640f),
            Velocity = new Vector2(0f, -100f),
            Life = 1f,
            Rotation = 60f,
            SizeFrom = new Vector2(20f, 30f),
            SizeTo = new Vector2(20f, 30f),
            ColorFrom = new Color(1f, 0.2f, 0.3f, 1f),
            ColorTo = new Color(1f, 0.2f, 0.3f, 1f),
        });
        // Size and colour are the same at both ends and there is no spin, so the narrowing
        // measured below comes from the fixed 60° rotation alone: 20 · 0.5 · 0.625 = 6.25 px wide,
        // against 30 · 0.625 = 18.75 px high.
        _f.Frames(1);
        var list = new UiDrawList();
        list.Build(_f.Runtime.Scene);
        Assert.Equal(1, list.Count);
        Assert.Null(list[0].Sprite);
        Assert.Equal(pool.ImageOf(h.Slot).color, list[0].Color);
        // 450 px wide: 0.625 px per unit; the width shows the turn (cos 60° = ½).
        Assert.Equal(20f * 0.5f * 0.625f, list[0].Rect.width, 1);
        Assert.Equal(30f * 0.625f, list[0].Rect.height, 1);
        // The particle started at this very pixel and has moved about 1 px in one frame, so it
        // still covers the point; a raycast must look through it. Hitting nothing passes too.
        Assert.False(EventSystem.For(_f.Runtime.Scene).Raycast(new Vector2(225f, 400f)) is { } hit && hit.name == "Particle");

        pool.Clear();
        list.Build(_f.Runtime.Scene);
        Assert.Equal(0, list.Count);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.Settle)]
    public void Every_ease_starts_at_the_start_and_lands_on_the_end(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f), 5);
        Assert.Equal(1f, Easing.Apply(ease, 1f), 5);
        // Progress beyond 1 is held at the end value, so a frame that oversteps the duration still
        // lands exactly. Pulse is not among the cases because it ends at 0.
        Assert.Equal(1f, Easing.Apply(ease, 3f), 5);
    }

    [Fact]
    public void Settle_and_pulse_have_the_shapes_squash_and_flash_rely_on()
    {
        // Settle runs past the end (a squash springs into a stretch) and comes back under it before resting.
        var samples = Enumerable.Range(0, 101).Select(i => Easing.Apply(Ease.Settle, i / 100f)).ToArray();
        Assert.InRange(samples.Max(), 1.2f, 1.4f);
        // The curve climbs from 0, so early samples are below 1 in any case; skipping those before
        // 0.40 leaves the dip that follows the overshoot.
        Assert.True(samples.Skip(40).Min() < 1f);
        Assert.Equal(0f, Easing.Apply(Ease.Pulse, 1f), 5);
        Assert.Equal(1f, Easing.Apply(Ease.Pulse, 0.5f), 5);
    }

    [Fact]
    public void A_tween_drives_its_channel_hands_over_on_the_same_channel_and_can_hide_its_target_at_the_end()
    {
        var host = new GameObject("Effects");
        var tweens = TweenPool.Create(host, 4);
        var sprite = new GameObject("Body").AddComponent<SpriteRenderer>();
        sprite.sprite = Dot;

        var squash = tweens.Start(sprite, TweenChannel.SpriteSize, new Vector4(1.3f, 0.7f, 0, 0), new Vector4(1f, 1f, 0, 0), 0.5f, Ease.Linear);
        Assert.Equal(new Vector2(1.3f, 0.7f), sprite.drawSize); // the start value at once
        // 15 frames are 0.25 s, half of the squash: 1.3 − 0.3 / 2 = 1.15.
        _f.Frames(15);
        Assert.Equal(1.15f, sprite.drawSize.X, 2);

        // A landing squash on the same sprite takes over the take-off's slot; the size goes on from the new start.
        var land = tweens.Start(sprite, TweenChannel.SpriteSize, new Vector4(1.2f, 0.8f, 0, 0), new Vector4(1f, 1f, 0, 0), 0.25f, Ease.Linear);
        Assert.False(tweens.IsRunning(squash));
        Assert.Equal(squash.Slot, land.Slot);
        Assert.Equal(1, tweens.AliveCount);
        _f.Frames(16);
        Assert.Equal(new Vector2(1f, 1f), sprite.drawSize);
        Assert.False(tweens.IsRunning(land));

        // An entrance and its exit started together: the exit waits beside the entrance and then takes the channel.
        var rise = new GameObject("Rise").transform;
        tweens.Start(rise, TweenChannel.LocalPosition, Vector4.Zero, new Vector4(0f, 10f, 0, 0), 0.2f, Ease.Linear);
        // A delayed tween does not take the channel when it is started, unlike the landing squash
        // above. The entrance runs from 0 to 0.2 s and the exit from 0.3 to 0.5 s, so the reading
        // at 0.25 s falls in the gap and the one at 0.5 s at the exit's end.
        tweens.Start(rise, TweenChannel.LocalPosition, new Vector4(0f, 10f, 0, 0), new Vector4(0f, 30f, 0, 0), 0.2f, Ease.Linear, delay: 0.3f);
        Assert.Equal(2, tweens.AliveCount);
        _f.Frames(15);
        Assert.Equal(10f, rise.localPosition.Y, 3);
        _f.Frames(15);
        Assert.Equal(30f, rise.localPosition.Y, 3);

        var ribbon = new GameObject("Ribbon");
        var label = ribbon.AddComponent<Text>();
        label.color = Color.black;
        // The start value is written when the delay runs out, not at once. 20 frames (0.33 s) are
        // still inside the 0.5 s delay; 45 frames (0.75 s) are past the end at 0.7 s, where the
        // label's object is switched off.
        tweens.Start(label, TweenChannel.TextColor, TweenPool.Pack(Color.white), TweenPool.Pack(Color.clear), 0.2f, Ease.Linear, delay: 0.5f, end: TweenEnd.Deactivate);
        _f.Frames(20);
        Assert.Equal(Color.black, label.color); // left alone through the delay
        Assert.True(ribbon.activeSelf);
        _f.Frames(25);
        Assert.Equal(0f, label.color.a);
        Assert.False(ribbon.activeSelf);
    }

    [Fact]
    public void Tweens_end_with_their_target_refuse_a_wrong_target_and_a_full_pool_finishes_its_oldest()
    {
        var lines = new List<string>();
        void OnLog(LogLevel level, string text) => lines.Add(text);
        Log.Written += OnLog;
        try
        {
            var tweens = TweenPool.Create(new GameObject("Effects"), 2);
            var a = new GameObject("A");
            var b = new GameObject("B");
            var c = new GameObject("C");
            var toA = tweens.Start(a.transform, TweenChannel.LocalPosition, Vector4.Zero, new Vector4(10f, 0, 0, 0), 1f, Ease.Linear);
            tweens.Start(b.transform, TweenChannel.LocalPosition, Vector4.Zero, new Vector4(10f, 0, 0, 0), 1f, Ease.Linear);
            // After 0.1 s of a 1 s tween A has covered about 1 of its 10 units, so finding it at
            // 10 below shows that it was finished early and not just dropped.
            _f.Frames(6);
            // No slot free: A's tween, the oldest, is run to its end and C gets its slot.
            var toC = tweens.Start(c.transform, TweenChannel.LocalPosition, Vector4.Zero, new Vector4(5f, 0, 0, 0), 1f, Ease.Linear);
            Assert.Equal(10f, a.transform.localPosition.X);
            Assert.False(tweens.IsRunning(toA));
            Assert.Equal(toA.Slot, toC.Slot);

            GameObject.Destroy(c);
            // The tween itself has nearly a second left, so it can have stopped here only because
            // its target is gone.
            _f.Frames(2);
            Assert.False(tweens.IsRunning(toC));

            // ImageColor does not fit a Transform. The refusal gives the empty handle and a log
            // line naming both the channel and the type.
            Assert.True(tweens.Start(a.transform, TweenChannel.ImageColor, Vector4.Zero, Vector4.One, 1f).IsNone);
            Assert.Contains(lines, l => l.Contains("ImageColor") && l.Contains("Transform"));
        }
        finally
        {
            Log.Written -= OnLog;
        }
    }

    [Fact]
    public void Frames_with_particles_and_tweens_running_allocate_nothing()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var sparks = SpriteParticles.Create("Sparks", 32, Dot, sortingOrder: 20);
        var confetti = UiParticles.Create(canvas, "Confetti", 32, sprite: null);
        var tweens = TweenPool.Create(new GameObject("Effects"), 16);
        var label = new GameObject("Label").AddComponent<Text>();
        for (var i = 0; i < 32; i++)
        {
            // Drifting and turning where they burst, as effects do (the scene's sprite grid makes a cell the first
            // time a sprite enters new ground, which a long flight across the world would keep doing).
            sparks.Emit(Spark(new Vector2(i * 0.1f, 0f), life: 10f, velocity: new Vector2(0.02f, 0.02f)) with { Spin = 90f });
            confetti.Emit(Spark(new Vector2(i * 10f, 600f), life: 10f, velocity: new Vector2(0f, -50f)) with { Spin = 200f });
        }
        // Lives and durations of 10 s outlast the 3 s this test simulates, so nothing ends and
        // frees its slot during the measurement.
        tweens.Start(label, TweenChannel.TextColor, Vector4.One, Vector4.Zero, 10f);
        tweens.Start(label.transform, TweenChannel.LocalScale, Vector4.One, new Vector4(2f, 2f, 1f, 0f), 10f, Ease.Settle);
        var list = new RenderList();
        var ui = new UiDrawList();
        // These frames and the first build of both lists come before the baseline, so one-time
        // allocations such as growing buffers are not counted.
        _f.Frames(30);
        list.Build();
        ui.Build(_f.Runtime.Scene);

        // The counter covers the current thread alone: other threads don't disturb it, and the
        // frames have to run on this one to be measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            _f.Runtime.Frame(1f / 60f);
            list.Build();
            ui.Build(_f.Runtime.Scene);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(32, sparks.AliveCount);
        // Particles roam outside the scene's sprite grid: wherever they go, its table does not grow.
        var cells = _f.Runtime.Scene.Sprites.CellCount;
        // The pool is already full, so these 32 emits take over the running slots. They start as
        // far out as x = 279 and fly on for half a second, over ground where a grid that added
        // cells would show it.
        for (var i = 0; i < 32; i++) sparks.Emit(Spark(new Vector2(i * 9f, i * 7f), life: 1f, velocity: new Vector2(20f, -15f)));
        _f.Frames(30);
        Assert.Equal(cells, _f.Runtime.Scene.Sprites.CellCount);
        Assert.Equal(2, tweens.AliveCount);
    }
}
