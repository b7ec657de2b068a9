using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Effects;

namespace TileRunner.Game;

/// <summary>
/// Builds the run's feedback into the game scene: the effect pools (tile flashes, rings, sparkles, the fallen
/// runner's picture, the tweens), the HUD's layer over the run (the progress bar, the floating points, the level
/// ribbon with its confetti, the fall's flash; drawn under the game-over panel), the camera's shake, and the share
/// badges of the level map.
/// </summary>
public static class FeedbackScene
{
    public const string OverlayName = "Feedback";

    private static readonly Color Ink = ScreenUi.Ink;
    private static readonly Color Gold = new(1f, 0.84f, 0.36f, 1f);

    /// <summary>Everything but the game-over panel's cause line, which <see cref="GameOverPanel"/> holds.</summary>
    public static RunFeedback Build(GameObject hud, GameObject camera)
    {
        var host = new GameObject("Feedback");
        var tweens = TweenPool.Create(host, 64);
        var fx = host.AddComponent<RunFeedback>();
        host.AddComponent<TapWindowGlow>();
        fx.tweens = tweens;
        fx.flashes = SpriteParticles.Create("TileFlashes", 6, null, sortingOrder: 1);
        fx.rings = SpriteParticles.Create("Rings", 10, Resources.LoadSprite("fx/ring"), sortingOrder: 3);
        fx.sparkles = SpriteParticles.Create("Sparkles", 48, Resources.LoadSprite("fx/sparkle"), sortingOrder: 6);
        fx.ghosts = SpriteParticles.Create("Fallen", 2, null, sortingOrder: 5);
        fx.tick = Resources.LoadClip("sounds/tick");
        fx.turnNote = Resources.LoadClip("sounds/note_turn");
        fx.diamondNote = Resources.LoadClip("sounds/note_diamond");
        fx.shakeUnits = Settings.GetFloat("Feedback:ShakeUnits", fx.shakeUnits);
        fx.shakeSeconds = Settings.GetFloat("Feedback:ShakeSeconds", fx.shakeSeconds);
        fx.shake = camera.AddComponent<ScreenShake>();

        var overlay = ScreenUi.Stretch(hud, OverlayName);
        fx.progress = ProgressBar(overlay);
        fx.points = new PointsPopups(overlay, tweens);
        fx.celebration = Ribbon(overlay, tweens);
        fx.celebration.confetti = UiParticles.Create(overlay, "Confetti", 96, null);
        var flash = ScreenUi.Stretch(overlay, "Flash").AddComponent<Image>();
        flash.color = new Color(1f, 1f, 1f, 0f);
        flash.raycastTarget = false;
        fx.screenFlash = flash;
        return fx;
    }

