/*
 * Turns the local sizes and points of 2D colliders into physics-engine shapes in the space of
 * their body. A setter stores its value and calls Changed, which marks the collider dirty in its
 * world, if it has one. BuildShapes later reads the stored values, maps them through toBody and
 * adds to the given list, or returns false with a reason. Boxes, polygons and the straight middle
 * of a capsule share the outline checks and splitting in Polygons.Add, while circles and open
 * lines do their own checks.
 */
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Settings = nkast.Aether.Physics2D.Settings;
using Vector2 = Vorn.Engine.Maths.Vector2;
using Vector3 = Vorn.Engine.Maths.Vector3;

namespace Vorn.Engine.Physics;

// The concrete 2D shapes. Unset sizes (NaN, or no points) come from the object's sprite when the
// collider first wakes, else a unit shape; degenerate sizes are refused with a reason.

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>
    /// NaN in X alone marks the size as unset; NaN in Y only counts as a given size, which
    /// BuildShapes refuses.
    /// </summary>
    [SerializeField]
    private Vector2 _size = new(float.NaN, float.NaN);

    public Vector2 Size
    {
        get => float.IsNaN(_size.X) ? Vector2.One : _size;
        set
        {
            _size = value;
            Changed();
        }
    }

    internal override void ResolveDefaults()
    {
        if (float.IsNaN(_size.X))
        {
            // Writes the field, not the property, so the size itself raises no rebuild. The
            // sprite's centre is taken over only while Offset is zero, so a chosen offset
            // survives: a 2 by 1 sprite centred at (0, 0.5) gives size (2, 1) and offset (0, 0.5).
            Bounds? sprite = SpriteBounds();
            _size = sprite is Bounds b ? new Vector2(b.Size.X, b.Size.Y) : Vector2.One;
            if (sprite is Bounds c && Offset == Vector2.Zero)
            {
                Offset = new Vector2(c.Center.X, c.Center.Y);
            }
        }
    }

    internal override bool BuildShapes(in Matrix4x4 toBody, List<Shape> shapes, out string? error)
    {
        Vector2 size = Size;
        // Tests the local size only, where a negative side counts by its magnitude. A scale that
        // flattens the box is caught by the area test in Polygons.Add.
        if (!Usable(MathF.Abs(size.X)) || !Usable(MathF.Abs(size.Y)))
        {
            error = $"size {size} is zero or not a number";
            return false;
        }
        Vector2 h = new(MathF.Abs(size.X) * 0.5f, MathF.Abs(size.Y) * 0.5f);
        Vector2 o = Offset;
        return Polygons.Add([o + new Vector2(-h.X, -h.Y), o + new Vector2(h.X, -h.Y), o + new Vector2(h.X, h.Y), o + new Vector2(-h.X, h.Y)], toBody, shapes, out error);
    }
}

/// <summary>A circle of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField]
    private float _radius = float.NaN;

    public float Radius
    {
        get => float.IsNaN(_radius) ? 0.5f : _radius;
        set
        {
            _radius = value;
            Changed();
        }
    }

    internal override void ResolveDefaults()
    {
        if (float.IsNaN(_radius))
        {
            // Half the longer side, so a 2 by 1 sprite gives radius 1 and the circle spans its
            // full width.
            _radius = SpriteBounds() is Bounds b ? MathF.Max(b.Size.X, b.Size.Y) * 0.5f : 0.5f;
            if (SpriteBounds() is Bounds c && Offset == Vector2.Zero)
            {
                Offset = new Vector2(c.Center.X, c.Center.Y);
            }
        }
    }

    internal override bool BuildShapes(in Matrix4x4 toBody, List<Shape> shapes, out string? error)
    {
        // A circle cannot become an ellipse, so the larger in-plane stretch wins: radius 0.5 at
        // scale (2, 1) becomes 1. The sign is kept here, so a negative radius is refused.
        float r = Radius * RadiusScale(toBody);
        if (!Usable(r))
        {
            error = $"radius {Radius} at scale {RadiusScale(toBody)} is zero or not a number";
            return false;
        }
        shapes.Add(new CircleShape(r, 1f) { Position = Map(toBody, Offset) });
        error = null;
        return true;
    }
}

