using System.Numerics;

namespace TileRunner.Engine;

/// <summary>Casts and overlap tests over the current scene's colliders; inactive and disabled colliders are ignored.</summary>
public static class Physics2D
{
    private static PhysicsWorld? World => GameRuntime.CurrentOrNull?.Scene.Physics;

    /// <summary>The first collider met from start to end on the default cast layers (every layer but "Ignore Raycast").</summary>
    public static RaycastHit2D Linecast(Vector2 start, Vector2 end) => Linecast(start, end, LayerMask.DefaultCastLayers);

    /// <inheritdoc cref="PhysicsWorld.Linecast"/>
    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, LayerMask layerMask) =>
        World?.Linecast(start, end, layerMask) ?? default;

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity) =>
        Raycast(origin, direction, distance, LayerMask.DefaultCastLayers);

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, LayerMask layerMask) =>
        World?.Raycast(origin, direction, distance, layerMask) ?? default;

    public static Collider2D? OverlapPoint(Vector2 point) => OverlapPoint(point, LayerMask.DefaultCastLayers);

    /// <inheritdoc cref="PhysicsWorld.OverlapPoint"/>
    public static Collider2D? OverlapPoint(Vector2 point, LayerMask layerMask) => World?.OverlapPoint(point, layerMask);

    /// <inheritdoc cref="PhysicsWorld.OverlapBox"/>
    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angleDegrees, LayerMask layerMask) =>
        World?.OverlapBox(center, size, angleDegrees, layerMask);
}
