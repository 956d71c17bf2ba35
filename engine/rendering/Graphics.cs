using Vorn.Engine.Backends;
using Vorn.Engine.Maths;

namespace Vorn.Engine.Rendering;

/// <summary>Drawing helpers over immediate mode: textured rectangles, full-target copies, meshes.</summary>
public static class Graphics
{
    /// <summary>The device rendering goes to.</summary>
    public static IGraphicsDevice Device => GraphicsDevices.Current;

    /// <summary>
    /// Draws a texture into a rectangle under the current GL matrices. The rectangle's y grows the way
    /// the pixel projection's does and its top edge (smaller y) shows the texture's top; with a
    /// y-down pixel projection the texture appears upright. <paramref name="sourceRect"/> is in
    /// texture coordinates (0..1; null for the whole texture). Without a material the texture is
    /// drawn alpha-blended, tinted by <paramref name="color"/>; with one, the material draws with the
    /// texture as its "_MainTex".
    /// </summary>
    public static void DrawTexture(Rect screenRect, Texture texture, Rect? sourceRect = null, Material? material = null, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Rect s = sourceRect ?? new Rect(0, 0, 1, 1);
        Material m = material ?? RenderState.Current.DrawTextureMaterial;
        Color32 c = color ?? Color.White;
        float x0 = screenRect.XMin, x1 = screenRect.XMax, y0 = screenRect.YMin, y1 = screenRect.YMax;
        GL.DrawQuad(m, texture,
            new DrawVertex { X = x0, Y = y0, U = s.XMin, V = s.YMax, Color = c },
            new DrawVertex { X = x1, Y = y0, U = s.XMax, V = s.YMax, Color = c },
            new DrawVertex { X = x1, Y = y1, U = s.XMax, V = s.YMin, Color = c },
            new DrawVertex { X = x0, Y = y1, U = s.XMin, V = s.YMin, Color = c });
    }

    /// <summary>
    /// Copies a texture over the whole of a render texture (or the screen when null), through a
    /// material when given (the source becomes its "_MainTex"); the destination stays active afterwards.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        Material m = material ?? RenderState.Current.BlitMaterial;
        RenderTexture.Active = destination;
        GL.PushMatrix();
        GL.LoadOrtho();
        GL.LoadIdentity();
        var white = new Color32(255, 255, 255, 255);
        GL.DrawQuad(m, source,
            new DrawVertex { X = 0, Y = 0, U = 0, V = 0, Color = white },
            new DrawVertex { X = 1, Y = 0, U = 1, V = 0, Color = white },
            new DrawVertex { X = 1, Y = 1, U = 1, V = 1, Color = white },
            new DrawVertex { X = 0, Y = 1, U = 0, V = 1, Color = white });
        GL.PopMatrix();
        GL.FlushPending();
    }

    /// <summary>
    /// Draws a mesh now with a matrix and material under the current GL projection and model-view;
    /// <paramref name="matrix"/> is the draw's "_ObjectToWorld".
    /// </summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material material)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        IGraphicsDevice device = Device;
        if (!mesh.PrepareDraw(device, out MeshBufferHandle buffers, out int indexCount))
        {
            return;
        }
        GL.FlushPending();
        Matrix4x4 mvp = GL.Projection * GL.ModelView * matrix;
        device.DrawMesh(new DrawState(material, null, null, mvp, matrix), buffers, indexCount);
    }
}
