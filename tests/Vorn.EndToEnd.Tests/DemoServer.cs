/*
 * Builds the repository's content into a temporary folder and serves its server part over HTTP to
 * the tests of one xUnit collection, which share a single instance. Url can be read only after
 * InitializeAsync has finished.
 */
using System.Runtime.CompilerServices;
using Vorn.Content.Building;
using Vorn.Content.Serving;

namespace Vorn.EndToEnd.Tests;

/// <summary>The demo content built once by the real build tool, served by the real content server on a free loopback port.</summary>
public sealed class DemoServer : IAsyncLifetime
{
    private ContentServer? _server;

    public string Output { get; } = Directory.CreateTempSubdirectory("vorn-e2e-demo-").FullName;

    public string Packaged => Path.Combine(Output, "packaged");

    /// <summary>
    /// Ends in exactly one slash, whether or not BaseUrl has one.
    /// </summary>
    public string Url => _server!.BaseUrl.TrimEnd('/') + "/";

    public async Task InitializeAsync()
    {
        new ContentBuilder(Path.Combine(RepoRoot(), "content"), Output, TextWriter.Null).Build(force: true);
        _server = await ContentServer.StartAsync(new ServerOptions { Root = Path.Combine(Output, "server"), Port = 0, Log = TextWriter.Null });
    }

    public async Task DisposeAsync()
    {
        // Null if the build or the start failed; the folder is deleted even then.
        if (_server != null)
        {
            await _server.DisposeAsync();
        }
        try
        {
            Directory.Delete(Output, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so a caller must lie two folders
    /// below the root.
    /// </summary>
    public static string RepoRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));
}

[CollectionDefinition(Name)]
public sealed class DemoServerCollection : ICollectionFixture<DemoServer>
{
    public const string Name = "demo server";
}
