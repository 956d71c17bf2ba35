using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace VornHost.Common;

/// <summary>MD5 digests of files as listings hold them: 32 lower-case hexadecimal digits.</summary>
public static class Md5
{
    private const int BufferSize = 1 << 16;

    /// <summary>
    /// Digest of a file's bytes, read in a streaming pass. Throws when the file cannot be opened;
    /// returns "" when reading fails after it was opened. When the digest is <paramref name="known"/>,
    /// that string is returned (no new one is made for each of a listing's many unchanged files).
    /// </summary>
    public static string OfFile(string path, string? known = null)
    {
        using SafeFileHandle handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        try
        {
            // A small file in one read and one hash call: a listing names thousands of them.
            long length = RandomAccess.GetLength(handle);
            if (length < BufferSize)
            {
                byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
                try
                {
                    int total = 0, read;
                    while (total < BufferSize && (read = RandomAccess.Read(handle, buffer.AsSpan(total, BufferSize - total), total)) > 0)
                    {
                        total += read;
                    }
                    if (total < BufferSize)
                    {
                        Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
                        MD5.HashData(buffer.AsSpan(0, total), hash);
                        return Hex(hash, known);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
            // Large, or grown while it was read: streamed from the start.
            using var stream = new FileStream(handle, FileAccess.Read, 1);
            stream.Position = 0;
            string digest = OfStream(stream);
            return digest == known ? known : digest;
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>Digest of a file, or null when it does not exist or cannot be read (see <see cref="OfFile"/> for <paramref name="known"/>).</summary>
    public static string? TryOfFile(string path, string? known = null)
    {
        try
        {
            string digest = OfFile(path, known);
            return digest.Length == 0 ? null : digest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Hex(ReadOnlySpan<byte> hash, string? known)
    {
        Span<char> hex = stackalloc char[2 * MD5.HashSizeInBytes];
        Convert.TryToHexStringLower(hash, hex, out _);
        return known != null && hex.SequenceEqual(known) ? known : hex.ToString();
    }

    /// <summary>Digest of the rest of a stream, read in 64 KiB blocks.</summary>
    public static string OfStream(Stream stream)
    {
        Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            int read;
            while ((read = stream.Read(buffer, 0, BufferSize)) > 0)
            {
                md5.AppendData(buffer, 0, read);
            }
            md5.GetHashAndReset(hash);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return Convert.ToHexStringLower(hash);
    }
}
