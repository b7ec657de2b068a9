using System.Collections.Concurrent;
using System.Reflection;

namespace TileRunner.Engine;

/// <summary>
/// Base of every game behaviour. Call order, per object:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in a scene (after the whole template it came with is in place);</item>
/// <item><see cref="OnStart"/> once, before the first <see cref="OnPhysicsStep"/> or <see cref="OnUpdate"/> it gets;</item>
/// <item>each frame: <see cref="OnInput"/> as soon as the frame's input is visible, then the due physics steps
/// (<see cref="OnPhysicsStep"/> for all, then motion, then <see cref="OnTriggerBegin"/> / <see cref="OnTriggerEnd"/>), then
/// <see cref="OnUpdate"/>, then delayed routines, drawing, end-of-frame routines and removals;</item>
/// <item><see cref="OnDestroyed"/> once, when the object is removed.</item>
/// </list>
/// Only behaviours that override a per-frame or per-step hook are ticked, all three in <see cref="ExecutionOrderAttribute"/> order.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Created;
    internal bool Started;
    internal bool StartQueued;

    protected virtual void OnCreate() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }

    /// <summary>
    /// Once a frame, before its physics steps: where a tap is taken, so that it is judged on what was on screen when
    /// it was made and acts at the frame's own first step, not a frame later.
    /// </summary>
    protected virtual void OnInput() { }

    protected virtual void OnPhysicsStep() { }
    protected virtual void OnTriggerBegin(Collider2D other) { }
    protected virtual void OnTriggerEnd(Collider2D other) { }
    protected virtual void OnDestroyed() { }

    protected internal override void OnEnabledChanged()
    {
        if (enabled) gameObject.Scene?.RequeueStart(this);
    }

    internal void InvokeCreate() => OnCreate();
    internal void InvokeStart() => OnStart();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokeInput() => OnInput();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeTriggerBegin(Collider2D other) => OnTriggerBegin(other);
    internal void InvokeTriggerEnd(Collider2D other) => OnTriggerEnd(other);
    internal void InvokeDestroyed() => OnDestroyed();

    /// <summary>Runs the routine at once up to its first wait; it then resumes in the frame's routine phase.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => GameRuntime.Current.Routines.Start(this, routine);

    /// <summary>Calls a parameterless (or one-argument) operation of this behaviour by name, as buttons and animation events do.</summary>
    public bool SendOperation(string operation, object? argument = null)
    {
        var m = HookInfo.Of(GetType()).FindOperation(operation, argument != null);
        if (m == null) return false;
        var result = m.Invoke(this, argument == null ? null : [ConvertArgument(argument, m.GetParameters()[0].ParameterType)]);
        if (result is IEnumerator<Wait> routine) StartRoutine(routine);
        return true;
    }

    private static object? ConvertArgument(object arg, Type t)
    {
        if (t.IsInstanceOfType(arg)) return arg;
        try
        {
            return Convert.ChangeType(arg, t, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return t.IsValueType ? Activator.CreateInstance(t) : null;
        }
    }

    internal sealed class HookInfo
    {
        [ProcessWide("type metadata, the same for every game; a concurrent dictionary")]
        private static readonly ConcurrentDictionary<Type, HookInfo> Cache = new();
        private readonly Type _type;
        public readonly bool HasUpdate, HasPhysicsStep, HasInput;
        public readonly int Order;

        private HookInfo(Type t)
        {
            _type = t;
            HasUpdate = Overrides(t, nameof(OnUpdate));
            HasPhysicsStep = Overrides(t, nameof(OnPhysicsStep));
            HasInput = Overrides(t, nameof(OnInput));
            Order = t.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        }

        public static HookInfo Of(Type t) => Cache.GetOrAdd(t, static x => new HookInfo(x));

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
        }

        private readonly ConcurrentDictionary<(string, bool), MethodInfo?> _operations = new();

        public MethodInfo? FindOperation(string name, bool withArgument) =>
            _operations.GetOrAdd((name, withArgument), static (key, self) => self.Lookup(key.Item1, key.Item2), this);

        private MethodInfo? Lookup(string name, bool withArgument)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = _type; t != null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name) continue;
                    var n = m.GetParameters().Length;
                    if (withArgument ? n == 1 : n == 0) return m;
                }
            }
            return null;
        }
    }
}
