using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>Sits on an error dialog; its close button hides the dialog.</summary>
public class ErrorNetwork : Behaviour
{
    public void Deactive() => gameObject.SetActive(false);
}
