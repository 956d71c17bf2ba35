using Vorn.Engine.Maths;

namespace Vorn.Engine.Rendering;

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray : IEquatable<Ray>
{
    private Vector3 _direction;

    /// <summary>Makes a ray; the direction is normalised.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        _direction = direction.Normalized;
    }

    /// <summary>Where the ray starts.</summary>
    public Vector3 Origin { get; set; }

    /// <summary>Unit direction (normalised when set).</summary>
    public Vector3 Direction
    {
        readonly get => _direction;
        set => _direction = value.Normalized;
    }

    /// <summary>The point at a distance along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => Origin + _direction * distance;

    public readonly bool Equals(Ray other) => Origin.Equals(other.Origin) && _direction.Equals(other._direction);

    public override readonly bool Equals(object? obj) => obj is Ray r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(Origin, _direction);

    public override readonly string ToString() => $"Origin: {Origin}, Dir: {_direction}";
}
