using Vorn.Engine.Maths;

namespace Vorn.Engine.Rendering;

/// <summary>Kinds of named shader properties.</summary>
public enum ShaderPropertyType
{
    Float,
    Vector,
    Texture,
    Matrix,
}

/// <summary>One named property value.</summary>
internal struct PropertyValue
{
    public ShaderPropertyType Type;
    public Vector4 Vector;
    public Texture? Texture;
    public Matrix4x4 Matrix;
}

/// <summary>Named float, colour, vector, matrix and texture values; the storage of materials and property blocks.</summary>
internal sealed class PropertyStore
{
    private readonly Dictionary<string, PropertyValue> _values = new(StringComparer.Ordinal);

    /// <summary>Bumped on every change so devices can skip re-sending unchanged properties.</summary>
    public int Version { get; private set; }

    public int Count => _values.Count;

    public Dictionary<string, PropertyValue> Values => _values;

    public bool Has(string name) => _values.ContainsKey(name);

    public bool TryGet(string name, out PropertyValue value) => _values.TryGetValue(name, out value);

    public void Set(string name, in PropertyValue value)
    {
        ArgumentNullException.ThrowIfNull(name);
        DrawBatch.NotifyChanging(this);
        _values[name] = value;
        Version++;
    }

    public void SetFloat(string name, float v) => Set(name, new PropertyValue { Type = ShaderPropertyType.Float, Vector = new Vector4(v, 0, 0, 0) });

    public void SetVector(string name, Vector4 v) => Set(name, new PropertyValue { Type = ShaderPropertyType.Vector, Vector = v });

    public void SetTexture(string name, Texture? t) => Set(name, new PropertyValue { Type = ShaderPropertyType.Texture, Texture = t });

    public void SetMatrix(string name, Matrix4x4 m) => Set(name, new PropertyValue { Type = ShaderPropertyType.Matrix, Matrix = m });

    public void Touch()
    {
        DrawBatch.NotifyChanging(this);
        Version++;
    }

    public void Clear()
    {
        DrawBatch.NotifyChanging(this);
        _values.Clear();
        Version++;
    }

    public void CopyFrom(PropertyStore other)
    {
        DrawBatch.NotifyChanging(this);
        _values.Clear();
        foreach (KeyValuePair<string, PropertyValue> kv in other._values)
        {
            _values[kv.Key] = kv.Value;
        }
        Version++;
    }
}

/// <summary>Per-renderer overrides of material properties, applied when the renderer draws.</summary>
public sealed class MaterialPropertyBlock
{
    internal PropertyStore Store { get; } = new();

    /// <summary>True when no property is set.</summary>
    public bool IsEmpty => Store.Count == 0;

    /// <summary>Overrides a float property.</summary>
    public void SetFloat(string name, float value) => Store.SetFloat(name, value);

    /// <summary>Overrides a colour property.</summary>
    public void SetColor(string name, Color value) => Store.SetVector(name, value);

    /// <summary>Overrides a vector property.</summary>
    public void SetVector(string name, Vector4 value) => Store.SetVector(name, value);

    /// <summary>Overrides a texture property.</summary>
    public void SetTexture(string name, Texture? value) => Store.SetTexture(name, value);

    /// <summary>Overrides a matrix property.</summary>
    public void SetMatrix(string name, Matrix4x4 value) => Store.SetMatrix(name, value);

    /// <summary>The overriding float, 0 when unset.</summary>
    public float GetFloat(string name) => Store.TryGet(name, out PropertyValue v) ? v.Vector.X : 0f;

    /// <summary>The overriding vector, zero when unset.</summary>
    public Vector4 GetVector(string name) => Store.TryGet(name, out PropertyValue v) ? v.Vector : default;

    /// <summary>The overriding colour, clear when unset.</summary>
    public Color GetColor(string name) => GetVector(name);

    /// <summary>The overriding texture, null when unset.</summary>
    public Texture? GetTexture(string name) => Store.TryGet(name, out PropertyValue v) ? v.Texture : null;

    /// <summary>True when the block overrides that property.</summary>
    public bool HasProperty(string name) => Store.Has(name);

    /// <summary>Removes every override.</summary>
    public void Clear() => Store.Clear();

    /// <summary>Copies the overrides of another block.</summary>
    public void CopyFrom(MaterialPropertyBlock other) => Store.CopyFrom(other.Store);
}
