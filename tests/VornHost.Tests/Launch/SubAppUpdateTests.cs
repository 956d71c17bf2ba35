/*
 * Checks how a sub-app update chooses between a full reinstall and single-file fetches, using a
 * synthetic 30-file package served from a temporary tree. It installs version 1, edits the local
 * listing and files so that only a chosen number still differ from version 2, then updates. The
 * analytics events and the server's request log show which way was taken, and both ways must end
 * with the same verified content.
 */
using Vorn.Content.Verify;

namespace VornHost.Tests.Launch;

[Collection(DemoContentCollection.Name)]
public sealed class SubAppUpdateTests(DemoContent demo) : IDisposable
{
    private readonly string _tree = Directory.CreateTempSubdirectory("vorn-update-big-").FullName;

    public void Dispose() => Directory.Delete(_tree, true);

    // A sub-app update with 25 changes becomes a full reinstall from its archives; with 3 it fetches single files and sends "update_start".
    [Theory]
    [InlineData(25, true)]
    [InlineData(3, false)]
    public async Task ManyChangesReinstallTheSubApp(int changed, bool reinstall)
    {
        SyntheticPackage.Write(_tree, "big", 1, 30, seed: 1);
        // The seed is part of each file's text, so all 30 files differ between the versions under
        // the same names.
        SyntheticPackage.Write(_tree, "big", 2, 30, seed: 2);
        await using TestServer server = await TestServer.StartAsync(_tree);
        using var env = new UpdateEnv(demo, server.Url);
        Assert.Equal("complete big", env.Run(() => env.Controller.DownloadSonApp("big", 1))[^1]);
        // Pretend only the first files changed: the local listing claims the new digests for the others.
        string[] newLines = File.ReadAllLines(Path.Combine(_tree, "android", "test", "2", "big.txt"));
        string[] oldLines = File.ReadAllLines(env.Data("big.txt"));
        File.WriteAllLines(env.Data("big.txt"), oldLines.Take(changed).Concat(newLines.Skip(changed)));
        for (int i = changed; i < newLines.Length; i++)
        {
            // The files must match the digests claimed for them, or the update would see nothing
            // to fetch and the final verification would find old bytes.
            File.Copy(Path.Combine(_tree, "android", "test", "2", newLines[i].Split('|')[0]), env.Data(newLines[i].Split('|')[0]), true);
        }
        // The initial install sent events too, so only those after this count belong to the
        // update.
        int before = env.Analytics.Count;
        List<string> events = env.Run(() => env.Controller.UpdateGame("big", 2));
        Assert.Equal("complete big", events[^1]);
        List<string> sent = env.Analytics.Skip(before).ToList();
        Assert.Equal(reinstall ? ["download_start", "download_completed"] : ["update_start", "update_completed"], sent);
        // The meta file's request also contains "/2/big.zip", hence the second condition.
        Assert.Equal(reinstall ? 1 : 0, server.Requests.Count(r => r.Contains("/2/big.zip", StringComparison.Ordinal) && !r.Contains(".zip.txt", StringComparison.Ordinal)));
        VerifyResult result = PackageVerifier.Verify(env.DataFolder, "big");
        Assert.True(result.AllMatch, string.Join("\n", result.Issues));
        // Sorted and without blank lines, because an update may leave the listing in another
        // order.
        Assert.Equal(
            File.ReadAllLines(Path.Combine(_tree, "android", "test", "2", "big.txt")).Order(StringComparer.Ordinal),
            File.ReadAllLines(env.Data("big.txt")).Where(l => l.Length > 0).Order(StringComparer.Ordinal));
    }
}
