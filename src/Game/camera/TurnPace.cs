using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// With reduced motion, the view's turns take a fifth of their time (0.09 s for the quarter turn): the camera
/// animator runs that much faster, over whatever pace the colour zones give it. Read every frame, so the option
/// applies from the next frame on.
/// </summary>
public sealed class TurnPace : Behaviour
{
    public Animator? cameraAnimator;

    protected override void OnUpdate()
    {
        if (cameraAnimator is not null) cameraAnimator.speedScale = GameOptions.ReducedMotion ? GameOptions.ReducedTurnRate : 1f;
    }
}
