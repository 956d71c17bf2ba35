using System.Text;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Assets;

/// <summary>A text or raw-bytes asset from a bundle or the built-in resources.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    /// <summary>Makes a text asset holding <paramref name="text"/> as UTF-8.</summary>
    public TextAsset(string name, string text)
    {
        Name = name;
        _text = text ?? "";
        _bytes = Encoding.UTF8.GetBytes(_text);
    }

    /// <summary>Makes a text asset over <paramref name="bytes"/> (kept, not copied).</summary>
    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        _bytes = bytes;
    }

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);

    /// <summary>The raw bytes. The array is the asset's own; do not change it.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>Decodes UTF-8, dropping a leading byte-order mark.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            bytes = bytes[3..];
        }
        return Encoding.UTF8.GetString(bytes);
    }

    public override string ToString() => Text;
}
