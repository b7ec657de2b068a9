using System.Text.Json;
using System.Text.Json.Serialization;

namespace TileRunner.Engine;

/// <summary>
/// A pressable widget. A click (pointer down and up on it, no drag between) on an active, enabled and
/// <see cref="interactable"/> button runs <see cref="onClick"/>. The image on the same object is tinted while
/// the button is pressed or not interactable. A button that is not interactable still covers what lies under it.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IFocusTarget
{
    public bool interactable = true;
    /// <summary>Whether the focus of the arrow keys and controllers stops here.</summary>
    public bool navigable = true;
    public ButtonClickedEvent onClick = new();
    /// <summary>A choice the button cycles through: left and right under the focus step it (-1, +1) instead of moving on.</summary>
    public Action<int>? onStep;

    /// <summary>Whether the image on this object takes the colours below.</summary>
    public bool tint = true;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Held down by the pointer since a press on it.</summary>
    public bool isPressed { get; private set; }

    public bool IsInteractable() => interactable && IsActiveAndEnabled;

    /// <summary>The colour the image on this object is multiplied by now.</summary>
    public Color CurrentTint => !tint ? Color.white : !interactable ? disabledColor : isPressed ? pressedColor : normalColor;

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => isPressed = IsInteractable();

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => isPressed = false;

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) onClick.Invoke(this);
    }

    bool IFocusTarget.CanFocus => navigable && IsInteractable();

    void IFocusTarget.Submit()
    {
        if (IsInteractable()) onClick.Invoke(this);
    }

    bool IFocusTarget.Move(int dx, int dy)
    {
        if (dx == 0 || dy != 0 || onStep is null || !IsInteractable()) return false;
        onStep(dx);
        return true;
    }

    protected internal override void OnActiveChanged(bool activeInHierarchy)
    {
        if (!activeInHierarchy) isPressed = false;
    }

    protected internal override void OnAttached()
    {
        if (gameObject.Scene is { } s) EventSystem.For(s);
    }
}

/// <summary>
/// One operation a button calls: <see cref="operation"/> by name, with an optional <see cref="argument"/>, on
/// every behaviour of the target object that has it (routines are started, as with
/// <see cref="Behaviour.SendOperation"/>). The target is <see cref="target"/> when code sets it; otherwise
/// <see cref="targetPath"/> is looked up at the click: "" or "." is the button's own object; any other path is
/// looked for below the button's ancestors, nearest first, then across the scene's active objects by name or
/// root path.
/// </summary>
public sealed class ButtonCall
{
    public GameObject? target;
    public string targetPath = "";
    public string operation = "";
    public object? argument;

    public ButtonCall() { }

    public ButtonCall(GameObject target, string operation, object? argument = null)
    {
        this.target = target;
        this.operation = operation;
        this.argument = argument;
    }

    public ButtonCall(string targetPath, string operation, object? argument = null)
    {
        this.targetPath = targetPath;
        this.operation = operation;
        this.argument = argument;
    }

    internal GameObject? Resolve(GameObject? from)
    {
        if (target != null) return target.IsAlive ? target : null;
        if (from == null) return GameObject.Find(targetPath);
        if (targetPath is "" or ".") return from;
        for (Transform? t = from.transform; t != null; t = t.parent)
            if (t.Find(targetPath) is { } found) return found.gameObject;
        return from.Scene?.Find(targetPath);
    }
}

/// <summary>
/// What a button does when clicked: its bound <see cref="calls"/> (set in templates or code) in order, then the
/// listeners added by code in order. In a template, "onClick" is a list of calls:
/// <code>"onClick": [ { "target": "LevelManager", "operation": "Selectlevel", "argument": 3 } ]</code>
/// where "target" is a path string or {"ref": "path"}, resolved as <see cref="ButtonCall"/> describes, and
/// "argument" a number, string or boolean (left out for operations that take none).
/// </summary>
[JsonConverter(typeof(ButtonClickedEventConverter))]
public sealed class ButtonClickedEvent
{
    private Action[] _listeners = [];

