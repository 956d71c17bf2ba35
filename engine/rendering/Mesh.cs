using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Triangles over vertices with texture coordinates, 32-bit colours and normals. Arrays are copied
/// in and out, as assigning them is how a mesh changes. Meshes drawn through the device hold at
/// most 65,535 vertices.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private Vector3[] _normals = [];
    private int[] _triangles = [];
    private DrawVertex[]? _drawVertices;
    private ushort[]? _drawIndices;
    private bool _warnedSize;

    public Mesh()
    {
    }

    /// <summary>Vertex positions in object space.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = (Vector3[])(value ?? []).Clone();
            RecalculateBounds();
            Changed();
        }
    }

    /// <summary>Texture coordinates, one per vertex (or none).</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            _uv = (Vector2[])(value ?? []).Clone();
            Changed();
        }
    }

    /// <summary>Vertex colours, one per vertex (or none: white).</summary>
    public Color32[] Colors32
    {
        get => (Color32[])_colors.Clone();
        set
        {
            _colors = (Color32[])(value ?? []).Clone();
            Changed();
        }
    }

    /// <summary>Vertex colours as float colours.</summary>
    public Color[] Colors
    {
        get => Array.ConvertAll(_colors, c => (Color)c);
        set
        {
            _colors = Array.ConvertAll(value ?? [], c => (Color32)c);
            Changed();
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
        set => SetTriangles(value, 0);
    }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>Object-space box around the vertices (see <see cref="RecalculateBounds"/>).</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Marked for frequent updates.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>Bumped on every change of geometry.</summary>
    public int Version { get; private set; }

    /// <summary>Marks the mesh as changed often.</summary>
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Replaces the vertices.</summary>
    public void SetVertices(IReadOnlyList<Vector3> vertices) => Vertices = [.. vertices];

    /// <summary>Replaces the texture coordinates of channel 0 (other channels are ignored).</summary>
    public void SetUVs(int channel, IReadOnlyList<Vector2> uvs)
    {
        if (channel == 0)
        {
            Uv = [.. uvs];
        }
    }

    /// <summary>Replaces the vertex colours.</summary>
    public void SetColors(IReadOnlyList<Color32> colors) => Colors32 = [.. colors];

    /// <summary>Sets the triangles (sub-mesh 0); throws when an index names no vertex or the count is not a multiple of 3.</summary>
    public void SetTriangles(int[] triangles, int submesh)
    {
        triangles ??= [];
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
        _triangles = (int[])triangles.Clone();
        Changed();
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
        Changed();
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

    /// <summary>The geometry in the device layout, rebuilt after changes; false when it cannot be drawn.</summary>
    internal bool TryGetDrawData(out DrawVertex[] vertices, out ushort[] indices)
    {
        if (_drawVertices == null || _drawIndices == null)
        {
            if (_vertices.Length > ushort.MaxValue)
            {
                if (!_warnedSize)
                {
                    _warnedSize = true;
                    Log.Warning($"Mesh '{Name}' has {_vertices.Length} vertices; at most 65535 can be drawn, so it is not drawn");
                }
                vertices = [];
                indices = [];
                return false;
            }
            var dv = new DrawVertex[_vertices.Length];
            var white = new Color32(255, 255, 255, 255);
            for (int i = 0; i < dv.Length; i++)
            {
                dv[i] = new DrawVertex(_vertices[i], i < _uv.Length ? _uv[i] : default, i < _colors.Length ? _colors[i] : white);
            }
            var di = new ushort[_triangles.Length];
            for (int i = 0; i < di.Length; i++)
            {
                di[i] = (ushort)_triangles[i];
            }
            _drawVertices = dv;
            _drawIndices = di;
        }
        vertices = _drawVertices;
        indices = _drawIndices;
        return vertices.Length > 0 && indices.Length > 0;
    }

    private void Changed()
    {
        _drawVertices = null;
        _drawIndices = null;
        Version++;
    }
}
