using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>Spins a decoration counter-clockwise about its own z axis at 50 degrees per second (still, with reduced motion).</summary>
public sealed class Rotater : Behaviour
{
    public const float DegreesPerSecond = 50f;

    protected override void OnUpdate()
    {
        if (GameOptions.ReducedMotion) return;
        transform.RotateZ(DegreesPerSecond * Time.deltaTime);
    }
}
