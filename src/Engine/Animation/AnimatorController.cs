using System.Runtime.CompilerServices;
using System.Text.Json;

namespace TileRunner.Engine;

/// <summary>
/// A state machine for <see cref="Animator"/>s, read from a JSON resource ("animators/player" is
/// content/animators/player.json). Controllers are shared assets: loaded once per path and never changed by the
/// animators that play them.
/// <code>
/// {
///   "parameters": [
///     { "name": "Left",  "type": "bool", "default": false },
///     { "name": "Fly",   "type": "trigger" },
///     { "name": "Pace",  "type": "float", "default": 1 },
///     { "name": "Stage", "type": "int",   "default": 0 }
///   ],
///   "default": "Run",
///   "states": [
///     { "name": "Run",   "tag": "",     "speed": 1, "clip": "run", "loop": true },
///     { "name": "Jump1", "tag": "Fly1", "clip": "jump" },
///     { "name": "Still" }
///   ],
///   "transitions": [
///     { "from": "*",     "to": "Jump1", "when": ["Fly"] },
///     { "from": "Jump1", "to": "Run",   "exitTime": 1 },
///     { "from": "Run",   "to": "Still", "when": ["!Left", { "param": "Pace", "op": "&lt;", "value": 0.5 }] }
///   ],
///   "clips": {
///     "jump": {
///       "length": 1,
///       "curves": [
///         { "path": "",       "property": "scale",    "keys": [[0, 1, 1], [0.5, 1.4, 1.4], [1, 1, 1]] },
///         { "path": "",       "property": "rotation", "keys": [[0, 0], [1, 360]] },
///         { "path": "Body",   "property": "color.a",  "keys": [[0, 1], [0.5, 0.4], [1, 1]] },
///         { "path": "Shadow", "property": "active",   "keys": [[0, false], [0.9, true]] }
///       ],
///       "events": [ { "time": 0.1, "function": "PlaySnail" }, { "time": 1, "function": "LoadScene", "arg": "Menu" } ]
///     }
///   }
/// }
/// </code>
/// <para><b>Parameters</b>: "bool", "trigger", "float" or "int", each with an optional "default". A trigger is a
/// flag that stays set until a transition whose conditions name it is taken.</para>
/// <para><b>States</b> (one base layer): "name" (required, unique), "tag" (default ""), "speed" (a multiplier of
/// the animator's speed, ≥ 0, default 1), "clip" (a name under "clips"; a state without one animates nothing) and
/// "loop" (default: the clip's own "loop", else false). "default" names the state an animator starts in; without it,
/// the first state. A state's normalised time counts passes of its clip from the moment it was entered (1.25 is a
/// quarter into the second pass); a state without a clip, or with a clip of length 0, counts passes of 1 s.</para>
/// <para><b>Transitions</b>: "from" a state name, or "*" / "Any State" for every state; "to" a state; "when" a list
/// of conditions that must all hold: "Name" (a bool is true, a trigger is set), "!Name" (a bool is false), or
/// { "param": "Name", "is": true|false } for bools, or { "param": "Name", "op": "&gt;"|"&lt;"|"&gt;="|"&lt;="|"=="|"!=",
/// "value": n } for floats and ints. "exitTime" (normalised, optional) holds the transition back until the state's
/// normalised time has reached it; it is taken at that exact moment, and the rest of the frame's time runs on in
/// the next state. A transition needs conditions, an exit time or both. Any-state transitions are tried first, then
/// the state's own, each in file order; the first that holds is taken, and a taken transition clears the triggers it
/// names. An any-state transition may lead back into the current state (restarting it) unless it says
/// "self": false. Switches are instant: "duration" is accepted and ignored.</para>
/// <para><b>Clips</b>: "length" in seconds (default: the last key or event time), "loop" (the default for states
/// playing it), "curves" and "events". A curve animates one "property" of the object at "path" below the
/// animator's object ("" is the object itself): "position", "scale" (keys [t, x, y] or [t, x, y, z]) or one of their
/// parts "position.x" … "scale.z" (keys [t, v]); "rotation" (z, degrees, keys [t, deg]); "color" of the sprite
/// renderer (keys [t, r, g, b], [t, r, g, b, a] or [t, "#RRGGBBAA"]) or one part "color.r" … "color.a"; "active"
/// (keys [t, true|false], stepwise: the last key at or before the time holds). Positions, rotation and scale are
/// local. Values between keys are interpolated linearly; before the first key the first holds, after the last the
/// last. Properties no curve names are left alone. Events call the operation "function" (with "arg", a string,
/// number or bool, when the operation takes one parameter) on every behaviour of the animator's object, once each
/// time playback passes "time" — once per pass in a looping state.</para>
/// <para>Anything malformed is reported in one log line and left out; the rest of the controller still loads.</para>
/// </summary>
[SharedContent]
public sealed class AnimatorController
{
    // Per thread, as the rest of a game's loaded content (see Resources).
    [ThreadStatic, NotGameState("the controllers read so far")] private static Dictionary<string, AnimatorController?>? _cache;
    [ThreadStatic, NotGameState("the content folder they were read from")] private static string? _cacheRoot;
    private static Dictionary<string, AnimatorController?> Cache => _cache ??= new(StringComparer.Ordinal);

