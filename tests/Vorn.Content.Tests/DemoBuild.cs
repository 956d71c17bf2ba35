/*
 * Builds the repository's content folder into two separate temp folders with the same key file, so
 * tests can inspect one output and compare it with the other. xUnit creates the fixture once for
 * the classes in the collection, passes it to their constructors and disposes it after the last of
 * them. The tests therefore share the built files and must leave them unchanged.
 */
using System.IO.Compression;
using System.Runtime.CompilerServices;
using Vorn.Content.Building;

namespace Vorn.Content.Tests;

/// <summary>The demo content built twice into temporary folders, once per test run of the classes that use it.</summary>
public sealed class DemoBuild : IDisposable
{
    private readonly TempDir _first = new();
    private readonly TempDir _second = new();
    private readonly TempDir _keys = new();

    public DemoBuild()
    {
        Source = Path.Combine(RepoRoot(), "content");
        // The key sits in a third folder, so both builds get the same path and neither output tree
        // contains it.
        string developmentKey = Path.Combine(_keys.Path, "development-key.pem");
        new ContentBuilder(Source, _first.Path, TextWriter.Null) { DevelopmentKeyFile = developmentKey }.Build(force: true);
        new ContentBuilder(Source, _second.Path, TextWriter.Null) { DevelopmentKeyFile = developmentKey }.Build(force: true);
    }

    public string Source { get; }

    public string Output => _first.Path;

    public string SecondOutput => _second.Path;

    public string Packaged => Path.Combine(Output, "packaged");

    public string Server => Path.Combine(Output, "server");

    /// <summary>
    /// The compiler fills in the caller's source path when the argument is omitted, so the result
    /// is right only for callers two folders below the root:
    /// /r/tests/Vorn.Content.Tests/DemoBuild.cs gives /r.
    /// </summary>
    public static string RepoRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    public void Dispose()
    {
        _first.Dispose();
        _second.Dispose();
        _keys.Dispose();
    }

    /// <summary>Unpacks an archive the way the player does: folder entries make folders, file entries are written without making their folder.</summary>
    public static List<string> UnpackLikeThePlayer(string archive, string output)
    {
        List<string> files = [];
        using ZipArchive zip = ZipFile.OpenRead(archive);
        foreach (ZipArchiveEntry entry in zip.Entries)
        {
            if (entry.FullName.Length == 0)
            {
                continue;
            }
            string target = Path.Combine(output, entry.FullName);
            if (entry.FullName.EndsWith('/'))
            {
                Directory.CreateDirectory(target);
                continue;
            }
            // An archive listing "a/b.txt" before "a/" fails here with the entry's name, unless
            // the folder already exists in the output.
            if (!Directory.Exists(Path.GetDirectoryName(target)))
            {
                throw new InvalidOperationException(archive + ": entry " + entry.FullName + " comes before its folder");
            }
            using Stream from = entry.Open();
            using FileStream to = File.Create(target);
            from.CopyTo(to);
            files.Add(entry.FullName);
        }
        return files;
    }
}

/// <summary>Test classes that share one build of the demo content.</summary>
[CollectionDefinition(Name)]
public sealed class DemoCollection : ICollectionFixture<DemoBuild>
{
    public const string Name = "demo content";
}
