using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// On the cover of something locked (a level on the map, a runner in the picker): a press shakes the locked thing,
/// sounds the "not yet" buzz and tells in a notice what opens it.
/// </summary>
public sealed class LockedHint : SoundBase
{
    /// <summary>What shakes: the level's button, the runner's tile.</summary>
    public GameObject? target;
    public string message = "";

    /// <summary>The cover's press.</summary>
    public void Explain()
    {
        if (target is not null) Shake.Start(target);
        if (soundManager is { notEnough: { } buzz } sound) sound.playPlayerSound(buzz, 1f);
        Notice.Show(message);
    }

    /// <summary>Puts the hint on a cover that takes presses, bound to its button.</summary>
    public static LockedHint On(GameObject cover, GameObject target, string message)
    {
        var hint = cover.AddComponent<LockedHint>();
        hint.target = target;
        hint.message = message;
        var button = cover.GetComponent<Button>() ?? cover.AddComponent<Button>();
        button.onClick.AddCall(cover, nameof(Explain));
        return hint;
    }
}
