using System.Security.Cryptography;

namespace Vorn.Content.Common;

/// <summary>MD5 digests as the listings write them: 32 lower-case hexadecimal digits.</summary>
public static class Md5
{
    /// <summary>Digest of a byte span.</summary>
    public static string Of(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>Digest of a file's bytes.</summary>
    public static string OfFile(string path)
    {
        using FileStream stream = new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
