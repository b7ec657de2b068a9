/*
 * Shows a short-lived points label above a place in the world, using a fixed ring of label and
 * shadow pairs built hidden in the constructor. Show turns the world point into canvas units,
 * takes the next pair in the ring, sets its text and hands the motion, scale and fade to the
 * shared TweenPool. Nothing here runs per frame: the position tween switches the holder off when
 * it ends, which leaves the pair ready for its next turn.
 */
using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Effects;

namespace TileRunner.Game;

/// <summary>
/// The points a turn added ("+40", or "+0" after a tap over plain ground), floating up from the tile on the HUD
/// and fading: a few labels with their shadows, reused in turn, moved by the scene's tweens.
/// </summary>
public sealed class PointsPopups
{
    private readonly RectTransform[] _holders;
    private readonly Text[] _labels;
    private readonly Text[] _shadows;
    private readonly TweenPool _tweens;
    private readonly Dictionary<int, string> _texts = new();
    /// <summary>
    /// Index of the pair the next Show takes, kept within 0..count - 1 by the remainder there, so
    /// count must be at least 1.
    /// </summary>
    private int _next;

    private static readonly Color Gained = new(1f, 0.8f, 0.18f, 1f);
    private static readonly Color Nothing = new(0.62f, 0.66f, 0.78f, 1f);
    private static readonly Color Shadow = new(0.12f, 0.08f, 0.2f, 0.85f);
    private static readonly Vector2 Rise = new(0f, 120f);

    /// <summary>A layer of <paramref name="count"/> hidden labels stretched over <paramref name="parent"/>.</summary>
    public PointsPopups(GameObject parent, TweenPool tweens, int count = 6)
    {
        _tweens = tweens;
        var layer = RectTransform.NewWidget(parent, "Points", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        _holders = new RectTransform[count];
        _labels = new Text[count];
        _shadows = new Text[count];
        for (var i = 0; i < count; i++)
        {
            // Both anchors sit at the layer's lower-left corner, so Show can use a canvas point as
            // the anchored position unchanged.
            var holder = RectTransform.NewWidget(layer, "Popup", Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 80f));
            _shadows[i] = Label(holder, "Shadow", new Vector2(3f, -5f));
            _labels[i] = Label(holder, "Value", Vector2.Zero);
            _holders[i] = holder.GetComponent<RectTransform>()!;
            holder.SetActive(false);
        }
    }

    /// <summary>The label last shown (tests read its text and place).</summary>
    public Text? Last { get; private set; }

    /// <summary>Shows "+points" rising from a point of the world.</summary>
    public void Show(Vector3 world, int points)
    {
        var cam = Camera.main;
        // Leaving before the ring advances means a call without a camera uses up no pair and keeps
        // Last as it was.
        if (cam is null) return;
        var at = Canvas.ScreenToCanvasPoint(Flat(cam.WorldToScreenPoint(world))) + new Vector2(0f, 50f);
        var i = _next;
        // With 6 pairs and a life of 0.9 s, a seventh call within that time takes over the first
        // pair while it is still rising.
        _next = (_next + 1) % _holders.Length;
        var holder = _holders[i];
        var text = Text(points);
        var color = points > 0 ? Gained : Nothing;
        _labels[i].text = text;
        _shadows[i].text = text;
        holder.gameObject.SetActive(true);
        Last = _labels[i];

        const float life = 0.9f;
        // The rise and both fades share one life, so the holder is switched off just as its texts
        // reach zero alpha; a shorter rise would cut them off still visible.
        _tweens.Start(holder, TweenChannel.AnchoredPosition, TweenPool.Pack(at), TweenPool.Pack(at + Rise), life, Ease.OutCubic, end: TweenEnd.Deactivate);
        _tweens.Start(holder.transform, TweenChannel.LocalScale, new Vector4(0.55f, 0.55f, 1f, 0f), Vector4.One, 0.35f, Ease.Settle);
        _tweens.Start(_labels[i], TweenChannel.TextColor, TweenPool.Pack(color), TweenPool.Pack(new Color(color.r, color.g, color.b, 0f)), life, Ease.InQuad);
        _tweens.Start(_shadows[i], TweenChannel.TextColor, TweenPool.Pack(Shadow), TweenPool.Pack(new Color(Shadow.r, Shadow.g, Shadow.b, 0f)), life, Ease.InQuad);
    }

    private string Text(int points)
    {
        // Each distinct value is formatted once and then reused; entries stay as long as this
        // object does.
        if (_texts.TryGetValue(points, out var s)) return s;
        s = "+" + points.ToString(CultureInfo.InvariantCulture);
        _texts[points] = s;
        return s;
    }

    private static Text Label(GameObject holder, string name, Vector2 offset)
    {
        var t = RectTransform.NewWidget(holder, name, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), offset, Vector2.Zero).AddComponent<Text>();
        t.fontSize = 64f;
        t.bold = true;
        t.alignment = TextAlignment.MiddleCenter;
        return t;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
