/*
 * Creates the level editor's objects in code and connects its buttons to LevelEditor. BuildParts
 * makes the camera, the grid view and an inactive canvas, then passes one shared Parts object
 * through the four section builders, which fill it in. LevelEditor is added next and given that
 * same object, Wire attaches the presses, and only then is the canvas switched on. Wire reads the
 * buttons out of Parts, so it has to run after the builders. A press reaches LevelEditor by method
 * name, and what it does is decided there.
 */
using System.Collections.Immutable;
using System.Numerics;
using TileRunner.Engine;
using static TileRunner.Game.WidgetKit;

namespace TileRunner.Game.Editor;

/// <summary>
/// Builds the scene "Editor": the level's grid in the world under an orthographic camera (<see cref="EditorView"/>),
/// and over it the editor's canvas, made of the game's own widgets: the top bar (back, the level's name, undo, redo),
/// the theme and pace pickers, the fairness summary line, the tool palette, the actions (play, play from a tile,
/// save, open, share) and the save and open panels. <see cref="LevelEditor"/> drives it all.
/// </summary>
public static class EditorScene
{
    /// <summary>
    /// EditorPlay leaves a run by loading the scene under this constant, so use the constant rather
    /// than its text.
    /// </summary>
    public const string Name = "Editor";

    private static readonly Color Ink = ScreenUi.Ink;
    /// <summary>
    /// The alpha of 0.82 lets a little of the level show through the top and bottom bars.
    /// </summary>
    private static readonly Color Bar = new(0.09f, 0.1f, 0.18f, 0.82f);

