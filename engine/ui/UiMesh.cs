using Vorn.Engine.Maths;

namespace Vorn.Engine.UI;

/// <summary>One vertex of UI geometry: local position, texture coordinate, colour.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public UiVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>A reusable list of triangles (three vertices each) that graphics write into.</summary>
public sealed class UiMesh
{
    private UiVertex[] _vertices = new UiVertex[64];

    public int Count { get; private set; }

    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void AddTriangle(in UiVertex a, in UiVertex b, in UiVertex c)
    {
        if (Count + 3 > _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }
        _vertices[Count++] = a;
        _vertices[Count++] = b;
        _vertices[Count++] = c;
    }

    /// <summary>Adds a quad from its lower-left and upper-right corners in position and texture space.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        var v0 = new UiVertex(min, uvMin, color);
        var v1 = new UiVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
        var v2 = new UiVertex(max, uvMax, color);
        var v3 = new UiVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangle(v0, v1, v2);
        AddTriangle(v2, v3, v0);
    }

    /// <summary>Sum of the triangles' areas (for tests and coverage checks).</summary>
    public float Area()
    {
        float sum = 0f;
        for (int i = 0; i + 2 < Count; i += 3)
        {
            Vector2 a = _vertices[i].Position, b = _vertices[i + 1].Position, c = _vertices[i + 2].Position;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }
}
