using Vorn.Engine.Core;

namespace VornHost.Tests;

/// <summary>Waiting on work that finishes on other threads (requests, unpacking) while the frame loop runs.</summary>
internal static class PlayerWait
{
    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, sleeping a millisecond between frames so that
    /// worker threads keep up; gives up after <paramref name="maxRealSeconds"/> real seconds.
    /// </summary>
    public static bool RunUntil(Player player, Func<bool> done, double maxRealSeconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < maxRealSeconds)
        {
            player.RunFrames(1);
            if (!done())
            {
                Thread.Sleep(1);
            }
        }
        return done();
    }
}

/// <summary>File helpers shared by the tests.</summary>
internal static class TestFiles
{
    /// <summary>Copies a folder tree, folders first.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
