using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Run;

/// <summary>
/// The draw list visits only the part of the scene's sprite grid under the view. Played through a real level with
/// the automatic player (the view follows, turns and zooms), it must list exactly the sprites that a look at every
/// sprite of the scene finds in view, whatever moved, grew or joined meanwhile.
/// </summary>
public sealed class CullingTests : IDisposable
{
    private readonly PreferenceStore _oldStore = Prefs.Store;
    private readonly IAudioBackend _oldBackend = AudioListener.Backend;
    private readonly bool _echo = Log.EchoToStderr;
    private readonly GameRuntime _rt;
    private GameScene.Parts _parts = null!;

    public CullingTests()
    {
        Log.EchoToStderr = false;
        Prefs.Store = PreferenceStore.InMemory();
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 3);
        AudioListener.Backend = new SilentAudioBackend();
        Screen.Host = new HeadlessScreen(450, 800);
        _rt = new GameRuntime(seed: 1);
        _rt.RegisterScene("Game", s =>
        {
            _parts = GameScene.Build(s, withMap: true);
            new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        });
        _rt.LoadSceneNow("Game");
        _rt.Run(1, 1f / 60f);
    }

    public void Dispose()
    {
        _rt.Dispose();
        Log.EchoToStderr = _echo;
        AudioListener.Backend = _oldBackend;
        Prefs.Store.Dispose();
        Prefs.Store = _oldStore;
    }

    /// <summary>
    /// The grid sorts nothing until the scene is first drawn (a game played without a window never pays for it): a run
    /// played undrawn for a while, its tiles moved meanwhile, must then list exactly what is in view from its first drawn frame.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    public void A_run_lists_exactly_the_sprites_in_view_while_tiles_pile_up_move_and_grow(int undrawnFrames)
    {
        _parts.Levels.Selectlevel(3);
        var tile = Resources.LoadSprite("tile/ground")!;
        var wide = Resources.LoadSprite("backdrop/orange_normal")!;
        var far = new List<SpriteRenderer>();
        for (var i = 0; i < 2000; i++)
        {
            var r = new GameObject("Far") { layer = Layers.Ground }.AddComponent<SpriteRenderer>();
            r.transform.position = new Vector3(-500f - 1.25f * (i % 50), 1.25f * (i / 50), 0f);
            r.sprite = tile;
            far.Add(r);
        }
        var list = new RenderList();
        var frames = 0;
        for (var f = 0; f < 3000 && Prefs.GetInt(PrefKeys.ValuePlayLevel) < 3; f++)
        {
            _rt.Frame(1f / 60f);
            var cam = Camera.main!;
            // Now and then a far tile is brought next to the runner, and one grows into a wide sprite whose pivot
            // lies well outside the view.
            if (f % 97 == 0 && Component.Live(PlayerController._instance))
            {
                var p = PlayerController._instance!.transform.position;
                far[f % far.Count].transform.position = p + new Vector3(1f, 1f, 0f);
                var grown = far[(f + 1) % far.Count];
                grown.transform.position = p + new Vector3(0f, cam.orthographicSize + 5f, 0f);
                grown.sprite = wide;
                grown.drawSize = new Vector2(14f, 14f);
            }
            if (f < undrawnFrames) continue;
            list.Build(_rt.Scene, cam);
            var listed = new HashSet<SpriteRenderer>();
            foreach (ref readonly var it in list.Items) listed.Add(it.Renderer);
            var expected = InView(cam);
            Assert.True(expected.SetEquals(listed),
                $"frame {f}: {expected.Except(listed).Count()} in view not listed, {listed.Except(expected).Count()} listed out of view");
            frames++;
        }
        Assert.True(Prefs.GetInt(PrefKeys.ValuePlayLevel) >= 3, "level 3 was not finished");
        Assert.True(frames > 600 - undrawnFrames, $"only {frames} frames drawn");
    }

    /// <summary>Every sprite of the scene, each tested against the view: its farthest corner from the pivot within the turned view.</summary>
    private HashSet<SpriteRenderer> InView(Camera cam)
    {
        cam.transform.GetDrawnPose(out var c, out var degrees);
        var (sin, cos) = MathF.SinCos(-degrees * Mathx.Deg2Rad);
        var half = cam.HalfExtents;
        var seen = new HashSet<SpriteRenderer>();
        var all = _rt.Scene.Registry<SpriteRenderer>();
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r == null || !r.IsVisible || !cam.cullingMask.Contains(r.gameObject.layer)) continue;
            r.transform.GetDrawnPose(out var p, out _);
            if (!cam.WithinCullDistance(r.gameObject.layer, p)) continue;
            var s = r.transform.lossyScale;
            var size = r.Size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
            var pivot = r.sprite!.Pivot;
            var reach = new Vector2(MathF.Max(pivot.X, 1 - pivot.X) * size.X, MathF.Max(pivot.Y, 1 - pivot.Y) * size.Y).Length();
            var d = new Vector2(p.X - c.X, p.Y - c.Y);
            var lx = d.X * cos - d.Y * sin;
            var ly = d.X * sin + d.Y * cos;
            if (MathF.Abs(lx) <= half.X + reach && MathF.Abs(ly) <= half.Y + reach) seen.Add(r);
        }
        return seen;
    }
}
