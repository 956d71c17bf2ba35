using Vorn.Engine.Backends;
using Vorn.Engine.Maths;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Triangles that share one draw state (material, property block, main texture, matrix),
/// collected and sent to the device as one draw. A batch is sent as soon as its state would
/// change, it is full, or the material or block it holds is about to change.
/// </summary>
internal sealed class DrawBatch
{
    public const int MaxVertices = 65532;

    // Batches of this thread that may hold queued geometry (immediate mode and the camera pipeline).
    [ThreadStatic]
    private static List<DrawBatch>? t_live;

    private DrawVertex[] _vertices = new DrawVertex[1024];
    private ushort[] _indices = new ushort[1536];
    private int _vertexCount;
    private int _indexCount;
    private Material? _material;
    private MaterialPropertyBlock? _block;
    private Texture? _texture;
    private Matrix4x4 _mvp;

    public DrawBatch() => (t_live ??= []).Add(this);

    public int VertexCount => _vertexCount;

    /// <summary>Sends any batch that holds geometry drawn with this store before it changes.</summary>
    public static void NotifyChanging(PropertyStore store)
    {
        List<DrawBatch>? live = t_live;
        if (live == null)
        {
            return;
        }
        for (int i = 0; i < live.Count; i++)
        {
            DrawBatch b = live[i];
            if (b._vertexCount > 0 && (b._material?.Store == store || b._block?.Store == store))
            {
                b.Flush();
            }
        }
    }

    /// <summary>Sets the state of the geometry that follows, sending what was queued if it differs.</summary>
    public void Begin(Material material, MaterialPropertyBlock? block, Texture? texture, in Matrix4x4 mvp, bool sameMatrix = false)
    {
        if (sameMatrix && material == _material && block == _block && texture == _texture)
        {
            return;
        }
        if (_vertexCount > 0 && (material != _material || block != _block || texture != _texture || !SameMatrix(mvp, _mvp)))
        {
            Flush();
        }
        _material = material;
        _block = block;
        _texture = texture;
        _mvp = mvp;
    }

    /// <summary>Room for a number of vertices and indices; sends the batch first when it would overflow.</summary>
    public void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > MaxVertices)
        {
            Flush();
        }
        if (_vertexCount + vertices > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Min(MaxVertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices)));
        }
        if (_indexCount + indices > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
        }
    }

    public void AddTriangle(in DrawVertex a, in DrawVertex b, in DrawVertex c)
    {
        Reserve(3, 3);
        int v = _vertexCount;
        _vertices[v] = a;
        _vertices[v + 1] = b;
        _vertices[v + 2] = c;
        _indices[_indexCount++] = (ushort)v;
        _indices[_indexCount++] = (ushort)(v + 1);
        _indices[_indexCount++] = (ushort)(v + 2);
        _vertexCount = v + 3;
    }

    /// <summary>Adds triangles given as three vertices each, in as few sends as the batch's size allows.</summary>
    public void AddTriangles(ReadOnlySpan<DrawVertex> triangles)
    {
        while (triangles.Length >= 3)
        {
            int n = Math.Min(triangles.Length / 3 * 3, MaxVertices);
            Reserve(n, n);
            int v = _vertexCount;
            triangles[..n].CopyTo(_vertices.AsSpan(v));
            Span<ushort> ix = _indices.AsSpan(_indexCount, n);
            for (int i = 0; i < n; i++)
            {
                ix[i] = (ushort)(v + i);
            }
            _indexCount += n;
            _vertexCount = v + n;
            triangles = triangles[n..];
        }
    }

    /// <summary>Adds a quad as the triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddQuad(in DrawVertex a, in DrawVertex b, in DrawVertex c, in DrawVertex d)
    {
        Span<DrawVertex> q = AllocQuad();
        q[0] = a;
        q[1] = b;
        q[2] = c;
        q[3] = d;
    }

    /// <summary>Four vertices to fill in, already joined as the triangles (0, 1, 2) and (2, 3, 0).</summary>
    public Span<DrawVertex> AllocQuad()
    {
        if (_vertexCount + 4 > _vertices.Length || _indexCount + 6 > _indices.Length)
        {
            Reserve(4, 6);
        }
        int v = _vertexCount;
        ushort[] ix = _indices;
        int i = _indexCount;
        ix[i] = (ushort)v;
        ix[i + 1] = (ushort)(v + 1);
        ix[i + 2] = (ushort)(v + 2);
        ix[i + 3] = (ushort)(v + 2);
        ix[i + 4] = (ushort)(v + 3);
        ix[i + 5] = (ushort)v;
        _indexCount = i + 6;
        _vertexCount = v + 4;
        return _vertices.AsSpan(v, 4);
    }

    /// <summary>Adds indexed geometry (indices relative to the given vertices).</summary>
    public void AddIndexed(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<ushort> indices)
    {
        Reserve(vertices.Length, indices.Length);
        int v = _vertexCount;
        vertices.CopyTo(_vertices.AsSpan(v));
        for (int i = 0; i < indices.Length; i++)
        {
            _indices[_indexCount + i] = (ushort)(indices[i] + v);
        }
        _indexCount += indices.Length;
        _vertexCount += vertices.Length;
    }

    /// <summary>Sends the queued geometry to the current device.</summary>
    public void Flush()
    {
        if (_vertexCount == 0)
        {
            return;
        }
        int vc = _vertexCount, ic = _indexCount;
        _vertexCount = 0;
        _indexCount = 0;
        var state = new DrawState(_material!, _block, _texture, _mvp);
        GraphicsDevices.Current.DrawTriangles(state, _vertices.AsSpan(0, vc), _indices.AsSpan(0, ic));
    }

    private static bool SameMatrix(in Matrix4x4 a, in Matrix4x4 b) =>
        a.M00 == b.M00 && a.M11 == b.M11 && a.M03 == b.M03 && a.M13 == b.M13 && a.M22 == b.M22 && a.M23 == b.M23
        && a.M01 == b.M01 && a.M10 == b.M10 && a.M02 == b.M02 && a.M12 == b.M12 && a.M20 == b.M20 && a.M21 == b.M21
        && a.M30 == b.M30 && a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33;
}
