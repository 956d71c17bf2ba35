/*
 * Gives a test its own uniquely named folder under the system's temporary directory, filled
 * through Write and deleted with all its contents at dispose.
 */
namespace Vorn.Content.Tests;

/// <summary>A temporary folder removed at dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = Directory.CreateTempSubdirectory("vorn-content-").FullName;
    }

    public string Path { get; }

    /// <summary>
    /// Makes missing parent folders, replaces an existing file and returns the full path.
    /// </summary>
    public string Write(string relative, byte[] bytes)
    {
        string full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        try
        {
            // An IOException is swallowed so that a failed clean-up does not fail the test.
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Bytes 0..n-1 of a fixed pseudo-random sequence.</summary>
    public static byte[] Pattern(int n, int seed = 1)
    {
        byte[] bytes = new byte[n];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
