using System.Numerics;

namespace TileRunner.Engine;

/// <summary>Small numeric helpers the behaviours share. Lerp is clamped: t is limited to 0..1.</summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;

    /// <summary>a + b held at int's ends instead of wrapping: a counter that adds up never turns negative.</summary>
    public static int AddSaturated(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Clamp01(t);

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>Rotation about z by the given degrees (counter-clockwise seen from the camera).</summary>
    public static Quaternion RotationZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad);

    /// <summary>
    /// The z Euler angle of a rotation in degrees, in 0..360. Only the z part is meaningful in a 2D scene;
    /// the result is rounded to a thousandth of a degree so that a tile laid at exactly 90 reads exactly 90
    /// after the float round trip through a quaternion, while 269.99 stays 269.99.
    /// </summary>
    public static float EulerZ(Quaternion q)
    {
        double siny = 2.0 * ((double)q.W * q.Z + (double)q.X * q.Y);
        double cosy = 1.0 - 2.0 * ((double)q.Y * q.Y + (double)q.Z * q.Z);
        double deg = Math.Atan2(siny, cosy) * (180.0 / Math.PI);
        deg = Math.Round(deg * 1000.0) / 1000.0;
        if (deg < 0) deg += 360.0;
        if (deg >= 360.0) deg -= 360.0;
        return (float)deg;
    }

    public static float Approach(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
