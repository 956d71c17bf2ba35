using System.Globalization;
using System.Text.RegularExpressions;
using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Rendering;

/// <summary>A property a shader declares: a GLSL uniform with its type and initial value.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyType Type, Vector4 DefaultValue);

/// <summary>
/// A GLSL program (vertex and fragment source) with named uniforms. Vertices arrive as
/// <c>vertexPosition</c> (vec3), <c>vertexTexCoord</c> (vec2) and <c>vertexColor</c> (vec4); the
/// model-view-projection matrix is the uniform <c>mvp</c>. The engine also fills these when a
/// program declares them: <c>mat4 _ObjectToWorld</c> and <c>mat4 _WorldToObject</c> (between the
/// space of the vertices and world space; identity for batched world-space geometry, the
/// renderer's own matrices otherwise), and <c>vec4 X_TexelSize</c> for a sampler <c>X</c>
/// (1 / width, 1 / height, width, height). <c>vec4 _Time</c> (seconds since start, their sine and
/// cosine, the frame's delta) comes from the device's global properties, which the render
/// pipeline sets each frame. Every other uniform is a material property of the same name; an
/// initialiser in the source (<c>uniform float _Alpha = 1.0;</c>) is its default. Compiled on the
/// device at first use.
/// </summary>
public sealed partial class Shader : Asset
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProperty> _properties = new(StringComparer.Ordinal);
    private IGraphicsDevice? _device;
    private uint _program;
    private bool _failed;

    /// <summary>Uniform of the matrix from the vertices' space to world space.</summary>
    public const string ObjectToWorldName = "_ObjectToWorld";
    /// <summary>Uniform of the matrix from world space to the vertices' space.</summary>
    public const string WorldToObjectName = "_WorldToObject";
    /// <summary>Global property of the time: (seconds, sine, cosine, frame delta).</summary>
    public const string TimeName = "_Time";
    /// <summary>Suffix of a sampler's texel size uniform.</summary>
    public const string TexelSizeSuffix = "_TexelSize";

    private Shader(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        List<ShaderProperty> all = [.. ParseUniforms(vertexSource).Concat(ParseUniforms(fragmentSource))];
        var samplers = new HashSet<string>(all.Where(p => p.Type == ShaderPropertyType.Texture).Select(p => p.Name), StringComparer.Ordinal);
        var texelSizes = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<ShaderProperty>();
        foreach (ShaderProperty p in all)
        {
            if (p.Name == ObjectToWorldName && p.Type == ShaderPropertyType.Matrix)
            {
                UsesObjectToWorld = true;
                continue;
            }
            if (p.Name == WorldToObjectName && p.Type == ShaderPropertyType.Matrix)
            {
                UsesWorldToObject = true;
                continue;
            }
            if (p.Type == ShaderPropertyType.Vector && p.Name.EndsWith(TexelSizeSuffix, StringComparison.Ordinal)
                && samplers.Contains(p.Name[..^TexelSizeSuffix.Length]))
            {
                texelSizes.Add(p.Name);
                continue;
            }
            if (_properties.TryAdd(p.Name, p))
            {
                list.Add(p);
            }
        }
        PropertyList = [.. list];
        TextureSlots = [.. list.Where(p => p.Type == ShaderPropertyType.Texture)];
        TexelSizeUniforms = [.. TextureSlots.Select(t => texelSizes.Contains(t.Name + TexelSizeSuffix) ? t.Name + TexelSizeSuffix : null)];
    }

    /// <summary>The declared properties in declaration order (samplers take texture units in this order).</summary>
    internal ShaderProperty[] PropertyList { get; }

    /// <summary>The declared samplers in texture-unit order.</summary>
    internal ShaderProperty[] TextureSlots { get; }

    /// <summary>Per texture unit, the name of its texel size uniform, or null when the program has none.</summary>
    internal string?[] TexelSizeUniforms { get; }

    /// <summary>True when the program reads "_ObjectToWorld".</summary>
    public bool UsesObjectToWorld { get; }

    /// <summary>True when the program reads "_WorldToObject".</summary>
    public bool UsesWorldToObject { get; }

    /// <summary>True when the program reads either object matrix, so its geometry must keep its own space.</summary>
    public bool UsesObjectMatrices => UsesObjectToWorld || UsesWorldToObject;

    /// <summary>GLSL of the vertex stage.</summary>
    public string VertexSource { get; }

    /// <summary>GLSL of the fragment stage.</summary>
    public string FragmentSource { get; }

    /// <summary>Uniforms the program declares, other than <c>mvp</c>.</summary>
    public IReadOnlyList<ShaderProperty> Properties => PropertyList;

    /// <summary>Blend factor codes used when a material sets no "_BlendSrc"/"_BlendDst" (default 5 and 10).</summary>
    public int DefaultBlendSrc { get; set; } = BlendFactor.SrcAlpha;

    /// <summary>Destination blend code used when a material sets no "_BlendDst".</summary>
    public int DefaultBlendDst { get; set; } = BlendFactor.OneMinusSrcAlpha;

    /// <summary>Culling code used when a material sets no "_CullMode" (0 off, 1 front, 2 back).</summary>
    public int DefaultCullMode { get; set; }

    /// <summary>Depth comparison used when a material sets no "_ZTest" (<see cref="CompareFunction"/>; default always: no depth test).</summary>
    public int DefaultZTest { get; set; } = CompareFunction.Always;

    /// <summary>Whether drawing writes depth when a material sets no "_ZWrite" (default false).</summary>
    public bool DefaultZWrite { get; set; }

    /// <summary>False when compiling failed on the device (the error was logged).</summary>
    public bool IsSupported => !_failed;

    /// <summary>
    /// Makes a shader from GLSL source and registers it under its name for <see cref="Find(string)"/>
    /// in the current player. Compile errors are logged when the device first compiles it; such a
    /// shader draws nothing.
    /// </summary>
    public static Shader FromSource(string name, string vertexSource, string fragmentSource)
    {
        Shader shader = FromSourceUnregistered(name, vertexSource, fragmentSource);
        RenderState.Current.Shaders.Register(shader, fromBundle: false);
        return shader;
    }

    /// <summary>Makes a shader from a fragment source with the standard vertex stage.</summary>
    public static Shader FromFragment(string name, string fragmentSource) => FromSource(name, BuiltinShaders.StandardVertex, fragmentSource);

    internal static Shader FromFragmentUnregistered(string name, string fragmentSource) => new(name, BuiltinShaders.StandardVertex, fragmentSource);

    internal static Shader FromSourceUnregistered(string name, string vertexSource, string fragmentSource)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(vertexSource);
        ArgumentNullException.ThrowIfNull(fragmentSource);
        return new Shader(name, vertexSource, fragmentSource);
    }

    /// <summary>
    /// The current player's shader of that name: the one made with <see cref="FromSource"/> or taken
    /// from a bundle last, else a built-in one ("Sprites/Default", "UI/Default", "Unlit/Texture",
    /// "Unlit/Transparent", "Unlit/Color", "Hidden/BlitCopy"); null when unknown. A bundle's own
    /// lookup (<c>AssetBundle.FindShader</c>) prefers the shaders of its package.
    /// </summary>
    public static Shader? Find(string name) => name == null ? null : RenderState.Current.Shaders.Find(name);

    /// <summary>The library that registered this shader, if any.</summary>
    internal ShaderLibrary? Library { get; set; }

    /// <summary>The name it was registered under.</summary>
    internal string? RegisteredName { get; set; }

    /// <summary>True when the program declares a uniform of that name.</summary>
    public bool HasProperty(string name) => _properties.ContainsKey(name);

    /// <summary>The declared property of that name, if any.</summary>
    public bool TryGetProperty(string name, out ShaderProperty property) => _properties.TryGetValue(name, out property);

    /// <summary>The linked program on the device (0 when it failed or the device has no GPU).</summary>
    internal uint Program(IGraphicsDevice device)
    {
        if (_failed)
        {
            return 0;
        }
        if (!device.HasGpu)
        {
            // Nothing to compile; leave the GPU program of another thread's device alone.
            return 1;
        }
        if (_device != device || _program == 0)
        {
            _locations.Clear();
            _program = device.CreateShader(VertexSource, FragmentSource, out string? error);
            _device = device;
            if (_program == 0 && device.HasGpu)
            {
                _failed = true;
                Log.Error($"Shader '{Name}' failed to compile: {error}");
            }
        }
        return _program;
    }

    /// <summary>Uniform location in the compiled program, cached (-1 when absent).</summary>
    internal int Location(IGraphicsDevice device, string name)
    {
        if (!device.HasGpu)
        {
            return -1;
        }
        if (!_locations.TryGetValue(name, out int loc))
        {
            loc = device.GetUniformLocation(_program, name);
            _locations[name] = loc;
        }
        return loc;
    }

    protected override void OnAssetDestroyed()
    {
        if (_program != 0 && _device != null)
        {
            _device.DestroyShader(_program);
        }
        _program = 0;
        Library?.Unregister(this);
    }

    [GeneratedRegex(@"uniform\s+(?:(?:lowp|mediump|highp)\s+)?(float|int|vec2|vec3|vec4|mat4|sampler2D)\s+(\w+)\s*(?:=\s*([^;]+))?;")]
    private static partial Regex UniformPattern();

    [GeneratedRegex(@"-?\d*\.?\d+(?:[eE][-+]?\d+)?")]
    private static partial Regex NumberPattern();

    private static IEnumerable<ShaderProperty> ParseUniforms(string source)
    {
        foreach (Match m in UniformPattern().Matches(source))
        {
            string name = m.Groups[2].Value;
            if (name == "mvp")
            {
                continue;
            }
            ShaderPropertyType type = m.Groups[1].Value switch
            {
                "sampler2D" => ShaderPropertyType.Texture,
                "mat4" => ShaderPropertyType.Matrix,
                "float" or "int" => ShaderPropertyType.Float,
                _ => ShaderPropertyType.Vector,
            };
            var def = default(Vector4);
            if (m.Groups[3].Success)
            {
                MatchCollection nums = NumberPattern().Matches(m.Groups[3].Value.Replace("vec4", "").Replace("vec3", "").Replace("vec2", ""));
                var d = new float[4];
                for (int i = 0; i < Math.Min(4, nums.Count); i++)
                {
                    d[i] = float.Parse(nums[i].Value, CultureInfo.InvariantCulture);
                }
                if (nums.Count == 1)
                {
                    d[1] = d[2] = d[3] = d[0];
                }
                def = new Vector4(d[0], d[1], d[2], d[3]);
            }
            else if (name == "_Color")
            {
                def = new Vector4(1, 1, 1, 1);
            }
            yield return new ShaderProperty(name, type, def);
        }
    }
}

