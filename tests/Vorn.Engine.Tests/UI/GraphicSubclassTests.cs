using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Tests.Rendering;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

/// <summary>Graphics made outside the engine through the build hook.</summary>
[Collection(RenderCollection.Name)]
public class GraphicSubclassTests(RenderFixture gpu)
{
    /// <summary>Draws a triangle of its own and a mesh of its own with their materials and textures.</summary>
    private sealed class Custom : Graphic
    {
        public Mesh? Mesh;
        public Material? MeshMaterial;
        public Texture? Triangle;

        protected override void OnBuild(GraphicBuilder builder)
        {
            Color32 c = DrawColor(builder.Alpha);
            UiMesh m = builder.Scratch;
            m.Clear();
            m.AddQuad(new Vector2(0, 0), new Vector2(20, 20), Vector2.Zero, Vector2.One, c);
            builder.AddTriangles(m.Vertices, MaterialForRendering, Triangle);
            if (Mesh != null && MeshMaterial != null)
            {
                builder.AddMesh(Mesh, MeshMaterial, null);
            }
        }
    }

    // Guards the build hook: triangles land in the graphic's local space with the given texture and the
    // canvas-group alpha; a mesh is drawn in the graphic's space with its material.
    [RenderFact]
    public void SubclassDrawsTrianglesAndMesh() => gpu.Run(player =>
    {
        var rt = new RenderTexture(RenderFixture.Width, RenderFixture.Height);
        RenderTexture.Active = rt;
        GL.Clear(true, true, Color.Black);
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        RectTransform box = RectTransform.Create("Custom", canvas);
        box.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 40), new Vector2(20, 20));
        Custom g = box.SceneObject.AddComponent<Custom>();
        g.Triangle = Pixels.Solid(2, 2, new Color32(0, 255, 0, 255));
        var mesh = new Mesh
        {
            Vertices = [new(70, 10, 0), new(70, 0, 0), new(60, 0, 0), new(60, 10, 0)],
            Triangles = [0, 1, 2, 2, 3, 0],
        };
        g.Mesh = mesh;
        g.MeshMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Red };
        UiRenderer.Draw(player);
        // The quad at (100, 40), half transparent over black; the mesh 60..70 further right.
        Pixels.Near(new Color32(0, 128, 0, 191), Pixels.At(110, 50), 2);
        Pixels.Near(new Color32(255, 0, 0, 255), Pixels.At(165, 45), 0);
        Pixels.Near(new Color32(0, 0, 0, 255), Pixels.At(150, 45), 0);
        RenderTexture.Active = null;
        rt.Release();
    });
}
