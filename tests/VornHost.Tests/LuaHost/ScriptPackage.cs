/*
 * Turns a table of Lua sources into a running test host. The constructor writes them as a content
 * tree under a fresh temporary root, builds that tree, optionally unpacks the script archive and
 * creates the player last, over folders that are then ready. Tests step frames through the player;
 * disposing stops it before the root is deleted.
 */
using System.IO.Compression;
using Vorn.Content.Building;
using Vorn.Engine.Core;

namespace VornHost.Tests.LuaHost;

/// <summary>
/// A host package of test scripts built by the real content tool and unpacked into a temporary
/// persistent data folder, with a player on the simulated clock running as Android over it.
/// </summary>
internal sealed class ScriptPackage : IDisposable
{
    private readonly string _root;

    public ScriptPackage(IReadOnlyDictionary<string, string> scripts, bool unpack = true)
    {
        _root = Directory.CreateTempSubdirectory("vorn-luahost").FullName;
        string src = Path.Combine(_root, "src");
        string scriptsDir = Path.Combine(src, "packages", "mainapp", "scripts");
        foreach (var (path, text) in scripts)
        {
            // A key may hold subfolders, as in Comm/Main.lua, so the parent is made first.
            string file = Path.Combine(scriptsDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        // The binding layer's own scripts go into the bundles, as in the demo content.
        string bindingScripts = Path.Combine(RepoRoot(), "lua", "Scripts").Replace("\\", "/");
        // The path is pasted into JSON unescaped, where a backslash would start an escape, hence
        // the forward slashes.
        File.WriteAllText(Path.Combine(src, "packages", "mainapp", "package.json"), "{ \"scriptRoots\": [\"" + bindingScripts + "\"] }");
        File.WriteAllText(Path.Combine(src, "config.json"), """{ "wrapVersion": 1, "resVersion": 1, "androidLocalPro": "", "iosLocalPro": "" }""");
        string output = Path.Combine(_root, "out");
        new ContentBuilder(src, output, TextWriter.Null).Build(force: true);
        DataDir = Path.Combine(_root, "data");
        Directory.CreateDirectory(DataDir);
        // Without unpacking, the data folder exists but stays empty, and the archive is found only
        // under the streaming assets path.
        if (unpack)
        {
            ZipFile.ExtractToDirectory(Path.Combine(output, "packaged", "lua.zip"), DataDir);
        }
        Player = new Player(new PlayerOptions
        {
            Clock = new SimulatedClock(0.02),
            App = new ApplicationInfo { Platform = AppPlatform.Android, PersistentDataPath = DataDir, StreamingAssetsPath = Path.Combine(output, "packaged") },
            BuildScenes = ["Zero", "One"],
        });
        Player.Scenes.Register("Zero", () => """{ "objects": [] }""");
        Player.Scenes.Register("One", () => """{ "objects": [ { "name": "x" } ] }""");
    }

    public string DataDir { get; }

    /// <summary>
    /// The compiler supplies this source file's path; the root is three levels above its folder, so
    /// moving the file to another depth breaks this.
    /// </summary>
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    public Player Player { get; }

    public void Dispose()
    {
        Player.Dispose();
        // A file still held open must not fail the test, so an IOException leaves the folder
        // behind.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
