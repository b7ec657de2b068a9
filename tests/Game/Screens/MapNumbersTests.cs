using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Screens;

/// <summary>
/// The level map's numbers where they run to three digits, as the window draws them: the canvases flattened into
/// the host's draw list and every label measured in the game's own font, aligned as the window aligns it. The best
/// level's number keeps clear of its caption, the pin of the level above's number, and a locked level shows its
/// number with nothing drawn over it.
/// </summary>
public sealed class MapNumbersTests : IDisposable
{
    private readonly ScreensRig _rig = new();
    private readonly DrawnText _text = new();

    public void Dispose() => _rig.Dispose();

    private Rect Drawn(in UiDrawItem t) => _text.Box(t);

    private static bool Overlap(Rect a, Rect b) => DrawnText.Overlap(a, b);

    [Theory]
    [InlineData(144)]
    [InlineData(137)]
    public void Three_digit_numbers_on_the_map_stay_clear_of_the_words_the_pin_and_the_locks(int best)
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, best);
        Prefs.SetInt(PrefKeys.ValuePlayLevel, best - 1);
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        // Every diamond caught on the levels before: their tiles wear the key badge too.
        for (var level = 1; level < best; level++) Prefs.SetString(PrefKeys.ItemsLevel(level), "True");
        _rig.Open(GameScene.LevelGameName);
        _rig.Run(60);
        var list = new UiDrawList();
        list.Build(_rig.Runtime.Scene);
        var items = list.Items.ToArray();
        // The topmost drawing of a text (a locked tile draws its number again over its cover).
        int Find(string text) => Array.FindLastIndex(items, i => i.Kind == UiDrawKind.Text && i.Text == text && Overlap(i.Rect, i.Clip));

        var caption = Find("BEST");
        var value = Find(best.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(caption >= 0 && value >= 0, "the best level's caption or number is not drawn");
        var gap = Drawn(items[value]).x - Drawn(items[caption]).xMax;
        Assert.True(gap >= 6f, $"\"BEST\" and \"{best}\" are {gap:0.#} px apart");

        // Every level of the last page: its number drawn inside its tile, and nothing drawn later covers it.
        for (var level = 133; level <= 144; level++)
        {
            var n = Find(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(n >= 0, $"level {level}'s number is not drawn ({(level > best ? "locked" : "open")})");
            var box = Drawn(items[n]);
            Assert.True(box.x >= items[n].Clip.x && box.xMax <= items[n].Clip.xMax, $"level {level}'s number is cut by the page");
            for (var later = n + 1; later < items.Length; later++)
            {
                ref readonly var over = ref items[later];
                var cover = over.Kind == UiDrawKind.Quad ? over.Rect : Drawn(over);
                if (over.Color.a > 0.05f && Overlap(cover, items[n].Clip) && Overlap(cover, box))
                    Assert.Fail($"level {level}'s number ({(level > best ? "locked" : "open")}) is covered by {(over.Kind == UiDrawKind.Quad ? over.Sprite?.name ?? "a flat quad" : "\"" + over.Text + "\"")}");
            }
        }
    }
}
