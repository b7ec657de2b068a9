using System.Numerics;

namespace TileRunner.Game.Editor;

/// <summary>What a decoration is: a still prop, a prop that spins (<see cref="Rotater"/>) or a cheering fan.</summary>
public enum DecorKind : byte { Prop, Spinner, Fan }

/// <summary>
/// A decoration beside the path, as a shipped level places it: only drawn (no collider, nothing a run meets), so a
/// copy of a shipped level keeps its own where they stood. Positions are in the level's own units.
/// </summary>
public readonly record struct Decoration(DecorKind Kind, Vector2 At, int Angle, float Scale, string Sprite, float Pace = 0f)
{
    /// <summary>A level holds at most this many: the shipped ones hold under a hundred.</summary>
    public const int Max = 2000;
    public const int PropOrder = -1;
    public const int FanOrder = 5;
    public const float FanSize = 0.72f;
    public const string Cheer = "animators/cheer";

    /// <summary>
    /// Null when a sprite name is one a decoration of this kind may wear: the props' sprites for props and spinners,
    /// the runners' for fans, in the atlas's plain lower-case names. A name is never a path.
    /// </summary>
    public static string? SpriteProblem(DecorKind kind, string? sprite)
    {
        var prefix = kind == DecorKind.Fan ? "char/" : "prop/";
        if (sprite is null || sprite.Length > 64 || !sprite.StartsWith(prefix, StringComparison.Ordinal) || sprite.Length == prefix.Length)
            return $"a {Word(kind)} wears no {prefix} sprite";
        foreach (var ch in sprite.AsSpan(prefix.Length))
            if (!(char.IsAsciiLetterLower(ch) || char.IsAsciiDigit(ch) || ch == '_'))
                return $"a {Word(kind)} wears a sprite that is not a plain name";
        return null;
    }

    public static string Word(DecorKind kind) => kind switch { DecorKind.Spinner => "spinner", DecorKind.Fan => "fan", _ => "prop" };
}
