using System.Numerics;

namespace TileRunner.Engine.Effects;

/// <summary>
/// A fixed number of particles, kept in one array and handed out from a cursor: emitting takes the next free slot
/// (or, with every slot busy, the oldest one), so nothing is allocated once the pool is built. The pool is a
/// component of its scene and dies with it; each frame, after the animators, it moves its live particles and hands
/// their look to the drawing objects of the derived pool (sprites in the world, pictures on a canvas).
/// </summary>
public abstract class ParticlePool : Component, ILateTick
{
    private struct Slot
    {
        public ParticleSpec Spec;
        public Vector2 Position;
        public Vector2 Velocity;
        public float Rotation;
        public float Age;
        public int Generation;
        public bool Alive;
    }

    private Slot[] _slots = [];
    private int _cursor;

    /// <summary>Moves on real time instead of game time (keeps moving while the game is paused).</summary>
    public bool unscaledTime;

    public int Capacity => _slots.Length;
    public int AliveCount { get; private set; }

    /// <summary>Sets the number of slots; called once by the builder of the derived pool, before anything is emitted.</summary>
    protected void Reserve(int capacity) => _slots = new Slot[Math.Max(0, capacity)];

    /// <summary>Starts a particle; none when the pool has no slots or the particle no life.</summary>
    public EffectHandle Emit(in ParticleSpec spec)
    {
        var n = _slots.Length;
        if (n == 0 || !(spec.Life > 0f)) return default;
        var at = _cursor;
        for (var k = 0; k < n; k++)
        {
            var i = (_cursor + k) % n;
            if (_slots[i].Alive) continue;
            at = i;
            break;
        }
        _cursor = (at + 1) % n;

        ref var s = ref _slots[at];
        if (!s.Alive) AliveCount++;
        s.Spec = spec;
        s.Position = spec.Position;
        s.Velocity = spec.Velocity;
        s.Rotation = spec.Rotation;
        s.Age = 0f;
        s.Generation = s.Generation == int.MaxValue ? 1 : s.Generation + 1;
        s.Alive = true;
        Begin(at, spec.Sprite);
        Place(at, s.Position, s.Rotation, spec.SizeFrom, spec.ColorFrom);
        return new EffectHandle(at, s.Generation);
    }

    public bool IsRunning(EffectHandle handle) =>
        !handle.IsNone && (uint)handle.Slot < (uint)_slots.Length && _slots[handle.Slot].Alive && _slots[handle.Slot].Generation == handle.Generation;

    public void Kill(EffectHandle handle)
    {
        if (IsRunning(handle)) End(handle.Slot);
    }

    /// <summary>Ends every particle at once (a level left, a run started again).</summary>
    public void Clear()
    {
        for (var i = 0; i < _slots.Length; i++)
            if (_slots[i].Alive) End(i);
    }

    void ILateTick.LateTick(float deltaTime, float unscaledDeltaTime)
    {
        if (AliveCount == 0 || !IsActiveAndEnabled) return;
        var dt = unscaledTime ? unscaledDeltaTime : deltaTime;
        if (dt <= 0f) return;
        for (var i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Alive) continue;
            s.Age += dt;
            if (s.Age >= s.Spec.Life)
            {
                End(i);
                continue;
            }
            s.Velocity += s.Spec.Gravity * dt;
            if (s.Spec.Drag > 0f) s.Velocity /= 1f + s.Spec.Drag * dt;
            s.Position += s.Velocity * dt;
            s.Rotation += s.Spec.Spin * dt;
            var t = s.Age / s.Spec.Life;
            var size = Vector2.Lerp(s.Spec.SizeFrom, s.Spec.SizeTo, Easing.Apply(s.Spec.SizeEase, t));
            var color = LerpColor(s.Spec.ColorFrom, s.Spec.ColorTo, Easing.Apply(s.Spec.ColorEase, t));
            Place(i, s.Position, s.Rotation, size, color);
        }
    }

    private void End(int slot)
    {
        _slots[slot].Alive = false;
        _slots[slot].Spec.Sprite = null;
        AliveCount--;
        Hide(slot);
    }

    // Unclamped, so that an overshooting ease may carry a colour past its end value.
    private static Color LerpColor(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>A slot starts a particle: show its drawing object, with the particle's own sprite when it has one.</summary>
    protected abstract void Begin(int slot, Sprite? sprite);

    /// <summary>Puts a slot's drawing object where the particle is, turned, sized and tinted.</summary>
    protected abstract void Place(int slot, Vector2 position, float rotationDegrees, Vector2 size, Color color);

    /// <summary>A slot's particle ended: hide its drawing object.</summary>
    protected abstract void Hide(int slot);

    protected internal override void OnAttached() => gameObject.Scene?.LateTickers.Add(this);
    protected internal override void OnDetached() => gameObject.Scene?.LateTickers.Remove(this);
}
