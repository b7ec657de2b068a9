using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>Spins a decoration counter-clockwise about its own z axis at 50 degrees per second (still, with reduced motion).</summary>
public sealed class Rotater : Behaviour
{
    public const float DegreesPerSecond = 50f;

    // The turn of the last frame's length: frames mostly last alike, so its sine and cosine are worked out once.
    private float _frameTime = float.NaN;
    private Quaternion _turn;

    protected override void OnUpdate()
    {
        if (GameOptions.ReducedMotion) return;
        var dt = Time.deltaTime;
        if (dt != _frameTime)
        {
            _frameTime = dt;
            _turn = Mathx.RotationZ(DegreesPerSecond * dt);
        }
        var t = transform;
        t.localRotation = Quaternion.Normalize(t.localRotation * _turn);
    }
}
