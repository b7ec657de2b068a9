using System.Numerics;

namespace TileRunner.Engine.Effects;

/// <summary>
/// Particles drawn on a canvas: each slot is a picture widget under one widget that fills its parent, hidden
/// while the slot is free, drawn with the canvas in its order. Positions are canvas units from that widget's
/// bottom-left corner, sizes canvas units. A canvas does not turn its pictures, so a particle's angle is shown as
/// a turn about its upright axis: its width narrows and widens with the cosine of the angle (confetti flutter).
/// Flat colour quads when there is no sprite; they never take a press.
/// </summary>
public sealed class UiParticles : ParticlePool
{
    private Image[] _images = [];
    private RectTransform[] _rects = [];
    private Sprite? _sprite;

    /// <summary>A pool of <paramref name="capacity"/> pictures in a new widget stretched over <paramref name="parent"/>.</summary>
    public static UiParticles Create(GameObject parent, string name, int capacity, Sprite? sprite)
    {
        var go = RectTransform.NewWidget(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var images = new Image[capacity];
        var rects = new RectTransform[capacity];
        for (var i = 0; i < capacity; i++)
        {
            var p = RectTransform.NewWidget(go, "Particle", Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One);
            var image = p.AddComponent<Image>();
            image.sprite = sprite;
            image.raycastTarget = false;
            image.enabled = false;
            images[i] = image;
            rects[i] = p.GetComponent<RectTransform>()!;
        }
        var pool = go.AddComponent<UiParticles>();
        pool._sprite = sprite;
        pool._images = images;
        pool._rects = rects;
        pool.Reserve(capacity);
        return pool;
    }

    public Image ImageOf(int slot) => _images[slot];
    public RectTransform RectOf(int slot) => _rects[slot];

    protected override void Begin(int slot, Sprite? sprite)
    {
        var image = _images[slot];
        image.sprite = sprite ?? _sprite;
        image.enabled = true;
    }

    protected override void Place(int slot, Vector2 position, float rotationDegrees, Vector2 size, Color color)
    {
        var rt = _rects[slot];
        rt.anchoredPosition = position;
        rt.sizeDelta = new Vector2(size.X * MathF.Abs(MathF.Cos(rotationDegrees * Mathx.Deg2Rad)), size.Y);
        _images[slot].color = color;
    }

    protected override void Hide(int slot) => _images[slot].enabled = false;
}
