using System.Numerics;

namespace TileRunner.Engine.Effects;

/// <summary>
/// One particle to emit: where it starts and how it moves (velocity, a constant pull, a drag that slows it), how
/// long it lives, how it turns, and its size and colour from birth to death, each along its own easing. Positions
/// and sizes are in the pool's units: world units for sprite particles, canvas units for canvas particles.
/// </summary>
public struct ParticleSpec
{
    public Vector2 Position;
    public Vector2 Velocity;
    public Vector2 Gravity;
    /// <summary>Fraction of the speed lost per second, roughly (velocity is divided by 1 + drag × dt each frame).</summary>
    public float Drag;
    /// <summary>Seconds; a particle with no life is not emitted.</summary>
    public float Life;
    /// <summary>Start angle and turn rate, degrees and degrees per second, counter-clockwise.</summary>
    public float Rotation;
    public float Spin;
    public Vector2 SizeFrom;
    public Vector2 SizeTo;
    public Ease SizeEase;
    public Color ColorFrom;
    public Color ColorTo;
    public Ease ColorEase;
    /// <summary>Drawn with this sprite instead of the pool's own.</summary>
    public Sprite? Sprite;
}
