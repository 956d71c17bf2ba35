/*
 * Updates one data folder step by step over HTTP, using the demo build shared by the collection.
 * The packaged archives give version 1; comparing MD5s with the version 2 listing picks the files
 * to fetch singly; the version 3 archive is then unpacked over the result. Each stage needs the
 * folder as the one before left it, and the verifier checks it after both updates.
 */
using System.Net;
using Vorn.Content.Common;
using Vorn.Content.Serving;
using Vorn.Content.Verify;

namespace Vorn.Content.Tests;

[Collection(DemoCollection.Name)]
public sealed class UpdateWalkTests(DemoBuild demo)
{
    // Guards the tree as the player uses it: probe, listing and changed files fetched with "%2F" paths and
    // cache-busters turn the unpacked packaged version 1 into an exact version 2, and the bulk archive into version 3.
    [Fact]
    public async Task PackagedVersionUpdatesToTheServerVersions()
    {
        using TempDir data = new();
        foreach (string archive in new[] { "lua.zip", "mainapp.zip", "mainappraw.zip" })
        {
            DemoBuild.UnpackLikeThePlayer(Path.Combine(demo.Packaged, archive), data.Path);
        }
        // The verifier compares the folder with this listing, so it must always belong to the
        // version just installed.
        File.Copy(Path.Combine(demo.Packaged, "mainapp.txt"), Path.Combine(data.Path, "mainapp.txt"));
        await using ContentServer server = await ContentServer.StartAsync(new ServerOptions { Root = demo.Server });
        using HttpClient client = ServerTests.NewClient(server);
        static string Encode(string path) => path.Replace("//", "/").Replace("/", "%2F");

        using (HttpResponseMessage probe = await client.GetAsync(Encode("android/test/2/") + "mainapp.zip.txt"))
        {
            Assert.Equal(HttpStatusCode.OK, probe.StatusCode);
        }
        // A version that does not exist answers 404, so the status alone tells a client whether
        // there is one to fetch.
        using (HttpResponseMessage probe = await client.GetAsync(Encode("android/test/9/") + "mainapp.zip.txt"))
        {
            Assert.Equal(HttpStatusCode.NotFound, probe.StatusCode);
        }

        string listing = await client.GetStringAsync(Encode("android/test/2/mainapp.txt") + "?ran=20264105091207");
        int fetched = 0;
        foreach (ListingEntry entry in Listing.Parse(listing))
        {
            string local = Path.Combine(data.Path, entry.Path);
            // Existence is tested first, so only files that are present are hashed; a missing or
            // differing one is fetched.
            if (File.Exists(local) && Md5.OfFile(local) == entry.Md5)
            {
                continue;
            }
            // The file's MD5 serves as cache-buster, so the address changes whenever the content
            // does.
            byte[] body = await client.GetByteArrayAsync(Encode("android/test/2/" + entry.Path) + "?ran=" + entry.Md5);
            await File.WriteAllBytesAsync(local, body);
            fetched++;
        }
        await File.WriteAllTextAsync(Path.Combine(data.Path, "mainapp.txt"), listing);
        // More than three would mean unchanged files were fetched again, fewer that a change was
        // missed.
        Assert.Equal(3, fetched);
        Assert.True(PackageVerifier.Verify(data.Path, "mainapp").AllMatch);

        string meta = await client.GetStringAsync(Encode("android/test/3/update.zip.txt"));
        byte[] bulk = await client.GetByteArrayAsync(Encode("android/test/3/update.zip"));
        // The meta file is exactly the archive's MD5, a bar and its length in bytes, with no line
        // end.
        Assert.Equal(meta, Md5.Of(bulk) + "|" + bulk.Length);
        string bulkFile = Path.Combine(data.Path, "update.zip");
        await File.WriteAllBytesAsync(bulkFile, bulk);
        DemoBuild.UnpackLikeThePlayer(bulkFile, data.Path);
        File.Delete(bulkFile);
        await File.WriteAllTextAsync(Path.Combine(data.Path, "mainapp.txt"), await client.GetStringAsync(Encode("android/test/3/mainapp.txt")));
        Assert.True(PackageVerifier.Verify(data.Path, "mainapp").AllMatch);
    }
}
