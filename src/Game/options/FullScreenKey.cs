using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// F11 flips full screen on every screen of the game, as the options' switch does (the switch shows it, and the
/// choice is kept for the next launch). It sits on each scene's <see cref="BackKey"/> object.
/// </summary>
public sealed class FullScreenKey : Behaviour
{
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.F11)) GameOptions.ToggleFullScreen();
    }
}
