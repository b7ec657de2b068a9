using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using static TileRunner.Game.RosterUi;
using static TileRunner.Game.WidgetKit;

namespace TileRunner.Game;

/// <summary>
/// The character picker's content: the twenty roster buttons in a grid of four by five, each a tile with the
/// character's face, a choice marker (the tile framed green with a tick in its corner) and a lock (the face
/// veiled, a padlock and the level it opens at), and a line telling what ticking several does.
/// </summary>
public static class PickerPanel
{
    public const int Columns = 4;
    public const float TileSize = 128f;
    public const float Pitch = 140f;
    public const float FaceSize = 104f;

    /// <summary>Name of the roster button of character n.</summary>
    public static string ButtonName(int n) => "Character" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Fills the picker's content area and hands the buttons, faces and voices to the roster.</summary>
    public static void Build(GameObject content, CharacterManager roster)
    {
        var rows = (CharacterManager.CharacterCount + Columns - 1) / Columns;
        var grid = Widget(content, "Grid", Top, new Vector2(0f, -4f), new Vector2(Pitch * (Columns - 1) + TileSize, Pitch * (rows - 1) + TileSize));

        var buttons = new GameObject?[CharacterCount];
        var faces = new Sprite?[CharacterCount];
        for (var n = 0; n < CharacterCount; n++)
        {
            faces[n] = Resources.LoadSprite("face/" + n.ToString(CultureInfo.InvariantCulture));
            var column = n % Columns;
            var row = n / Columns;
            buttons[n] = Tile(grid, n, faces[n], new Vector2(column * Pitch, -row * Pitch), roster.gameObject);
        }

        Label(content, "Hint", "Tick several: each run picks one of them", Bottom, new Vector2(0f, 8f), new Vector2(560f, 44f), 27, Soft);

        roster.characters = buttons;
        roster.characterSprite = faces;
        roster.characterClip = LoadVoices();
    }

    /// <summary>Three voices per character: character n's are "sounds/char{n}_0" to "_2".</summary>
    public static AudioClip?[] LoadVoices()
    {
        var clips = new AudioClip?[CharacterCount * CharacterManager.VoicesPerCharacter];
        for (var n = 0; n < CharacterCount; n++)
            for (var k = 0; k < CharacterManager.VoicesPerCharacter; k++)
                clips[n * CharacterManager.VoicesPerCharacter + k] =
                    Resources.LoadClip(string.Create(CultureInfo.InvariantCulture, $"sounds/char{n}_{k}"));
        return clips;
    }

    /// <summary>What a locked tile tells: the level that opens it, or that it is a bonus.</summary>
    public static string LockCaption(int n) =>
        n < CharacterManager.UnlockLevels.Length ? "LV " + CharacterManager.UnlockLevels[n].ToString(CultureInfo.InvariantCulture) : "BONUS";

    /// <summary>What a press on a locked runner says: the level to finish (its opening level is reached by starting it), or that it is a bonus.</summary>
    public static string LockedHintText(int n) =>
        n >= 1 && n < CharacterManager.UnlockLevels.Length
            ? "Finish level " + (CharacterManager.UnlockLevels[n] - 1).ToString(CultureInfo.InvariantCulture) + " to open this runner"
            : "A bonus runner: not to be had yet";

    private const int CharacterCount = CharacterManager.CharacterCount;

    private static GameObject Tile(GameObject grid, int n, Sprite? face, Vector2 at, GameObject roster)
    {
        var tile = Widget(grid, ButtonName(n), TopLeft, at, new Vector2(TileSize, TileSize));
        var back = tile.AddComponent<Image>();
        back.sprite = Resources.LoadSprite("ui/slot");
        back.color = RosterUi.Tile;
        tile.AddComponent<Button>().onClick.AddCall(roster, CharacterManager.SelectOperation(n));

        // The choice marker sits under the face: the green frame shows around it, and the tick in the corner
        // stays clear of the round face.
        var choose = Stretch(tile, CharacterManager.ChoiceMarker, grow: 6f);
        Picture(choose, Resources.LoadSprite("ui/slot"), Picked);
        Icon(choose, "Tick", "ui/badge_tick", TopRight, new Vector2(6f, 6f), new Vector2(54f, 54f));
        choose.SetActive(false);

        Picture(Widget(tile, "Face", Centre, Vector2.Zero, new Vector2(FaceSize, FaceSize)), face);

        var locked = Stretch(tile, CharacterManager.LockBadge);
        // The veil takes the press while the runner is locked: a shake and what opens it.
        Picture(locked, Resources.LoadSprite("ui/slot"), Veil, raycast: true);
        Game.LockedHint.On(locked, tile, LockedHintText(n)).GetComponent<Button>()!.tint = false;
        Icon(locked, "Padlock", "ui/badge_lock", Centre, new Vector2(0f, 12f), new Vector2(62f, 62f));
        Label(locked, "Level", LockCaption(n), Bottom, new Vector2(0f, 8f), new Vector2(TileSize, 32f), 25, Color.white);
        return tile;
    }

    /// <summary>A small face on the game-over panel's character button showing who runs next; null when there is no such button.</summary>
    public static Image? CurrentFace(GameObject characterButton)
    {
        var badge = Widget(characterButton, "Face", TopRight, new Vector2(10f, 10f), new Vector2(70f, 70f));
        return Picture(badge, Resources.LoadSprite("face/0"));
    }
}
