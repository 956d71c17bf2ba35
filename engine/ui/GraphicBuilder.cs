using Vorn.Engine.Backends;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.UI;

/// <summary>
/// What a <see cref="Graphic"/> writes into while its canvas draws (see
/// <see cref="Graphic.OnBuild"/>): triangles in the graphic's local coordinates, batched with the
/// canvas's other geometry of the same material and texture, or whole meshes drawn in the
/// graphic's space. One builder is reused for every graphic.
/// </summary>
public sealed class GraphicBuilder
{
    private DrawBatch? _batch;
    private UiMesh? _scratch;
    private Matrix4x4 _viewProjection;
    private Matrix4x4 _toWorld;

    internal GraphicBuilder()
    {
    }

    /// <summary>Alpha of the canvas groups above the graphic (multiply it into vertex colours).</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>From the graphic's local coordinates to world space.</summary>
    public Matrix4x4 LocalToWorld => _toWorld;

    /// <summary>An empty-able list of triangles to write into and pass to <see cref="AddTriangles"/>.</summary>
    public UiMesh Scratch => _scratch ?? throw new InvalidOperationException("the builder is used outside a canvas draw");

    internal void Begin(DrawBatch batch, UiMesh scratch, in Matrix4x4 viewProjection, in Matrix4x4 toWorld, float alpha)
    {
        _batch = batch;
        _scratch = scratch;
        _viewProjection = viewProjection;
        _toWorld = toWorld;
        Alpha = alpha;
    }

    /// <summary>Adds triangles (three vertices each, in local coordinates) drawn with a material and texture.</summary>
    public void AddTriangles(ReadOnlySpan<UiVertex> triangles, Material material, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(material);
        DrawBatch batch = _batch ?? throw new InvalidOperationException("the builder is used outside a canvas draw");
        if (triangles.Length < 3)
        {
            return;
        }
        batch.Begin(material, null, texture, _viewProjection);
        Matrix4x4 m = _toWorld;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            batch.AddTriangle(Vertex(triangles[i], m), Vertex(triangles[i + 1], m), Vertex(triangles[i + 2], m));
        }
    }

    /// <summary>
    /// Draws a whole mesh (vertices in local coordinates) with a material and, as its "_MainTex",
    /// a texture (null: the material's). The mesh is drawn as it is, in one draw of its own.
    /// </summary>
    public void AddMesh(Mesh mesh, Material material, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        DrawBatch batch = _batch ?? throw new InvalidOperationException("the builder is used outside a canvas draw");
        if (!mesh.IsAlive || !material.IsAlive)
        {
            return;
        }
        IGraphicsDevice device = GraphicsDevices.Current;
        if (!mesh.PrepareDraw(device, out MeshBufferHandle buffers, out int indexCount))
        {
            return;
        }
        batch.Flush();
        device.DrawMesh(new DrawState(material, null, texture, _viewProjection * _toWorld, _toWorld), buffers, indexCount);
    }

    private static DrawVertex Vertex(in UiVertex v, in Matrix4x4 m) =>
        new(m.MultiplyPoint3x4(new Vector3(v.Position.X, v.Position.Y, 0f)), v.Uv, v.Color);
}
