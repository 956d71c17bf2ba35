/*
 * Keeps a four-corner mesh in step with a sprite, its colour, pivot, skew and tilt, and shows it
 * through the object's renderer and filter. Most setters only store the value and raise a dirty
 * flag; setting a new sprite rebuilds the mesh at once. LateUpdate also catches values written
 * straight into the serialized fields, then runs BuildMesh, which takes its corners from
 * WriteVertices, and after it BuildColors, which needs a mesh to write to. The component creates
 * the mesh and destroys it in OnDestroy.
 */
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace VornHost.Layout;

/// <summary>
/// Draws a sprite on a quad mesh of its own (with the mesh renderer and filter on its object), so
/// the quad can be skewed and tilted by the object's x and y rotation; the sprite's texture goes
/// through a property block as "_MainTex". Each value is kept twice, as set and as last applied;
/// a difference rebuilds the quad after the frame's updates.
/// </summary>
public class USprite : Behaviour
{
    private MaterialPropertyBlock? m_Block;
    private Sprite? __Sprite;
    [SerializeField]
    private Sprite? m_Sprite;
    [SerializeField]
    protected string m_SortingLayerName = "Default";
    [SerializeField]
    protected int m_SortingOrder;
    private Color __color = Color.White;
    [SerializeField]
    private Color m_Color = Color.White;
    private MeshRenderer? m_MeshRenderer;
    private MeshFilter? m_MeshFilter;
    [SerializeField]
    private Material? m_Material;
    private Vector2 __m_Pivot = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private float __skiewX;
    [SerializeField]
    private float m_skewX;
    private float __skewY;
    [SerializeField]
    private float m_skewY;
    private bool __RotatePerspective = true;
    [SerializeField]
    private bool m_RotatePerspective = true;
    private float __PerspectiveRange = 1f;
    [SerializeField]
    private float m_PerspectiveRange = 1f;
    private Mesh? m_Mesh;
    private bool m_VertexIsDirty;
    private bool m_ColorIsDirty;
    /// <summary>
    /// The x and y angles last seen, in degrees; LateUpdate compares them with the transform to
    /// notice a turn that needs new corners.
    /// </summary>
    private float m_RotateX;
    private float m_RotateY;

