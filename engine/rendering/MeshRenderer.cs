using Vorn.Engine.Backends;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField]
    private Mesh? _sharedMesh;

    /// <summary>The mesh, shared with whoever else uses it.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set => _sharedMesh = value;
    }

    /// <summary>The mesh; a new empty one is made on first access when none is set.</summary>
    public Mesh Mesh
    {
        get => SharedMesh ??= new Mesh { Name = Name };
        set => SharedMesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with the renderer's first material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    private Mesh? CurrentMesh
    {
        get
        {
            if (_filter == null || !_filter.IsAlive)
            {
                _filter = GetComponent<MeshFilter>();
            }
            return _filter?.SharedMesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            Mesh? mesh = CurrentMesh;
            if (mesh == null)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            Bounds local = mesh.Bounds;
            Matrix4x4 m = Transform.LocalToWorldMatrix;
            Vector3 c = m.MultiplyPoint3x4(local.Center);
            Vector3 e = local.Extents;
            // Extents of the transformed box: sum of absolute axis contributions.
            var ext = new Vector3(
                MathF.Abs(m.M00) * e.X + MathF.Abs(m.M01) * e.Y + MathF.Abs(m.M02) * e.Z,
                MathF.Abs(m.M10) * e.X + MathF.Abs(m.M11) * e.Y + MathF.Abs(m.M12) * e.Z,
                MathF.Abs(m.M20) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M22) * e.Z);
            return new Bounds(c, ext * 2f);
        }
    }

    internal override bool CanDraw
    {
        get
        {
            Mesh? mesh = CurrentMesh;
            return mesh != null && mesh.IsAlive && mesh.VertexCount > 0 && SharedMaterial != null && SharedMaterial.IsAlive;
        }
    }

    internal override void Draw(RenderContext context)
    {
        Mesh mesh = CurrentMesh!;
        IGraphicsDevice device = GraphicsDevices.Current;
        if (!mesh.PrepareDraw(device, out MeshBufferHandle buffers, out int indexCount))
        {
            return;
        }
        context.Batch.Flush();
        Matrix4x4 model = Transform.LocalToWorldMatrix;
        device.DrawMesh(new DrawState(DrawMaterial, PropertyBlock, null, context.ViewProjection * model, model), buffers, indexCount);
    }
}
