using Vorn.Engine.Scenes;

namespace Vorn.Engine.Physics;

/// <summary>Surface of 2D colliders: friction (mixed as the square root of the product) and bounciness (the larger wins).</summary>
public sealed class PhysicsMaterial2D : Asset
{
    public PhysicsMaterial2D()
    {
    }

    public PhysicsMaterial2D(string name) => Name = name;

    public float Friction { get; set; } = 0.4f;

    /// <summary>0 keeps nothing of the speed at impact, 1 bounces back at full speed.</summary>
    public float Bounciness { get; set; }
}
