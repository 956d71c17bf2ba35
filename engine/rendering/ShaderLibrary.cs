namespace Vorn.Engine.Rendering;

/// <summary>
/// One player's shaders by name: those made by code (<see cref="Shader.FromSource"/>), those taken
/// from its bundles, and the built-in ones, made on first use. A plain lookup gives the shader of
/// that name registered last, else the built-in one; a bundle looks in itself and its package
/// first (<c>AssetBundle.FindShader</c>) and only then here, through <see cref="FindShared"/>, so
/// two packages that ship a shader of the same name each draw with their own.
/// </summary>
public sealed class ShaderLibrary
{
    private readonly Dictionary<string, (Shader Shader, long Stamp)> _code = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Shader Shader, long Stamp)> _bundled = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Shader> _builtins = new(StringComparer.Ordinal);
    private long _stamp;

    /// <summary>The shader of that name registered last (by code or from a bundle), else the built-in one; null when unknown.</summary>
    public Shader? Find(string name)
    {
        Shader? code = Live(_code, name, out long codeStamp);
        Shader? bundled = Live(_bundled, name, out long bundledStamp);
        if (code != null || bundled != null)
        {
            return bundled == null || (code != null && codeStamp > bundledStamp) ? code : bundled;
        }
        return FindBuiltin(name);
    }

    /// <summary>A shader made by code under that name, else the built-in one; never one from a bundle.</summary>
    public Shader? FindShared(string name) => Live(_code, name, out _) ?? FindBuiltin(name);

    /// <summary>The built-in shader of that name ("Sprites/Default", "UI/Default", "Unlit/Texture", ...), or null.</summary>
    public Shader? FindBuiltin(string name)
    {
        if (_builtins.TryGetValue(name, out Shader? s) && s.IsAlive)
        {
            return s;
        }
        s = BuiltinShaders.Make(name);
        if (s != null)
        {
            _builtins[name] = s;
        }
        return s;
    }

    internal void Register(Shader shader, bool fromBundle)
    {
        (fromBundle ? _bundled : _code)[shader.Name] = (shader, ++_stamp);
        shader.Library = this;
        shader.RegisteredName = shader.Name;
    }

    internal void Unregister(Shader shader)
    {
        Remove(_code, shader);
        Remove(_bundled, shader);
    }

    private static Shader? Live(Dictionary<string, (Shader Shader, long Stamp)> map, string name, out long stamp)
    {
        if (map.TryGetValue(name, out var e) && e.Shader.IsAlive)
        {
            stamp = e.Stamp;
            return e.Shader;
        }
        stamp = 0;
        return null;
    }

    private static void Remove(Dictionary<string, (Shader Shader, long Stamp)> map, Shader shader)
    {
        if (shader.RegisteredName is string name && map.TryGetValue(name, out var e) && e.Shader == shader)
        {
            map.Remove(name);
        }
    }
}
