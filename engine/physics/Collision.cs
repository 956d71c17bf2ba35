using System.Runtime.CompilerServices;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Physics;

/// <summary>One point where two 3D colliders touch.</summary>
public struct ContactPoint
{
    public Vector3 Point { get; internal set; }

    /// <summary>Unit normal pointing from the collider that was hit towards the receiving collider.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Distance between the surfaces at the point; negative while they overlap.</summary>
    public float Separation { get; internal set; }

    public Collider? Collider { get; internal set; }

    public Collider? ThisCollider { get; internal set; }

    public override readonly string ToString() => $"{Point} normal {Normal}";
}

/// <summary>
/// A 3D collision as one collider sees it. The record is refilled on every physics step; copy what
/// must outlive the call.
/// </summary>
public sealed class Collision
{
    private const int MaxPoints = 4;
    // Kept inside the record: filling it touches no other object.
    private FourPoints _points;
    private ContactPoint[]? _contacts;

    /// <summary>The collider that was hit.</summary>
    public Collider? Collider { get; internal set; }

    /// <summary>The receiving collider.</summary>
    public Collider? ThisCollider { get; internal set; }

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public SceneObject? SceneObject => Collider is { IsAlive: true } c ? c.SceneObject : null;

    public Transform? Transform => SceneObject?.Transform;

    /// <summary>Velocity of the hit body relative to the receiving body.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The impulse the contact applied over the last step, along the normal.</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount { get; internal set; }

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)ContactCount ? WithColliders(_points[index]) : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The contact points as an array (reused while the count stays the same).</summary>
    public ContactPoint[] Contacts
    {
        get
        {
            if (_contacts == null || _contacts.Length != ContactCount)
            {
                _contacts = new ContactPoint[ContactCount];
            }
            for (int i = 0; i < ContactCount; i++)
            {
                _contacts[i] = WithColliders(_points[i]);
            }
            return _contacts;
        }
    }

    internal void Reset(Collider? hit, Collider? self)
    {
        // A pair's record is refilled every step for the same two colliders: no stores then.
        if (Collider != hit || ThisCollider != self)
        {
            Collider = hit;
            ThisCollider = self;
        }
        ContactCount = 0;
        RelativeVelocity = default;
        Impulse = default;
    }

    /// <summary>Fills this record as the other collider of <paramref name="source"/>'s pair sees the same contact.</summary>
    internal void MirrorOf(Collision source)
    {
        Reset(source.ThisCollider, source.Collider);
        for (int i = 0; i < source.ContactCount; i++)
        {
            ref PointData p = ref source._points[i];
            AddPoint(p.Point, -p.Normal, p.Separation);
        }
        RelativeVelocity = -source.RelativeVelocity;
        Impulse = -source.Impulse;
    }

    internal void AddPoint(Vector3 point, Vector3 normal, float separation)
    {
        if (ContactCount < MaxPoints)
        {
            _points[ContactCount++] = new PointData { Point = point, Normal = normal, Separation = separation };
        }
    }

    // The points are kept without their colliders (the record's): filling them stores no references.
    private ContactPoint WithColliders(in PointData p) =>
        new() { Point = p.Point, Normal = p.Normal, Separation = p.Separation, Collider = Collider, ThisCollider = ThisCollider };

    private struct PointData
    {
        public Vector3 Point;
        public Vector3 Normal;
        public float Separation;
    }

    [InlineArray(MaxPoints)]
    private struct FourPoints
    {
        private PointData _point;
    }

    public override string ToString() => $"Collision with {Collider?.Name ?? "nothing"} ({ContactCount} points)";
}

/// <summary>What a 3D ray cast hit. Tests as false when nothing was hit.</summary>
public struct RaycastHit
{
    public Collider? Collider { get; internal set; }

    public Vector3 Point { get; internal set; }

    public Vector3 Normal { get; internal set; }

    public float Distance { get; internal set; }

    /// <summary>The triangle of a mesh collider that was hit (its index in the mesh's triangle list / 3); -1 for other shapes.</summary>
    public int TriangleIndex { get; internal set; }

    /// <summary>Weights of the hit triangle's three corners at the hit point.</summary>
    public Vector3 BarycentricCoordinate { get; internal set; }

    /// <summary>The mesh's texture coordinate interpolated at the hit point (zero for other shapes or a mesh without them).</summary>
    public Vector2 TextureCoord { get; internal set; }

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly SceneObject? SceneObject => Collider is { IsAlive: true } c ? c.SceneObject : null;

    public readonly Transform? Transform => SceneObject?.Transform;

    public static implicit operator bool(RaycastHit hit) => hit.Collider != null;

    public override readonly string ToString() => Collider == null ? "no hit" : $"{Collider.Name} at {Point}, distance {Distance:F3}";
}
