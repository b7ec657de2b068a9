using System.Numerics;

namespace TileRunner.Engine;

/// <summary>
/// How an animator advances: with the frame's game time, with real time, or only when its owner calls
/// <see cref="Animator.Tick"/> (the runner ticks its own on the physics step, so when a leap ends is counted in
/// steps, not frames).
/// </summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime, Manual }

/// <summary>The state an animator is in on a layer, as a value: its name, tag and how far it has played.</summary>
public readonly struct AnimatorStateInfo
{
    private const string LayerPrefix = "Base Layer.";
    private readonly string? _name;
    private readonly string? _tag;

    internal AnimatorStateInfo(string name, string tag, float normalizedTime, float length, float speed, bool loop)
    {
        _name = name;
        _tag = tag;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>The state's name; "" when the animator plays nothing.</summary>
    public string name => _name ?? "";
    public string tag => _tag ?? "";
    /// <summary>Passes of the clip since the state was entered: 0.5 halfway through the first, 1.25 a quarter into the second. A state that does not loop keeps counting past 1.</summary>
    public float normalizedTime { get; }
    /// <summary>Seconds one pass takes at animator speed 1: the clip's length divided by the state's speed (infinite at speed 0).</summary>
    public float length { get; }
    /// <summary>The state's own speed multiplier.</summary>
    public float speed { get; }
    public bool loop { get; }

    /// <summary>True for the state's name, also when given as "Base Layer.Name".</summary>
    public bool IsName(string stateName)
    {
        if (_name == null || stateName == null) return false;
        if (stateName == _name) return true;
        return stateName.Length == LayerPrefix.Length + _name.Length
            && stateName.StartsWith(LayerPrefix, StringComparison.Ordinal)
            && stateName.AsSpan(LayerPrefix.Length).SequenceEqual(_name);
    }

    public bool IsTag(string tagName) => _tag != null && tagName == _tag;

    public override string ToString() => $"{name} [{tag}] at {normalizedTime:0.###}";
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: holds the controller's parameters, follows its
/// transitions, writes the current state's clip to the object and its children, and calls the clip's events on
/// the object's behaviours. It advances once a frame after the behaviours and routines, by the frame's game time
/// (or real time, in <see cref="AnimatorUpdateMode.UnscaledTime"/>) times <see cref="speed"/>; a disabled or
/// inactive animator, or one whose time stands still (speed 0, game paused), neither moves nor changes state and
/// keeps its parameters as they are. Play and parameter changes take effect at once for the state queries, and
/// on the pose at the next advance.
/// </summary>
public sealed class Animator : Component, ILateTick
{
    /// <summary>Most transitions taken in one advance; a loop of states that pass no time stops there.</summary>
    private const int MaxTransitionsPerAdvance = 8;
    /// <summary>Most passes of a looping clip whose events are called in one advance.</summary>
    private const int MaxEventPasses = 64;

    private AnimatorController? _controller;
    private float[] _values = [];
    private int _state = -1;
    /// <summary>Clip seconds since the current state was entered (a double, so long-running loops keep their precision).</summary>
    private double _time;
    /// <summary>Set on entering a state: the next advance also calls events at exactly the time it starts from.</summary>
    private bool _fromInclusive;
    /// <summary>Bumped by Play and by a new controller, so that an advance interrupted by an event stops.</summary>
    private int _playVersion;
    private Transform?[] _targets = [];
    private object?[] _colorTargets = [];
    private byte[] _warnedTargets = [];
    private bool _warnedNoController;
    private bool _warnedLayer;

    /// <summary>Multiplies the pace of every state; 2 plays twice as fast. Below 0 (or NaN) counts as 0.</summary>
    public float speed = 1f;
    /// <summary>A second multiplier, left alone by what sets <see cref="speed"/> (reduced motion shortens the view's turns with it).</summary>
    public float speedScale = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>The state machine played; setting it starts over in its default state with its parameters' defaults.</summary>
    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _playVersion++;
            _warnedNoController = false;
            if (value == null)
            {
                _values = [];
                _state = -1;
                _targets = [];
                _colorTargets = [];
                _warnedTargets = [];
                return;
            }
            _values = new float[value.Parameters.Length];
            for (var i = 0; i < _values.Length; i++) _values[i] = value.Parameters[i].Default;
            _targets = new Transform?[value.Paths.Length];
            _colorTargets = new object?[value.Paths.Length];
            _warnedTargets = new byte[value.Paths.Length];
            Enter(value.DefaultState);
        }
    }

    protected internal override void OnAttached()
    {
        var scene = gameObject.Scene;
        if (scene == null) return;
        scene.LateTickers.Add(this);
        scene.Registry<Animator>().Add(this);
    }

    protected internal override void OnDetached()
    {
        var scene = gameObject.Scene;
        if (scene == null) return;
        scene.LateTickers.Remove(this);
        scene.Registry<Animator>().Remove(this);
    }

    // ---- parameters ----

    public void SetBool(string name, bool value)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Bool, AnimatorControllerParameterType.Trigger);
        if (i >= 0) _values[i] = value ? 1 : 0;
    }

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Bool, AnimatorControllerParameterType.Trigger);
        return i >= 0 && _values[i] != 0;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Trigger, AnimatorControllerParameterType.Trigger);
        if (i >= 0) _values[i] = 1;
    }

    public void ResetTrigger(string name)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Trigger, AnimatorControllerParameterType.Trigger);
        if (i >= 0) _values[i] = 0;
    }

    public void SetFloat(string name, float value)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Float, AnimatorControllerParameterType.Float);
        if (i >= 0 && float.IsFinite(value)) _values[i] = value;
    }

    public float GetFloat(string name)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Float, AnimatorControllerParameterType.Float);
        return i >= 0 ? _values[i] : 0f;
    }

    public void SetInteger(string name, int value)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Int, AnimatorControllerParameterType.Int);
        if (i >= 0) _values[i] = value;
    }

    public int GetInteger(string name)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Int, AnimatorControllerParameterType.Int);
        return i >= 0 ? (int)_values[i] : 0;
    }

    /// <summary>The parameter's slot when it exists and is of one of the kinds; otherwise -1, with one warning per name.</summary>
    private int Parameter(string name, AnimatorControllerParameterType kind, AnimatorControllerParameterType alsoKind)
    {
        var c = _controller;
        if (c == null)
        {
            WarnNoController();
            return -1;
        }
        var i = name == null ? -1 : c.ParameterIndex(name);
        if (i < 0)
        {
            c.WarnParameter(name ?? "", $"no parameter \"{Resources.Printable(name)}\" (asked on \"{gameObject.name}\")");
            return -1;
        }
        var type = c.Parameters[i].Type;
        if (type != kind && type != alsoKind)
        {
            c.WarnParameter(name!, $"parameter \"{Resources.Printable(name)}\" is a {type}, not a {kind} (asked on \"{gameObject.name}\")");
            return -1;
        }
        return i;
    }

    private void WarnNoController()
    {
        if (_warnedNoController) return;
        _warnedNoController = true;
        Log.Warning($"Animator on \"{gameObject?.name}\" has no controller");
    }

    // ---- states ----

    /// <summary>
    /// Switches to a state at once. Without a time, a state already playing goes on where it is and another state
    /// starts from its beginning; with a normalised time the state (re)starts there.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var c = _controller;
        if (c == null)
        {
            WarnNoController();
            return;
        }
        CheckLayer(layer, allowAll: true);
        var i = stateName == null ? -1 : c.StateIndex(stateName);
        if (i < 0)
        {
            c.WarnState(stateName ?? "");
            return;
        }
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (i == _state) return;
            Enter(i);
        }
        else
        {
            Enter(i);
            if (float.IsFinite(normalizedTime) && normalizedTime > 0) _time = normalizedTime * c.States[i].Length;
        }
        _playVersion++;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex, allowAll: false);
        var c = _controller;
        if (c == null || _state < 0) return default;
        var s = c.States[_state];
        return new AnimatorStateInfo(s.Name, s.Tag, (float)(_time / s.Length),
            s.Speed > 0 ? (float)(s.Length / s.Speed) : float.PositiveInfinity, s.Speed, s.Loop);
    }

    /// <summary>
    /// The state the animator comes to rest in if its parameters stay as they are: from the current state the
    /// transition that would be taken first (its conditions hold, its exit time comes), then the next one's, until a
    /// state where none is due or one already passed. A trigger counts for the first of them only, as taking it
    /// would consume it. Null without a controller.
    /// </summary>
    public string? RestingStateName()
    {
        var c = _controller;
        if (c == null || _state < 0) return null;
        return c.States[RestingState(c)].Name;
    }

    /// <summary>
    /// The z rotation, in degrees, that the animator's own object holds once it rests (see
    /// <see cref="RestingStateName"/>): the end of the resting state's clip, or its start when it loops. False when that
    /// clip does not turn the object.
    /// </summary>
    public bool TryRestingRotation(out float degrees)
    {
        degrees = 0f;
        var c = _controller;
        if (c == null || _state < 0) return false;
        var s = c.States[RestingState(c)];
        var clip = s.Clip;
        if (clip == null) return false;
        foreach (var ch in clip.Channels)
        {
            if (ch.Kind != ChannelKind.Rotation || c.Paths[ch.Path].Length != 0 || ch.Parts[0] is not { } curve) continue;
            degrees = curve.Sample(s.Loop ? 0f : clip.length);
            return true;
        }
        return false;
    }

    private int RestingState(AnimatorController c)
    {
        var state = _state;
        var time = _time;
        // A walk through every state at most once: a cycle of states rests where it closes.
        for (var hops = 0; hops < c.States.Length; hops++)
        {
            var s = c.States[state];
            Transition? best = null;
            var at = double.PositiveInfinity;
            foreach (var tr in c.AnyTransitions)
                if (tr.Target != state || tr.CanTransitionToSelf) Due(c, tr, s, time, hops == 0, ref best, ref at);
            foreach (var tr in s.Transitions) Due(c, tr, s, time, hops == 0, ref best, ref at);
            if (best == null || best.Target == state) return state;
            state = best.Target;
            time = 0;
        }
        return state;
    }

    private void Due(AnimatorController c, Transition tr, StateDef s, double time, bool triggersCount, ref Transition? best, ref double at)
    {
        if (!tr.ConditionsHold(_values)) return;
        if (!triggersCount)
            foreach (var cond in tr.Conditions)
                if (c.Parameters[cond.Parameter].Type == AnimatorControllerParameterType.Trigger) return;
        var due = float.IsNaN(tr.ExitTime) ? time : Math.Max(time, tr.ExitTime * s.Length);
        // A state whose clip stands still never reaches a later exit time.
        if (due > time && !(s.Speed > 0)) return;
        if (due < at)
        {
            best = tr;
            at = due;
        }
    }

    /// <summary>Whether the controller has a state of that name (on its one layer).</summary>
    public bool HasState(int layer, string stateName) => _controller != null && layer == 0 && _controller.HasState(stateName);

    private void CheckLayer(int layer, bool allowAll)
    {
        if (layer == 0 || (allowAll && layer == -1) || _warnedLayer) return;
        _warnedLayer = true;
        Log.Warning($"Animator on \"{gameObject.name}\": controllers have one layer, 0; layer {layer} is taken as 0");
    }

    private void Enter(int state)
    {
        _state = state;
        _time = 0;
        _fromInclusive = true;
    }

    // ---- advancing ----

    public void LateTick(float deltaTime, float unscaledDeltaTime)
    {
        if (updateMode == AnimatorUpdateMode.Manual) return;
        AdvanceAndPose(updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : deltaTime);
    }

    /// <summary>Advances a <see cref="AnimatorUpdateMode.Manual"/> animator by deltaTime (times its speed) and poses it.</summary>
    public void Tick(float deltaTime)
    {
        if (updateMode == AnimatorUpdateMode.Manual) AdvanceAndPose(deltaTime);
    }

    private void AdvanceAndPose(float deltaTime)
    {
        if (_controller == null || _state < 0 || !IsActiveAndEnabled) return;
        var pace = speed > 0 && speedScale > 0 ? speed * speedScale : 0f;
        var dt = deltaTime * pace;
        if (dt > 0 && float.IsFinite(dt) && !Advance(dt)) return;
        if (IsActiveAndEnabled) ApplyPose();
    }

    /// <summary>
    /// Moves the playhead by dt seconds of animator time, taking transitions at the moments they come due and
    /// calling the events passed on the way. False when an event destroyed, disabled or deactivated the animator.
    /// </summary>
    private bool Advance(double dt)
    {
        var c = _controller!;
        var version = _playVersion;
        var remaining = dt;
        for (var hops = 0; ; hops++)
        {
            var s = c.States[_state];
            var rate = (double)s.Speed;
            var t0 = _time;
            var t1 = remaining > 0 && rate > 0 ? t0 + remaining * rate : t0;
            var next = NextTransition(c, s, t0, t1, out var at);
            var until = next == null ? t1 : at;
            // Events fire only where time passes: a state left the moment it is entered calls none.
            if (until > t0)
            {
                if (!CallEvents(s, t0, until, version)) return IsActiveAndEnabled;
                _fromInclusive = false;
            }
            _time = until;
            if (next == null) return true;
            if (hops == MaxTransitionsPerAdvance)
            {
                if (!c.WarnedTransitionLoop)
                {
                    c.WarnedTransitionLoop = true;
                    Log.Warning($"Animator controller \"{c.Path}\": more than {MaxTransitionsPerAdvance} transitions in one frame on \"{gameObject.name}\"; states that pass no time may be looping");
                }
                return true;
            }
            remaining = rate > 0 ? Math.Max(0, remaining - (at - t0) / rate) : remaining;
            foreach (var cond in next.Conditions)
                if (c.Parameters[cond.Parameter].Type == AnimatorControllerParameterType.Trigger) _values[cond.Parameter] = 0;
            Enter(next.Target);
        }
    }

    /// <summary>The transition due first between clip times t0 and t1 of the current state, and the time it falls due.</summary>
    private Transition? NextTransition(AnimatorController c, StateDef s, double t0, double t1, out double at)
    {
        Transition? best = null;
        at = double.PositiveInfinity;
        var any = c.AnyTransitions;
        for (var i = 0; i < any.Length; i++)
        {
            var tr = any[i];
            if (tr.Target == _state && !tr.CanTransitionToSelf) continue;
            Consider(tr, s, t0, t1, ref best, ref at);
        }
        var own = s.Transitions;
        for (var i = 0; i < own.Length; i++) Consider(own[i], s, t0, t1, ref best, ref at);
        return best;
    }

    private void Consider(Transition tr, StateDef s, double t0, double t1, ref Transition? best, ref double at)
    {
        if (!tr.ConditionsHold(_values)) return;
        var due = t0;
        if (!float.IsNaN(tr.ExitTime))
        {
            due = Math.Max(t0, tr.ExitTime * s.Length);
            if (due > t1) return;
        }
        // Earlier wins; at equal times the one listed first (any-state transitions before the state's own).
        if (due < at)
        {
            best = tr;
            at = due;
        }
    }

    /// <summary>
    /// Calls the events of the state's clip in (t0, t1] (also at t0 right after entering). False when an event
    /// stopped this advance; the playhead then rests on that event, unless the event played another state.
    /// </summary>
    private bool CallEvents(StateDef s, double t0, double t1, int version)
    {
        var clip = s.Clip;
        if (clip == null || clip.Events.Length == 0) return true;
        var events = clip.Events;
        var inclusive = _fromInclusive;
        if (!s.Loop)
        {
            for (var i = 0; i < events.Length; i++)
            {
                var e = events[i].Time;
                if ((e > t0 || (inclusive && e == t0)) && e <= t1 && !Call(events[i], version)) return Stopped(e, version);
            }
            return true;
        }
        var len = s.Length;
        var firstPass = (long)Math.Floor(t0 / len);
        var lastPass = (long)Math.Floor(t1 / len);
        if (lastPass - firstPass > MaxEventPasses) firstPass = lastPass - MaxEventPasses;
        for (var p = firstPass; p <= lastPass; p++)
        {
            for (var i = 0; i < events.Length; i++)
            {
                var e = p * len + Math.Min(events[i].Time, len);
                if ((e > t0 || (inclusive && e == t0)) && e <= t1 && !Call(events[i], version)) return Stopped(e, version);
            }
        }
        return true;
    }

    private bool Stopped(double at, int version)
    {
        if (version == _playVersion)
        {
            _time = at;
            _fromInclusive = false;
        }
        return false;
    }

    /// <summary>Calls one event on every behaviour of the object. False when the call played another state or stopped the animator.</summary>
    private bool Call(ClipEvent e, int version)
    {
        var comps = gameObject.ComponentList;
        var received = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsAlive) continue;
            try
            {
                received |= b.SendOperation(e.Function, e.Argument) || (e.Argument != null && b.SendOperation(e.Function));
            }
            catch (System.Reflection.TargetInvocationException x) when (x.InnerException != null)
            {
                Scene.Report(b, x.InnerException);
                received = true;
            }
            catch (Exception x)
            {
                Scene.Report(b, x);
                received = true;
            }
        }
        if (!received && !e.WarnedNoReceiver)
        {
            e.WarnedNoReceiver = true;
            Log.Warning($"Animation event \"{e.Function}\" on \"{gameObject.name}\": no behaviour there has that operation");
        }
        return version == _playVersion && IsActiveAndEnabled;
    }

    // ---- writing the pose ----

    private void ApplyPose()
    {
        var c = _controller!;
        var s = c.States[_state];
        var clip = s.Clip;
        if (clip == null || clip.Channels.Length == 0) return;
        var len = (double)clip.length;
        var t = len <= 0 ? 0f : (float)(s.Loop ? _time % len : Math.Min(_time, len));
        var channels = clip.Channels;
        for (var i = 0; i < channels.Length; i++)
        {
            var ch = channels[i];
            var target = Target(c, ch.Path);
            if (target == null) continue;
            var parts = ch.Parts;
            switch (ch.Kind)
            {
                case ChannelKind.Position:
                {
                    var old = target.localPosition;
                    var p = Sample3(parts, t, old);
                    if (p != old) target.localPosition = p;
                    break;
                }
                case ChannelKind.Scale:
                {
                    var old = target.localScale;
                    var v = Sample3(parts, t, old);
                    if (v != old) target.localScale = v;
                    break;
                }
                case ChannelKind.Rotation:
                {
                    var q = Mathx.RotationZ(parts[0]!.Sample(t));
                    if (q != target.localRotation) target.localRotation = q;
                    break;
                }
                case ChannelKind.Active:
                    target.gameObject.SetActive(parts[0]!.Step(t) != 0);
                    // A pose that switched this very object off leaves the rest for when it is back.
                    if (!IsActiveAndEnabled) return;
                    break;
                case ChannelKind.Color:
                    ApplyColor(c, ch, target, t);
                    break;
            }
        }
    }

    private static Vector3 Sample3(Curve?[] parts, float t, Vector3 v)
    {
        if (parts[0] != null) v.X = parts[0]!.Sample(t);
        if (parts[1] != null) v.Y = parts[1]!.Sample(t);
        if (parts[2] != null) v.Z = parts[2]!.Sample(t);
        return v;
    }

    private void ApplyColor(AnimatorController c, Channel ch, Transform target, float t)
    {
        var holder = _colorTargets[ch.Path];
        if (holder is Component { IsAlive: false } || (holder is Component h && h.gameObject != target.gameObject)) holder = null;
        if (holder == null)
        {
            var comps = target.gameObject.ComponentList;
            for (var i = 0; i < comps.Count && holder == null; i++)
                if (comps[i].IsAlive && comps[i] is SpriteRenderer or IColorAnimatable) holder = comps[i];
            _colorTargets[ch.Path] = holder;
            if (holder == null)
            {
                if ((_warnedTargets[ch.Path] & 2) == 0)
                {
                    _warnedTargets[ch.Path] |= 2;
                    Log.Warning($"Animator on \"{gameObject.name}\" ({c.Path}): \"{c.Paths[ch.Path]}\" has no sprite renderer to colour");
                }
                return;
            }
        }
        var parts = ch.Parts;
        if (holder is SpriteRenderer sr) sr.color = SampleColor(parts, t, sr.color);
        else if (holder is IColorAnimatable ca) ca.color = SampleColor(parts, t, ca.color);
    }

    private static Color SampleColor(Curve?[] parts, float t, Color col)
    {
        if (parts[0] != null) col.r = parts[0]!.Sample(t);
        if (parts[1] != null) col.g = parts[1]!.Sample(t);
        if (parts[2] != null) col.b = parts[2]!.Sample(t);
        if (parts[3] != null) col.a = parts[3]!.Sample(t);
        return col;
    }

    /// <summary>The transform at a clip path, found once and looked up again only after it is gone.</summary>
    private Transform? Target(AnimatorController c, int path)
    {
        var t = _targets[path];
        if (t != null && t.IsAlive) return t;
        var p = c.Paths[path];
        t = p.Length == 0 ? transform : transform.Find(p);
        _targets[path] = t;
        if (t == null && (_warnedTargets[path] & 1) == 0)
        {
            _warnedTargets[path] |= 1;
            Log.Warning($"Animator on \"{gameObject.name}\" ({c.Path}): no child \"{Resources.Printable(p)}\" to animate");
        }
        return t;
    }
}
