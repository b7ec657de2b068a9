namespace TileRunner.Engine.Effects;

/// <summary>What a tween drives, and on which kind of component (values are packed into a Vector4: x, y, z or r, g, b, a).</summary>
public enum TweenChannel : byte
{
    /// <summary>Transform: world position.</summary>
    Position,
    /// <summary>Transform: local position.</summary>
    LocalPosition,
    /// <summary>Transform: local scale.</summary>
    LocalScale,
    /// <summary>Transform: local angle about z, degrees (x).</summary>
    LocalAngle,
    /// <summary>SpriteRenderer: tint.</summary>
    SpriteColor,
    /// <summary>SpriteRenderer: drawn size in world units (x, y).</summary>
    SpriteSize,
    /// <summary>Image: tint.</summary>
    ImageColor,
    /// <summary>Image: fill fraction (x).</summary>
    ImageFill,
    /// <summary>Text: colour.</summary>
    TextColor,
    /// <summary>RectTransform: anchored position (x, y).</summary>
    AnchoredPosition,
}

/// <summary>What happens to the target once its tween has run its course.</summary>
public enum TweenEnd : byte
{
    /// <summary>It keeps the end value.</summary>
    Stay,
    /// <summary>Its object is deactivated (a ribbon or a label that has done its turn).</summary>
    Deactivate,
}