    /// <summary>
    /// These buffers are refilled on each rebuild instead of being allocated again. Index i means
    /// the same corner in all three, in the order WriteVertices uses.
    /// </summary>
    private readonly Vector3[] _vertices = new Vector3[4];
    private readonly Vector2[] _uvs = new Vector2[4];
    private readonly Color32[] _colors = new Color32[4];
    /// <summary>
    /// Two triangles share the diagonal from top right (0) to bottom left (2), both clockwise with
    /// x right and y up. Changing the corner order means changing this list and the texture
    /// coordinates too.
    /// </summary>
    private static readonly int[] s_triangles = [0, 1, 2, 2, 3, 0];

    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            // Both copies must match before the work is skipped. After a direct write to m_Sprite,
            // LateUpdate assigns the field to itself: the first test matches, the second does not,
            // so the new sprite is still applied.
            if (value == m_Sprite && value == __Sprite)
            {
                return;
            }
            m_Sprite = value;
            __Sprite = value;
            if (value != null)
            {
                m_Block ??= new MaterialPropertyBlock();
                m_Block.SetTexture(Material.MainTextureName, value.Texture);
                meshRenderer.SetPropertyBlock(m_Block);
            }
            // With a null sprite this collapses all four corners onto the origin, so the quad
            // covers no area. Colours wait for the next LateUpdate.
            BuildMesh();
            m_ColorIsDirty = true;
        }
    }

    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set
        {
            // Null falls back to "Default", so the getter returns a usable name after any
            // assignment.
            m_SortingLayerName = value ?? "Default";
            meshRenderer.SortingLayerName = m_SortingLayerName;
        }
    }

    public int sortingOrder
    {
        get => m_SortingOrder;
        set
        {
            m_SortingOrder = value;
            meshRenderer.SortingOrder = value;
        }
    }

    public Color color
    {
        get => m_Color;
        set
        {
            if (value == m_Color && value == __color)
            {
                return;
            }
            m_Color = value;
            __color = value;
            m_ColorIsDirty = true;
        }
    }

    public Material? material
    {
        get => m_Material;
        set
        {
            m_Material = value;
            meshRenderer.SharedMaterial = value;
        }
    }

    /// <summary>Pivot as a fraction of the sprite's size; drawn clamped to 0..1.</summary>
    public Vector2 pivot
    {
        get => m_Pivot;
        set
        {
            if (value == m_Pivot && value == __m_Pivot)
            {
                return;
            }
            m_Pivot = value;
            __m_Pivot = value;
            m_VertexIsDirty = true;
        }
    }

    /// <summary>Horizontal skew, −2 to 2 (other values are ignored).</summary>
    public float skewX
    {
        get => m_skewX;
        set
        {
            // Written as a negated range test so that NaN, which fails both comparisons, is
            // rejected along with values such as 2.5.
            if (!(value >= -2f && value <= 2f) || (value == m_skewX && value == __skiewX))
            {
                return;
            }
            m_skewX = value;
            __skiewX = value;
            m_VertexIsDirty = true;
        }
    }

    /// <summary>Vertical skew, −2 to 2 (other values are ignored).</summary>
    public float skewY
    {
        get => m_skewY;
        set
        {
            if (!(value >= -2f && value <= 2f) || (value == m_skewY && value == __skewY))
            {
                return;
            }
            m_skewY = value;
            __skewY = value;
            m_VertexIsDirty = true;
        }
    }

    /// <summary>Tilt the quad by the object's x and y rotation.</summary>
    public bool rotatePerspective
    {
        get => m_RotatePerspective;
        set
        {
            if (value == m_RotatePerspective && value == __RotatePerspective)
            {
                return;
            }
            m_RotatePerspective = value;
            __RotatePerspective = value;
            m_VertexIsDirty = true;
        }
    }

    public float perspectiveRange
    {
        get => m_PerspectiveRange;
        set
        {
            if (value == m_PerspectiveRange && value == __PerspectiveRange)
            {
                return;
            }
            m_PerspectiveRange = value;
            __PerspectiveRange = value;
            m_VertexIsDirty = true;
        }
    }

    /// <summary>
    /// Looked up on first use and added when missing, so setters can use the renderer before Awake
    /// has run.
    /// </summary>
    public MeshRenderer meshRenderer => m_MeshRenderer ??= GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();

    public MeshFilter meshFilter => m_MeshFilter ??= GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();

    /// <summary>The sprite's rectangle size in pixels, (0, 0) without a sprite.</summary>
    public Vector2 size => m_Sprite != null ? new Vector2(m_Sprite.Rect.Width, m_Sprite.Rect.Height) : Vector2.Zero;

    /// <summary>The quad, once built.</summary>
    public Mesh? mesh => m_Mesh;

    protected override void Awake()
    {
        Vector3 e = Transform.LocalEulerAngles;
        m_RotateX = e.X;
        m_RotateY = e.Y;
        // LateUpdate does not look at the sorting fields, so values loaded into them reach the
        // renderer here; later changes have to go through the properties.
        meshRenderer.SortingLayerName = m_SortingLayerName;
        meshRenderer.SortingOrder = m_SortingOrder;
    }

    protected override void LateUpdate()
    {
        sprite = m_Sprite;
        // Assigned every frame without a comparison, so a material put on the renderer by other
        // code lasts only until this line.
        material = m_Material;
        color = m_Color;
        if (m_skewX >= -2f && m_skewX <= 2f && m_skewX != __skiewX)
        {
            __skiewX = m_skewX;
            m_VertexIsDirty = true;
        }
        if (m_skewY >= -2f && m_skewY <= 2f && m_skewY != __skewY)
        {
            __skewY = m_skewY;
            m_VertexIsDirty = true;
        }
        // The clamped pivot is stored back through the setter. A pivot of (1.5, 0.5) becomes (1,
        // 0.5), which differs from the stored pair and so marks the corners dirty.
        pivot = new Vector2(Math.Clamp(m_Pivot.X, 0f, 1f), Math.Clamp(m_Pivot.Y, 0f, 1f));
        if (m_RotatePerspective != __RotatePerspective)
        {
            __RotatePerspective = m_RotatePerspective;
            m_VertexIsDirty = true;
        }
        if (m_RotatePerspective)
        {
            if (m_PerspectiveRange != __PerspectiveRange)
            {
                __PerspectiveRange = m_PerspectiveRange;
                m_VertexIsDirty = true;
            }
            // Rotation matters only while the tilt is on, and z is left out because WriteVertices
            // reads just x and y.
            Vector3 e = Transform.LocalEulerAngles;
            if (e.X != m_RotateX || e.Y != m_RotateY)
            {
                m_RotateX = e.X;
                m_RotateY = e.Y;
                m_VertexIsDirty = true;
            }
        }
        // Corners go first because BuildColors returns early without a mesh, and the flags are
        // cleared below whether or not colours were written.
        if (m_VertexIsDirty)
        {
            BuildMesh();
        }
        if (m_ColorIsDirty)
        {
            BuildColors();
        }
        m_VertexIsDirty = false;
        m_ColorIsDirty = false;
    }

    /// <summary>The quad's corners: top right, bottom right, bottom left, top left.</summary>
    private void WriteVertices()
    {
        float a = 0f, b = 0f;
        if (m_Sprite != null)
        {
            // 100 pixels make one unit: a 200 by 100 sprite gives a = 2 and b = 1. Without a
            // sprite both stay 0, which also cancels the skew and tilt terms.
            a = m_Sprite.Rect.Width * 0.01f;
            b = m_Sprite.Rect.Height * 0.01f;
        }
        float px = m_Pivot.X, py = m_Pivot.Y;
        // Skew is a share of the size, spread around the pivot. With a = 2, skewX 0.5 and a
        // centred pivot, e = 1: the top edge moves right by 0.5 and the bottom edge left by 0.5.
        float e = m_skewX * a, g = m_skewY * b;
        float fx = 0f, fy = 0f;
        if (m_RotatePerspective)
        {
            Vector3 rot = Transform.LocalEulerAngles;
            const float degToRad = 0.017453292f;
            // The tilt is faked in the plane, since z stays 0. With b = 1, range 1 and a y angle
            // of 30 degrees, fy = 0.025: the right edge grows to 1.05 and the left shrinks to
            // 0.95. In the same way, fx narrows the top and widens the bottom for a positive sine.
            fy = b * MathF.Sin(rot.Y * degToRad) * 0.05f * m_PerspectiveRange;
            fx = m_PerspectiveRange * a * MathF.Sin(rot.X * degToRad) * 0.05f;
        }
        _vertices[0] = new Vector3(a - a * px + e * (1 - py) - fx, b - b * py + g * (1 - px) + fy, 0f);
        _vertices[1] = new Vector3(a - a * px - e * py + fx, -b * py + g * (1 - px) - fy, 0f);
        _vertices[2] = new Vector3(-a * px - e * py - fx, -b * py - g * px + fy, 0f);
        _vertices[3] = new Vector3(-a * px + e * (1 - py) + fx, b - b * py - g * px - fy, 0f);
    }

    private void BuildMesh()
    {
        // A mesh destroyed elsewhere is replaced as well as one not yet made; the filter is
        // pointed at the current mesh at the end.
        if (m_Mesh == null || !m_Mesh.IsAlive)
        {
            m_Mesh = new Mesh { Name = "USprite" };
        }
        WriteVertices();
        m_Mesh.SetVertices(_vertices.AsSpan());
        // The size test prevents division by zero. A 64 by 64 rectangle at (64, 0) in a 256 by 128
        // texture gives u from 0.25 to 0.5 and v from 0 to 0.5.
        if (m_Sprite != null && m_Sprite.Texture.Width > 0 && m_Sprite.Texture.Height > 0)
        {
            Rect r = m_Sprite.Rect;
            float tw = m_Sprite.Texture.Width, th = m_Sprite.Texture.Height;
            _uvs[0] = new Vector2((r.X + r.Width) / tw, (r.Y + r.Height) / th);
            _uvs[1] = new Vector2((r.X + r.Width) / tw, r.Y / th);
            _uvs[2] = new Vector2(r.X / tw, r.Y / th);
            _uvs[3] = new Vector2(r.X / tw, (r.Y + r.Height) / th);
            m_Mesh.SetUVs(0, _uvs.AsSpan());
        }
        m_Mesh.SetTriangles(s_triangles.AsSpan(), 0);
        m_Mesh.RecalculateBounds();
        m_Mesh.RecalculateNormals();
        meshFilter.SharedMesh = m_Mesh;
    }

    private void BuildColors()
    {
        if (m_Mesh == null || !m_Mesh.IsAlive)
        {
            return;
        }
        // One colour goes to all four corners, so the tint is even across the quad.
        Array.Fill(_colors, (Color32)m_Color);
        m_Mesh.SetColors(_colors.AsSpan());
    }

    protected override void OnDestroy()
    {
        if (m_Mesh != null && m_Mesh.IsAlive)
        {
            // Released here because this component made the mesh; one that is already gone is not
            // destroyed twice.
            Destroy(m_Mesh);
        }
        m_Mesh = null;
    }
}
