using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// The help panel says "Space to tap", and a player at the keyboard or with a controller presses just that to begin:
/// a tap key or A presses GOT IT, as a click would. The panel holds the game still, so the press never reaches the
/// runner; it is taken all the same, so that nothing later in the frame reads it again.
/// </summary>
[ExecutionOrder(-130)]
public sealed class HelpPanelKeys : Behaviour
{
    public Button? gotIt;

    protected override void OnUpdate()
    {
        if (gotIt is null || !gotIt.IsInteractable()) return;
        if (!Input.ActionKeyDown(InputAction.Tap) && !Input.GetPadDown(PadButton.A)) return;
        Input.Consume(InputAction.Tap);
        ((IFocusTarget)gotIt).Submit();
    }
}
