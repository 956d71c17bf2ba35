using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>Sprites, materials and shaders on the CPU side.</summary>
public class SpriteAndMaterialTests
{
    // Guards world size = pixels / pixels per unit and the pivot's effect on bounds.
    [Theory]
    [InlineData(200, 100, 100f, 0.5f, 0.5f, 2f, 1f, 0f, 0f)]
    [InlineData(64, 32, 32f, 0f, 0f, 2f, 1f, 1f, 0.5f)]
    [InlineData(50, 50, 100f, 1f, 1f, 0.5f, 0.5f, -0.25f, -0.25f)]
    public void SpriteSizeFollowsPixelsPerUnitAndPivot(int w, int h, float ppu, float px, float py, float sizeX, float sizeY, float cx, float cy)
    {
        var tex = new Texture2D(256, 256);
        Sprite s = Sprite.Create(tex, new Rect(10, 20, w, h), new Vector2(px, py), ppu);
        Bounds b = s.Bounds;
        Assert.Equal(sizeX, b.Size.X, 5);
        Assert.Equal(sizeY, b.Size.Y, 5);
        Assert.Equal(cx, b.Center.X, 5);
        Assert.Equal(cy, b.Center.Y, 5);
        Assert.Equal(new Vector2(px * w, py * h), s.Pivot);
    }

    // Guards that sprites record extrusion and mesh type, and refuse rectangles outside the texture.
    [Fact]
    public void SpriteRecordsSettingsAndChecksItsRectangle()
    {
        var tex = new Texture2D(32, 32) { Name = "atlas" };
        Sprite s = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, 2, SpriteMeshType.FullRect);
        Assert.Equal(2u, s.Extrude);
        Assert.Equal(SpriteMeshType.FullRect, s.MeshType);
        Assert.Equal("atlas", s.Name);
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(16, 16, 32, 32), Vector2.Zero));
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(0, 0, 0, 8), Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(tex, new Rect(0, 0, 8, 8), Vector2.Zero, 0f));
    }

    // Guards material properties: declared by shader vs set, defaults from GLSL initialisers, copies independent.
    [Fact]
    public void MaterialPropertiesAndCopies()
    {
        Shader shader = Shader.FromFragment("Test/Props", """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D _MainTex;
            uniform float _Alpha = 0.75;
            uniform vec4 _Tint = vec4(0.1, 0.2, 0.3, 0.4);
            out vec4 finalColor;
            void main() { finalColor = texture(_MainTex, fragTexCoord) * _Alpha * _Tint; }
            """);
        var m = new Material(shader);
        Assert.True(m.HasProperty("_Alpha"));
        Assert.True(m.HasProperty("_MainTex"));
        Assert.False(m.HasProperty("_Cutoff"));
        Assert.Equal(0.75f, m.GetFloat("_Alpha"));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), m.GetVector("_Tint"));

        m.SetFloat("_Cutoff", 0.5f);
        m.SetColor("_Color", Color.Red);
        Assert.True(m.HasProperty("_Cutoff"));
        var copy = new Material(m);
        copy.SetFloat("_Cutoff", 0.1f);
        Assert.Equal(0.5f, m.GetFloat("_Cutoff"));
        Assert.Equal(0.1f, copy.GetFloat("_Cutoff"));
        Assert.Equal(Color.Red, copy.Color);
        Assert.Same(shader, copy.Shader);
        Assert.Same(shader, Shader.Find("Test/Props"));
    }

    // Guards that blending and culling are read from the material's properties, else the shader's defaults.
    [Fact]
    public void BlendAndCullComeFromProperties()
    {
        var m = new Material(Shader.Find("Sprites/Default")!);
        Assert.Equal((5, 10, 0), (m.BlendSrc, m.BlendDst, m.Cull));
        m.SetFloat("_BlendSrc", 0);
        m.SetFloat("_BlendDst", 10);
        m.SetFloat("_CullMode", 2);
        Assert.Equal((0, 10, 2), (m.BlendSrc, m.BlendDst, m.Cull));
        var opaque = new Material(Shader.Find("Unlit/Texture")!);
        Assert.Equal((1, 0), (opaque.BlendSrc, opaque.BlendDst));
    }

    // Guards that the built-in shaders exist by name and unknown names give null.
    [Theory]
    [InlineData("Sprites/Default", true)]
    [InlineData("UI/Default", true)]
    [InlineData("Unlit/Texture", true)]
    [InlineData("Unlit/Transparent", true)]
    [InlineData("No/Such", false)]
    public void ShaderFindKnowsBuiltIns(string name, bool found) => Assert.Equal(found, Shader.Find(name) != null);

    // Guards mesh checks and derived data: bad triangle indices refused, bounds and normals recalculated.
    [Fact]
    public void MeshBoundsNormalsAndChecks()
    {
        var mesh = new Mesh();
        mesh.Vertices = [new Vector3(1, 1, 0), new Vector3(1, -1, 0), new Vector3(-1, -1, 0), new Vector3(-1, 1, 0)];
        mesh.Triangles = [0, 1, 2, 2, 3, 0];
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        Assert.Equal(new Vector3(2, 2, 0), mesh.Bounds.Size);
        // Clockwise as seen from the camera (looking along +z): normals face the camera.
        Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 4]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        Assert.Equal(6, mesh.Triangles.Length);
    }
}
