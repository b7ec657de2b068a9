using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>Holds a list of panels set in the scene; it does nothing with them.</summary>
public class TestIPAD : Behaviour
{
    public Transform[] PanelChild = [];

    protected override void OnStart() { }
}
