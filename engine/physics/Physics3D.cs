using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Physics;

/// <summary>The 3D physics of the current player: ray casts, gravity and the layer collision matrix (see <see cref="PhysicsWorld3D"/>).</summary>
public static class Physics3D
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = PhysicsWorld3D.DefaultRaycastLayers;

    public const int AllLayers = -1;

    private static PhysicsWorld3D? World => Player.Current?.Physics3D;

    public static Vector3 Gravity
    {
        get => World?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set
        {
            if (World is PhysicsWorld3D w)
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
            if (World is PhysicsWorld3D w)
            {
                w.QueriesHitTriggers = value;
            }
        }
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World?.LayerCollisions.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World?.LayerCollisions.GetIgnoreLayerCollision(layer1, layer2) ?? false;

    /// <summary>The nearest collider along the ray; on a mesh collider the hit carries the triangle and its texture coordinate.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        return World is PhysicsWorld3D w && w.Raycast(ray, out hit, maxDistance, layerMask);
    }

    /// <summary>The nearest hit as a value that tests false when nothing was hit (for scripts).</summary>
    public static RaycastHit Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out RaycastHit hit, maxDistance, layerMask) ? hit : default;

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World?.RaycastAll(ray, maxDistance, layerMask) ?? [];
}
