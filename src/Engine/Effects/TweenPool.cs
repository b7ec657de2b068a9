using System.Numerics;

namespace TileRunner.Engine.Effects;

/// <summary>
/// Tweens in a fixed array handed out from a cursor, like the particle pools: starting one takes a free slot (or,
/// with every slot busy, ends the oldest at its end value and takes that one), so nothing is allocated once the
/// pool is built. A new tween on a target and channel that already have one takes over from it where it stands;
/// a delayed one waits beside it instead, so an entrance and a later exit can be started together (a sequence).
/// The pool is a component of its scene and ticks after the animators, so what it drives is not overwritten by
/// them in the same frame; a tween whose target is gone just ends.
/// </summary>
public sealed class TweenPool : Component, ILateTick
{
    private struct Slot
    {
        public Component? Target;
        public TweenChannel Channel;
        public Vector4 From;
        public Vector4 To;
        public float Delay;
        public float Duration;
        public float Age;
        public Ease Ease;
        public TweenEnd End;
        public bool Unscaled;
        public int Generation;
        public bool Alive;
    }

    private Slot[] _slots = new Slot[32];
    private int _cursor;

    public int Capacity => _slots.Length;
    public int AliveCount { get; private set; }

    /// <summary>A pool of <paramref name="capacity"/> tweens on an object of the scene.</summary>
    public static TweenPool Create(GameObject host, int capacity)
    {
        var pool = host.AddComponent<TweenPool>();
        pool._slots = new Slot[Math.Max(1, capacity)];
        return pool;
    }

    /// <summary>
    /// Drives <paramref name="channel"/> of <paramref name="target"/> from one value to another over
    /// <paramref name="duration"/> seconds of game time (real time with <paramref name="unscaled"/>), after
    /// <paramref name="delay"/> seconds in which the target is left alone. The start value is put on the target at
    /// once unless there is a delay. A target of the wrong kind for the channel is refused (no handle).
    /// </summary>
    public EffectHandle Start(Component target, TweenChannel channel, Vector4 from, Vector4 to, float duration,
        Ease ease = Ease.OutQuad, float delay = 0f, TweenEnd end = TweenEnd.Stay, bool unscaled = false)
    {
        if (!Fits(target, channel))
        {
            Log.Warning($"TweenPool: a {channel} tween can't drive a {target?.GetType().Name ?? "missing target"}; not started");
            return default;
        }
        var at = delay > 0f ? -1 : Find(target, channel);
        if (at < 0) at = FreeSlot();
        ref var s = ref _slots[at];
        if (!s.Alive) AliveCount++;
        s.Target = target;
        s.Channel = channel;
        s.From = from;
        s.To = to;
        s.Delay = Math.Max(0f, delay);
        s.Duration = Math.Max(0f, duration);
        s.Age = 0f;
        s.Ease = ease;
        s.End = end;
        s.Unscaled = unscaled;
        s.Generation = s.Generation == int.MaxValue ? 1 : s.Generation + 1;
        s.Alive = true;
        if (s.Delay <= 0f) Apply(target, channel, from);
        return new EffectHandle(at, s.Generation);
    }

    public bool IsRunning(EffectHandle handle) =>
        !handle.IsNone && (uint)handle.Slot < (uint)_slots.Length && _slots[handle.Slot].Alive && _slots[handle.Slot].Generation == handle.Generation;

    /// <summary>Stops a tween where it stands (the target keeps its current value).</summary>
    public void Stop(EffectHandle handle)
    {
        if (IsRunning(handle)) Free(handle.Slot);
    }

    /// <summary>Runs a tween to its end at once: the end value, and the end action.</summary>
    public void Complete(EffectHandle handle)
    {
        if (IsRunning(handle)) Finish(handle.Slot);
    }

    /// <summary>Runs every tween to its end at once (what was under way is over: a run skipped ahead).</summary>
    public void CompleteAll()
    {
        for (var i = 0; i < _slots.Length; i++)
            if (_slots[i].Alive) Finish(i);
    }

    /// <summary>Stops every tween of a target where it stands.</summary>
    public void StopAll(Component target)
    {
        for (var i = 0; i < _slots.Length; i++)
            if (_slots[i].Alive && ReferenceEquals(_slots[i].Target, target)) Free(i);
    }