    internal ParameterDef[] Parameters = [];
    internal StateDef[] States = [];
    internal Transition[] AnyTransitions = [];
    internal string[] Paths = [];
    internal int DefaultState = -1;
    private readonly Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    private AnimationClip[] _clips = [];

    // Warnings about misuse at run time are written once per controller and name.
    private readonly HashSet<string> _warnedParams = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedStates = new(StringComparer.Ordinal);
    internal bool WarnedTransitionLoop;

    public string Path { get; }

    private AnimatorController(string path) => Path = path;

    public IReadOnlyList<AnimatorControllerParameter> parameters
    {
        get
        {
            var list = new AnimatorControllerParameter[Parameters.Length];
            for (var i = 0; i < list.Length; i++)
                list[i] = new AnimatorControllerParameter(Parameters[i].Name, Parameters[i].Type, Parameters[i].Default);
            return list;
        }
    }

    public IReadOnlyList<AnimationClip> animationClips => _clips;

    public bool HasState(string name) => _stateIndex.ContainsKey(name);

    internal int ParameterIndex(string name) => _paramIndex.TryGetValue(name, out var i) ? i : -1;
    internal int StateIndex(string name) => _stateIndex.TryGetValue(name, out var i) ? i : -1;

    internal void WarnParameter(string name, string problem)
    {
        if (_warnedParams.Add(name)) Log.Warning($"Animator controller \"{Path}\": {problem}");
    }

    internal void WarnState(string name)
    {
        if (_warnedStates.Add(name)) Log.Warning($"Animator controller \"{Path}\" has no state \"{Resources.Printable(name)}\"");
    }

    // ---- loading ----

    /// <summary>The controller at a resource path, loaded once and then shared; null (with a log line) when missing or not one.</summary>
    public static AnimatorController? Load(string path)
    {
        var root = ContentPaths.Root;
        if (_cacheRoot != root)
        {
            Cache.Clear();
            _cacheRoot = root;
        }
        if (Cache.TryGetValue(path, out var known)) return known;
        AnimatorController? c = null;
        var text = Resources.LoadText(path);
        if (text != null) c = Parse(path, text);
        else if (ContentPaths.IsSafeResourcePath(path)) Log.Warning($"Animator controller \"{Resources.Printable(path)}\" is missing");
        Cache[path] = c;
        return c;
    }

    /// <summary>Drops the loaded controllers (the content folder changed).</summary>
    public static void Forget() => Cache.Clear();

