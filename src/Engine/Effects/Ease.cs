namespace TileRunner.Engine.Effects;

/// <summary>How a tween or a particle moves from its start value to its end value over its life.</summary>
public enum Ease : byte
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    /// <summary>Runs a little past the end and comes back (an overshoot of about a tenth).</summary>
    OutBack,
    /// <summary>Overshoots by a third, swings back under and settles: a squash that springs into a stretch and rests.</summary>
    Settle,
    /// <summary>Out to the end value and back to the start (half a sine): flashes and pops.</summary>
    Pulse,
}

public static class Easing
{
    /// <summary>The eased fraction for a time fraction t (clamped to 0..1); 0 gives 0, 1 gives 1 (0 again for <see cref="Ease.Pulse"/>).</summary>
    public static float Apply(Ease ease, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
            {
                var u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.OutBack:
            {
                const float c = 1.70158f;
                var u = t - 1f;
                return 1f + (c + 1f) * u * u * u + c * u * u;
            }
            case Ease.Settle:
            {
                var u = 1f - t;
                return 1f - u * u * u * MathF.Cos(3f * MathF.PI * t);
            }
            case Ease.Pulse: return MathF.Sin(MathF.PI * t);
            default: return t;
        }
    }
}
