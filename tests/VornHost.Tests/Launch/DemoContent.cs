using System.Runtime.CompilerServices;
using Vorn.Content.Building;

namespace VornHost.Tests.Launch;

/// <summary>The demo content built once into a temporary folder for the update tests (signed with the development key).</summary>
public sealed class DemoContent : IDisposable
{
    private readonly Lazy<string> _unsigned;

    public DemoContent()
    {
        Output = Directory.CreateTempSubdirectory("vorn-update-demo-").FullName;
        new ContentBuilder(Path.Combine(RepoRoot(), "content"), Output, TextWriter.Null).Build(force: true);
        _unsigned = new Lazy<string>(() =>
        {
            string output = Output + "-unsigned";
            new ContentBuilder(Path.Combine(RepoRoot(), "content"), output, TextWriter.Null) { Unsigned = true }.Build(force: true);
            return output;
        });
    }

    public string Output { get; }

    /// <summary>The demo built without signatures or keys, on first use: what a keyless deployment and an older server have.</summary>
    public string Unsigned => _unsigned.Value;

    public string Packaged => Path.Combine(Output, "packaged");

    public string Server => Path.Combine(Output, "server");

    /// <summary>The server folder of a package version on the Android test channel.</summary>
    public string VersionFolder(int version) => Path.Combine(Server, "android", "test", version.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static string RepoRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Output, true);
            if (_unsigned.IsValueCreated)
            {
                Directory.Delete(_unsigned.Value, true);
            }
        }
        catch (IOException)
        {
        }
    }
}

[CollectionDefinition(Name)]
public sealed class DemoContentCollection : ICollectionFixture<DemoContent>
{
    public const string Name = "demo content";
}
