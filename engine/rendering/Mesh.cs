using Vorn.Engine.Assets;
using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Rendering;

/// <summary>Width of a mesh's vertex indices on the device.</summary>
public enum IndexFormat
{
    /// <summary>16-bit indices: up to 65,536 vertices.</summary>
    UInt16 = 0,

    /// <summary>32-bit indices: any number of vertices.</summary>
    UInt32 = 1,
}

/// <summary>
/// Triangles over vertices with texture coordinates, 32-bit colours and normals. The array
/// properties copy in and out; the span setters copy into the mesh's own arrays, reusing them while
/// the length stays the same, so a mesh rewritten every frame allocates nothing. The mesh keeps
/// buffers of its own on the device, rewritten in place where the data changed; a mesh marked
/// dynamic gets buffers meant for that. Indices are 16-bit up to 65,536 vertices and 32-bit above
/// (or always, with <see cref="IndexFormat"/> set so).
/// </summary>
public sealed class Mesh : Asset
{
    private const int PositionsChanged = 1;
    private const int UvChanged = 2;
    private const int ColorsChanged = 4;
    private const int IndicesChanged = 8;
    private const int AllChanged = 15;

    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private Vector3[] _normals = [];
    private int[] _triangles = [];
    private IndexFormat _indexFormat;

    // Device copy: interleaved vertices and indices of the device's width, rewritten in place.
    private DrawVertex[] _drawVertices = [];
    private ushort[] _indices16 = [];
    private uint[] _indices32 = [];
    private int _changed = AllChanged;
    private IGraphicsDevice? _device;
    private MeshBufferHandle _buffers;
    private bool _buffersStale = true;

    public Mesh() => RuntimeAssets.Made(this);

