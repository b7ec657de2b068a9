using TileRunner.Engine;

namespace TileRunner.Tests.Game.Screens;

/// <summary>
/// The game-over panel's words as the window draws them, after a real fall: no text of the panel (the key line under
/// the card, the buttons' captions, the replay row's) has anything drawn over its glyphs, in a window of the
/// column's own shape and in a taller one.
/// </summary>
public sealed class GameOverWordsTests
{
    [Theory]
    [InlineData(450, 800)]
    [InlineData(450, 980)]
    public void Nothing_is_drawn_over_the_panels_words(int width, int height)
    {
        using var rig = new ScreensRig();
        Screen.Host = new HeadlessScreen(width, height);
        var play = new PlaySession(rig);
        play.OpenMap();
        play.StartLevel(1);
        play.FallAndSettle();

        var text = new DrawnText();
        var list = new UiDrawList();
        list.Build(rig.Runtime.Scene);
        var items = list.Items.ToArray();
        // The panel's own items: everything from its shade (a flat quad over the whole window) on.
        var title = Array.FindIndex(items, i => i.Kind == UiDrawKind.Text && i.Text == "GAME OVER");
        var shade = Array.FindLastIndex(items, Math.Max(0, title), i => i.Kind == UiDrawKind.Quad && i.Sprite is null
            && i.Rect.width >= width && i.Rect.height >= height);
        Assert.True(title >= 0 && shade >= 0, "the panel's title or shade is not drawn");
        var keys = Array.FindIndex(items, i => i.Kind == UiDrawKind.Text && (i.Text ?? "").Contains("plays again", StringComparison.Ordinal));
        Assert.True(keys >= 0, "the key line is not drawn");
        for (var n = shade + 1; n < items.Length; n++)
        {
            if (items[n].Kind != UiDrawKind.Text || string.IsNullOrEmpty(items[n].Text)) continue;
            var glyphs = text.Box(items[n]);
            for (var later = n + 1; later < items.Length; later++)
            {
                ref readonly var over = ref items[later];
                // A word's shadow is the same word drawn under it.
                if (over.Kind == UiDrawKind.Text && over.Text == items[n].Text) continue;
                if (over.Color.a > 0.05f && DrawnText.Overlap(text.Cover(over), glyphs) && DrawnText.Overlap(glyphs, over.Clip))
                    Assert.Fail($"\"{items[n].Text}\" is covered by {(over.Kind == UiDrawKind.Quad ? over.Sprite?.name ?? "a flat quad" : "\"" + over.Text + "\"")}");
            }
        }
    }
}
