using System.Diagnostics;

namespace Vorn.EndToEnd.Tests;

public sealed class RunScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-run").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Packaged => Path.Combine(_dir, "packaged");

    private string Data => Path.Combine(_dir, "data");

    private void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    // What the player would have installed from the packaged content, beside the child's progress
    // and a package downloaded from the server.
    private void Install()
    {
        foreach (string name in new[] { "mainapp", "story" })
        {
            Write(Path.Combine(Data, name + ".txt"), "listing");
            Write(Path.Combine(Data, name, "bundle"), "old");
            Write(Path.Combine(Data, name + "raw", "picture"), "old");
        }
    }

    // run.sh's refresh of the packaged content, as it calls it; the installed state after it.
    private List<string> Refresh()
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("source \"$0/scripts/common.sh\" && refresh_packaged_content \"$1\" \"$2\"");
        psi.ArgumentList.Add(DemoServer.RepoRoot());
        psi.ArgumentList.Add(Packaged);
        psi.ArgumentList.Add(Data);
        using Process bash = Process.Start(psi)!;
        string err = bash.StandardError.ReadToEnd();
        bash.StandardOutput.ReadToEnd();
        bash.WaitForExit();
        Assert.True(bash.ExitCode == 0, err);
        return [.. Directory.EnumerateFileSystemEntries(Data, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(Data, p)).Where(p => p != "packaged-content.stamp").Order(StringComparer.Ordinal)];
    }

    // Guards ./run.sh against stale content: when the built content changed since the last run, the
    // packaged packages' installed listings and folders go so that the player unpacks them anew;
    // data.db, preferences.json and a downloaded package stay. Unchanged content is left alone, and
    // a first run (nothing installed) only takes the stamp.
    [Fact]
    public void ChangedContentIsInstalledAnewKeepingTheProgress()
    {
        Write(Path.Combine(Packaged, "config.json"), "{}");
        Write(Path.Combine(Packaged, "mainapp.txt"), "lua/a|1|1");
        Write(Path.Combine(Packaged, "android", "story.txt"), "story/b|2|1");
        Write(Path.Combine(Packaged, "ios", "story.txt"), "story/b|2|1");
        string[] progress = ["data.db", "homes", "homes.txt", Path.Combine("homes", "bundle"), "preferences.json"];
        foreach (string file in new[] { "data.db", "preferences.json", "homes.txt", Path.Combine("homes", "bundle") })
        {
            Write(Path.Combine(Data, file), "kept");
        }
        Assert.Equal(progress, Refresh());
        Install();
        List<string> installed = Refresh();
        Assert.Contains("mainapp.txt", installed);
        Assert.Contains(Path.Combine("storyraw", "picture"), installed);

        File.AppendAllText(Path.Combine(Packaged, "android", "story.txt"), "\nstory/c|3|1");
        Assert.Equal(progress, Refresh());
        Install();
        Assert.Equal(installed, Refresh());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Data, "data.db")));
    }
}