/// <summary>Which way a capsule's long side runs.</summary>
public enum CapsuleDirection2D
{
    /// <summary>
    /// The zero value, hence the direction of a capsule that was never given one.
    /// </summary>
    Vertical,
    Horizontal,
}

/// <summary>A rectangle of <see cref="Size"/> with round ends (a circle when the size is square).</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    [SerializeField]
    private Vector2 _size = new(float.NaN, float.NaN);
    [SerializeField]
    private CapsuleDirection2D _direction;

    public Vector2 Size
    {
        get => float.IsNaN(_size.X) ? new Vector2(0.5f, 1f) : _size;
        set
        {
            _size = value;
            Changed();
        }
    }

    public CapsuleDirection2D Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            Changed();
        }
    }

    internal override void ResolveDefaults()
    {
        if (float.IsNaN(_size.X))
        {
            _size = SpriteBounds() is Bounds b ? new Vector2(b.Size.X, b.Size.Y) : new Vector2(0.5f, 1f);
        }
    }

    internal override bool BuildShapes(in Matrix4x4 toBody, List<Shape> shapes, out string? error)
    {
        Vector2 size = new(MathF.Abs(Size.X), MathF.Abs(Size.Y));
        if (!Usable(size.X) || !Usable(size.Y))
        {
            error = $"size {Size} is zero or not a number";
            return false;
        }
        bool vertical = _direction == CapsuleDirection2D.Vertical;
        // The radius is half the short side and half is the distance from the centre to each end
        // circle. A vertical capsule of size (1, 3) gets radius 0.5 and half 1. If the size across
        // exceeds the size along, as with (2, 1), half is clamped to 0 and one circle of radius 1
        // remains.
        float radius = (vertical ? size.X : size.Y) * 0.5f;
        float half = MathF.Max(0f, (vertical ? size.Y : size.X) * 0.5f - radius);
        float r = radius * RadiusScale(toBody);
        Vector2 axis = vertical ? new Vector2(0f, half) : new Vector2(half, 0f);
        shapes.Add(new CircleShape(r, 1f) { Position = Map(toBody, Offset + axis) });
        if (half > 1e-5f)
        {
            shapes.Add(new CircleShape(r, 1f) { Position = Map(toBody, Offset - axis) });
            // Uses the unscaled radius because Polygons.Add applies toBody to the corners itself.
            // The corners run clockwise when vertical and counter-clockwise when horizontal;
            // Polygons.Add evens that out.
            Vector2 across = vertical ? new Vector2(radius, 0f) : new Vector2(0f, radius);
            if (!Polygons.Add([Offset - axis - across, Offset + axis - across, Offset + axis + across, Offset - axis + across], toBody, shapes, out error))
            {
                return false;
            }
        }
        error = null;
        return true;
    }
}

/// <summary>A closed outline of at least three points, convex or not (not self-crossing).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    /// <summary>
    /// Null means unset and is filled from the sprite; an empty array counts as set and is refused
    /// when built.
    /// </summary>
    [SerializeField]
    private Vector2[]? _points;

    /// <summary>The outline in local units, relative to <see cref="Collider2D.Offset"/>.</summary>
    public Vector2[] Points
    {
        // Hands out the stored array itself, so changing an element in place marks nothing dirty;
        // assign the property to get a rebuild.
        get => _points ?? [];
        set
        {
            _points = value;
            Changed();
        }
    }

    internal override void ResolveDefaults()
    {
        if (_points == null)
        {
            // The corners already carry the sprite's centre, so Offset stays untouched. Without a
            // sprite this is the unit square from (-0.5, -0.5) to (0.5, 0.5).
            Bounds b = SpriteBounds() ?? new Bounds(Vector3.Zero, Vector3.One);
            Vector3 min = b.Min, max = b.Max;
            _points = [new(min.X, min.Y), new(max.X, min.Y), new(max.X, max.Y), new(min.X, max.Y)];
        }
    }

    internal override bool BuildShapes(in Matrix4x4 toBody, List<Shape> shapes, out string? error)
    {
        Vector2[] points = Points;
        if (points.Length < 3)
        {
            error = $"a polygon needs at least 3 points, it has {points.Length}";
            return false;
        }
        var local = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            // Offset is added before mapping, so it turns and scales with the object.
            local[i] = points[i] + Offset;
        }
        return Polygons.Add(local, toBody, shapes, out error);
    }
}

