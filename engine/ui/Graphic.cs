using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.UI;

/// <summary>
/// Base of everything a canvas draws: a colour, whether pointer ray casts hit it, and the
/// drawing of its rectangle. Graphics draw in hierarchy order inside their canvas (children over parents).
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;
    [SerializeField] private Material? _material;

    /// <summary>Tint; its alpha is multiplied with the canvas groups above.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>A tint multiplied over <see cref="Color"/> when drawing (a button's state colours).</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>Alpha of <see cref="Color"/> alone.</summary>
    public float Alpha
    {
        get => _color.A;
        set => Color = new Color(_color.R, _color.G, _color.B, value);
    }

    /// <summary>Whether pointer ray casts hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The material drawn with; the default UI material when none is set.</summary>
    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>What drawing uses: <see cref="Material"/> or the default UI material.</summary>
    public Material MaterialForRendering => _material != null && _material.IsAlive ? _material : DefaultMaterial;

    /// <summary>The shared default UI material (alpha-blended, texture times vertex colour).</summary>
    public static Material DefaultMaterial => RenderState.Current.DefaultUIMaterial;

    public RectTransform? RectTransform => IsAlive ? Transform as RectTransform : null;

    /// <summary>The nearest enabled canvas above (or on) this graphic's object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = IsAlive ? Transform : null; t != null; t = t.Parent)
            {
                Canvas? c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>Moves on when the geometry must be rebuilt.</summary>
    protected int GeometryVersion { get; private set; }

    /// <summary>Marks cached geometry stale.</summary>
    public void SetVerticesDirty() => GeometryVersion++;

    internal int VerticesVersion => GeometryVersion;

    /// <summary>Sets a field that shapes the geometry, marking it stale when the value changed.</summary>
    private protected void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }

    /// <summary>What the canvas drew for this graphic last, for graphics whose geometry the engine builds (images, raw images, texts).</summary>
    internal GraphicGeometry? DrawnGeometry { get; set; }

    /// <summary>True for the engine's own graphics, whose geometry changes only with what <see cref="GraphicGeometry"/> watches.</summary>
    internal virtual bool KeepsGeometry => false;

    /// <summary>
    /// Whether a point already inside the rectangle hits this graphic (for example, not where a
    /// sprite is transparent). The rectangle test itself is the raycaster's.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>Writes the graphic's triangles in local coordinates with its colour (alpha multiplied).</summary>
    internal virtual void Build(UiMesh mesh, float alpha)
    {
    }

    /// <summary>
    /// Hands the canvas what this graphic draws, each time the canvas draws: triangles in the
    /// graphic's local coordinates, or whole meshes, each with a material and a texture. The
    /// default writes the graphic's own shape with <see cref="MaterialForRendering"/> and
    /// <see cref="MainTexture"/>; subclasses override it to draw something else.
    /// </summary>
    protected virtual void OnBuild(GraphicBuilder builder)
    {
        UiMesh mesh = builder.Scratch;
        mesh.Clear();
        Build(mesh, builder.Alpha);
        builder.AddTriangles(mesh.Vertices, MaterialForRendering, MainTexture);
    }

    internal void BuildInto(GraphicBuilder builder) => OnBuild(builder);

    /// <summary>The texture the triangles sample; null for plain white.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The graphic's colour with its tint and an extra alpha, as drawn.</summary>
    protected Color32 DrawColor(float alpha)
    {
        Color c = _color * TintColor;
        c.A *= alpha;
        return c;
    }
}
