using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// The back key (Escape, a gamepad's B) closes the topmost pop-up first: the leaderboard, the picker, the shop,
/// the help panel, a dialog, the pause card (which resumes), each as its own close button would. The key is then
/// taken, so that the screen behind does not also go back. With no pop-up up it goes on to the screen: in a run
/// the pause card takes it, elsewhere it is the back key of the menu or of the game. A house-ad card, over
/// everything, takes it before this does.
/// </summary>
[ExecutionOrder(-150)]
public sealed class BackKey : Behaviour
{
    public const string ObjectName = "BackKey";

    /// <summary>The back key for the scene being built, and the full-screen key beside it.</summary>
    public static BackKey Add()
    {
        var keys = new GameObject(ObjectName);
        keys.AddComponent<FullScreenKey>();
        return keys.AddComponent<BackKey>();
    }

    /// <summary>
    /// The focus of the arrow keys and controllers, for a scene of screens and panels. A run under way blocks it: A and
    /// the tap keys are the runner's there, and there is nothing to move through.
    /// </summary>
    public static FocusNavigator AddFocus()
    {
        var focus = FocusNavigator.For(GameRuntime.Current.Scene);
        focus.blockedWhen = InRun;
        // A frame that reads at a glance beside the chunky art: thick, rounded as the widget is, breathing gently
        // unless motion is reduced.
        focus.steadyWhen = Steady;
        focus.cornerOf = CornerOf;
        focus.frameThickness = FocusRings.Thickness;
        var rings = new List<(float, Sprite)>();
        foreach (var radius in FocusRings.Radii)
            if (Resources.LoadSprite(FocusRings.Key(radius)) is { } ring) rings.Add((radius, ring));
        focus.SetRings(rings.ToArray());
        return focus;
    }

    private static readonly Func<bool> InRun = () => PauseCard.InRun;
    private static readonly Func<bool> Steady = () => GameOptions.ReducedMotion;
    private static readonly Func<GameObject, Rect, float> CornerOf = Corner;

    /// <summary>How round a widget's art is: the round buttons and the wide ones are all round ends, plates and level tiles have a fifth of their side.</summary>
    private static float Corner(GameObject widget, Rect rect)
    {
        var side = MathF.Min(rect.width, rect.height);
        var art = widget.GetComponent<Image>()?.sprite?.name;
        // A slider's track has no picture: its frame is a pill around the bar.
        return art is null || art.StartsWith("ui/btn_", StringComparison.Ordinal) ? side / 2f : side * 0.2f;
    }

    protected override void OnUpdate()
    {
        if (!Input.back || gameObject.Scene is not { } scene) return;
        if (Popup.Topmost(scene) is not { } popup) return;
        Input.Consume(InputAction.Back);
        popup.Close();
    }
}
