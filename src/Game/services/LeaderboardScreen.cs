using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using static TileRunner.Game.ServiceUi;
using static TileRunner.Game.WidgetKit;

namespace TileRunner.Game;

/// <summary>
/// The local leaderboard service's screen, drawn over the game: a card listing the game's two leaderboards, each
/// with its best value and its top reports (value and date), and who is signed in. It takes every press while it is
/// up; its close button hides it.
/// </summary>
public sealed class LeaderboardScreen : Behaviour
{
    public const string ObjectName = "Leaderboard Screen";
    /// <summary>Over the scene's canvases, under the house ads.</summary>
    public const int SortingOrder = 800;
    public const int RowsPerBoard = 5;

    public GameObject Panel { get; private set; } = null!;
    public Text Player { get; private set; } = null!;

    /// <summary>Per board: its title, its best value and its rows (rank, value, date).</summary>
    public List<(Text title, Text best, (Text rank, Text value, Text date)[] rows)> Sections { get; } = new();

    public static LeaderboardScreen Build(GameObject pump)
    {
        var canvas = ServiceUi.Canvas(pump, ObjectName, SortingOrder);
        var screen = canvas.AddComponent<LeaderboardScreen>();
        screen.Panel = Stretch(canvas, "Panel");
        Picture(screen.Panel, null, Shade, raycast: true).fillsWindow = true;

        var card = Widget(screen.Panel, "Card", Centre, new Vector2(0f, -10f), new Vector2(650f, 1080f));
        Picture(card, Resources.LoadSprite("ui/panel"));
        Ribbon(card, "Header", "LEADERBOARDS", new Vector2(0f, 54f), new Vector2(500f, 132f), 54);
        var close = IconButton(card, "Close", "ui/btn_close", TopRight, new Vector2(10f, 10f), 100f, () => screen.Panel.SetActive(false));
        Popup.Mark(screen.Panel, close);
        screen.Player = Label(card, "Player", "", Top, new Vector2(0f, -96f), new Vector2(580f, 48f), 30, Soft, bold: false);

        string[] icons = ["ui/level_key", "ui/icon_star"];
        for (var b = 0; b < 2; b++)
        {
            var section = Widget(card, "Board" + b.ToString(CultureInfo.InvariantCulture), Top, new Vector2(0f, -150f - 410f * b), new Vector2(590f, 400f));
            var title = Label(section, "Title", "", Top, Vector2.Zero, new Vector2(590f, 56f), 40, Ink);
            var chip = Widget(section, "Best", Top, new Vector2(0f, -60f), new Vector2(560f, 100f));
            Picture(chip, Resources.LoadSprite("ui/slot"), new Color(0.86f, 0.92f, 1f, 1f));
            Icon(chip, "Icon", icons[b], Left, new Vector2(20f, 0f), new Vector2(72f, 72f));
            var best = Label(chip, "Value", "", Left, new Vector2(108f, 0f), new Vector2(430f, 90f), 48, Ink, TextAlignment.MiddleLeft);
            var rows = new (Text, Text, Text)[RowsPerBoard];
            for (var r = 0; r < RowsPerBoard; r++)
            {
                var row = Widget(section, "Row" + r.ToString(CultureInfo.InvariantCulture), Top, new Vector2(0f, -178f - 44f * r), new Vector2(540f, 44f));
                rows[r] = (
                    Label(row, "Rank", "", Left, Vector2.Zero, new Vector2(60f, 46f), 30, Soft, TextAlignment.MiddleLeft),
                    Label(row, "Value", "", Left, new Vector2(64f, 0f), new Vector2(250f, 46f), 30, Ink, TextAlignment.MiddleLeft),
                    Label(row, "Date", "", Right, Vector2.Zero, new Vector2(270f, 46f), 28, Soft, TextAlignment.MiddleRight, bold: false));
            }
            screen.Sections.Add((title, best, rows));
        }
        screen.Panel.SetActive(false);
        return screen;
    }

    /// <summary>Beside a result played with the tap window shown.</summary>
    public const string AssistedMark = " · tap window";

    public bool IsOpen => Panel.activeSelf;

    /// <summary>Shows the screen filled from the service's score table.</summary>
    public void Open(LocalLeaderboard service)
    {
        Player.text = "Signed in as " + service.localUser.userName;
        var boards = LocalLeaderboard.Boards;
        for (var b = 0; b < Sections.Count; b++)
        {
            var (title, best, rows) = Sections[b];
            if (b >= boards.Count)
            {
                title.text = best.text = "";
                continue;
            }
            var board = boards[b];
            // Results played with the tap window shown stand among the others, marked.
            var assisted = LeaderboardIds.Assisted(board.Id);
            var top = service.Table.Top(board.Id, RowsPerBoard).Concat(service.Table.Top(assisted, RowsPerBoard))
                .OrderByDescending(e => e.Score).ThenBy(e => e.AtUtc).Take(RowsPerBoard).ToList();
            title.text = board.Title;
            // The best is the best played without the assist.
            var plain = top.FirstOrDefault(e => e.Board != assisted);
            best.text = plain.Board is not null ? "Best: " + board.Format(plain.Score) : "No scores yet";
            for (var r = 0; r < rows.Length; r++)
            {
                var shown = r < top.Count;
                rows[r].rank.text = shown ? (r + 1).ToString(CultureInfo.InvariantCulture) + "." : "";
                rows[r].value.text = shown ? board.Format(top[r].Score) : "";
                rows[r].date.text = !shown ? ""
                    : top[r].Board == assisted ? top[r].AtUtc.ToLocalTime().ToString("d MMM", CultureInfo.InvariantCulture) + AssistedMark
                    : top[r].AtUtc.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture);
            }
        }
        Panel.SetActive(true);
    }
}
