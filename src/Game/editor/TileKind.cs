namespace TileRunner.Game.Editor;

/// <summary>What a cell of the editor's grid holds. Diamonds and hard crates sit on top of a cell (<see cref="DraftCell"/>).</summary>
public enum TileKind : byte
{
    Empty,
    Ground,
    ArrowUp,
    ArrowLeft,
    ArrowRight,
    Jump,
    Zone,
    Start,
    Goal,
}

/// <summary>A heading along the path: levels run up, left or right, never down.</summary>
public enum Heading : byte { Up, Left, Right }

internal static class Headings
{
    public static (int Di, int Dj) Step(Heading h) => h switch { Heading.Up => (0, 1), Heading.Left => (-1, 0), _ => (1, 0) };

    /// <summary>Z rotation of a tile facing that way: exactly 0, 90 or 270.</summary>
    public static int Angle(Heading h) => h switch { Heading.Up => 0, Heading.Left => 90, _ => 270 };

    public static Heading? Of(TileKind k) => k switch
    {
        TileKind.ArrowUp => Heading.Up,
        TileKind.ArrowLeft => Heading.Left,
        TileKind.ArrowRight => Heading.Right,
        _ => null,
    };

    public static bool Opposite(Heading a, Heading b) => a == Heading.Left && b == Heading.Right || a == Heading.Right && b == Heading.Left;
}
