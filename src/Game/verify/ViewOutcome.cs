using TileRunner.Engine;

namespace TileRunner.Game.Verify;

/// <summary>
/// What a tap left of the view: the turn the camera is heading for (degrees, -180 to 180, once its animator
/// settles with the turn flags as they are) and the camera mode the next tap will meet.
/// </summary>
public readonly record struct ViewOutcome(int Turn, int Mode)
{
    /// <summary>The game camera's outcome now; upright in mode 0 when the scene has no rotation camera.</summary>
    public static ViewOutcome Read()
    {
        var cam = Component.Live(RotationCamera._instance) ? RotationCamera._instance : null;
        if (cam is null) return default;
        var turn = 0f;
        if (cam._animCam is { } anim && !anim.TryRestingRotation(out turn)) turn = 0f;
        var degrees = (int)MathF.Round(turn) % 360;
        if (degrees > 180) degrees -= 360;
        if (degrees <= -180) degrees += 360;
        return new ViewOutcome(degrees, cam.state);
    }

    public override string ToString() => $"{Turn}° in mode {Mode}";
}