    /// <summary>Vertex positions in object space; setting them recomputes the bounds.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertices((value ?? []).AsSpan());
    }

    /// <summary>Texture coordinates, one per vertex (or none).</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set => SetUVs(0, (value ?? []).AsSpan());
    }

    /// <summary>Vertex colours, one per vertex (or none: white).</summary>
    public Color32[] Colors32
    {
        get => (Color32[])_colors.Clone();
        set => SetColors((value ?? []).AsSpan());
    }

    /// <summary>Vertex colours as float colours.</summary>
    public Color[] Colors
    {
        get => Array.ConvertAll(_colors, c => (Color)c);
        set
        {
            Color[] v = value ?? [];
            Reuse(ref _colors, v.Length);
            for (int i = 0; i < v.Length; i++)
            {
                _colors[i] = v[i];
            }
            Changed(ColorsChanged);
        }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set => _normals = (Vector3[])(value ?? []).Clone();
    }

    /// <summary>Vertex indices, three per triangle; each must name an existing vertex.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set => SetTriangles((value ?? []).AsSpan(), 0);
    }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>Object-space box around the vertices (see <see cref="RecalculateBounds"/>).</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Marked for frequent updates.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>Bumped on every change of geometry.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The index width asked for. 16-bit meshes of more than 65,536 vertices are drawn with
    /// 32-bit indices all the same (<see cref="DeviceIndexFormat"/>).
    /// </summary>
    public IndexFormat IndexFormat
    {
        get => _indexFormat;
        set
        {
            if (_indexFormat != value)
            {
                _indexFormat = value;
                _buffersStale = true;
                Changed(IndicesChanged);
            }
        }
    }

    /// <summary>The index width the device draws this mesh with.</summary>
    public IndexFormat DeviceIndexFormat => _indexFormat == IndexFormat.UInt32 || _vertices.Length > ushort.MaxValue + 1 ? IndexFormat.UInt32 : IndexFormat.UInt16;

    /// <summary>Marks the mesh as changed often: its device buffers are made for rewriting.</summary>
    public void MarkDynamic()
    {
        if (!IsDynamic)
        {
            IsDynamic = true;
            _buffersStale = true;
        }
    }

    /// <summary>Replaces the vertices.</summary>
    public void SetVertices(IReadOnlyList<Vector3> vertices) => Vertices = [.. vertices];

    /// <summary>
    /// Copies the vertices in (into the mesh's own array while the count stays the same); the bounds
    /// are recomputed unless <paramref name="recalculateBounds"/> is false (set <see cref="Bounds"/> then).
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices, bool recalculateBounds = true)
    {
        Reuse(ref _vertices, vertices.Length);
        vertices.CopyTo(_vertices);
        if (recalculateBounds)
        {
            RecalculateBounds();
        }
        Changed(PositionsChanged);
    }

    /// <summary>Replaces the texture coordinates of channel 0 (other channels are ignored).</summary>
    public void SetUVs(int channel, IReadOnlyList<Vector2> uvs)
    {
        if (channel == 0)
        {
            Uv = [.. uvs];
        }
    }

    /// <summary>Copies the texture coordinates of channel 0 in (other channels are ignored).</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        if (channel != 0)
        {
            return;
        }
        Reuse(ref _uv, uvs.Length);
        uvs.CopyTo(_uv);
        Changed(UvChanged);
    }

    /// <summary>Replaces the vertex colours.</summary>
    public void SetColors(IReadOnlyList<Color32> colors) => Colors32 = [.. colors];

    /// <summary>Copies the vertex colours in.</summary>
    public void SetColors(ReadOnlySpan<Color32> colors)
    {
        Reuse(ref _colors, colors.Length);
        colors.CopyTo(_colors);
        Changed(ColorsChanged);
    }

    /// <summary>Sets the triangles (sub-mesh 0); throws when an index names no vertex or the count is not a multiple of 3.</summary>
    public void SetTriangles(int[] triangles, int submesh) => SetTriangles((triangles ?? []).AsSpan(), submesh);

    /// <summary>Copies the triangles (sub-mesh 0) in; throws when an index names no vertex or the count is not a multiple of 3.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int submesh)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"triangle index count {triangles.Length} is not a multiple of 3", nameof(triangles));
        }
        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                throw new ArgumentException($"triangle index {i} is outside the {_vertices.Length} vertices", nameof(triangles));
            }
        }
        Reuse(ref _triangles, triangles.Length);
        triangles.CopyTo(_triangles);
        Changed(IndicesChanged);
    }

    /// <summary>The triangles (one sub-mesh here).</summary>
    public int[] GetTriangles(int submesh) => Triangles;

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        _vertices = [];
        _uv = [];
        _colors = [];
        _normals = [];
        _triangles = [];
        Bounds = default;
        Changed(AllChanged);
    }

    /// <summary>Sets the bounds to the box around the vertices.</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (Vector3 v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var b = default(Bounds);
        b.SetMinMax(min, max);
        Bounds = b;
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            n[i] = n[i].SqrMagnitude > 0 ? n[i].Normalized : Vector3.Back;
        }
        _normals = n;
    }

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;

    internal ReadOnlySpan<Vector2> UvSpan => _uv;

    internal ReadOnlySpan<int> TriangleSpan => _triangles;

    /// <summary>
    /// Brings the device buffers up to date (rewriting only what changed, in place while the sizes
    /// hold) and gives them with the index count; false when there is nothing to draw.
    /// </summary>
    internal bool PrepareDraw(IGraphicsDevice device, out MeshBufferHandle buffers, out int indexCount)
    {
        buffers = default;
        indexCount = _triangles.Length;
        if (_vertices.Length == 0 || indexCount == 0)
        {
            return false;
        }
        bool wide = DeviceIndexFormat == IndexFormat.UInt32;
        if (_device != device || _buffersStale || _buffers.VertexCapacity < _vertices.Length || _buffers.IndexCapacity < indexCount || _buffers.WideIndices != wide)
        {
            if (_device != null && !_buffers.IsEmpty)
            {
                _device.DestroyMeshBuffers(_buffers);
            }
            _buffers = device.CreateMeshBuffers(_vertices.Length, indexCount, wide, IsDynamic);
            _device = device;
            _buffersStale = false;
            _changed = AllChanged;
        }
        if (_changed != 0 && device.HasGpu)
        {
            Upload(device, wide);
        }
        _changed = 0;
        buffers = _buffers;
        return true;
    }

    private void Upload(IGraphicsDevice device, bool wide)
    {
        int n = _vertices.Length;
        int changed = _changed;
        if (_drawVertices.Length != n)
        {
            _drawVertices = new DrawVertex[n];
            changed |= PositionsChanged | UvChanged | ColorsChanged;
        }
        DrawVertex[] dv = _drawVertices;
        if ((changed & PositionsChanged) != 0)
        {
            for (int i = 0; i < n; i++)
            {
                Vector3 p = _vertices[i];
                dv[i].X = p.X;
                dv[i].Y = p.Y;
                dv[i].Z = p.Z;
            }
        }
        if ((changed & UvChanged) != 0)
        {
            int m = Math.Min(n, _uv.Length);
            for (int i = 0; i < m; i++)
            {
                dv[i].U = _uv[i].X;
                dv[i].V = _uv[i].Y;
            }
            for (int i = m; i < n; i++)
            {
                dv[i].U = 0f;
                dv[i].V = 0f;
            }
        }
        if ((changed & ColorsChanged) != 0)
        {
            int m = Math.Min(n, _colors.Length);
            for (int i = 0; i < m; i++)
            {
                dv[i].Color = _colors[i];
            }
            var white = new Color32(255, 255, 255, 255);
            for (int i = m; i < n; i++)
            {
                dv[i].Color = white;
            }
        }
        if ((changed & (PositionsChanged | UvChanged | ColorsChanged)) != 0)
        {
            device.UpdateMeshVertices(_buffers, dv);
        }
        if ((changed & IndicesChanged) != 0)
        {
            int count = _triangles.Length;
            if (wide)
            {
                Reuse(ref _indices32, count);
                for (int i = 0; i < count; i++)
                {
                    _indices32[i] = (uint)_triangles[i];
                }
                device.UpdateMeshIndices(_buffers, _indices32);
            }
            else
            {
                Reuse(ref _indices16, count);
                for (int i = 0; i < count; i++)
                {
                    _indices16[i] = (ushort)_triangles[i];
                }
                device.UpdateMeshIndices(_buffers, _indices16);
            }
        }
    }

    protected override void OnAssetDestroyed()
    {
        if (_device != null && !_buffers.IsEmpty)
        {
            _device.DestroyMeshBuffers(_buffers);
        }
        _device = null;
        _buffers = default;
    }

    private static void Reuse<T>(ref T[] array, int length)
    {
        if (array.Length != length)
        {
            array = length == 0 ? [] : new T[length];
        }
    }

    private void Changed(int what)
    {
        _changed |= what;
        Version++;
    }
}
