/*
 * Runs the built content tool as a child process and uses its standard output as the signal for
 * each step: the first line gives the address, the next is the log of one request, and the rest
 * holds the shutdown message. The reads must keep that order, since the port is known only from
 * the first line.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vorn.Content.Tests;

public sealed partial class ServeProcessTests
{
    /// <summary>
    /// Returns 0 once the signal is sent, -1 on failure. Process.Kill cannot stand in: on Unix it
    /// sends SIGKILL, which no process can handle.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    // SIGTERM, not SIGINT: a shell starts background jobs with SIGINT ignored, and children inherit that.
    private const int SigTerm = 15;

    // Guards "vorn-content serve" as a process: it prints its address, serves with a log line per request, and stops cleanly when told to terminate.
    [Fact]
    public async Task ServeStopsCleanlyWhenTerminated()
    {
        using TempDir dir = new();
        dir.Write("android/test/1/mainapp.txt", "a|b\n"u8.ToArray());
        string tool = Path.Combine(AppContext.BaseDirectory, "vorn-content.dll");
        ProcessStartInfo start = new("dotnet")
        {
            ArgumentList = { tool, "serve", dir.Path, "--port", "0", "--bind", "127.0.0.1" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using Process process = Process.Start(start)!;
        try
        {
            string? first = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.NotNull(first);
            Assert.StartsWith("vorn-content: serving " + dir.Path + " at http://127.0.0.1:", first);
            // The last " at " is taken because the folder path earlier in the line may contain one
            // too; 4 is its length.
            string url = first[(first.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..];
            using HttpClient client = new();
            Assert.Equal("a|b\n", await client.GetStringAsync(url + "android%2Ftest%2F1%2Fmainapp.txt?ran=1"));
            string? log = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.StartsWith("GET /android%2Ftest%2F1%2Fmainapp.txt?ran=1 200 4 ", log);
            Assert.Equal(0, kill(process.Id, SigTerm));
            // Ends only when the output is closed, so it also waits for the shutdown.
            string rest = await process.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(0, process.ExitCode);
            Assert.Contains("vorn-content: stopping", rest);
        }
        finally
        {
            // Still running here means a check or a wait failed.
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
    }
}
