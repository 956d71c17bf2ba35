using Vorn.Engine.Scenes;

namespace Vorn.Engine.Physics;

/// <summary>Surface of 3D colliders: friction and bounciness, each mixed by the engine's rule for the pair.</summary>
public sealed class PhysicMaterial : Asset
{
    public PhysicMaterial()
    {
    }

    public PhysicMaterial(string name) => Name = name;

    public float Friction { get; set; } = 0.6f;

    /// <summary>0 keeps nothing of the speed at impact, 1 bounces back at full speed.</summary>
    public float Bounciness { get; set; }
}
