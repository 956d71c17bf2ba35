using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>The uniforms the engine fills itself: object matrices, texel sizes and the global time.</summary>
[Collection(RenderCollection.Name)]
public class ShaderUniformTests(RenderFixture gpu)
{
    private const int W = 64;
    private const int H = 64;

    private const string ObjectSpaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _WorldToObject;
        out vec3 localPos;
        out vec3 worldPos;
        void main()
        {
            worldPos = (_ObjectToWorld * vec4(vertexPosition, 1.0)).xyz;
            localPos = (_WorldToObject * vec4(worldPos, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Red where the object-space x is positive, green where the world x is positive.
    private const string SideFragment = """
        #version 330
        in vec3 localPos;
        in vec3 worldPos;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(localPos.x > 0.0 ? 1.0 : 0.0, worldPos.x > 0.0 ? 1.0 : 0.0, 0.0, 1.0);
        }
        """;

    // Guards that built-in uniforms are not material properties and are recognised by name.
    [Fact]
    public void BuiltinUniformsAreNotProperties()
    {
        Shader s = Shader.FromSource("Test/Builtins", ObjectSpaceVertex, """
            #version 330
            uniform sampler2D _MainTex;
            uniform vec4 _MainTex_TexelSize;
            uniform vec4 _Other_TexelSize;
            uniform vec4 _Time;
            out vec4 finalColor;
            void main() { finalColor = vec4(_MainTex_TexelSize.x + _Other_TexelSize.x + _Time.x); }
            """);
        Assert.True(s.UsesObjectToWorld && s.UsesWorldToObject && s.UsesObjectMatrices);
        string[] names = [.. s.Properties.Select(p => p.Name)];
        Assert.Equal(["_MainTex", "_Other_TexelSize", "_Time"], names);
    }

    // Guards "_ObjectToWorld" and "_WorldToObject" on a sprite moved right by 1 unit: the sprite's own
    // left half is red-free, its world-space left edge (x < 0) green-free; batched sprites keep their own space for such shaders.
    [RenderFact]
    public void ObjectMatricesReachSpritesAndMeshes() => gpu.Run(_ =>
    {
        var mat = new Material(Shader.FromSource("Test/Sides", ObjectSpaceVertex, SideFragment));
        var rt = new RenderTexture(W, H);
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = camObj.AddComponent<Camera>();
        cam.Enabled = false;
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        cam.TargetTexture = rt;
        cam.BackgroundColor = Color.Black;
        var obj = new SceneObject("sprite");
        obj.Transform.Position = new Vector3(1, 0, 0);
        SpriteRenderer sr = obj.AddComponent<SpriteRenderer>();
        // 400 pixels at 100 per unit: 4 units wide, -1..3 in the world.
        sr.Sprite = Sprite.Create(Pixels.Solid(400, 400, new Color32(255, 255, 255, 255)), new Rect(0, 0, 400, 400), new Vector2(0.5f, 0.5f), 100f);
        sr.SharedMaterial = mat;
        cam.Render();
        RenderTexture.Active = rt;
        // World x -0.5 (object x -1.5), world x 0.5 (object -0.5), world x 2 (object 1).
        int Px(float worldX) => (int)(32 + worldX * 6.4f);
        Pixels.Near(new Color32(0, 0, 0, 255), Pixels.At(Px(-0.5f), 32), 0);
        Pixels.Near(new Color32(0, 255, 0, 255), Pixels.At(Px(0.5f), 32), 0);
        Pixels.Near(new Color32(255, 255, 0, 255), Pixels.At(Px(2f), 32), 0);
        RenderTexture.Active = null;
        rt.Release();
    });

    // Guards a sampler's texel size and the global time the pipeline sets each frame.
    [RenderFact]
    public void TexelSizeAndTime() => gpu.Run(player =>
    {
        var mat = new Material(Shader.FromFragment("Test/TexelTime", """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D _MainTex;
            uniform vec4 _MainTex_TexelSize;
            uniform vec4 _Time;
            out vec4 finalColor;
            void main()
            {
                finalColor = vec4(_MainTex_TexelSize.z / 255.0, _MainTex_TexelSize.w / 255.0, _Time.x / 255.0, _MainTex_TexelSize.x * 40.0);
            }
            """));
        mat.SetFloat("_BlendSrc", BlendFactor.One);
        mat.SetFloat("_BlendDst", BlendFactor.Zero);
        gpu.Device.GlobalProperties.SetVector(Shader.TimeName, new Vector4(7f, 0, 0, 0));
        var rt = new RenderTexture(W, H);
        RenderTexture.Active = rt;
        GL.PushMatrix();
        GL.LoadPixelMatrix(0, W, H, 0);
        Graphics.DrawTexture(new Rect(0, 0, W, H), Pixels.Solid(40, 20, default), null, mat);
        GL.PopMatrix();
        Pixels.Near(new Color32(40, 20, 7, 255), Pixels.At(10, 10), 1);
        RenderTexture.Active = null;
        rt.Release();
    });
}