    /// <summary>A controller from its JSON text, or null (with a log line) when the text is not one.</summary>
    public static AnimatorController? Parse(string path, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Animator controller \"{Resources.Printable(path)}\" is not a JSON object");
                return null;
            }
            var c = new AnimatorController(path);
            new Reader(c).Read(doc.RootElement);
            return c;
        }
        catch (JsonException e)
        {
            Log.Warning($"Animator controller \"{Resources.Printable(path)}\" is not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Turns the JSON into the arrays animators walk; every problem is one warning and one left-out item.
    /// </summary>
    private sealed class Reader(AnimatorController c)
    {
        private readonly List<string> _paths = [];
        private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
        private bool _warnedDuration;

        private void Warn(string what) => Log.Warning($"Animator controller \"{Resources.Printable(c.Path)}\": {what}");

        public void Read(JsonElement root)
        {
            ReadParameters(root);
            if (root.TryGetProperty("clips", out var clips))
            {
                if (clips.ValueKind == JsonValueKind.Object)
                    foreach (var p in clips.EnumerateObject()) ReadClip(p.Name, p.Value);
                else Warn("\"clips\" is not an object of named clips");
            }
            ReadStates(root);
            ReadTransitions(root);
            c.Paths = _paths.ToArray();
            c._clips = _clips.Values.ToArray();
        }

        private void ReadParameters(JsonElement root)
        {
            if (!root.TryGetProperty("parameters", out var ps)) return;
            if (ps.ValueKind != JsonValueKind.Array)
            {
                Warn("\"parameters\" is not a list");
                return;
            }
            var list = new List<ParameterDef>();
            foreach (var p in ps.EnumerateArray())
            {
                var name = Str(p, "name");
                if (string.IsNullOrEmpty(name))
                {
                    Warn($"a parameter without a name: {Raw(p)}");
                    continue;
                }
                AnimatorControllerParameterType type;
                switch (Str(p, "type"))
                {
                    case "bool": type = AnimatorControllerParameterType.Bool; break;
                    case "trigger": type = AnimatorControllerParameterType.Trigger; break;
                    case "float": type = AnimatorControllerParameterType.Float; break;
                    case "int": type = AnimatorControllerParameterType.Int; break;
                    default:
                        Warn($"parameter \"{Resources.Printable(name)}\" has no type bool, trigger, float or int");
                        continue;
                }
                if (c._paramIndex.ContainsKey(name))
                {
                    Warn($"parameter \"{Resources.Printable(name)}\" is listed twice; the first is kept");
                    continue;
                }
                var value = 0f;
                if (p.TryGetProperty("default", out var d) && type != AnimatorControllerParameterType.Trigger)
                {
                    if (type == AnimatorControllerParameterType.Bool && d.ValueKind is JsonValueKind.True or JsonValueKind.False) value = d.GetBoolean() ? 1 : 0;
                    else if (type != AnimatorControllerParameterType.Bool && Num(d, out var n)) value = type == AnimatorControllerParameterType.Int ? MathF.Truncate(n) : n;
                    else Warn($"parameter \"{Resources.Printable(name)}\" has a default {Raw(d)} of the wrong kind; using {(type == AnimatorControllerParameterType.Bool ? "false" : "0")}");
                }
                c._paramIndex[name] = list.Count;
                list.Add(new ParameterDef(name, type, value));
            }
            c.Parameters = list.ToArray();
        }

        private void ReadStates(JsonElement root)
        {
            if (!root.TryGetProperty("states", out var ss) || ss.ValueKind != JsonValueKind.Array)
            {
                Warn("no \"states\" list; animators playing it stay still");
                return;
            }
            var list = new List<StateDef>();
            foreach (var s in ss.EnumerateArray())
            {
                var name = Str(s, "name");
                if (string.IsNullOrEmpty(name) || name is "*" or "Any State")
                {
                    Warn($"a state needs a name other than \"*\" and \"Any State\": {Raw(s)}");
                    continue;
                }
                if (c._stateIndex.ContainsKey(name))
                {
                    Warn($"state \"{Resources.Printable(name)}\" is listed twice; the first is kept");
                    continue;
                }
                var speed = 1f;
                if (s.TryGetProperty("speed", out var sp) && !(Num(sp, out speed) && speed >= 0))
                {
                    Warn($"state \"{Resources.Printable(name)}\" has speed {Raw(sp)}, not a number ≥ 0; using 1");
                    speed = 1f;
                }
                AnimationClip? clip = null;
                if (Str(s, "clip") is { } clipName && !_clips.TryGetValue(clipName, out clip))
                    Warn($"state \"{Resources.Printable(name)}\" plays clip \"{Resources.Printable(clipName)}\", which is not among the clips");
                var loop = clip?.loop ?? false;
                if (s.TryGetProperty("loop", out var l))
                {
                    if (l.ValueKind is JsonValueKind.True or JsonValueKind.False) loop = l.GetBoolean();
                    else Warn($"state \"{Resources.Printable(name)}\" has loop {Raw(l)}, not true or false");
                }
                var tag = Str(s, "tag") ?? "";
                c._stateIndex[name] = list.Count;
                list.Add(new StateDef(name, tag, speed, clip, loop));
            }
            c.States = list.ToArray();
            if (c.States.Length == 0)
            {
                Warn("no usable states; animators playing it stay still");
                return;
            }
            c.DefaultState = 0;
            if (Str(root, "default") is { } def)
            {
                var i = c.StateIndex(def);
                if (i >= 0) c.DefaultState = i;
                else Warn($"default state \"{Resources.Printable(def)}\" is not a state; starting in \"{c.States[0].Name}\"");
            }
        }

        private void ReadTransitions(JsonElement root)
        {
            if (!root.TryGetProperty("transitions", out var ts)) return;
            if (ts.ValueKind != JsonValueKind.Array)
            {
                Warn("\"transitions\" is not a list");
                return;
            }
            var own = new List<Transition>[c.States.Length];
            var any = new List<Transition>();
            foreach (var t in ts.EnumerateArray())
            {
                var from = Str(t, "from");
                var to = Str(t, "to");
                var isAny = from is "*" or "Any State";
                var fromIndex = from == null || isAny ? -1 : c.StateIndex(from);
                var toIndex = to == null ? -1 : c.StateIndex(to);
                if ((!isAny && fromIndex < 0) || toIndex < 0)
                {
                    Warn($"a transition needs a known \"from\" and \"to\" state: {Raw(t)}");
                    continue;
                }
                var exit = float.NaN;
                if (t.TryGetProperty("exitTime", out var et) && !(Num(et, out exit) && exit >= 0))
                {
                    Warn($"a transition from \"{Resources.Printable(from)}\" has exitTime {Raw(et)}, not a number ≥ 0: left out");
                    continue;
                }
                if (t.TryGetProperty("duration", out var du) && !(Num(du, out var dv) && dv == 0) && !_warnedDuration)
                {
                    _warnedDuration = true;
                    Warn("transitions switch instantly; \"duration\" is ignored");
                }
                var conditions = new List<Condition>();
                var ok = true;
                if (t.TryGetProperty("when", out var when))
                {
                    if (when.ValueKind == JsonValueKind.Array)
                        foreach (var w in when.EnumerateArray()) ok &= ReadCondition(w, conditions);
                    else ok = ReadCondition(when, conditions);
                }
                if (!ok) continue;
                if (conditions.Count == 0 && float.IsNaN(exit))
                {
                    Warn($"a transition from \"{Resources.Printable(from)}\" to \"{Resources.Printable(to)}\" has neither conditions nor an exit time: left out");
                    continue;
                }
                var self = true;
                if (t.TryGetProperty("self", out var sf))
                {
                    if (sf.ValueKind is JsonValueKind.True or JsonValueKind.False) self = sf.GetBoolean();
                    else Warn($"a transition's \"self\" is {Raw(sf)}, not true or false; using true");
                }
                var tr = new Transition(toIndex, conditions.ToArray(), exit, self);
                if (isAny) any.Add(tr);
                else (own[fromIndex] ??= []).Add(tr);
            }
            c.AnyTransitions = any.ToArray();
            for (var i = 0; i < own.Length; i++)
                if (own[i] != null) c.States[i].Transitions = own[i].ToArray();
        }

        private bool ReadCondition(JsonElement w, List<Condition> into)
        {
            string? name;
            var op = ConditionOp.If;
            var value = 0f;
            bool? isValue = null;
            string? opText = null;
            if (w.ValueKind == JsonValueKind.String)
            {
                name = w.GetString()!;
                if (name.StartsWith('!'))
                {
                    name = name[1..];
                    isValue = false;
                }
            }
            else if (w.ValueKind == JsonValueKind.Object)
            {
                name = Str(w, "param");
                if (w.TryGetProperty("is", out var iv))
                {
                    if (iv.ValueKind is JsonValueKind.True or JsonValueKind.False) isValue = iv.GetBoolean();
                    else
                    {
                        Warn($"condition {Raw(w)}: \"is\" must be true or false; its transition is left out");
                        return false;
                    }
                }
                opText = Str(w, "op");
                if (opText != null && !(w.TryGetProperty("value", out var v) && Num(v, out value)))
                {
                    Warn($"condition {Raw(w)} compares with no number \"value\"; its transition is left out");
                    return false;
                }
            }
            else
            {
                Warn($"condition {Raw(w)} is neither a name nor an object; its transition is left out");
                return false;
            }
            var index = string.IsNullOrEmpty(name) ? -1 : c.ParameterIndex(name);
            if (index < 0)
            {
                Warn($"condition {Raw(w)} names no parameter of this controller; its transition is left out");
                return false;
            }
            var type = c.Parameters[index].Type;
            switch (type)
            {
                case AnimatorControllerParameterType.Trigger when isValue == false || opText != null:
                    Warn($"condition {Raw(w)}: a trigger can only be tested for being set; its transition is left out");
                    return false;
                case AnimatorControllerParameterType.Trigger:
                    op = ConditionOp.If;
                    break;
                case AnimatorControllerParameterType.Bool when opText != null:
                    Warn($"condition {Raw(w)}: a bool is tested with \"is\", not \"op\"; its transition is left out");
                    return false;
                case AnimatorControllerParameterType.Bool:
                    op = isValue == false ? ConditionOp.IfNot : ConditionOp.If;
                    break;
                default:
                    op = opText switch
                    {
                        ">" => ConditionOp.Greater,
                        "<" => ConditionOp.Less,
                        ">=" => ConditionOp.GreaterOrEqual,
                        "<=" => ConditionOp.LessOrEqual,
                        "==" => ConditionOp.Equal,
                        "!=" => ConditionOp.NotEqual,
                        _ => ConditionOp.If,
                    };
                    if (op == ConditionOp.If)
                    {
                        Warn($"condition {Raw(w)}: a number is compared with \"op\" (>, <, >=, <=, ==, !=) and \"value\"; its transition is left out");
                        return false;
                    }
                    break;
            }
            into.Add(new Condition(index, op, value));
            return true;
        }

        private void ReadClip(string name, JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Warn($"clip \"{Resources.Printable(name)}\" is not an object");
                return;
            }
            var channels = new List<Channel>();
            var end = 0f;
            if (e.TryGetProperty("curves", out var curves))
            {
                if (curves.ValueKind == JsonValueKind.Array)
                    foreach (var cv in curves.EnumerateArray()) ReadCurve(name, cv, channels, ref end);
                else Warn($"clip \"{Resources.Printable(name)}\": \"curves\" is not a list");
            }
            var events = new List<ClipEvent>();
            if (e.TryGetProperty("events", out var evs))
            {
                if (evs.ValueKind == JsonValueKind.Array)
                    foreach (var ev in evs.EnumerateArray()) ReadEvent(name, ev, events, ref end);
                else Warn($"clip \"{Resources.Printable(name)}\": \"events\" is not a list");
            }
            var length = end;
            if (e.TryGetProperty("length", out var len) && !(Num(len, out length) && length >= 0))
            {
                Warn($"clip \"{Resources.Printable(name)}\" has length {Raw(len)}, not a number ≥ 0; using {end}");
                length = end;
            }
            var loop = false;
            if (e.TryGetProperty("loop", out var lp))
            {
                if (lp.ValueKind is JsonValueKind.True or JsonValueKind.False) loop = lp.GetBoolean();
                else Warn($"clip \"{Resources.Printable(name)}\" has loop {Raw(lp)}, not true or false");
            }
            // Events keep file order among equal times.
            var sorted = events.Select((x, i) => (x, i)).OrderBy(p => p.x.Time).ThenBy(p => p.i).Select(p => p.x).ToArray();
            _clips[name] = new AnimationClip(name, length, loop, channels.ToArray(), sorted);
        }

        private void ReadEvent(string clip, JsonElement ev, List<ClipEvent> into, ref float end)
        {
            var fn = ev.ValueKind == JsonValueKind.Object ? Str(ev, "function") : null;
            if (string.IsNullOrEmpty(fn) || !ev.TryGetProperty("time", out var te) || !Num(te, out var time) || time < 0)
            {
                Warn($"clip \"{Resources.Printable(clip)}\": an event needs a \"function\" and a \"time\" ≥ 0: {Raw(ev)}");
                return;
            }
            object? arg = null;
            if (ev.TryGetProperty("arg", out var a))
            {
                switch (a.ValueKind)
                {
                    case JsonValueKind.String: arg = a.GetString(); break;
                    case JsonValueKind.True or JsonValueKind.False: arg = a.GetBoolean(); break;
                    case JsonValueKind.Number when a.TryGetInt32(out var i): arg = i; break;
                    case JsonValueKind.Number when Num(a, out var f): arg = f; break;
                    case JsonValueKind.Null: break;
                    default:
                        Warn($"clip \"{Resources.Printable(clip)}\": event \"{Resources.Printable(fn)}\" has arg {Raw(a)}, not a string, number or bool: left out");
                        return;
                }
            }
            into.Add(new ClipEvent(time, fn, arg));
            end = MathF.Max(end, time);
        }

        private void ReadCurve(string clip, JsonElement cv, List<Channel> channels, ref float end)
        {
            var property = cv.ValueKind == JsonValueKind.Object ? Str(cv, "property") : null;
            var path = cv.ValueKind == JsonValueKind.Object ? Str(cv, "path") ?? "" : "";
            if (property == null || !Property(property, out var kind, out var part))
            {
                Warn($"clip \"{Resources.Printable(clip)}\": a curve needs a \"property\" (position, rotation, scale, color, active or a part such as position.x): {Raw(cv)}");
                return;
            }
            if (!cv.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
            {
                Warn($"clip \"{Resources.Printable(clip)}\": curve {Resources.Printable(path)}:{property} has no \"keys\" list");
                return;
            }
            var width = Channel.Width(kind);
            // Which parts of the channel this curve writes: one (a named part), or from the first key's shape.
            int first = part, count = part >= 0 ? 1 : -1;
            var values = new List<float>[width];
            var times = new List<float>[width];
            for (var i = 0; i < width; i++) { values[i] = []; times[i] = []; }
            Span<float> v = stackalloc float[4];
            foreach (var k in keys.EnumerateArray())
            {
                if (!ReadKey(k, kind, v, out var t, out var n) || (count >= 0 && n != count) || (count < 0 && !FullShapeFits(kind, n)))
                {
                    Warn($"clip \"{Resources.Printable(clip)}\": curve {Resources.Printable(path)}:{property} has a key {Raw(k)} of the wrong shape: left out");
                    continue;
                }
                if (count < 0)
                {
                    first = 0;
                    count = n;
                }
                for (var i = 0; i < count; i++)
                {
                    times[first + i].Add(t);
                    values[first + i].Add(v[i]);
                }
                end = MathF.Max(end, t);
            }
            if (count < 0) return;
            var pathIndex = _paths.IndexOf(path);
            if (pathIndex < 0)
            {
                pathIndex = _paths.Count;
                _paths.Add(path);
            }
            var ch = channels.Find(x => x.Path == pathIndex && x.Kind == kind);
            if (ch == null) channels.Add(ch = new Channel(pathIndex, kind));
            for (var i = first; i < first + count; i++)
            {
                if (ch.Parts[i] != null) Warn($"clip \"{Resources.Printable(clip)}\": {Resources.Printable(path)}:{property} is animated twice; the later curve is used");
                ch.Parts[i] = Curve.Sorted(times[i], values[i]);
            }
        }

        private static bool FullShapeFits(ChannelKind kind, int n) => kind switch
        {
            ChannelKind.Position or ChannelKind.Scale => n is 2 or 3,
            ChannelKind.Color => n is 3 or 4,
            _ => n == 1,
        };

        private static bool ReadKey(JsonElement k, ChannelKind kind, Span<float> v, out float t, out int n)
        {
            t = 0;
            n = 0;
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is < 2 or > 5) return false;
            var i = -1;
            foreach (var x in k.EnumerateArray())
            {
                if (i == -1)
                {
                    if (!Num(x, out t) || t < 0) return false;
                }
                else if (kind == ChannelKind.Active && x.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    v[i] = x.GetBoolean() ? 1 : 0;
                }
                else if (kind == ChannelKind.Color && x.ValueKind == JsonValueKind.String && k.GetArrayLength() == 2)
                {
                    if (!Color.TryParseHex(x.GetString()!, out var col)) return false;
                    v[0] = col.r; v[1] = col.g; v[2] = col.b; v[3] = col.a;
                    n = 4;
                    return true;
                }
                else if (!Num(x, out v[i])) return false;
                i++;
            }
            n = i;
            return true;
        }

        private static bool Property(string p, out ChannelKind kind, out int part)
        {
            part = -1;
            var dot = p.IndexOf('.');
            var head = dot < 0 ? p : p[..dot];
            var tail = dot < 0 ? null : p[(dot + 1)..];
            switch (head)
            {
                case "position": kind = ChannelKind.Position; break;
                case "scale": kind = ChannelKind.Scale; break;
                case "rotation":
                    kind = ChannelKind.Rotation;
                    part = 0;
                    return tail is null or "z";
                case "active":
                    kind = ChannelKind.Active;
                    part = 0;
                    return tail == null;
                case "color": kind = ChannelKind.Color; break;
                default: kind = default; return false;
            }
            if (tail == null) return true;
            part = kind == ChannelKind.Color
                ? tail switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => -1 }
                : tail switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
            return part >= 0;
        }

        private static string? Str(JsonElement e, string prop) =>
            e.ValueKind == JsonValueKind.Object && e.TryGetProperty(prop, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

        private static string Raw(JsonElement e) => Resources.Printable(e.GetRawText());
    }

    private static bool Num(JsonElement e, out float v)
    {
        v = 0;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d)) return false;
        v = (float)d;
        return float.IsFinite(v);
    }
}

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

