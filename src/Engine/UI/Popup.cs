namespace TileRunner.Engine;

/// <summary>
/// Marks a widget tree drawn over the rest (a dialog, a card, a sub-panel) that the back key closes, by pressing
/// <see cref="closeButton"/> as a click would. A pop-up with a close button is up while that button can be
/// pressed (a panel kept active but moved out of view is not); one without is up while it is shown, and the back
/// key then does nothing until it goes by itself.
/// </summary>
public sealed class Popup : Component
{
    public Button? closeButton;

    /// <summary>Marks go as a pop-up closed by the button (or by nothing); returns the mark.</summary>
    public static Popup Mark(GameObject go, Button? closeButton)
    {
        var popup = go.GetComponent<Popup>() ?? go.AddComponent<Popup>();
        popup.closeButton = closeButton;
        return popup;
    }

    /// <summary>The pop-up drawn on top of every other that is up in the scene, or null.</summary>
    public static Popup? Topmost(Scene scene)
    {
        var finder = new Finder { Events = EventSystem.For(scene) };
        UiWalker.Walk(scene, ref finder);
        return finder.Found;
    }

    /// <summary>Closes the pop-up as its close button would; false when it has none to press.</summary>
    public bool Close() => closeButton is { } button && EventSystem.For(gameObject.Scene!).ClickIfReachable(button);

    private bool IsUp(EventSystem events) =>
        closeButton is null ? IsActiveAndEnabled : closeButton.IsAlive && events.CanReach(closeButton);

    private struct Finder : IUiVisitor
    {
        public EventSystem Events;
        public Popup? Found;

        public void Visit(GameObject go, in UiParts parts, in Rect rect, in Rect clip, in UiMap map)
        {
            // Drawn later is drawn on top: the last one up wins.
            if (go.GetComponent<Popup>() is { } popup && popup.IsUp(Events)) Found = popup;
        }
    }
}
