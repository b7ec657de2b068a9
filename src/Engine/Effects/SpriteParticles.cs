using System.Numerics;

namespace TileRunner.Engine.Effects;

/// <summary>
/// Particles drawn as world sprites: each slot is a child object with a sprite renderer, hidden while the slot is
/// free, so the particles go out through the scene's render list with everything else, in their sorting order.
/// Sizes are world units. The pool's object is made at the world's origin and is not to be moved.
/// </summary>
public sealed class SpriteParticles : ParticlePool
{
    private SpriteRenderer[] _renderers = [];
    private Sprite? _sprite;

    /// <summary>A pool of <paramref name="capacity"/> sprites under a new object of the current scene.</summary>
    public static SpriteParticles Create(string name, int capacity, Sprite? sprite, int sortingOrder, int layer = Layers.Default)
    {
        var go = new GameObject(name) { layer = layer };
        var renderers = new SpriteRenderer[capacity];
        for (var i = 0; i < capacity; i++)
        {
            var p = new GameObject("Particle") { layer = layer };
            p.transform.SetParent(go.transform, false);
            var r = p.AddComponent<SpriteRenderer>();
            r.roaming = true;
            r.sprite = sprite;
            r.sortingOrder = sortingOrder;
            r.enabled = false;
            renderers[i] = r;
        }
        var pool = go.AddComponent<SpriteParticles>();
        pool._sprite = sprite;
        pool._renderers = renderers;
        pool.Reserve(capacity);
        return pool;
    }

    /// <summary>The renderer of a slot, for tests and for effects that follow one particle.</summary>
    public SpriteRenderer RendererOf(int slot) => _renderers[slot];

    protected override void Begin(int slot, Sprite? sprite)
    {
        var r = _renderers[slot];
        r.sprite = sprite ?? _sprite;
        r.enabled = true;
    }

    protected override void Place(int slot, Vector2 position, float rotationDegrees, Vector2 size, Color color)
    {
        var r = _renderers[slot];
        // The pool's own object stays at the world's origin, unturned: a particle's local pose is its world pose.
        var t = r.transform;
        t.localPosition = new Vector3(position, 0f);
        t.localRotation = Mathx.RotationZ(rotationDegrees);
        r.drawSize = size;
        r.color = color;
    }

    protected override void Hide(int slot) => _renderers[slot].enabled = false;
}
