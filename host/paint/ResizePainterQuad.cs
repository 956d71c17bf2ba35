using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace VornHost.Paint;

/// <summary>
/// Gives the <see cref="Painter"/> on its object a quad of the painter's texture size (100 pixels a
/// unit) and hands it to the object's mesh collider too, so that ray hits on the quad report the
/// texture coordinate the painter paints at.
/// </summary>
public sealed class ResizePainterQuad : Behaviour
{
    private Mesh? _mesh;

    protected override void Start() => ReiszeMesh();

    /// <summary>Builds the quad once (then reuses it) and sets it on the mesh holder and the mesh collider.</summary>
    public void ReiszeMesh()
    {
        Painter? painter = GetComponent<Painter>();
        MeshFilter? filter = GetComponent<MeshFilter>();
        if (painter == null || filter == null)
        {
            return;
        }
        _mesh ??= PainterQuad.Build(painter.renderTexWidth, painter.renderTexHeight, Name + " quad");
        filter.SharedMesh = _mesh;
        if (GetComponent<MeshCollider>() is { } collider)
        {
            collider.SharedMesh = _mesh;
        }
    }
}