    /// <summary>The thin bar under the HUD's band: a dark track, the white share, the best share's gold mark.</summary>
    private static RunProgress ProgressBar(GameObject overlay)
    {
        var bar = ScreenUi.Widget(overlay, "Progress", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -166f), new Vector2(-120f, 12f));
        var track = bar.AddComponent<Image>();
        track.color = new Color(0.05f, 0.06f, 0.16f, 0.3f);
        track.raycastTarget = false;
        var fill = ScreenUi.Stretch(bar, "Fill").AddComponent<Image>();
        fill.color = new Color(1f, 1f, 1f, 0.95f);
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        var best = ScreenUi.Widget(bar, "Best", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6f, 28f));
        var mark = best.AddComponent<Image>();
        mark.color = Gold;
        mark.raycastTarget = false;
        best.SetActive(false);
        var progress = bar.AddComponent<RunProgress>();
        progress.fill = fill;
        progress.bestMark = best.GetComponent<RectTransform>();
        return progress;
    }

    /// <summary>The level ribbon, hidden until a goal: the number on the ribbon, the diamonds on a plate below it (and the first-clear plate beside).</summary>
    private static LevelCelebration Ribbon(GameObject overlay, TweenPool tweens)
    {
        var ribbon = ScreenUi.Widget(overlay, "LevelRibbon", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), LevelCelebration.RestAt, new Vector2(580f, 160f));
        var image = ribbon.AddComponent<Image>();
        image.sprite = Resources.LoadSprite("ui/panel_header");
        image.raycastTarget = false;
        var shadow = ScreenUi.Label(ribbon, "TitleShadow", "LEVEL 1", Vector2.Zero, Vector2.One, new Vector2(0f, 8f), Vector2.Zero, 72, new Color(0.45f, 0.08f, 0.12f, 0.55f), TextAlignment.MiddleCenter);
        shadow.bold = true;
        var title = ScreenUi.Label(ribbon, "Title", "LEVEL 1", Vector2.Zero, Vector2.One, new Vector2(0f, 13f), Vector2.Zero, 72, Color.white, TextAlignment.MiddleCenter);
        title.bold = true;

        var plate = ScreenUi.Chip(ribbon, "Diamonds", new Vector2(0.5f, 0f), new Vector2(0f, -30f), new Vector2(230f, 76f));
        ScreenUi.Icon(plate, "Icon", "ui/icon_diamond", new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(56f, 56f));
        var caught = ScreenUi.Label(plate, "Value", "0/0", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-64f, 0f), new Vector2(120f, 66f), 46, Ink, TextAlignment.MiddleCenter);
        caught.bold = true;

        // On a dark plate of its own: the path passing beneath can be any colour.
        var first = ScreenUi.Chip(ribbon, "First", new Vector2(0.5f, 0f), new Vector2(125f, -30f), new Vector2(320f, 70f));
        first.GetComponent<Image>()!.color = new Color(0.12f, 0.1f, 0.22f, 0.82f);
        ScreenUi.Label(first, "Text", "FIRST CLEAR!", Vector2.Zero, Vector2.One, new Vector2(0f, 2f), Vector2.Zero, 40, Gold, TextAlignment.MiddleCenter).bold = true;
        first.SetActive(false);
        ribbon.SetActive(false);

        var cheer = overlay.AddComponent<LevelCelebration>();
        cheer.ribbon = ribbon;
        cheer.ribbonImage = image;
        cheer.title = title;
        cheer.titleShadow = shadow;
        cheer.diamonds = caught;
        cheer.firstBadge = first;
        cheer.tweens = tweens;
        cheer.jingle = Resources.LoadClip("sounds/jingle");
        cheer.jingleBig = Resources.LoadClip("sounds/jingle_big");
        return cheer;
    }

    /// <summary>A share badge on every level button of the map, at its foot, and the behaviour that fills them.</summary>
    public static MapShares BuildMapShares(LevelMap.Parts map)
    {
        var n = map.Buttons.Length;
        var shares = map.Canvas.AddComponent<MapShares>();
        shares.badges = new GameObject?[n];
        shares.fills = new Image?[n];
        shares.labels = new Text?[n];
        for (var i = 0; i < n; i++)
        {
            var badge = ScreenUi.Widget(map.Buttons[i], "Share", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(104f, 40f));
            var label = ScreenUi.Label(badge, "Value", "", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(104f, 26f), 24, new Color(Ink.r, Ink.g, Ink.b, 0.8f), TextAlignment.MiddleCenter);
            label.bold = true;
            var track = ScreenUi.Widget(badge, "Bar", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 2f), new Vector2(0f, 8f));
            var back = track.AddComponent<Image>();
            back.color = new Color(Ink.r, Ink.g, Ink.b, 0.2f);
            back.raycastTarget = false;
            var fill = ScreenUi.Stretch(track, "Fill").AddComponent<Image>();
            fill.color = Gold;
            fill.raycastTarget = false;
            badge.SetActive(false);
            shares.badges[i] = badge;
            shares.fills[i] = fill;
            shares.labels[i] = label;
        }
        return shares;
    }
}
