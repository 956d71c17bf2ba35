/*
 * Checks that ContentServer and nginx return the same bytes for the same folder.
 * AssertSameBytesAsync starts both on one root, fetches each listed file in several ways, and
 * compares the answers with the file on disk, so a failure message tells which server was wrong.
 * It is internal so that other tests in the assembly can pass their own trees. It needs nginx
 * installed, since Nginx.Start throws otherwise.
 */
using System.Net;
using System.Net.Http.Headers;
using Vorn.Content.Serving;

namespace Vorn.Content.Tests;

public sealed class NginxTests
{
    /// <summary>Fetches every file of a tree from our server and from nginx (plain and "%2F" paths, a range) and compares the bytes.</summary>
    internal static async Task AssertSameBytesAsync(string root, IEnumerable<string> relativePaths)
    {
        using Nginx nginx = Nginx.Start(root);
        await using ContentServer ours = await ContentServer.StartAsync(new ServerOptions { Root = root });
        using HttpClient client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });
        // Counts the files so that an empty list of paths fails the test and does not pass without
        // comparing anything.
        int compared = 0;
        foreach (string path in relativePaths)
        {
            byte[] onDisk = File.ReadAllBytes(Path.Combine(root, path));
            // The second form of "a/b" is "a%2Fb?ran=20260102030405": the escaped slash must still
            // find the file and the query must not matter.
            foreach (string form in new[] { path, path.Replace("/", "%2F") + "?ran=20260102030405" })
            {
                byte[] fromNginx = await client.GetByteArrayAsync(nginx.BaseUrl + form);
                byte[] fromOurs = await client.GetByteArrayAsync(ours.BaseUrl + form);
                Assert.True(onDisk.AsSpan().SequenceEqual(fromNginx), "nginx differs on " + form);
                Assert.True(onDisk.AsSpan().SequenceEqual(fromOurs), "server differs on " + form);
            }
            if (onDisk.Length > 2)
            {
                // The range begins and ends inside the file: 1000 bytes give 333 to 998, which is
                // 666 bytes. The length check above keeps the ends in order, as a single byte
                // would give an end of -1.
                int from = onDisk.Length / 3;
                int to = onDisk.Length - 2;
                byte[] n = await RangeAsync(client, nginx.BaseUrl + path, from, to);
                byte[] o = await RangeAsync(client, ours.BaseUrl + path, from, to);
                Assert.Equal(onDisk.AsSpan(from, to - from + 1).ToArray(), n);
                Assert.Equal(n, o);
            }
            compared++;
        }
        Assert.True(compared > 0);
    }

    private static async Task<byte[]> RangeAsync(HttpClient client, string url, int from, int to)
    {
        HttpRequestMessage request = new(HttpMethod.Get, url);
        request.Headers.Range = new RangeHeaderValue(from, to);
        using HttpResponseMessage response = await client.SendAsync(request);
        // A server that ignores the Range header answers 200 with the whole file, so the status is
        // checked before the body.
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync();
    }

    // Guards that our server and nginx give the same bytes for the same tree, through plain and "%2F" paths and ranges.
    [Fact]
    public async Task NginxAndOurServerServeTheSameBytes()
    {
        using TempDir tree = new();
        string[] paths = ["android/test/1/mainapp.txt", "android/test/1/mainapp/mainapp_comm.vorn3d", "ios/production/2/lua/lua.vorn3d", "one.bin", "deep/a/b/c/d.bin"];
        for (int i = 0; i < paths.Length; i++)
        {
            // The lengths all differ (7000, 14,000, 21,000, 1000 and 35,000 bytes), so serving one
            // file in place of another would be noticed.
            tree.Write(paths[i], TempDir.Pattern(i == 3 ? 1000 : 7000 * (i + 1), i));
        }
        await AssertSameBytesAsync(tree.Path, paths);
    }
}
