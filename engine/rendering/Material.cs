using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Rendering;

/// <summary>
/// A shader with named property values (floats, colours, vectors, matrices, textures). Blending,
/// culling and the depth test come from the properties "_BlendSrc", "_BlendDst", "_CullMode",
/// "_ZTest" and "_ZWrite" when the material draws, so each material decides its own; without them
/// the shader's defaults hold.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>Name of the main texture property.</summary>
    public const string MainTextureName = "_MainTex";
    /// <summary>Name of the main colour property.</summary>
    public const string ColorName = "_Color";

    private Shader _shader;

    /// <summary>Makes a material of a shader with no properties set.</summary>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
    }

    /// <summary>Makes a copy of another material: same shader, same property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        Store.CopyFrom(source.Store);
        RenderQueue = source.RenderQueue;
    }

    public Shader Shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shader = value;
            Store.Touch();
        }
    }

    /// <summary>The texture property "_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    /// <summary>The colour property "_Color" (white when unset).</summary>
    public Color Color
    {
        get => GetColor(ColorName);
        set => SetColor(ColorName, value);
    }

    /// <summary>Draw order hint; lower queues draw first among renderers of equal sorting.</summary>
    public int RenderQueue { get; set; } = 3000;

    /// <summary>Materials here have one pass.</summary>
    public int PassCount => 1;

    internal PropertyStore Store { get; } = new();

    /// <summary>Bumped on every change of shader or properties.</summary>
    internal int Version => Store.Version;

    /// <summary>True when the property is set on the material or declared by its shader.</summary>
    public bool HasProperty(string name) => name != null && (Store.Has(name) || _shader.HasProperty(name));

    /// <summary>Sets a float property (also how blend and cull codes are set).</summary>
    public void SetFloat(string name, float value) => Store.SetFloat(name, value);

    /// <summary>Sets an integer property, stored as a float.</summary>
    public void SetInt(string name, int value) => Store.SetFloat(name, value);

    /// <summary>Sets a colour property (a vec4 uniform).</summary>
    public void SetColor(string name, Color value) => Store.SetVector(name, value);

    /// <summary>Sets a vector property (a vec4 uniform).</summary>
    public void SetVector(string name, Vector4 value) => Store.SetVector(name, value);

    /// <summary>Sets a matrix property (a mat4 uniform).</summary>
    public void SetMatrix(string name, Matrix4x4 value) => Store.SetMatrix(name, value);

    /// <summary>Sets a texture property (a sampler2D uniform); null samples white.</summary>
    public void SetTexture(string name, Texture? value) => Store.SetTexture(name, value);

    /// <summary>The float value, else the shader's default, else 0.</summary>
    public float GetFloat(string name) => Store.TryGet(name, out PropertyValue v) ? v.Vector.X : _shader.TryGetProperty(name, out ShaderProperty p) ? p.DefaultValue.X : 0f;

    /// <summary>The float value as an integer.</summary>
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>The vector value, else the shader's default, else zero.</summary>
    public Vector4 GetVector(string name) => Store.TryGet(name, out PropertyValue v) ? v.Vector : _shader.TryGetProperty(name, out ShaderProperty p) ? p.DefaultValue : default;

    /// <summary>The colour value (white for an unset "_Color").</summary>
    public Color GetColor(string name) => name == ColorName && !HasProperty(name) ? Color.White : GetVector(name);

    /// <summary>The matrix value, identity when unset.</summary>
    public Matrix4x4 GetMatrix(string name) => Store.TryGet(name, out PropertyValue v) ? v.Matrix : Matrix4x4.Identity;

    /// <summary>The texture value, null when unset.</summary>
    public Texture? GetTexture(string name) => Store.TryGet(name, out PropertyValue v) ? v.Texture : null;

    /// <summary>Copies shader and properties from another material.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _shader = other._shader;
        Store.CopyFrom(other.Store);
    }

    /// <summary>Source blend factor code in effect ("_BlendSrc" or the shader's default).</summary>
    public int BlendSrc => Store.TryGet("_BlendSrc", out PropertyValue v) ? (int)v.Vector.X : _shader.DefaultBlendSrc;

    /// <summary>Destination blend factor code in effect.</summary>
    public int BlendDst => Store.TryGet("_BlendDst", out PropertyValue v) ? (int)v.Vector.X : _shader.DefaultBlendDst;

    /// <summary>Culling code in effect ("_CullMode" or the shader's default).</summary>
    public int Cull => Store.TryGet("_CullMode", out PropertyValue v) ? (int)v.Vector.X : _shader.DefaultCullMode;

    /// <summary>Depth comparison in effect ("_ZTest" as a <see cref="CompareFunction"/> code, or the shader's default).</summary>
    public int ZTest => Store.TryGet("_ZTest", out PropertyValue v) ? (int)v.Vector.X : _shader.DefaultZTest;

    /// <summary>Whether drawing writes depth ("_ZWrite" not 0, or the shader's default).</summary>
    public bool ZWrite => Store.TryGet("_ZWrite", out PropertyValue v) ? v.Vector.X != 0f : _shader.DefaultZWrite;

    /// <summary>
    /// Makes this material's pass the one immediate-mode drawing uses (see <see cref="GL"/>) until
    /// another pass is set. Returns false when the shader cannot run.
    /// </summary>
    public bool SetPass(int pass)
    {
        GL.SetMaterial(this);
        return _shader.IsSupported;
    }

    /// <summary>The default sprite material: "Sprites/Default".</summary>
    public static Material DefaultSprite => RenderState.Current.DefaultSpriteMaterial;
}