/// <summary>A parameter of a controller as it is declared: its name, kind and starting value (bools as 0 or 1).</summary>
public readonly record struct AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float defaultValue);

internal sealed record ParameterDef(string Name, AnimatorControllerParameterType Type, float Default);

internal sealed class StateDef(string name, string tag, float speed, AnimationClip? clip, bool loop)
{
    public readonly string Name = name;
    public readonly string Tag = tag;
    public readonly float Speed = speed;
    public readonly AnimationClip? Clip = clip;
    public readonly bool Loop = loop;
    /// <summary>Seconds of one pass, for normalised time: the clip's length, or 1 s when there is none.</summary>
    public readonly double Length = clip != null && clip.length > 0 ? clip.length : 1.0;
    public Transition[] Transitions = [];
}

internal enum ConditionOp : byte { If, IfNot, Greater, Less, GreaterOrEqual, LessOrEqual, Equal, NotEqual }

internal readonly record struct Condition(int Parameter, ConditionOp Op, float Value)
{
    public bool Holds(float[] values)
    {
        var v = values[Parameter];
        return Op switch
        {
            ConditionOp.If => v != 0,
            ConditionOp.IfNot => v == 0,
            ConditionOp.Greater => v > Value,
            ConditionOp.Less => v < Value,
            ConditionOp.GreaterOrEqual => v >= Value,
            ConditionOp.LessOrEqual => v <= Value,
            ConditionOp.Equal => v == Value,
            _ => v != Value,
        };
    }
}

internal sealed class Transition(int target, Condition[] conditions, float exitTime, bool canTransitionToSelf)
{
    public readonly int Target = target;
    public readonly Condition[] Conditions = conditions;
    /// <summary>Normalised time the state must have reached; NaN when the transition has none.</summary>
    public readonly float ExitTime = exitTime;
    public readonly bool CanTransitionToSelf = canTransitionToSelf;

    public bool ConditionsHold(float[] values)
    {
        foreach (var c in Conditions)
            if (!c.Holds(values)) return false;
        return true;
    }
}
