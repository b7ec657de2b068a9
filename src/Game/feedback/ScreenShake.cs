using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// A short shake of the view, on the game camera: every frame after the camera's own movers have run it moves the
/// camera by the change of a decaying, smoothly wobbling offset, so whatever else moves the camera keeps its say
/// and the camera is back where they put it when the shake ends. Drawing only; nothing that decides reads it.
/// </summary>
[ExecutionOrder(1000)]
public sealed class ScreenShake : Behaviour
{
    private Vector3 _offset;
    private float _left;
    private float _length;
    private float _strength;
    private float _clock;

    public bool Shaking => _left > 0f;

    /// <summary>Shakes by up to <paramref name="units"/> world units, fading out over <paramref name="seconds"/>.</summary>
    public void Shake(float units, float seconds)
    {
        if (!(units > 0f) || !(seconds > 0f)) return;
        _strength = units;
        _length = seconds;
        _left = seconds;
    }

    /// <summary>Stops at once, the camera put back.</summary>
    public void Stop()
    {
        _left = 0f;
        Move(Vector3.Zero);
    }

    protected override void OnUpdate()
    {
        if (_left <= 0f)
        {
            if (_offset != Vector3.Zero) Move(Vector3.Zero);
            return;
        }
        _left -= Time.deltaTime;
        _clock += Time.deltaTime;
        if (_left <= 0f)
        {
            Move(Vector3.Zero);
            return;
        }
        var k = _left / _length;
        var reach = _strength * k * k;
        // Two sines each way at unrelated rates: a wobble with no repeating pattern, and no jitter from frame to frame.
        var x = MathF.Sin(_clock * 71f) * 0.6f + MathF.Sin(_clock * 43f + 1.3f) * 0.4f;
        var y = MathF.Sin(_clock * 59f + 0.7f) * 0.6f + MathF.Sin(_clock * 37f + 2.1f) * 0.4f;
        Move(new Vector3(x * reach, y * reach, 0f));
    }

    private void Move(Vector3 offset)
    {
        transform.position += offset - _offset;
        _offset = offset;
    }
}
