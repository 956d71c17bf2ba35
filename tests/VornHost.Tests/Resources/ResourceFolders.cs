using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace VornHost.Tests.Resources;

/// <summary>Temporary packaged and persistent folders with a player on the simulated clock over them.</summary>
internal sealed class ResourceFolders : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-res").FullName;

    public ResourceFolders()
    {
        Packaged = Path.Combine(_root, "packaged");
        Persistent = Path.Combine(_root, "persistent");
        Cache = Path.Combine(_root, "cache");
        foreach (string d in new[] { Packaged, Persistent, Cache })
        {
            Directory.CreateDirectory(d);
        }
        Player = new Player(new PlayerOptions
        {
            Clock = new SimulatedClock(0.02),
            App = new ApplicationInfo { Platform = AppPlatform.Android, StreamingAssetsPath = Packaged, PersistentDataPath = Persistent, TemporaryCachePath = Cache },
            BuildScenes = ["A"],
        });
        Player.Scenes.Register("A", () => """{ "objects": [] }""");
    }

    public string Packaged { get; }
    public string Persistent { get; }
    public string Cache { get; }
    public Player Player { get; }

    public string Write(string folder, string relative, byte[] bytes)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>PNG bytes of a solid image.</summary>
    public static byte[] Png(int width, int height, Color32 color)
    {
        var t = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        Array.Fill(pixels, color);
        t.SetPixels32(pixels);
        t.Apply();
        return t.EncodeToPNG();
    }

    /// <summary>Steps frames until the condition holds; web requests finish on worker threads, so this waits up to 20 real seconds.</summary>
    public bool RunUntil(Func<bool> done) => PlayerWait.RunUntil(Player, done);

    public void Dispose()
    {
        Player.Dispose();
        Directory.Delete(_root, true);
    }
}
