using System.Diagnostics;
using System.Globalization;

namespace Vorn.Tests.Support;

/// <summary>
/// A real small file system (tmpfs) mounted at a fresh folder, so that a test meets a full disk as a
/// user does. Mounting needs root; <see cref="Unavailable"/> says why a machine cannot.
/// </summary>
public sealed class SmallVolume : IDisposable
{
    private static readonly Lazy<string?> s_unavailable = new(Probe);

    private SmallVolume(string path) => Path = path;

    /// <summary>The mounted folder.</summary>
    public string Path { get; }

    /// <summary>Null when small volumes can be mounted here; otherwise why not.</summary>
    public static string? Unavailable => s_unavailable.Value;

    /// <summary>Mounts a volume of <paramref name="kibibytes"/> KiB.</summary>
    public static SmallVolume Mount(long kibibytes)
    {
        string path = Directory.CreateTempSubdirectory("vorn-small-volume-").FullName;
        string? error = Run("mount", "-t", "tmpfs", "-o", "size=" + kibibytes.ToString(CultureInfo.InvariantCulture) + "k", "tmpfs", path);
        if (error != null)
        {
            Directory.Delete(path);
            throw new InvalidOperationException("cannot mount a small volume: " + error);
        }
        return new SmallVolume(path);
    }

    /// <summary>Changes the volume's size (files stay), as freeing space on a device does.</summary>
    public void Resize(long kibibytes)
    {
        string? error = Run("mount", "-o", "remount,size=" + kibibytes.ToString(CultureInfo.InvariantCulture) + "k", Path);
        if (error != null)
        {
            throw new InvalidOperationException("cannot resize the small volume: " + error);
        }
    }

    /// <summary>Fills the volume until at most <paramref name="leaveBytes"/> are free, with a file of its own.</summary>
    public void Fill(long leaveBytes)
    {
        long free = new DriveInfo(Path).AvailableFreeSpace - leaveBytes;
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler-" + Guid.NewGuid().ToString("N")), FileMode.CreateNew);
        byte[] block = new byte[64 * 1024];
        try
        {
            while (free > 0)
            {
                int n = (int)Math.Min(block.Length, free);
                filler.Write(block, 0, n);
                free -= n;
            }
            filler.Flush();
        }
        catch (IOException)
        {
            // Full already.
        }
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }

    private static string? Probe()
    {
        try
        {
            using SmallVolume v = Mount(64);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return e.Message;
        }
    }

    // Null on success, else what went wrong.
    private static string? Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? null : program + " exited " + p.ExitCode + ": " + err.Trim();
    }
}

/// <summary>A test that needs <see cref="SmallVolume"/>; skipped with the reason where volumes cannot be mounted.</summary>
public sealed class SmallVolumeFactAttribute : FactAttribute
{
    public SmallVolumeFactAttribute()
    {
        if (SmallVolume.Unavailable is string why)
        {
            Skip = "no small volume: " + why;
        }
    }
}
