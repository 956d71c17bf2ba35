/*
 * Builds ServerOptions and its nested FaultOptions by drawing one option after another from an
 * ArgReader, checking each value before it is used and filling in a default when the option is
 * absent. The directory is read only after the options, and EnsureDone then refuses whatever
 * remains. Bad input ends in a UsageException that names the option or path.
 */
using System.Globalization;
using System.Net;
using Vorn.Content.Serving;

namespace Vorn.Content.Cli;

/// <summary>Reads the options of "vorn-content serve".</summary>
internal static class ServeOptionsParser
{
    public static ServerOptions Parse(ArgReader reader)
    {
        // Read as long and range-checked, so the later cast to int cannot overflow.
        long port = reader.Long("--port") ?? 0;
        if (port is < 0 or > 65535)
        {
            throw new UsageException("--port must be 0..65535");
        }
        string bindText = reader.Value("--bind") ?? "127.0.0.1";
        if (!IPAddress.TryParse(bindText, out IPAddress? bind))
        {
            throw new UsageException("--bind needs an IP address, not '" + bindText + "'");
        }
        double share = reader.Double("--fail-share") ?? 0;
        if (share is < 0 or > 1)
        {
            throw new UsageException("--fail-share must be between 0 and 1");
        }
        long failStatus = reader.Long("--fail-status") ?? 503;
        CheckStatus(failStatus, "--fail-status");
        // Absent gives -1; this and the next value are passed on without a range check.
        long dropAfter = reader.Long("--drop-after") ?? -1;
        long stallAfter = reader.Long("--stall-after") ?? -1;
        long trickle = reader.Long("--trickle") ?? 0;
        if (trickle < 0)
        {
            throw new UsageException("--trickle must not be negative");
        }
        bool endless = reader.Flag("--endless");
        string? redirect = reader.Value("--redirect-to");
        if (redirect is not null && (!Uri.TryCreate(redirect, UriKind.Absolute, out Uri? to) || (to.Scheme != "http" && to.Scheme != "https")))
        {
            throw new UsageException("--redirect-to needs an http(s) URL, not '" + redirect + "'");
        }
        long delay = reader.Long("--delay") ?? 0;
        if (delay < 0)
        {
            throw new UsageException("--delay must not be negative");
        }
        Dictionary<string, int> statuses = new(StringComparer.Ordinal);
        foreach (string item in reader.Values("--status"))
        {
            // Splitting at the last "=" lets the path hold one: "a=b=404" gives path "a=b" and
            // code 404. An index of 0 or less means an empty path or no "=" at all.
            int eq = item.LastIndexOf('=');
            if (eq <= 0 || !int.TryParse(item[(eq + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int code))
            {
                throw new UsageException("--status needs PATH=CODE, not '" + item + "'");
            }
            CheckStatus(code, "--status");
            // When a path is repeated, the last code wins.
            statuses[NormalisePath(item[..eq])] = code;
        }
        HashSet<string> corrupt = new(StringComparer.Ordinal);
        foreach (string item in reader.Values("--corrupt"))
        {
            corrupt.Add(NormalisePath(item));
        }
        string? only = reader.Value("--only");
        long limit = reader.Long("--fault-limit") ?? -1;
        string root = reader.Positional("DIR");
        reader.EnsureDone();
        // The port and status casts rely on the checks above. The fault limit is clamped instead,
        // so -5 becomes -1 and a huge number becomes int.MaxValue.
        return new ServerOptions
        {
            Root = root,
            Port = (int)port,
            Bind = bind,
            Log = Console.Out,
            Faults = new FaultOptions
            {
                FailShare = share,
                FailStatus = (int)failStatus,
                DropAfterBytes = dropAfter,
                StallAfterBytes = stallAfter,
                TrickleInterval = TimeSpan.FromMilliseconds(trickle),
                Endless = endless,
                RedirectTo = redirect,
                Delay = TimeSpan.FromMilliseconds(delay),
                StatusForPath = statuses,
                CorruptPaths = corrupt,
                OnlyPathsContaining = only,
                Limit = (int)Math.Clamp(limit, -1, int.MaxValue),
            },
        };
    }

    /// <summary>
    /// Keys take the form ContentServer resolves paths to; a null result becomes a usage error.
    /// </summary>
    private static string NormalisePath(string path) =>
        ContentServer.ResolveRequestPath(path) ?? throw new UsageException("path '" + path + "' may not hold '.' or '..' segments");

    private static void CheckStatus(long status, string option)
    {
        if (status is < 100 or > 599)
        {
            throw new UsageException(option + " needs a status 100..599");
        }
    }
}
