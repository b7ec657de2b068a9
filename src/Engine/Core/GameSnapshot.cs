using System.Reflection;

namespace TileRunner.Engine;

/// <summary>
/// A frozen copy of the game running on this thread: its runtime and scene with every object, component and routine,
/// and the per-thread state of the engine and the game (time, input, the preference store, the managers' instances,
/// the random streams), with whatever the caller adds. <see cref="Restore"/> makes a live copy of it on the current
/// thread, which then runs on exactly as the original would have from the moment it was taken: a batch of runs that
/// start alike (the level verifier's trials) plays the common part once. A snapshot is only ever copied from, never
/// run, so it can be restored many times and from any thread. Per-thread fields marked
/// <see cref="NotGameStateAttribute"/> are left as the thread has them; content is shared, not copied.
/// </summary>
public sealed class GameSnapshot
{
    /// <summary>The per-thread fields of the engine and of every loaded assembly built on it that make up a game's state.</summary>
    private static FieldInfo[] StateFields => _fields ??= FindStateFields();

    [ProcessWide("type metadata: the per-thread fields, found once (every assembly of the game is loaded by the first snapshot)")]
    private static volatile FieldInfo[]? _fields;

    private readonly GraphImage _image;

    /// <summary>Objects the snapshot holds.</summary>
    public int ObjectCount => _image.Count;

    private GameSnapshot(GraphImage image) => _image = image;

    /// <summary>
    /// Copies the current thread's game, and <paramref name="extra"/> (the caller's own record of the run, which may
    /// point into the game). Throws <see cref="NotSupportedException"/> when the game holds something that can't be
    /// copied (a file, a thread, a connection).
    /// </summary>
    public static GameSnapshot Take(object? extra = null)
    {
        var fields = StateFields;
        var roots = new object?[fields.Length + 1];
        for (var i = 0; i < fields.Length; i++) roots[i] = fields[i].GetValue(null);
        roots[^1] = extra;
        // Snapshots of one thread's games come in much the same size: the last one's (and a little room) sizes the next.
        var image = GraphImage.Of(roots, _lastCount + _lastCount / 8);
        _lastCount = image.Count;
        return new GameSnapshot(image);
    }

    [ThreadStatic, NotGameState("the size of this thread's last snapshot, to size the next")] private static int _lastCount;

    /// <summary>
    /// Makes a live copy of the game on the current thread (the thread's own game, if any, is set aside, not ended)
    /// and returns the copy of the caller's extra. Disposing the result puts the thread's state back as it was.
    /// </summary>
    public Restored Restore() => Restore(null);

    /// <summary>
    /// As <see cref="Restore()"/>, made over the objects of an earlier copy of this snapshot that is over
    /// (<paramref name="over"/>, disposed, and nothing of it in use any more: it is written over) instead of new ones,
    /// so that a batch of runs from one snapshot does not leave a whole game behind for the collector after each.
    /// </summary>
    public Restored Restore(Restored? over)
    {
        var fields = StateFields;
        var recycled = over is not null && ReferenceEquals(over.Source, this) ? over.TakeObjects() : null;
        var values = _image.Copy(recycled, out var all);
        var before = new object?[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            before[i] = fields[i].GetValue(null);
            fields[i].SetValue(null, values[i]);
        }
        return new Restored(this, before, values[^1], all);
    }

    /// <summary>A copy running on this thread; disposing it gives the thread back its former state.</summary>
    public sealed class Restored : IDisposable
    {
        private object?[]? _before;
        private object?[]? _objects;

        internal Restored(GameSnapshot source, object?[] before, object? extra, object?[] objects)
        {
            Source = source;
            _before = before;
            Extra = extra;
            _objects = objects;
        }

        /// <summary>The snapshot this is a copy of.</summary>
        public GameSnapshot Source { get; }

        /// <summary>The copy's objects, once it is over, for the next copy to be made over; only ever handed out once.</summary>
        internal object?[]? TakeObjects()
        {
            if (_before is not null) return null;
            var objects = _objects;
            _objects = null;
            return objects;
        }

        /// <summary>The copy of what the caller gave <see cref="Take"/>.</summary>
        public object? Extra { get; }

        public void Dispose()
        {
            if (_before is not { } before) return;
            _before = null;
            var fields = StateFields;
            for (var i = 0; i < fields.Length; i++) fields[i].SetValue(null, before[i]);
        }
    }

    private static FieldInfo[] FindStateFields()
    {
        var engine = typeof(GameSnapshot).Assembly;
        var engineName = engine.GetName().Name;
        var found = new List<FieldInfo>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm != engine && !asm.GetReferencedAssemblies().Any(n => n.Name == engineName)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.IsDefined(typeof(ThreadStaticAttribute)) && !f.IsDefined(typeof(NotGameStateAttribute)))
                        found.Add(f);
            }
        }
        return [.. found];
    }
}
