/*
 * Kills a separate update process at random moments and checks that a second run over the same
 * data folder ends with version 3 complete. One initialised data folder serves as the template
 * that each run copies, and an undisturbed run against the delayed server measures the span from
 * which the kill moments are drawn. Each run then starts the driver against the delayed server,
 * kills it, starts it again against the undelayed one and compares the installed list with the
 * server's. Parallel runs report through a concurrent bag and an interlocked counter, which are
 * asserted once all have ended.
 */
using System.Diagnostics;
using Vorn.Content.Serving;
using Vorn.Content.Verify;

namespace VornHost.Tests.Launch;

[Collection(DemoContentCollection.Name)]
public sealed class CrashSafetyTests(DemoContent demo)
{
    private const int Kills = 30;

    /// <summary>
    /// The caller owns the returned process and disposes it. The four driver arguments are
    /// positional, so their order here must match what the driver reads.
    /// </summary>
    private static Process StartDriver(string data, string packaged, string url, int version)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vorn.UpdateDriver.dll"));
        info.ArgumentList.Add(data);
        info.ArgumentList.Add(packaged);
        info.ArgumentList.Add(url);
        info.ArgumentList.Add(version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Process.Start(info)!;
    }

    // A process killed at any moment of an update from version 1 to 3 leaves a state from which the next run installs version 3 exactly.
    [Fact]
    public async Task KilledUpdatesRecover()
    {
        // The delay stretches the update, so that more of the random kills land inside it.
        await using TestServer slow = await TestServer.StartAsync(demo.Server, new FaultOptions { Delay = TimeSpan.FromMilliseconds(150) });
        await using TestServer healthy = await TestServer.StartAsync(demo.Server);
        using var template = new UpdateEnv(demo, null);
        template.Run(template.Controller.InitGame);
        string root = Directory.CreateTempSubdirectory("vorn-crash-").FullName;
        try
        {
            // One undisturbed slow run tells how long an update takes, process start included.
            string probe = Path.Combine(root, "probe");
            TestFiles.CopyTree(template.DataFolder, probe);
            var watch = Stopwatch.StartNew();
            using (Process p = StartDriver(probe, demo.Packaged, slow.Url, 3))
            {
                await p.WaitForExitAsync();
                Assert.True(p.ExitCode == 0, await p.StandardOutput.ReadToEndAsync() + await p.StandardError.ReadToEndAsync());
            }
            double span = watch.Elapsed.TotalMilliseconds;
            var random = new Random(12);
            // Drawn before the parallel loop because Random is not thread-safe. The seed is fixed
            // but the upper bound is measured, so the moments scale with the machine: a span of
            // 2000 gives values from 50 to 1999.
            int[] moments = [.. Enumerable.Range(0, Kills).Select(_ => random.Next(50, (int)span))];
            var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
            int interrupted = 0;
            await Parallel.ForEachAsync(Enumerable.Range(0, Kills), new ParallelOptions { MaxDegreeOfParallelism = 4 }, async (i, _) =>
            {
                string data = Path.Combine(root, "run" + i);
                TestFiles.CopyTree(template.DataFolder, data);
                using (Process p = StartDriver(data, demo.Packaged, slow.Url, 3))
                {
                    await Task.Delay(moments[i]);
                    try
                    {
                        p.Kill();
                    }
                    catch (InvalidOperationException)
                    {
                        // Already finished.
                    }
                    await p.WaitForExitAsync();
                    // A run that finished before its kill exits with 0 and does not count as
                    // interrupted.
                    if (p.ExitCode != 0)
                    {
                        Interlocked.Increment(ref interrupted);
                    }
                }
                using (Process p = StartDriver(data, demo.Packaged, healthy.Url, 3))
                {
                    string output = await p.StandardOutput.ReadToEndAsync();
                    await p.WaitForExitAsync();
                    if (p.ExitCode != 0)
                    {
                        failures.Add("run " + i + " (killed at " + moments[i] + " ms): " + output);
                        return;
                    }
                }
                // Verify is given no version, so the list comparison below is what shows that
                // version 3 is installed. Sorting and dropping lines of up to two characters make
                // line order and blank lines irrelevant.
                VerifyResult result = PackageVerifier.Verify(data, "mainapp");
                string[] expected = [.. File.ReadAllLines(Path.Combine(demo.Server, "ios", "test", "3", "mainapp.txt")).Where(l => l.Length > 2).Order(StringComparer.Ordinal)];
                string[] local = [.. File.ReadAllLines(Path.Combine(data, "mainapp.txt")).Where(l => l.Length > 2).Order(StringComparer.Ordinal)];
                if (!result.AllMatch || !expected.SequenceEqual(local))
                {
                    failures.Add("run " + i + " (killed at " + moments[i] + " ms): " + string.Join("; ", result.Issues));
                }
                Directory.Delete(data, true);
            });
            Assert.Empty(failures);
            // With 30 runs at least 15 must have been cut short; otherwise the test could pass
            // without exercising recovery.
            Assert.True(interrupted >= Kills / 2, interrupted + " of " + Kills + " runs were killed before they ended");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
