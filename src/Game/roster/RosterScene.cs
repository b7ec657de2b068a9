using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Puts the roster and the snail shop into the game scene: the picker's grid into the game-over panel's
/// "character picker", the shop into its "snail shop", the video dialogs over the panel, the face of the next
/// runner on the panel's character button, and the unlock celebration on the run's canvas.
/// </summary>
public static class RosterScene
{
    public const string PickerContent = "character picker/Content";
    public const string ShopContent = "snail shop/Content";
    public const string CharacterButton = "Card/Character";
    public const string JinglePath = "sounds/unlock";

    /// <summary>Builds everything and returns the shop (on its own object, "Shop").</summary>
    public static Shop Build(GameObject canvas, GameObject gameOverPanel, CharacterManager roster, Demo ads)
    {
        roster.heroUnlock ??= Resources.LoadClip(JinglePath);

        if (RosterUi.Find(gameOverPanel, PickerContent) is { } picker) PickerPanel.Build(picker, roster);
        else Log.Warning($"RosterScene: the game-over panel has no \"{PickerContent}\"; the roster has no buttons");
        if (RosterUi.Find(gameOverPanel, CharacterButton) is { } character) roster.thisSprite = PickerPanel.CurrentFace(character);
        else Log.Warning($"RosterScene: the game-over panel has no \"{CharacterButton}\"; the next runner's face is not shown");

        var shop = ShopPanel.CreateShop();
        if (RosterUi.Find(gameOverPanel, ShopContent) is { } content) ShopPanel.Build(content, shop);
        else Log.Warning($"RosterScene: the game-over panel has no \"{ShopContent}\"; the shop shows nothing");
        ShopPanel.BuildDialogs(gameOverPanel, ads);

        UnlockCelebration.Build(canvas, roster);
        return shop;
    }
}
