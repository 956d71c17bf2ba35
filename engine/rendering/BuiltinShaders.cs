/*
 * Maps built-in shader names to GLSL fragment sources and default blend factors. Make picks a
 * source and a blend pair, then Named builds the shader and stores the pair on it. No result is
 * kept here, so each matching call builds a shader again.
 */
namespace Vorn.Engine.Rendering;

/// <summary>GLSL sources of the built-in shaders.</summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// GLSL links stages by name, so fragTexCoord and fragColor must match the fragment inputs
    /// below.
    /// </summary>
    public const string StandardVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// With no tint set, the white _Color default leaves texel times vertex colour unchanged.
    /// </summary>
    private const string Tinted = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color = vec4(1.0, 1.0, 1.0, 1.0);
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color;
        }
        """;

    private const string Plain = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord);
        }
        """;

    private const string ColorOnly = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _Color = vec4(1.0, 1.0, 1.0, 1.0);
        out vec4 finalColor;
        void main()
        {
            finalColor = _Color;
        }
        """;

    /// <summary>
    /// Names match exactly, case included; others give null. With SrcAlpha and OneMinusSrcAlpha,
    /// alpha 0.25 mixes a quarter source with three quarters destination; One and Zero overwrite
    /// the target whatever the alpha.
    /// </summary>
    public static Shader? Make(string name) => name switch
    {
        "Sprites/Default" or "UI/Default" => Named(name, Tinted, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha),
        "Unlit/Transparent" => Named(name, Plain, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha),
        "Unlit/Texture" or "Hidden/BlitCopy" => Named(name, Plain, BlendFactor.One, BlendFactor.Zero),
        "Unlit/Color" => Named(name, ColorOnly, BlendFactor.One, BlendFactor.Zero),
        _ => null,
    };

    private static Shader Named(string name, string fragment, int src, int dst)
    {
        Shader s = Shader.FromFragmentUnregistered(name, fragment);
        // The factory call takes only name and source, so the blend pair is set afterwards.
        s.DefaultBlendSrc = src;
        s.DefaultBlendDst = dst;
        return s;
    }
}
