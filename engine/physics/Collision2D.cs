using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Physics;

/// <summary>One point where two 2D colliders touch.</summary>
public struct ContactPoint2D
{
    /// <summary>The point in world space.</summary>
    public Vector2 Point { get; internal set; }

    /// <summary>Unit normal pointing from the collider that was hit towards the receiving collider.</summary>
    public Vector2 Normal { get; internal set; }

    /// <summary>The collider that was hit.</summary>
    public Collider2D? Collider { get; internal set; }

    /// <summary>The receiving collider.</summary>
    public Collider2D? ThisCollider { get; internal set; }

    public override readonly string ToString() => $"{Point} normal {Normal}";
}

/// <summary>
/// A 2D collision as one collider sees it: the collider it hit, the points of contact and the
/// relative velocity. The record is refilled on every physics step; copy what must outlive the call.
/// </summary>
public sealed class Collision2D
{
    // Two points cover a pair of convex pieces; more pieces grow it, up to MaxPoints.
    private const int MaxPoints = 8;
    private ContactPoint2D[] _points = new ContactPoint2D[2];
    private ContactPoint2D[]? _contacts;

    /// <summary>The collider that was hit.</summary>
    public Collider2D? Collider { get; internal set; }

    /// <summary>The receiving collider.</summary>
    public Collider2D? ThisCollider { get; internal set; }

    /// <summary>The body of the collider that was hit (null for a collider without one).</summary>
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The receiving collider's body.</summary>
    public Rigidbody2D? ThisRigidbody => ThisCollider?.AttachedRigidbody;

    /// <summary>The object of the collider that was hit.</summary>
    public SceneObject? SceneObject => Collider is { IsAlive: true } c ? c.SceneObject : null;

    public Transform? Transform => SceneObject?.Transform;

    /// <summary>Velocity of the hit body relative to the receiving body, world units per second.</summary>
    public Vector2 RelativeVelocity { get; internal set; }

    /// <summary>Number of contact points (none when the collision ended).</summary>
    public int ContactCount { get; internal set; }

    /// <summary>A contact point, 0 to <see cref="ContactCount"/> - 1.</summary>
    public ContactPoint2D GetContact(int index) =>
        (uint)index < (uint)ContactCount ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The contact points as a new array (for scripts; handlers in C# use <see cref="GetContact"/>).</summary>
    public ContactPoint2D[] Contacts
    {
        get
        {
            if (_contacts == null || _contacts.Length != ContactCount)
            {
                _contacts = new ContactPoint2D[ContactCount];
            }
            Array.Copy(_points, _contacts, ContactCount);
            return _contacts;
        }
    }

    internal void Reset(Collider2D hit, Collider2D self)
    {
        Collider = hit;
        ThisCollider = self;
        ContactCount = 0;
        RelativeVelocity = default;
    }

    internal void AddPoint(Vector2 point, Vector2 normal)
    {
        if (ContactCount == _points.Length && _points.Length < MaxPoints)
        {
            Array.Resize(ref _points, _points.Length * 2);
        }
        if (ContactCount < _points.Length)
        {
            _points[ContactCount++] = new ContactPoint2D { Point = point, Normal = normal, Collider = Collider, ThisCollider = ThisCollider };
        }
    }

    public override string ToString() => $"Collision2D with {Collider?.Name ?? "nothing"} ({ContactCount} points)";
}

/// <summary>What a 2D ray cast hit. Tests as false when nothing was hit.</summary>
public struct RaycastHit2D
{
    public Collider2D? Collider { get; internal set; }

    /// <summary>The hit point in world space (the ray's origin for a collider it starts in).</summary>
    public Vector2 Point { get; internal set; }

    /// <summary>The surface normal at the hit (the reversed ray for a collider the ray starts in).</summary>
    public Vector2 Normal { get; internal set; }

    /// <summary>Distance from the origin to the hit, world units.</summary>
    public float Distance { get; internal set; }

    /// <summary>Fraction of the ray's length at the hit (0 for a collider the ray starts in).</summary>
    public float Fraction { get; internal set; }

    public readonly Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    public readonly SceneObject? SceneObject => Collider is { IsAlive: true } c ? c.SceneObject : null;

    public readonly Transform? Transform => SceneObject?.Transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;

    public override readonly string ToString() => Collider == null ? "no hit" : $"{Collider.Name} at {Point}, distance {Distance:F3}";
}
