using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Colour assistance ("Accessibility:ColourAssist"): the assisted tile set stands in for the usual one by name
/// (<see cref="Resources.SpriteVariant"/> "assist") and the zones take the assisted palette
/// (<see cref="ChangeColorCamera.Themes.AssistedResource"/>). Every scene applies it as it is built; switched on the
/// options screen, the scene on screen is redrawn with it at once (its sprites, its backdrop and its colour).
/// </summary>
public static class AssistedArt
{
    public const string Variant = "assist";

    /// <summary>The sprites asked for from now on follow the option.</summary>
    public static void Apply() => Resources.SpriteVariant = GameOptions.ColourAssist ? Variant : null;

    /// <summary>Applies the option and swaps the sprites of the scene on screen for what they are now, and its camera's colour.</summary>
    public static void Refresh(Scene scene)
    {
        Apply();
        foreach (var root in scene.RootObjects())
        {
            foreach (var r in root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
                if (r.sprite is { } s) r.sprite = Resources.LoadSprite(Resources.BaseName(s));
            foreach (var image in root.GetComponentsInChildren<Image>(includeInactive: true))
                if (image.sprite is { } s) image.sprite = Resources.LoadSprite(Resources.BaseName(s));
        }
        if (Camera.main is { } cam && ChangeColorCamera.Themes.Load() is { Colors.Length: > 0 } themes && !Component.Live(ChangeColorCamera._instance))
            cam.backgroundColor = themes.Colors[0];
    }
}
