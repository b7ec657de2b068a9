using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Bench;

/// <summary>
/// How evenly the path moves on screen: the game scene headless at simulated display rates, one frame per
/// presented frame at that rate. Each frame the render list is built through the main camera as the window draws
/// it, and a tile of the path is followed through the drawn view; its step on screen from one frame to the next,
/// in pixels, should be the same every frame while the runner runs straight at its constant speed and the view
/// neither turns, zooms nor shakes. The figure is the coefficient of variation of that step (standard deviation over
/// mean). With 50 physics steps a second on a 60 Hz display and nothing drawn between them, five frames of six
/// move one step and the sixth none: about 45 %.
/// </summary>
public static class MotionBench
{
    public static readonly int[] Rates = [60, 75, 120, 144, 165];

    /// <summary>Level 1: the runner sets off up a long straight; no tap, so nothing but the run moves the view.</summary>
    private const int Level = 1;

    [BenchGroup("motion")]
    public static IEnumerable<Figure> StepVariation(BenchOptions o)
    {
        foreach (var hz in Rates)
        {
            var (cv, frames, step) = Measure(hz, interpolate: true);
            var (before, _, _) = Measure(hz, interpolate: false);
            yield return new Figure($"on-screen step variation at {hz} Hz",
                $"{cv * 100:F2} % over {frames} frames of {step:F2} px ({before * 100:F1} % drawn at the physics states)",
                "≤ 2 %", frames >= 30 && cv <= 0.02);
        }
    }

    /// <summary>The coefficient of variation of the path's on-screen step at <paramref name="hz"/>, over the longest straight stretch.</summary>
    public static (double cv, int frames, double meanStep) Measure(int hz, bool interpolate)
    {
        var dt = 1f / hz;
        using var rig = GameRig.Level(Level);
        rig.Runtime.Interpolate = interpolate;
        for (var i = 0; i < 20 * hz && rig.Avatar is null; i++) rig.Runtime.Frame(dt);
        var list = new RenderList();
        SpriteRenderer? tile = null;
        Vector2? last = null;
        Vector2 lastVelocity = default;
        float lastAngle = float.NaN, lastSize = float.NaN;
        Vector3 lastCam = default;
        var run = new List<double>();
        var best = new List<double>();
        // A second of running first: the follow camera's easing settles on its constant lag behind the runner.
        for (var f = 0; f < 20 * hz && rig.Avatar is { } avatar; f++)
        {
            rig.Runtime.Frame(dt);
            var cam = Camera.main;
            if (cam == null) break;
            list.Build(rig.Scene, cam);
            cam.transform.GetDrawnPose(out var camPos, out var camAngle);
            var velocity = avatar._rb?.velocity ?? Vector2.Zero;
            // The view follows the run straight on: no sideways move (a turn, the shake of a fall).
            var moved = new Vector2(camPos.X - lastCam.X, camPos.Y - lastCam.Y);
            var heading = velocity == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(velocity);
            var sideways = MathF.Abs(moved.X * heading.Y - moved.Y * heading.X);
            var steady = f >= hz && velocity != Vector2.Zero && velocity == lastVelocity
                         && camAngle == lastAngle && cam.orthographicSize == lastSize && sideways < 1e-4f;
            lastCam = camPos;
            lastVelocity = velocity;
            lastAngle = camAngle;
            lastSize = cam.orthographicSize;

            if (tile == null || !Contains(list, tile))
            {
                tile = PathTile(list);
                last = null;
            }
            Vector2? now = tile == null ? null : OnScreen(tile, camPos, camAngle, cam.orthographicSize);
            if (now is { } n && last is { } l)
            {
                if (steady) run.Add((n - l).Length());
            }
            else if (!steady)
            {
                if (run.Count > best.Count) best = run;
                run = new List<double>();
            }
            last = now;
        }
        if (run.Count > best.Count) best = run;
        if (best.Count < 2) return (double.NaN, best.Count, 0);
        var mean = best.Average();
        var sd = Math.Sqrt(best.Sum(s => (s - mean) * (s - mean)) / best.Count);
        return (sd / mean, best.Count, mean);
    }

    private static bool Contains(RenderList list, SpriteRenderer r)
    {
        foreach (ref readonly var it in list.Items)
            if (ReferenceEquals(it.Renderer, r)) return true;
        return false;
    }

    /// <summary>A tile of the level: a sprite that no physics step moves (nothing interpolated above it).</summary>
    private static SpriteRenderer? PathTile(RenderList list)
    {
        foreach (ref readonly var it in list.Items)
        {
            var moving = false;
            for (var t = it.Renderer.transform; t != null && !moving; t = t.parent) moving = t.interpolate;
            if (!moving && it.Renderer.gameObject.layer == Layers.Ground) return it.Renderer;
        }
        return null;
    }

    /// <summary>The tile's drawn position in window pixels through the camera's drawn view (450 x 800).</summary>
    private static Vector2 OnScreen(SpriteRenderer r, Vector3 camPos, float camDegrees, float size)
    {
        r.transform.GetDrawnPose(out var p, out _);
        var d = new Vector2(p.X - camPos.X, p.Y - camPos.Y);
        var (sin, cos) = MathF.SinCos(-camDegrees * Mathx.Deg2Rad);
        var local = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        return local * (800f / (2f * size));
    }
}