    void ILateTick.LateTick(float deltaTime, float unscaledDeltaTime)
    {
        if (AliveCount == 0) return;
        for (var i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Alive) continue;
            if (s.Target is not { IsAlive: true } target)
            {
                Free(i);
                continue;
            }
            var dt = s.Unscaled ? unscaledDeltaTime : deltaTime;
            if (s.Delay > 0f)
            {
                s.Delay -= dt;
                if (s.Delay > 0f) continue;
                dt = -s.Delay;
                s.Delay = 0f;
            }
            s.Age += dt;
            if (s.Age >= s.Duration)
            {
                Finish(i);
                continue;
            }
            Apply(target, s.Channel, Vector4.Lerp(s.From, s.To, Easing.Apply(s.Ease, s.Age / s.Duration)));
        }
    }

    /// <summary>The slot of a running (not waiting) tween on the same target and channel, or -1.</summary>
    private int Find(Component target, TweenChannel channel)
    {
        for (var i = 0; i < _slots.Length; i++)
            if (_slots[i].Alive && _slots[i].Delay <= 0f && _slots[i].Channel == channel && ReferenceEquals(_slots[i].Target, target)) return i;
        return -1;
    }

    private int FreeSlot()
    {
        var n = _slots.Length;
        for (var k = 0; k < n; k++)
        {
            var i = (_cursor + k) % n;
            if (_slots[i].Alive) continue;
            _cursor = (i + 1) % n;
            return i;
        }
        // Every slot busy: the one at the cursor, the oldest handed out, ends now.
        var oldest = _cursor;
        Finish(oldest);
        _cursor = (oldest + 1) % n;
        return oldest;
    }

    private void Finish(int slot)
    {
        ref var s = ref _slots[slot];
        var target = s.Target;
        var end = s.End;
        if (target is { IsAlive: true })
        {
            Apply(target, s.Channel, Vector4.Lerp(s.From, s.To, Easing.Apply(s.Ease, 1f)));
            Free(slot);
            if (end == TweenEnd.Deactivate) target.gameObject.SetActive(false);
            return;
        }
        Free(slot);
    }

    private void Free(int slot)
    {
        _slots[slot].Alive = false;
        _slots[slot].Target = null;
        AliveCount--;
    }

    private static bool Fits(Component? target, TweenChannel channel) => channel switch
    {
        TweenChannel.Position or TweenChannel.LocalPosition or TweenChannel.LocalScale or TweenChannel.LocalAngle => target is Transform,
        TweenChannel.SpriteColor or TweenChannel.SpriteSize => target is SpriteRenderer,
        TweenChannel.ImageColor or TweenChannel.ImageFill => target is Image,
        TweenChannel.TextColor => target is Text,
        TweenChannel.AnchoredPosition => target is RectTransform,
        _ => false,
    };

    private static void Apply(Component target, TweenChannel channel, Vector4 v)
    {
        switch (channel)
        {
            case TweenChannel.Position: ((Transform)target).position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenChannel.LocalPosition: ((Transform)target).localPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenChannel.LocalScale: ((Transform)target).localScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenChannel.LocalAngle: ((Transform)target).localRotation = Mathx.RotationZ(v.X); break;
            case TweenChannel.SpriteColor: ((SpriteRenderer)target).color = ToColor(v); break;
            case TweenChannel.SpriteSize: ((SpriteRenderer)target).drawSize = new Vector2(v.X, v.Y); break;
            case TweenChannel.ImageColor: ((Image)target).color = ToColor(v); break;
            case TweenChannel.ImageFill: ((Image)target).fillAmount = v.X; break;
            case TweenChannel.TextColor: ((Text)target).color = ToColor(v); break;
            case TweenChannel.AnchoredPosition: ((RectTransform)target).anchoredPosition = new Vector2(v.X, v.Y); break;
        }
    }

    public static Vector4 Pack(Color c) => new(c.r, c.g, c.b, c.a);
    public static Vector4 Pack(Vector2 v) => new(v.X, v.Y, 0f, 0f);
    public static Vector4 Pack(Vector3 v) => new(v, 0f);
    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    protected internal override void OnAttached() => gameObject.Scene?.LateTickers.Add(this);
    protected internal override void OnDetached() => gameObject.Scene?.LateTickers.Remove(this);
}
