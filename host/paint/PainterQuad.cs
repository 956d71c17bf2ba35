using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace VornHost.Paint;

/// <summary>The painters' quad: W/100 by H/100 units centred on the origin, facing a camera that looks along +z.</summary>
internal static class PainterQuad
{
    /// <summary>
    /// Corners (W, H) × 0.005 at (+, +), (+, −), (−, −), (−, +) with texture coordinates (1, 1), (1, 0),
    /// (0, 0), (0, 1), triangles (0, 1, 2) and (2, 3, 0), bounds and normals recalculated.
    /// </summary>
    public static Mesh Build(int width, int height, string name)
    {
        float x = width * 0.005f, y = height * 0.005f;
        var mesh = new Mesh { Name = name };
        mesh.Vertices = [new Vector3(x, y, 0f), new Vector3(x, -y, 0f), new Vector3(-x, -y, 0f), new Vector3(-x, y, 0f)];
        mesh.Uv = [new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(0f, 0f), new Vector2(0f, 1f)];
        mesh.Triangles = [0, 1, 2, 2, 3, 0];
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }
}
