/*
 * Launches vorn-host.dll through the dotnet command, waits for it to exit, and returns its exit
 * code with all it wrote to both output streams.
 */
using System.Diagnostics;

namespace Vorn.EndToEnd.Tests;

/// <summary>Runs the player executable built beside the tests and collects its output.</summary>
internal static class PlayerProcess
{
    public static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "vorn-host.dll");

    public static (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(PlayerDll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        if (env != null)
        {
            // The child inherits the test's environment; a null value removes a variable, another
            // value sets it.
            foreach (var (k, v) in env)
            {
                if (v == null)
                {
                    psi.Environment.Remove(k);
                }
                else
                {
                    psi.Environment[k] = v;
                }
            }
        }
        using Process p = Process.Start(psi)!;
        // Both reads start before the wait: a child blocked on a full pipe would never exit and
        // would run into the timeout.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // True also kills the processes the player started.
            p.Kill(true);
            throw new TimeoutException("the player did not exit in time");
        }
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Looks at the test's own environment, not at the env given to Run.
    /// </summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