    /// <summary>What the scene holds, for the tests that press it.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The null! only quiets the compiler: these fields really are null until their builder has
        /// run. A new button needs a field here, its creation in a builder and a line in Wire;
        /// without the last it shows but calls nothing.
        /// </summary>
        public Camera Camera = null!;
        public LevelEditor Editor = null!;
        public EditorView View = null!;
        public GameObject Canvas = null!;
        public Text Title = null!;
        public Text Summary = null!;
        /// <summary>The noisy player's chance, under the summary.</summary>
        public Text Players = null!;
        public Text ThemeLabel = null!, PaceLabel = null!;
        public GameObject Back = null!, Undo = null!, Redo = null!;
        public GameObject ThemePrev = null!, ThemeNext = null!, PacePrev = null!, PaceNext = null!;
        /// <summary>
        /// Filled from Palette, so a tool left out of that list has no key here and indexing with
        /// it throws. Copy and Delete have fields of their own because they act on the selection
        /// and are not values of EditTool.
        /// </summary>
        public readonly Dictionary<EditTool, GameObject> Tools = new();
        /// <summary>
        /// The background image of the same object that Tools holds under that key.
        /// </summary>
        public readonly Dictionary<EditTool, Image> ToolPlates = new();
        public GameObject Copy = null!, Delete = null!;
        public GameObject Play = null!, PlayHere = null!, Save = null!, Open = null!, Share = null!;
        // The save panel
        public GameObject SavePanel = null!;
        /// <summary>
        /// NameField is a plain Text, not an input box: it has no Button, Wire attaches nothing to
        /// it, and it shows only what code assigns to its text.
        /// </summary>
        public Text NameField = null!, SaveHint = null!;
        public GameObject SaveConfirm = null!, SaveCancel = null!;
        // The open panel ("My levels")
        public GameObject OpenPanel = null!;
        public Text OpenTitle = null!, PageLabel = null!, ShippedLabel = null!;
        /// <summary>
        /// The index in this list is the row's place on the panel from the top, and Wire passes the
        /// same number to PlayRow and EditRow.
        /// </summary>
        public readonly List<(GameObject Row, Text Name, Text Best, GameObject Play, GameObject Edit)> Rows = new();
        public GameObject PagePrev = null!, PageNext = null!, ShippedPrev = null!, ShippedNext = null!, ShippedOpen = null!, Import = null!, NewLevel = null!, OpenClose = null!;
        public Notice Notice = null!;
    }

    /// <summary>
    /// Six is what the card's layout holds: a seventh row would land at -786 and run into the
    /// paging buttons at -800.
    /// </summary>
    public const int RowsPerPage = 6;

    /// <summary>
    /// The returned Parts can be dropped here because LevelEditor keeps them in its own parts
    /// field.
    /// </summary>
    public static void Build(Scene scene) => BuildParts(scene);

    public static Parts BuildParts(Scene scene)
    {
        // The time scale is static and not tied to a scene, so it is set here whatever the
        // previous scene left in it.
        Time.timeScale = 1f;
        var parts = new Parts();
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0f, 0f, -10f);
        parts.Camera = cam.AddComponent<Camera>();
        parts.Camera.orthographicSize = 6f;

        var world = new GameObject("EditorView");
        parts.View = world.AddComponent<EditorView>();

        var canvas = new GameObject("EditorCanvas") { layer = Layers.UI };
        // Kept inactive while it is half built; it is switched on below, once the buttons exist
        // and are wired.
        canvas.SetActive(false);
        canvas.AddComponent<Canvas>().sortingOrder = 1;
        parts.Canvas = canvas;
        var ui = Stretch(canvas, "Screen");

        BuildTop(parts, ui);
        BuildPalette(parts, ui);
        BuildSavePanel(parts, ui);
        BuildOpenPanel(parts, ui);

        var host = new GameObject("LevelEditor");
        parts.Editor = host.AddComponent<LevelEditor>();
        // Assigned only after AddComponent has returned, so anything LevelEditor runs during that
        // call still finds parts unset.
        parts.Editor.parts = parts;
        // Looks up the Button on the objects stored in Parts, so a button field that no builder
        // has filled throws a null reference here.
        Wire(parts, host);
        // The save and open panels stay hidden, because they were switched off on their own
        // objects and this only switches on their ancestor.
        canvas.SetActive(true);
        BackKey.Add();
        // LevelEditor holds this same Parts object, so it sees the notice from here on; before
        // this line the field is null.
        parts.Notice = Notice.Build();
        return parts;
    }

    // ---- the bars ----

    private static void BuildTop(Parts p, GameObject ui)
    {
        // Anchored from the top left to the top right corner, so a width of 0 means the full width
        // of the screen and only the height of 250 is fixed.
        var top = Widget(ui, "Top", new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, 250f));
        Picture(top, null, Bar, raycast: true);
        p.Back = Button(top, "Back", "BACK", TopLeft, new Vector2(14f, -48f), new Vector2(136f, 72f), 30, "ui/btn_wide_orange");
        p.Title = Label(top, "Title", "New level", TopLeft, new Vector2(226f, -52f), new Vector2(240f, 64f), 30, Color.white);
        p.Undo = Button(top, "Undo", "UNDO", TopRight, new Vector2(-130f, -48f), new Vector2(112f, 72f), 26);
        p.Redo = Button(top, "Redo", "REDO", TopRight, new Vector2(-12f, -48f), new Vector2(112f, 72f), 26);

        p.ThemePrev = Button(top, "ThemePrev", "<", TopLeft, new Vector2(20f, -126f), new Vector2(60f, 56f), 32);
        p.ThemeLabel = Label(top, "Theme", "Green", TopLeft, new Vector2(84f, -124f), new Vector2(180f, 60f), 28, Color.white);
        p.ThemeNext = Button(top, "ThemeNext", ">", TopLeft, new Vector2(268f, -126f), new Vector2(60f, 56f), 32);
        p.PacePrev = Button(top, "PacePrev", "<", TopRight, new Vector2(-268f, -126f), new Vector2(60f, 56f), 32);
        p.PaceLabel = Label(top, "Pace", "Pace 1", TopRight, new Vector2(-84f, -124f), new Vector2(180f, 60f), 28, Color.white);
        p.PaceNext = Button(top, "PaceNext", ">", TopRight, new Vector2(-20f, -126f), new Vector2(60f, 56f), 32);

        // The 34 units of height are exactly the step from -180 to Players at -214, so a taller
        // summary has to push Players down too.
        p.Summary = Label(top, "Summary", "", Top, new Vector2(0f, -180f), new Vector2(700f, 34f), 25, new Color(1f, 1f, 1f, 0.95f));
        p.Players = Label(top, "Players", "", Top, new Vector2(0f, -214f), new Vector2(700f, 32f), 22, new Color(1f, 1f, 1f, 0.8f), bold: false);
    }

    /// <summary>The tools in palette order, with the sprite on their button (none: a caption).</summary>
    public static readonly ImmutableArray<(EditTool Tool, string? Sprite, string Caption)> Palette =
    [
        (EditTool.Ground, "tile/skin_green_ground", "GROUND"), (EditTool.ArrowUp, "tile/arrow_up", "UP"),
        (EditTool.ArrowLeft, "tile/arrow_left", "LEFT"), (EditTool.ArrowRight, "tile/arrow_right", "RIGHT"),
        (EditTool.Jump, "tile/jump", "JUMP"), (EditTool.Diamond, "pickup/diamond", "DIAMOND"),
        (EditTool.Hard, "prop/hard", "CRATE"), (EditTool.Zone, "tile/zone_orange", "ZONE"),
        (EditTool.Start, "tile/start", "START"), (EditTool.Goal, "tile/goal", "GOAL"),
        (EditTool.Erase, null, "ERASE"), (EditTool.Select, null, "SELECT"), (EditTool.Pan, null, "PAN"),
    ];

    private static void BuildPalette(Parts p, GameObject ui)
    {
        var bottom = Widget(ui, "Bottom", Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 300f));
        Picture(bottom, null, Bar, raycast: true);
        const float step = 88f, size = 80f;
        // Lays out the tools and then Copy and Delete, eight to a row. With 13 tools, Copy is k =
        // 13: row 1, column 5, so x = -308 + 440 = 132 and y = 118 - 96 = 22. One more tool fills
        // the second row; a further one would start a third at y = -74, overlapping the action
        // buttons at -108.
        for (var k = 0; k < Palette.Length + 2; k++)
        {
            var row = k / 8;
            var col = k % 8;
            var at = new Vector2(-3.5f * step + col * step, 118f - row * 96f);
            // The two places past the end of Palette are Copy and Delete. They must leave the loop
            // body before Palette[k] is read, which would be out of range.
            if (k >= Palette.Length)
            {
                var (name, caption) = k == Palette.Length ? ("Copy", "COPY") : ("Delete", "DEL");
                var b = Button(bottom, name, caption, Centre, at, new Vector2(size, size), 22);
                if (k == Palette.Length) p.Copy = b;
                else p.Delete = b;
                continue;
            }
            var (tool, sprite, cap) = Palette[k];
            var plate = Widget(bottom, tool.ToString(), Centre, at, new Vector2(size, size));
            // The plate is put together here instead of by the Button helper because its Image has
            // to be kept in ToolPlates. The Button component is still needed, as Wire looks for
            // it.
            p.ToolPlates[tool] = Picture(plate, Resources.LoadSprite("ui/slot"), Color.white, raycast: true);
            plate.AddComponent<Button>();
            // Erase, Select and Pan have no sprite, so the caption alone identifies them and is
            // set at 19 instead of 15.
            if (sprite != null) Icon(plate, "Icon", sprite, Centre, new Vector2(0f, 8f), new Vector2(54f, 54f));
            Label(plate, "Caption", cap, Bottom, new Vector2(0f, 13f), new Vector2(size, 22f), sprite != null ? 15 : 19, Ink);
            // A tool listed twice in Palette would replace its entry here, leaving the first plate
            // on screen with no call attached.
            p.Tools[tool] = plate;
        }
        p.Play = Button(bottom, "Play", "PLAY", Centre, new Vector2(-272f, -108f), new Vector2(150f, 78f), 30, "ui/btn_wide_green");
        p.PlayHere = Button(bottom, "PlayHere", "FROM TILE", Centre, new Vector2(-120f, -108f), new Vector2(146f, 78f), 22, "ui/btn_wide_green");
        p.Save = Button(bottom, "Save", "SAVE", Centre, new Vector2(26f, -108f), new Vector2(136f, 78f), 28);
        p.Open = Button(bottom, "Open", "OPEN", Centre, new Vector2(168f, -108f), new Vector2(136f, 78f), 28);
        p.Share = Button(bottom, "Share", "SHARE", Centre, new Vector2(300f, -108f), new Vector2(116f, 78f), 26);
    }

    // ---- the panels ----

    private static void BuildSavePanel(Parts p, GameObject ui)
    {
        // The shade fills the screen and takes raycasts, so a press beside the card meets the
        // shade. It is also the object that is switched on and off to show the whole panel.
        var shade = Stretch(ui, "SavePanel");
        Picture(shade, null, new Color(0f, 0f, 0f, 0.45f), raycast: true);
        var card = Widget(shade, "Card", Centre, new Vector2(0f, 80f), new Vector2(600f, 420f));
        Picture(card, Resources.LoadSprite("ui/panel"), raycast: true);
        Label(card, "Caption", "NAME YOUR LEVEL", Top, new Vector2(0f, -64f), new Vector2(540f, 60f), 40, Ink);
        var field = Widget(card, "Field", Centre, new Vector2(0f, 20f), new Vector2(520f, 86f));
        Picture(field, Resources.LoadSprite("ui/slot"), new Color(0.93f, 0.95f, 1f, 1f));
        p.NameField = Label(field, "Text", "", Centre, Vector2.Zero, new Vector2(500f, 80f), 40, Ink);
        p.SaveHint = Label(card, "Hint", "Letters, digits, dashes and spaces", Centre, new Vector2(0f, -54f), new Vector2(540f, 40f), 24, new Color(Ink.r, Ink.g, Ink.b, 0.65f), bold: false);
        p.SaveCancel = Button(card, "Cancel", "CANCEL", Bottom, new Vector2(-130f, 70f), new Vector2(210f, 80f), 30, "ui/btn_wide_orange");
        p.SaveConfirm = Button(card, "Confirm", "SAVE", Bottom, new Vector2(130f, 70f), new Vector2(210f, 80f), 32, "ui/btn_wide_green");
        // Registers the panel as a pop-up together with the button that closes it. The Cancel
        // button must already exist, so this comes after it is made.
        Popup.Mark(shade, p.SaveCancel.GetComponent<Button>());
        p.SavePanel = shade;
        shade.SetActive(false);
    }

    private static void BuildOpenPanel(Parts p, GameObject ui)
    {
        var shade = Stretch(ui, "OpenPanel");
        Picture(shade, null, new Color(0f, 0f, 0f, 0.5f), raycast: true);
        var card = Widget(shade, "Card", Centre, new Vector2(0f, 0f), new Vector2(660f, 1060f));
        Picture(card, Resources.LoadSprite("ui/panel"), raycast: true);
        p.OpenTitle = Label(card, "Caption", "MY LEVELS", Top, new Vector2(0f, -60f), new Vector2(520f, 70f), 48, Ink);
        p.OpenClose = Button(card, "Close", "X", TopRight, new Vector2(-58f, -58f), new Vector2(72f, 72f), 34, "ui/btn_wide_orange");
        for (var r = 0; r < RowsPerPage; r++)
        {
            // Rows are 96 high and 106 apart, which leaves a gap of 10: the first is at -150 and
            // the sixth at -680.
            var row = Widget(card, "Row" + r, Top, new Vector2(0f, -150f - r * 106f), new Vector2(600f, 96f));
            Picture(row, Resources.LoadSprite("ui/slot"), new Color(0.94f, 0.96f, 1f, 1f));
            var name = Label(row, "Name", "", Left, new Vector2(150f, 14f), new Vector2(280f, 46f), 30, Ink, TextAlignment.MiddleLeft);
            var best = Label(row, "Best", "", Left, new Vector2(150f, -22f), new Vector2(280f, 34f), 22, new Color(Ink.r, Ink.g, Ink.b, 0.7f), TextAlignment.MiddleLeft, bold: false);
            var play = Button(row, "Play", "PLAY", Right, new Vector2(-200f, 0f), new Vector2(120f, 70f), 26, "ui/btn_wide_green");
            var edit = Button(row, "Edit", "EDIT", Right, new Vector2(-70f, 0f), new Vector2(116f, 70f), 26);
            // Rows are added from top to bottom, which keeps the list index equal to r.
            p.Rows.Add((row, name, best, play, edit));
        }
        p.PagePrev = Button(card, "PagePrev", "<", Top, new Vector2(-120f, -800f), new Vector2(70f, 64f), 32);
        p.PageLabel = Label(card, "Page", "1/1", Top, new Vector2(0f, -800f), new Vector2(160f, 60f), 28, Ink);
        p.PageNext = Button(card, "PageNext", ">", Top, new Vector2(120f, -800f), new Vector2(70f, 64f), 32);
        p.Import = Button(card, "Import", "IMPORT", Bottom, new Vector2(-150f, 190f), new Vector2(250f, 76f), 28);
        p.NewLevel = Button(card, "New", "NEW LEVEL", Bottom, new Vector2(150f, 190f), new Vector2(250f, 76f), 28, "ui/btn_wide_green");
        Label(card, "CopyCaption", "Copy a game level", Bottom, new Vector2(0f, 120f), new Vector2(520f, 40f), 26, new Color(Ink.r, Ink.g, Ink.b, 0.7f));
        p.ShippedPrev = Button(card, "ShippedPrev", "<", Bottom, new Vector2(-230f, 60f), new Vector2(70f, 64f), 32);
        p.ShippedLabel = Label(card, "Shipped", "Level 1", Bottom, new Vector2(-110f, 60f), new Vector2(160f, 60f), 30, Ink);
        p.ShippedNext = Button(card, "ShippedNext", ">", Bottom, new Vector2(10f, 60f), new Vector2(70f, 64f), 32);
        p.ShippedOpen = Button(card, "ShippedOpen", "OPEN COPY", Bottom, new Vector2(180f, 60f), new Vector2(220f, 70f), 26);
        Popup.Mark(shade, p.OpenClose.GetComponent<Button>());
        p.OpenPanel = shade;
        shade.SetActive(false);
    }

    /// <summary>
    /// Makes a picture with a Button component and a centred caption, but no call: Wire adds that
    /// later. The method shares its name with the component type; inside angle brackets, Button
    /// means the component.
    /// </summary>
    private static GameObject Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 at, Vector2 size, float font, string sprite = "ui/slot")
    {
        var go = Widget(parent, name, anchor, at, size);
        Picture(go, Resources.LoadSprite(sprite), raycast: true);
        go.AddComponent<Button>();
        // The caption colour follows the sprite: Ink on the default slot, white on any other. Undo
        // therefore gets Ink and Back gets white.
        Label(go, "Label", caption, Centre, new Vector2(0f, 3f), size, font, sprite == "ui/slot" ? Ink : Color.white);
        return go;
    }

    private static void Wire(Parts p, GameObject host)
    {
        // The call is stored as a host, a method name and an optional argument. Using nameof makes
        // a renamed method fail to compile here, but the compiler does not check that the argument
        // fits the method's parameter.
        void On(GameObject button, string operation, object? argument = null) =>
            button.GetComponent<Button>()!.onClick.calls.Add(new ButtonCall(host, operation, argument));
        On(p.Back, nameof(LevelEditor.BackToMenu));
        On(p.Undo, nameof(LevelEditor.Undo));
        On(p.Redo, nameof(LevelEditor.Redo));
        On(p.ThemePrev, nameof(LevelEditor.ThemeBack));
        On(p.ThemeNext, nameof(LevelEditor.ThemeOn));
        On(p.PacePrev, nameof(LevelEditor.PaceBack));
        On(p.PaceNext, nameof(LevelEditor.PaceOn));
        // The tool travels as an int, not as an EditTool: Ground is sent as 0 and Pan as 12.
        // ChooseTool has to be able to take that int.
        foreach (var (tool, button) in p.Tools) On(button, nameof(LevelEditor.ChooseTool), (int)tool);
        On(p.Copy, nameof(LevelEditor.CopySelection));
        On(p.Delete, nameof(LevelEditor.DeleteSelection));
        On(p.Play, nameof(LevelEditor.PlayFromStart));
        On(p.PlayHere, nameof(LevelEditor.PlayFromTile));
        On(p.Save, nameof(LevelEditor.OpenSave));
        On(p.Open, nameof(LevelEditor.OpenMyLevels));
        On(p.Share, nameof(LevelEditor.Share));
        On(p.SaveConfirm, nameof(LevelEditor.ConfirmSave));
        On(p.SaveCancel, nameof(LevelEditor.CloseSave));
        On(p.OpenClose, nameof(LevelEditor.CloseMyLevels));
        On(p.PagePrev, nameof(LevelEditor.PageBack));
        On(p.PageNext, nameof(LevelEditor.PageOn));
        On(p.Import, nameof(LevelEditor.ImportInbox));
        On(p.NewLevel, nameof(LevelEditor.NewLevel));
        On(p.ShippedPrev, nameof(LevelEditor.ShippedBack));
        On(p.ShippedNext, nameof(LevelEditor.ShippedOn));
        On(p.ShippedOpen, nameof(LevelEditor.OpenShippedCopy));
        // The argument is the row's place on the panel, 0 to 5, and is fixed here once. It stays
        // the same when another page is shown, so the page has to be taken into account when the
        // press is handled.
        for (var r = 0; r < p.Rows.Count; r++)
        {
            On(p.Rows[r].Play, nameof(LevelEditor.PlayRow), r);
            On(p.Rows[r].Edit, nameof(LevelEditor.EditRow), r);
        }
    }
}
