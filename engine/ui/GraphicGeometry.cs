using Vorn.Engine.Backends;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.UI;

/// <summary>
/// The world-space triangles an image, raw image or text drew last, kept with what they were made
/// from (the graphic's geometry version, its rectangle's layout, its transform's place, the
/// canvas-group alpha, the tint, the texture and the text's pixel scale), so that a frame where none
/// of these changed draws them again without building or transforming anything.
/// </summary>
internal sealed class GraphicGeometry
{
    /// <summary>One run of triangles drawn with one texture (or one font atlas page).</summary>
    public struct Segment
    {
        public int Start;
        public int Count;
        public Texture? Texture;
        public FontAtlasPage? Page;
    }

    private DrawVertex[] _vertices = new DrawVertex[6];
    private Segment[] _segments = new Segment[1];
    private int _vertexCount;
    private bool _valid;
    private int _version, _layout, _place;
    private float _alpha, _pixelsPerUnit;
    private Color _tint;
    private object? _source;

    public int SegmentCount { get; private set; }

    public ref readonly Segment SegmentAt(int i) => ref _segments[i];

    public ReadOnlySpan<DrawVertex> Vertices(in Segment s) => _vertices.AsSpan(s.Start, s.Count);

    /// <summary>True when the triangles were made from exactly these inputs.</summary>
    public bool Matches(int version, int layout, int place, float alpha, Color tint, float pixelsPerUnit, object? source) =>
        _valid && version == _version && layout == _layout && place == _place && alpha == _alpha
        && tint == _tint && pixelsPerUnit == _pixelsPerUnit && ReferenceEquals(source, _source);

    /// <summary>Starts again for these inputs (valid once the segments are added).</summary>
    public void Begin(int version, int layout, int place, float alpha, Color tint, float pixelsPerUnit, object? source)
    {
        (_version, _layout, _place, _alpha, _tint, _pixelsPerUnit, _source) = (version, layout, place, alpha, tint, pixelsPerUnit, source);
        _vertexCount = 0;
        SegmentCount = 0;
        _valid = true;
    }

    /// <summary>Forgets the triangles (a build that failed).</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Adds local triangles moved into world space by <paramref name="toWorld"/>.</summary>
    public void Add(ReadOnlySpan<UiVertex> triangles, in Matrix4x4 toWorld, Texture? texture, FontAtlasPage? page)
    {
        int n = triangles.Length / 3 * 3;
        if (n == 0)
        {
            return;
        }
        if (_vertexCount + n > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + n));
        }
        for (int i = 0; i < n; i++)
        {
            ref readonly UiVertex v = ref triangles[i];
            _vertices[_vertexCount + i] = new DrawVertex(toWorld.MultiplyPoint3x4(new Vector3(v.Position.X, v.Position.Y, 0f)), v.Uv, v.Color);
        }
        if (SegmentCount == _segments.Length)
        {
            Array.Resize(ref _segments, _segments.Length * 2);
        }
        _segments[SegmentCount++] = new Segment { Start = _vertexCount, Count = n, Texture = texture, Page = page };
        _vertexCount += n;
    }
}