/// <summary>Blend factor codes read from "_BlendSrc" and "_BlendDst".</summary>
public static class BlendFactor
{
    public const int Zero = 0;
    public const int One = 1;
    public const int DstColor = 2;
    public const int SrcColor = 3;
    public const int OneMinusDstColor = 4;
    public const int SrcAlpha = 5;
    public const int OneMinusSrcColor = 6;
    public const int DstAlpha = 7;
    public const int OneMinusDstAlpha = 8;
    public const int SrcAlphaSaturate = 9;
    public const int OneMinusSrcAlpha = 10;
}

/// <summary>
/// Depth comparison codes read from "_ZTest": a fragment is drawn when its depth compares so with
/// the depth already there. <see cref="Always"/> with no depth writing turns the depth buffer off.
/// </summary>
public static class CompareFunction
{
    public const int Disabled = 0;
    public const int Never = 1;
    public const int Less = 2;
    public const int Equal = 3;
    public const int LessEqual = 4;
    public const int Greater = 5;
    public const int NotEqual = 6;
    public const int GreaterEqual = 7;
    public const int Always = 8;
}

/// <summary>Face culling codes read from "_CullMode".</summary>
public static class CullMode
{
    public const int Off = 0;
    public const int Front = 1;
    public const int Back = 2;
}