/// <summary>An open line through at least two points; it blocks from both sides and has no inside.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    [SerializeField]
    private Vector2[] _points = [new(-0.5f, 0f), new(0.5f, 0f)];

    public Vector2[] Points
    {
        get => _points;
        set
        {
            // Null is stored as an empty array, so the length checks in BuildShapes need no null
            // test.
            _points = value ?? [];
            Changed();
        }
    }

    internal override bool BuildShapes(in Matrix4x4 toBody, List<Shape> shapes, out string? error)
    {
        if (_points.Length < 2)
        {
            error = $"an edge needs at least 2 points, it has {_points.Length}";
            return false;
        }
        var vertices = new Vertices(_points.Length);
        for (int i = 0; i < _points.Length; i++)
        {
            AVector2 p = Map(toBody, _points[i] + Offset);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                error = $"point {i} is not a number";
                return false;
            }
            // Compares neighbours after mapping, so a small scale can merge points that are
            // distinct locally. Only consecutive points are compared; the first and last may
            // coincide.
            if (vertices.Count > 0 && (vertices[^1] - p).LengthSquared() < Settings.LinearSlop * Settings.LinearSlop)
            {
                error = $"points {i - 1} and {i} are the same point";
                return false;
            }
            vertices.Add(p);
        }
        // False leaves the chain open, with no segment from the last point back to the first.
        shapes.Add(vertices.Count == 2 ? new EdgeShape(vertices[0], vertices[1]) : new ChainShape(vertices, false));
        error = null;
        return true;
    }
}

/// <summary>Turns an outline into convex pieces the physics engine can take.</summary>
internal static class Polygons
{
    /// <summary>
    /// On success at least one polygon has been added and error is null; on failure the list is as
    /// it was. Checks run on mapped points, so they cover the effect of scale too.
    /// </summary>
    public static bool Add(ReadOnlySpan<Vector2> local, in Matrix4x4 toBody, List<Shape> shapes, out string? error)
    {
        var vertices = new Vertices(local.Length);
        foreach (Vector2 p in local)
        {
            AVector2 v = Collider2D.Map(toBody, p);
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
            {
                error = "a point is not a number";
                return false;
            }
            vertices.Add(v);
        }
        // The signed area is negative for a clockwise outline, hence the magnitude. A scale of 0
        // on one axis ends here.
        if (MathF.Abs(vertices.GetSignedArea()) < 1e-8f)
        {
            error = "the outline has no area";
            return false;
        }
        if (!vertices.IsSimple())
        {
            error = "the outline crosses itself";
            return false;
        }
        // A mirroring scale turns the outline round; the engine wants it counter-clockwise.
        vertices.ForceCounterClockWise();
        // A convex outline with too many vertices for one polygon is split as well, just like a
        // concave one such as an L.
        if (vertices.Count <= Settings.MaxPolygonVertices && vertices.IsConvex())
        {
            shapes.Add(new PolygonShape(vertices, 1f));
            error = null;
            return true;
        }
        int before = shapes.Count;
        List<Vertices> parts;
        try
        {
            // The flags let the library discard or repair invalid pieces, with a tolerance of
            // 0.001, and keep its sanity checks on.
            parts = Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // These three exception types become an ordinary refusal; others pass on to the
            // caller.
            error = "the outline could not be split into convex parts: " + ex.Message;
            return false;
        }
        foreach (Vertices part in parts)
        {
            // Splitting can leave slivers, which are dropped rather than handed to the engine as
            // polygons without area.
            if (part.Count >= 3 && MathF.Abs(part.GetSignedArea()) > 1e-8f)
            {
                shapes.Add(new PolygonShape(part, 1f));
            }
        }
        // Compared with the earlier count, not with zero, because a capsule has already put its
        // two circles in the list.
        error = shapes.Count == before ? "the outline has no usable part" : null;
        return error == null;
    }
}
