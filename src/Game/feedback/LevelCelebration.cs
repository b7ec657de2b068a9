using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Effects;

namespace TileRunner.Game;

/// <summary>
/// The cheer at a level's goal, over the run that goes on beneath it: a ribbon with the level's number springs up
/// into the lower part of the view with the diamonds caught of the level's total, confetti falls across the view and
/// a jingle plays, then the ribbon drops away. A first completion gets a bigger ribbon that stays longer, a golden tint, twice the
/// confetti with two bursts from the bottom corners, and the bigger jingle. Nothing of it takes a press.
/// </summary>
public sealed class LevelCelebration : SoundBase
{
    /// <summary>
    /// Where the ribbon rests, from the view's bottom edge: in the lower third, over the way already run, so the
    /// runner and the path ahead of it stay clear.
    /// </summary>
    public static readonly Vector2 RestAt = new(0f, 400f);
    private static readonly Vector2 Below = new(0f, -260f);

    public GameObject? ribbon;
    public Image? ribbonImage;
    public Text? title;
    public Text? titleShadow;
    public Text? diamonds;
    /// <summary>"FIRST CLEAR!" under the diamonds, on a first completion only.</summary>
    public GameObject? firstBadge;
    public UiParticles? confetti;
    public TweenPool? tweens;
    public AudioClip? jingle;
    public AudioClip? jingleBig;

    private readonly Random _dice = Dice.For("confetti");

    private static readonly Color Plain = Color.white;
    private static readonly Color Gold = new(1f, 0.84f, 0.36f, 1f);
    private static readonly ImmutableArray<Color> Paper =
    [
        new(1f, 0.36f, 0.42f), new(1f, 0.78f, 0.2f), new(0.3f, 0.8f, 0.55f), new(0.32f, 0.62f, 1f),
        new(0.72f, 0.46f, 1f), new(1f, 0.55f, 0.8f), new(1f, 1f, 1f),
    ];

    /// <summary>Showing right now (until the ribbon has lifted away).</summary>
    public bool Showing => ribbon is { activeSelf: true };

    public void Celebrate(int level, int caught, int total, bool firstTime)
    {
        if (ribbon is null) return;
        var rect = ribbon.GetComponent<RectTransform>();
        tweens?.StopAll(ribbon.transform);
        if (rect is not null) tweens?.StopAll(rect);

        var text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        if (title is not null) title.text = text;
        if (titleShadow is not null) titleShadow.text = text;
        if (diamonds is not null)
            diamonds.text = caught.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
        if (ribbonImage is not null) ribbonImage.color = firstTime ? Gold : Plain;
        firstBadge?.SetActive(firstTime);
        // The diamonds' plate stands alone in the middle, or beside the first-clear plate.
        if (diamonds?.transform.parent?.gameObject.GetComponent<RectTransform>() is { } plate)
            plate.anchoredPosition = new Vector2(firstTime ? -150f : 0f, plate.anchoredPosition.Y);
        ribbon.SetActive(true);

        var size = firstTime ? 1.15f : 1f;
        var hold = firstTime ? 2f : 1.3f;
        if (tweens is not null && rect is not null)
        {
            tweens.Start(rect, TweenChannel.AnchoredPosition, TweenPool.Pack(Below), TweenPool.Pack(RestAt), 0.4f, Ease.OutBack);
            tweens.Start(ribbon.transform, TweenChannel.LocalScale, new Vector4(0.5f, 0.5f, 1f, 0f), new Vector4(size, size, 1f, 0f), 0.5f, Ease.Settle);
            tweens.Start(rect, TweenChannel.AnchoredPosition, TweenPool.Pack(RestAt), TweenPool.Pack(Below), 0.35f, Ease.InQuad,
                delay: 0.4f + hold, end: TweenEnd.Deactivate);
        }
        else if (rect is not null) rect.anchoredPosition = RestAt;

        Rain(firstTime ? 56 : 26);
        if (firstTime)
        {
            Burst(new Vector2(0f, 120f), new Vector2(1f, 1.6f), 14);
            Burst(new Vector2(Canvas.ReferenceWidth, 120f), new Vector2(-1f, 1.6f), 14);
        }
        var clip = firstTime ? jingleBig : jingle;
        if (clip is not null) soundManager?.PlayFeedback(clip, firstTime ? 0.75f : 0.6f);
    }

    /// <summary>The run ended under the cheer: it goes at once, so nothing covers the game-over panel.</summary>
    public void Cut()
    {
        if (ribbon is not null)
        {
            tweens?.StopAll(ribbon.transform);
            if (ribbon.GetComponent<RectTransform>() is { } rect) tweens?.StopAll(rect);
            ribbon.SetActive(false);
        }
        confetti?.Clear();
    }

    /// <summary>The HUD's band reaches this far down the view (canvas units from the bottom); the paper pours out below it, so the labels stay readable.</summary>
    public const float UnderHud = 1110f;

    /// <summary>Paper pouring out from under the HUD's band, spread across the view.</summary>
    private void Rain(int pieces)
    {
        if (confetti is null) return;
        for (var i = 0; i < pieces; i++)
        {
            var color = Paper[_dice.Next(Paper.Length)];
            var life = Range(2.2f, 3.2f);
            confetti.Emit(new ParticleSpec
            {
                Position = new Vector2(Range(10f, Canvas.ReferenceWidth - 10f), UnderHud - Range(0f, 40f)),
                Velocity = new Vector2(Range(-70f, 70f), Range(-360f, -60f)),
                Gravity = new Vector2(0f, -120f),
                Drag = 0.6f,
                Life = life,
                Rotation = Range(0f, 180f),
                Spin = Range(180f, 520f) * (_dice.Next(2) == 0 ? 1f : -1f),
                SizeFrom = new Vector2(Range(24f, 34f), Range(13f, 18f)),
                SizeTo = new Vector2(Range(22f, 30f), Range(12f, 16f)),
                ColorFrom = color,
                ColorTo = new Color(color.r, color.g, color.b, 0f),
                ColorEase = Ease.InCubic,
            });
        }
    }

    /// <summary>A party popper's burst from a point, up and inwards along a direction.</summary>
    private void Burst(Vector2 from, Vector2 direction, int pieces)
    {
        if (confetti is null) return;
        for (var i = 0; i < pieces; i++)
        {
            var color = Paper[_dice.Next(Paper.Length)];
            var speed = Range(420f, 760f);
            var spread = Range(-0.35f, 0.35f);
            var dir = Vector2.Normalize(direction + new Vector2(spread, spread * 0.5f));
            confetti.Emit(new ParticleSpec
            {
                Position = from,
                Velocity = dir * speed,
                Gravity = new Vector2(0f, -700f),
                Drag = 1.4f,
                Life = Range(1.6f, 2.4f),
                Rotation = Range(0f, 180f),
                Spin = Range(300f, 700f),
                SizeFrom = new Vector2(26f, 15f),
                SizeTo = new Vector2(24f, 14f),
                ColorFrom = color,
                ColorTo = new Color(color.r, color.g, color.b, 0f),
                ColorEase = Ease.InCubic,
            });
        }
    }

    private float Range(float lo, float hi) => lo + (hi - lo) * (float)_dice.NextDouble();
}
