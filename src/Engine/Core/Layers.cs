using System.Collections.Immutable;
using System.Runtime.InteropServices;

namespace TileRunner.Engine;

/// <summary>The named physics and drawing layers (numbers 0..31).</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Number = 8;
    public const int Jump = 9;
    /// <summary>Path tiles; the game camera culls this layer beyond 15 units.</summary>
    public const int Ground = 10;
    public const int Player = 11;
    public const int Deco = 12;

    private static readonly ImmutableArray<string?> Names = MakeNames();

    private static ImmutableArray<string?> MakeNames()
    {
        var names = new string?[32];
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[UI] = "UI";
        names[Number] = "Number";
        names[Jump] = "Jump";
        names[Ground] = "Ground";
        names[Player] = "Player";
        names[Deco] = "Deco";
        return ImmutableCollectionsMarshal.AsImmutableArray(names);
    }

    /// <summary>Layer number for a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";
}

/// <summary>A set of layers as a bit mask.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) => this.value = value;

    /// <summary>Every layer but "Ignore Raycast": what casts consider unless told otherwise.</summary>
    public static LayerMask DefaultCastLayers => new(~(1 << Layers.IgnoreRaycast));

    public static LayerMask Everything => new(~0);

    public static LayerMask GetMask(params string[] names)
    {
        var v = 0;
        foreach (var n in names)
        {
            var l = Layers.NameToLayer(n);
            if (l >= 0) v |= 1 << l;
        }
        return new LayerMask(v);
    }

    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => value;
    public static implicit operator int(LayerMask m) => m.value;
}
