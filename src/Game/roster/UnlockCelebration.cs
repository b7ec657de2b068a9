using System.Numerics;
using TileRunner.Engine;
using static TileRunner.Game.RosterUi;
using static TileRunner.Game.WidgetKit;

namespace TileRunner.Game;

/// <summary>
/// The unlock celebration panel: a card low in the run's view with the new character's face in one of
/// two slots (the second framed by a gold ring and two stars), a pulsing glow and sparkles circling it. It lets
/// every press through, so the run goes on under it. Each time it is shown the card pops in, the face bounces
/// and the sparkles circle outwards; the roster hides it again two seconds later.
/// </summary>
public sealed class UnlockCelebration : Behaviour
{
    public const string PanelName = "FaceUnLockLevel";
    public const int SparkleCount = 6;

    private static readonly Color Gold = new(1f, 0.78f, 0.25f, 1f);

    public Transform? card;
    public Transform? glow;
    public Image? glowImage;
    public Transform? faceHolder;
    public Image?[] sparkles = [];

    /// <summary>Seconds since the panel was last shown.</summary>
    public float shownFor;

    /// <summary>Builds the panel (hidden) on the canvas and hands its face slots and itself to the roster.</summary>
    public static UnlockCelebration Build(GameObject canvas, CharacterManager roster)
    {
        var panel = Widget(canvas, PanelName, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var celebration = panel.AddComponent<UnlockCelebration>();

        // Low on the screen, behind the runner: the way ahead stays in view while the card shows.
        var card = Widget(panel, "Card", Bottom, new Vector2(0f, 150f), new Vector2(440f, 390f));
        Picture(card, Resources.LoadSprite("ui/panel"));
        celebration.card = card.transform;

        var faces = Widget(card, "Faces", Centre, new Vector2(0f, -6f), new Vector2(200f, 200f));
        celebration.faceHolder = faces.transform;
        var glow = Icon(faces, "Glow", "fx/ring", Centre, Vector2.Zero, new Vector2(280f, 280f), new Color(1f, 0.82f, 0.3f, 0.85f));
        celebration.glow = glow.transform;
        celebration.glowImage = glow;

        var first = Icon(faces, "Face", "face/0", Centre, Vector2.Zero, new Vector2(190f, 190f));
        var second = Icon(faces, "Face2", "face/0", Centre, Vector2.Zero, new Vector2(190f, 190f));
        Icon(second.gameObject, "Ring", "fx/ring", Centre, Vector2.Zero, new Vector2(230f, 230f), new Color(1f, 0.78f, 0.2f, 1f));
        Icon(second.gameObject, "StarLeft", "ui/icon_star", Centre, new Vector2(-118f, -52f), new Vector2(62f, 62f));
        Icon(second.gameObject, "StarRight", "ui/icon_star", Centre, new Vector2(118f, -52f), new Vector2(62f, 62f));
        second.gameObject.SetActive(false);

        var sparkles = new Image?[SparkleCount];
        for (var i = 0; i < SparkleCount; i++)
            sparkles[i] = Icon(faces, "Sparkle" + i, "fx/sparkle", Centre, Vector2.Zero, new Vector2(48f, 48f), Gold);
        celebration.sparkles = sparkles;

        Ribbon(card, "Header", "NEW RUNNER!", new Vector2(0f, 50f), new Vector2(420f, 120f), 48);
        Label(card, "Caption", "joins your runners", Bottom, new Vector2(0f, 24f), new Vector2(420f, 44f), 30, Soft);

        roster.FaceUnLockLevel = panel;
        roster.faceUnlock = first;
        roster.faceUnlock2 = second;
        panel.SetActive(false);
        return celebration;
    }

    protected override void OnActiveChanged(bool activeInHierarchy)
    {
        if (activeInHierarchy) shownFor = 0f;
        Pose(shownFor);
    }

    protected override void OnUpdate()
    {
        shownFor += Time.deltaTime;
        Pose(shownFor);
    }

    /// <summary>The panel's look t seconds after it was shown.</summary>
    public void Pose(float t)
    {
        if (card is not null) card.localScale = Uniform(CardScale(t));
        if (faceHolder is not null)
        {
            // A bounce that settles within a second.
            var bounce = 1f + 0.1f * MathF.Sin(t * 14f) * MathF.Exp(-t * 3.5f);
            faceHolder.localScale = Uniform(t < 0.12f ? 0.5f + t / 0.12f * 0.5f : bounce);
        }
        if (glow is not null) glow.localScale = Uniform(0.9f + 0.08f * MathF.Sin(t * 6f));
        if (glowImage is not null) glowImage.color = new Color(1f, 0.82f, 0.3f, 0.72f + 0.25f * MathF.Sin(t * 6f + 1f));
        for (var i = 0; i < sparkles.Length; i++)
        {
            if (sparkles[i] is not { } s) continue;
            var angle = t * 1.6f + i * MathF.Tau / sparkles.Length;
            var radius = 70f + MathF.Min(t, 0.6f) / 0.6f * 75f + 8f * MathF.Sin(t * 5f + i);
            s.transform.localPosition = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
            var twinkle = 0.5f + 0.5f * MathF.Sin(t * 9f + i * 1.7f);
            s.transform.localScale = Uniform(0.6f + 0.5f * twinkle);
            s.color = new Color(Gold.r, Gold.g, Gold.b, Mathx.Clamp01(t / 0.2f) * (0.5f + 0.5f * twinkle));
        }
    }

    /// <summary>Pops in over a quarter second with a slight overshoot, and eases back a little in the last quarter.</summary>
    public static float CardScale(float t)
    {
        if (t < 0.18f) return Mathx.Lerp(0.4f, 1.08f, t / 0.18f);
        if (t < 0.3f) return Mathx.Lerp(1.08f, 1f, (t - 0.18f) / 0.12f);
        if (t > CharacterManager.CelebrationSeconds - 0.25f)
            return Mathx.Lerp(1f, 0.9f, (t - (CharacterManager.CelebrationSeconds - 0.25f)) / 0.25f);
        return 1f;
    }

    private static Vector3 Uniform(float s) => new(s, s, 1f);
}