    public List<ButtonCall> calls { get; } = new();
    public int listenerCount => _listeners.Length;

    public void AddCall(GameObject target, string operation, object? argument = null) => calls.Add(new ButtonCall(target, operation, argument));

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // Copy on change: a listener may add or remove listeners while they are being called.
        var grown = new Action[_listeners.Length + 1];
        _listeners.CopyTo(grown, 0);
        grown[^1] = listener;
        _listeners = grown;
    }

    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var shrunk = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, shrunk, 0, i);
        Array.Copy(_listeners, i + 1, shrunk, i, _listeners.Length - i - 1);
        _listeners = shrunk;
    }

    /// <summary>Removes the listeners added by code; the bound calls stay.</summary>
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Runs the calls and listeners as a click would (calls by path are looked up across the scene).</summary>
    public void Invoke() => Invoke(null);

    internal void Invoke(Component? owner)
    {
        var from = owner?.gameObject;
        var who = from?.name ?? "?";
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (string.IsNullOrEmpty(call.operation)) continue;
            var target = call.Resolve(from);
            if (target == null)
            {
                Log.Warning($"Button \"{who}\": no object \"{(call.target != null ? call.target.name : call.targetPath)}\" to call {call.operation} on");
                continue;
            }
            Send(who, target, call);
        }
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Log.Error($"Button \"{who}\": a click listener failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    private static void Send(string who, GameObject target, ButtonCall call)
    {
        var found = false;
        var comps = target.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsAlive) continue;
            try
            {
                if (b.SendOperation(call.operation, call.argument)) found = true;
            }
            catch (Exception e)
            {
                found = true;
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } x } ? x : e;
                Log.Error($"Button \"{who}\": {b.GetType().Name}.{call.operation} on \"{target.name}\" failed: {inner.GetType().Name}: {inner.Message}");
            }
        }
        if (!found)
            Log.Warning($"Button \"{who}\": no behaviour on \"{target.name}\" has an operation {call.operation}{(call.argument != null ? " taking an argument" : "")}");
    }
}

/// <summary>Reads a button's calls from a template: a list of { "target", "operation", "argument" }.</summary>
internal sealed class ButtonClickedEventConverter : JsonConverter<ButtonClickedEvent>
{
    public override ButtonClickedEvent Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("calls", out var inner)) root = inner;
        if (root.ValueKind != JsonValueKind.Array) throw new JsonException("button calls must be a list");
        var ev = new ButtonClickedEvent();
        foreach (var e in root.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("operation", out var op) || op.ValueKind != JsonValueKind.String
                || string.IsNullOrEmpty(op.GetString()))
                throw new JsonException("a button call needs an \"operation\" name");
            var call = new ButtonCall { operation = op.GetString()! };
            if (e.TryGetProperty("target", out var t))
            {
                if (t.ValueKind == JsonValueKind.Object && t.TryGetProperty("ref", out var r)) t = r;
                call.targetPath = t.ValueKind == JsonValueKind.String ? t.GetString()! : throw new JsonException("a button call's \"target\" must be a path");
            }
            if (e.TryGetProperty("argument", out var a))
            {
                call.argument = a.ValueKind switch
                {
                    JsonValueKind.Number when a.TryGetInt32(out var i) => i,
                    JsonValueKind.Number => a.GetSingle(),
                    JsonValueKind.String => a.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Null => null,
                    _ => throw new JsonException("a button call's \"argument\" must be a number, string or boolean"),
                };
            }
            ev.calls.Add(call);
        }
        return ev;
    }

    public override void Write(Utf8JsonWriter writer, ButtonClickedEvent value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var c in value.calls)
        {
            writer.WriteStartObject();
            writer.WriteString("target", c.target?.name ?? c.targetPath);
            writer.WriteString("operation", c.operation);
            switch (c.argument)
            {
                case null: break;
                case int i: writer.WriteNumber("argument", i); break;
                case float f: writer.WriteNumber("argument", f); break;
                case bool b: writer.WriteBoolean("argument", b); break;
                default: writer.WriteString("argument", Convert.ToString(c.argument, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }
}
