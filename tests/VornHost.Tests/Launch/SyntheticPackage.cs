using System.IO.Compression;
using System.Text;
using Vorn.Content.Signing;
using VornHost.Common;

namespace VornHost.Tests.Launch;

/// <summary>Writes one sub-app version into a server tree the way the content build lays it out.</summary>
internal static class SyntheticPackage
{
    /// <summary>
    /// Writes <paramref name="name"/> version <paramref name="version"/> under root/android/test/: its
    /// listing, the three archives with meta files (the main one doubling as the probe file) and
    /// every file at its listed path, the listing and meta files signed with the development key as the
    /// content build signs them. Files are name/fNN.txt with text depending on <paramref name="seed"/>.
    /// </summary>
    public static void Write(string root, string name, int version, int files, int seed)
    {
        string folder = Path.Combine(root, "android", "test", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(Path.Combine(folder, name));
        var listing = new StringBuilder();
        var contents = new List<(string Path, byte[] Bytes)>();
        for (int i = 0; i < files; i++)
        {
            string path = name + "/f" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".txt";
            byte[] bytes = Encoding.UTF8.GetBytes("file " + i + " of version " + seed);
            File.WriteAllBytes(Path.Combine(folder, path), bytes);
            contents.Add((path, bytes));
            listing.Append(path).Append('|').Append(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes))).Append('\n');
        }
        using SigningKey key = SigningKey.Development(out _);
        void Sign(string file)
        {
            File.WriteAllText(Path.Combine(folder, file + SignedFile.Extension),
                SignedFile.Sign(key, new SignedFileContext(name, "android", "test", version, file), File.ReadAllBytes(Path.Combine(folder, file))));
        }
        File.WriteAllText(Path.Combine(folder, name + ".txt"), listing.ToString());
        Sign(name + ".txt");
        WriteZip(Path.Combine(folder, name + ".zip"), name + "/", contents);
        WriteZip(Path.Combine(folder, name + "lua.zip"), null, []);
        WriteZip(Path.Combine(folder, name + "raw.zip"), null, []);
        foreach (string archive in new[] { name + ".zip", name + "lua.zip", name + "raw.zip" })
        {
            string path = Path.Combine(folder, archive);
            File.WriteAllText(path + ".txt", Md5.OfFile(path) + "|" + new FileInfo(path).Length);
            Sign(archive + ".txt");
        }
    }

    /// <summary>
    /// Writes <paramref name="name"/> version 1 under root/android/test/, replacing what was there: a main
    /// archive of <paramref name="files"/> stored files of random bytes (so the archive is as large as
    /// they are), empty scripts and raw archives, the listing with sizes, all signed.
    /// </summary>
    public static void WriteStored(string root, string name, int files, int fileSize, int seed) =>
        WriteStored(root, name, 1, fileSize, [.. Enumerable.Range(0, files).Select(i => (seed * 1000) + i)]);

    /// <summary>
    /// As the other overload, for version <paramref name="version"/>, file i made of random bytes
    /// from <paramref name="seeds"/>[i] (the same seed, the same file in every version), each file also
    /// at its listed path as an update run fetches it.
    /// </summary>
    public static void WriteStored(string root, string name, int version, int fileSize, int[] seeds)
    {
        string folder = Path.Combine(root, "android", "test", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
        Directory.CreateDirectory(Path.Combine(folder, name));
        var listing = new StringBuilder();
        string main = Path.Combine(folder, name + ".zip");
        using (ZipArchive zip = ZipFile.Open(main, ZipArchiveMode.Create))
        {
            zip.CreateEntry(name + "/");
            byte[] bytes = new byte[fileSize];
            for (int i = 0; i < seeds.Length; i++)
            {
                new Random(seeds[i]).NextBytes(bytes);
                string path = name + "/f" + i + ".bin";
                using (Stream s = zip.CreateEntry(path, CompressionLevel.NoCompression).Open())
                {
                    s.Write(bytes);
                }
                File.WriteAllBytes(Path.Combine(folder, path), bytes);
                listing.Append(path).Append('|').Append(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes))).Append('|').Append(fileSize).Append('\n');
            }
        }
        foreach (string empty in new[] { name + "lua.zip", name + "raw.zip" })
        {
            using ZipArchive zip = ZipFile.Open(Path.Combine(folder, empty), ZipArchiveMode.Create);
        }
        File.WriteAllText(Path.Combine(folder, name + ".txt"), listing.ToString());
        TestSigning.Sign(Path.Combine(folder, name + ".txt"), name);
        foreach (string archive in new[] { name + ".zip", name + "lua.zip", name + "raw.zip" })
        {
            string path = Path.Combine(folder, archive);
            File.WriteAllText(path + ".txt", Md5.OfFile(path) + "|" + new FileInfo(path).Length);
            TestSigning.Sign(path + ".txt", name);
        }
    }

    private static void WriteZip(string path, string? folderEntry, List<(string Path, byte[] Bytes)> files)
    {
        using ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Create);
        if (folderEntry != null)
        {
            zip.CreateEntry(folderEntry);
        }
        foreach ((string name, byte[] bytes) in files)
        {
            using Stream s = zip.CreateEntry(name).Open();
            s.Write(bytes);
        }
    }
}
