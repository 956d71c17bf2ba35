using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Physics;

// The concrete 3D shapes; degenerate sizes are refused with a reason.

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField]
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            Changed();
        }
    }

    internal override bool BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> shapes, out string? error)
    {
        Vector3 s = Vector3.Scale(new Vector3(MathF.Abs(_size.X), MathF.Abs(_size.Y), MathF.Abs(_size.Z)), Scale(toBody));
        if (!Usable(s.X) || !Usable(s.Y) || !Usable(s.Z))
        {
            error = $"size {_size} at scale {Scale(toBody)} is zero or not a number";
            return false;
        }
        shapes.Add(Place(new BoxShape(s.X, s.Y, s.Z), toBody, Center, JMatrix.Identity, false));
        error = null;
        return true;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField]
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Changed();
        }
    }

    internal override bool BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> shapes, out string? error)
    {
        Vector3 scale = Scale(toBody);
        float r = MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        if (!Usable(r))
        {
            error = $"radius {_radius} at scale {scale} is zero or not a number";
            return false;
        }
        shapes.Add(Place(new SphereShape(r), toBody, Center, JMatrix.Identity, false));
        error = null;
        return true;
    }
}

/// <summary>A cylinder of <see cref="Height"/> with round ends, along local x (0), y (1) or z (2).</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField]
    private float _radius = 0.5f;
    [SerializeField]
    private float _height = 2f;
    [SerializeField]
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Changed();
        }
    }

    /// <summary>Whole length, end to end.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            Changed();
        }
    }

    /// <summary>The axis it runs along: 0 x, 1 y, 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            _direction = Math.Clamp(value, 0, 2);
            Changed();
        }
    }

    internal override bool BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> shapes, out string? error)
    {
        Vector3 scale = Scale(toBody);
        float along = _direction == 0 ? scale.X : _direction == 2 ? scale.Z : scale.Y;
        float across = _direction == 0 ? MathF.Max(scale.Y, scale.Z) : _direction == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
        float r = MathF.Abs(_radius) * across;
        float length = MathF.Max(0f, MathF.Abs(_height) * along - 2f * r);
        if (!Usable(r) || !float.IsFinite(length))
        {
            error = $"radius {_radius} and height {_height} at scale {scale} make no capsule";
            return false;
        }
        RigidBodyShape shape = length > 1e-5f ? new CapsuleShape(r, length) : new SphereShape(r);
        // The engine's capsule runs along y; turn it onto the chosen axis.
        JMatrix turn = _direction == 0 ? JMatrix.CreateRotationZ(MathF.PI / 2f) : _direction == 2 ? JMatrix.CreateRotationX(MathF.PI / 2f) : JMatrix.Identity;
        shapes.Add(Place(shape, toBody, Center, turn, _direction != 1));
        error = null;
        return true;
    }
}

/// <summary>
/// The triangles of a mesh (<see cref="SharedMesh"/>, or the object's <see cref="MeshFilter"/> mesh).
/// Ray casts against it are exact per triangle through the engine's bounding-volume tree and report
/// the triangle and its interpolated texture coordinate; triangles are hit from their front side
/// (counter-clockwise as seen). A mesh collider is meant for still or kinematic bodies.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField]
    private Mesh? _sharedMesh;

    internal int[] TriangleOfShape = [];
    internal Vector2[] Uv = [];
    internal int[] Triangles = [];
    internal int MeshVersion = -1;

    public Mesh? SharedMesh
    {
        get => _sharedMesh ?? GetComponent<MeshFilter>()?.SharedMesh;
        set
        {
            _sharedMesh = value;
            Changed();
        }
    }

    /// <summary>Rebuilds the collider after the mesh's vertices or triangles changed.</summary>
    public void Refresh() => Changed();

    internal override bool BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> shapes, out string? error)
    {
        Mesh? mesh = SharedMesh;
        if (mesh == null)
        {
            error = "it has no mesh";
            return false;
        }
        Vector3[] vertices = mesh.Vertices;
        int[] triangles = mesh.Triangles;
        var points = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 p = toBody.MultiplyPoint3x4(vertices[i]);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                error = $"vertex {i} of mesh {mesh.Name} is not a number";
                return false;
            }
            points[i] = new JVector(p.X, p.Y, p.Z);
        }
        // Degenerate triangles are left out here, so that the engine's triangle list lines up with the kept ones.
        var kept = new List<int>(triangles.Length);
        var map = new List<int>(triangles.Length / 3);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)points.Length || (uint)b >= (uint)points.Length || (uint)c >= (uint)points.Length)
            {
                error = $"triangle {t / 3} of mesh {mesh.Name} names a vertex that does not exist";
                return false;
            }
            JVector n = JVector.Cross(points[b] - points[a], points[c] - points[a]);
            if (n.LengthSquared() < 1e-16f)
            {
                continue;
            }
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
            map.Add(t / 3);
        }
        if (map.Count == 0)
        {
            error = $"mesh {mesh.Name} has no triangles";
            return false;
        }
        TriangleMesh native;
        try
        {
            native = new TriangleMesh(points, kept.ToArray(), false);
        }
        catch (TriangleMesh.DegenerateTriangleException ex)
        {
            error = $"mesh {mesh.Name}: {ex.Message}";
            return false;
        }
        for (int i = 0; i < map.Count; i++)
        {
            shapes.Add(new TriangleShape(native, i));
        }
        TriangleOfShape = [.. map];
        Uv = mesh.Uv;
        Triangles = triangles;
        MeshVersion = mesh.Version;
        error = null;
        return true;
    }
}
