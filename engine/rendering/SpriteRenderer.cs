/*
 * Draws one sprite as a four-vertex quad and reports its world bounds. Both Draw and Bounds go
 * through UpdateCorners, which turns the local edges from LocalEdges into world corners and caches
 * them until the transform version or the shape counter changes. Draw then either writes those
 * corners into the shared batch or, when the shader uses object matrices, issues a separate draw
 * of the local quad with its model matrix. Draw needs a non-null sprite, which CanDraw tests.
 */
using Vorn.Engine.Backends;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Rendering;

/// <summary>Draws a sprite as a quad: tint colour, flips, sorting layer and order.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField]
    private Sprite? _sprite;
    [SerializeField]
    private bool _flipX;
    [SerializeField]
    private bool _flipY;
    [SerializeField]
    private Color32 _color = new(255, 255, 255, 255);

    // World corners (top right, bottom right, bottom left, top left), cached per transform version.
    private Vector3 _c0, _c1, _c2, _c3;
    /// <summary>
    /// Starts at -1 while the shape counter starts at 0, so the first UpdateCorners call finds a
    /// mismatch and computes the corners.
    /// </summary>
    private int _cachedTransformVersion = -1;
    private int _cachedShape = -1;
    /// <summary>
    /// Counts changes that move the corners: the sprite and flip setters raise it. The colour
    /// setter leaves it alone because colour is read afresh on each draw.
    /// </summary>
    private int _shape;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            _shape++;
        }
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public bool FlipX
    {
        get => _flipX;
        set
        {
            _flipX = value;
            _shape++;
        }
    }

    public bool FlipY
    {
        get => _flipY;
        set
        {
            _flipY = value;
            _shape++;
        }
    }

    /// <summary>Size of the sprite in world units (before the transform's scale).</summary>
    public Vector2 Size => _sprite == null ? default : new Vector2(_sprite.Rect.Width / _sprite.PixelsPerUnit, _sprite.Rect.Height / _sprite.PixelsPerUnit);

    public override Bounds Bounds
    {
        get
        {
            if (_sprite == null)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            UpdateCorners();
            // Rotation or mirroring can make any corner the extreme one, so all four are compared
            // on each axis.
            Vector3 min = Vector3.Min(Vector3.Min(_c0, _c1), Vector3.Min(_c2, _c3));
            Vector3 max = Vector3.Max(Vector3.Max(_c0, _c1), Vector3.Max(_c2, _c3));
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    internal override Texture? DrawTexture => _sprite?.Texture;

    internal override bool CanDraw => _sprite != null && _sprite.IsAlive && _sprite.Texture.IsAlive;

    internal override void Draw(RenderContext context)
    {
        Sprite s = _sprite!;
        UpdateCorners();
        Vector4 uv = s.UvRect;
        float u0 = uv.X, v0 = uv.Y, u1 = uv.Z, v1 = uv.W;
        // Swapping texture coordinates is half of a flip; LocalEdges mirrors the quad about the
        // pivot. With edges -1 to 3, the flipped quad spans -3 to 1 and u0 moves from x = -1 to x
        // = 1.
        if (_flipX)
        {
            (u0, u1) = (u1, u0);
        }
        if (_flipY)
        {
            (v0, v1) = (v1, v0);
        }
        Color32 c = _color;
        Material material = DrawMaterial;
        if (material.Shader.UsesObjectMatrices)
        {
            // The shader works in the sprite's own space: draw this quad alone, untransformed.
            DrawInOwnSpace(context, material, c, u0, v0, u1, v1);
            return;
        }
        Span<DrawVertex> q = context.Batch.AllocQuad();
        q[0] = new DrawVertex { X = _c0.X, Y = _c0.Y, Z = _c0.Z, U = u1, V = v1, Color = c };
        q[1] = new DrawVertex { X = _c1.X, Y = _c1.Y, Z = _c1.Z, U = u1, V = v0, Color = c };
        q[2] = new DrawVertex { X = _c2.X, Y = _c2.Y, Z = _c2.Z, U = u0, V = v0, Color = c };
        q[3] = new DrawVertex { X = _c3.X, Y = _c3.Y, Z = _c3.Z, U = u0, V = v1, Color = c };
    }

    private void DrawInOwnSpace(RenderContext context, Material material, Color32 c, float u0, float v0, float u1, float v1)
    {
        (float left, float bottom, float right, float top) = LocalEdges();
        // Sends out the quads batched so far, so that this immediate draw comes after them and
        // keeps the drawing order.
        context.Batch.Flush();
        Span<DrawVertex> q =
        [
            new DrawVertex { X = right, Y = top, U = u1, V = v1, Color = c },
            new DrawVertex { X = right, Y = bottom, U = u1, V = v0, Color = c },
            new DrawVertex { X = left, Y = bottom, U = u0, V = v0, Color = c },
            new DrawVertex { X = left, Y = top, U = u0, V = v1, Color = c },
        ];
        // Two triangles sharing the diagonal from top right (0) to bottom left (2).
        ReadOnlySpan<ushort> ix = [0, 1, 2, 2, 3, 0];
        Matrix4x4 model = Transform.LocalToWorldMatrix;
        GraphicsDevices.Current.DrawTriangles(new DrawState(material, PropertyBlock, _sprite!.Texture, context.ViewProjection * model, model), q, ix);
    }

    /// <summary>The quad's edges in the object's space, flips applied.</summary>
    private (float Left, float Bottom, float Right, float Top) LocalEdges()
    {
        Sprite s = _sprite!;
        float ppu = s.PixelsPerUnit;
        float w = s.Rect.Width / ppu, h = s.Rect.Height / ppu;
        float left = -s.NormalizedPivot.X * w, bottom = -s.NormalizedPivot.Y * h;
        float right = left + w, top = bottom + h;
        // Negating and swapping together keep left below right, so the vertex winding is the same
        // with or without a flip.
        if (_flipX)
        {
            (left, right) = (-right, -left);
        }
        if (_flipY)
        {
            (bottom, top) = (-top, -bottom);
        }
        return (left, bottom, right, top);
    }

    private void UpdateCorners()
    {
        Transform t = Transform;
        int version = t.Version;
        if (version == _cachedTransformVersion && _shape == _cachedShape)
        {
            return;
        }
        (float left, float bottom, float right, float top) = LocalEdges();
        Matrix4x4 m = t.LocalToWorldMatrix;
        _c0 = Corner(m, right, top);
        _c1 = Corner(m, right, bottom);
        _c2 = Corner(m, left, bottom);
        _c3 = Corner(m, left, top);
        _cachedTransformVersion = version;
        _cachedShape = _shape;
    }

    /// <summary>
    /// Treats the point as (x, y, 0, 1): the third column drops out and the fourth adds the
    /// translation.
    /// </summary>
    private static Vector3 Corner(in Matrix4x4 m, float x, float y) =>
        new(m.M00 * x + m.M01 * y + m.M03, m.M10 * x + m.M11 * y + m.M13, m.M20 * x + m.M21 * y + m.M23);
}
