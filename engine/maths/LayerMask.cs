/*
 * Packs a set of layers into one int and keeps a static table of layer names beside it.
 * SetLayerName writes to the table and GetMask turns names into bits by way of NameToLayer, so
 * custom names must be registered before a mask is built from them. The implicit conversions let a
 * mask stand where an int is expected, and the other way round.
 */
namespace Vorn.Engine.Maths;

/// <summary>A 32-bit mask of layers; layer n is bit n.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string[] s_layerNames = CreateDefaultNames();

    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>All 32 layers.</summary>
    public static LayerMask Everything => new(-1);

    /// <summary>
    /// The range test has to come first: C# keeps only the low five bits of an int shift count, so
    /// layer 32 would otherwise test bit 0.
    /// </summary>
    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    /// <summary>Names a layer so that <see cref="NameToLayer"/> and <see cref="GetMask"/> find it.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or >= 32)
        {
            throw new ArgumentOutOfRangeException(nameof(layer));
        }
        s_layerNames[layer] = name;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_layerNames[layer] : "";

    public static int NameToLayer(string name) => Array.IndexOf(s_layerNames, name);

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int layer = NameToLayer(name);
            // NameToLayer gives -1 for an unknown name, which then adds no bit. GetMask("Water",
            // "UI") is 16 | 32 = 48, with or without an unknown third name.
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    private static string[] CreateDefaultNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
}
