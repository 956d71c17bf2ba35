using Vorn.Engine.Core;
using Vorn.Engine.Maths;

namespace Vorn.Engine.Physics;

/// <summary>
/// The 2D physics of the current player: queries with a layer mask and a depth range (world z of
/// the colliders' objects, inclusive), gravity and the layer collision matrix. Results are ordered
/// lowest z first (rays: nearest first). See <see cref="PhysicsWorld2D"/>.
/// </summary>
public static class Physics2D
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = PhysicsWorld2D.DefaultRaycastLayers;

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    private static PhysicsWorld2D? World => Player.Current?.Physics2D;

    public static Vector2 Gravity
    {
        get => World?.Gravity ?? new Vector2(0f, -9.81f);
        set
        {
            if (World is PhysicsWorld2D w)
            {
                w.Gravity = value;
            }
        }
    }

    public static bool QueriesHitTriggers
    {
        get => World?.QueriesHitTriggers ?? true;
        set
        {
            if (World is PhysicsWorld2D w)
            {
                w.QueriesHitTriggers = value;
            }
        }
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World?.LayerCollisions.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World?.LayerCollisions.GetIgnoreLayerCollision(layer1, layer2) ?? false;

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        World?.OverlapPoint(point, layerMask, minDepth, maxDepth);

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        World?.OverlapPointAll(point, layerMask, minDepth, maxDepth) ?? [];

    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        World?.OverlapCircle(point, radius, layerMask, minDepth, maxDepth);

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        World?.OverlapCircleAll(point, radius, layerMask, minDepth, maxDepth) ?? [];

    /// <summary>The first collider overlapping a box of <paramref name="size"/> turned by <paramref name="angle"/> degrees.</summary>
    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        World?.OverlapBox(point, size, angle, layerMask, minDepth, maxDepth);

    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        World?.OverlapBoxAll(point, size, angle, layerMask, minDepth, maxDepth) ?? [];

    /// <summary>The first collider along a ray; a ray of length 0 finds what contains its origin.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        World?.Raycast(origin, direction, distance, layerMask, minDepth, maxDepth) ?? default;

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        World?.RaycastAll(origin, direction, distance, layerMask, minDepth, maxDepth) ?? [];
}
