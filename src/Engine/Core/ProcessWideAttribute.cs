namespace TileRunner.Engine;

/// <summary>
/// Marks a class-wide field that is deliberately one for the whole process rather than one per thread: where the
/// content and the data folder are, the settings, the log file, caches of type metadata. Every other class-wide
/// field of the engine and the game is either a constant or per-thread (<see cref="ThreadStaticAttribute"/>), so
/// that several games can run at once on their own threads (the level verifier does) sharing one copy of the code.
/// A field marked so must be safe to read from any thread while a game runs.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class ProcessWideAttribute(string reason) : Attribute
{
    /// <summary>Why it is shared, and why sharing it is safe.</summary>
    public string Reason { get; } = reason;
}
