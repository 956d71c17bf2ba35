using System.Net;

namespace Vorn.Content.Serving;

/// <summary>Where and what the content server serves, and the faults it injects.</summary>
public sealed class ServerOptions
{
    /// <summary>Folder whose files are served at their relative paths.</summary>
    public required string Root { get; init; }

    /// <summary>TCP port; 0 picks a free one (read it from <see cref="ContentServer.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>Address to listen on; loopback by default.</summary>
    public IPAddress Bind { get; init; } = IPAddress.Loopback;

    /// <summary>Faults to inject; none by default.</summary>
    public FaultOptions Faults { get; init; } = new();

    /// <summary>Receives one line per request; null for no log.</summary>
    public TextWriter? Log { get; init; }

    /// <summary>Called (on a server thread) when a request has been answered; null for none.</summary>
    public Action<ServedRequest>? OnRequest { get; init; }
}

/// <summary>One answered request: method, raw target (path and query as sent), the file path it named, status, body bytes sent, and the faults applied.</summary>
public sealed record ServedRequest(string Method, string Target, string? Path, int Status, long BytesSent, string Faults);

/// <summary>
/// Fault modes for tests and demos. Paths are request paths relative to the root, without a
/// leading "/" and with "%2F" read as "/".
/// </summary>
public sealed class FaultOptions
{
    /// <summary>Share (0..1) of requests answered with <see cref="FailStatus"/> instead of the file.</summary>
    public double FailShare { get; init; }

    /// <summary>Status of the failed share of requests.</summary>
    public int FailStatus { get; init; } = 503;

    /// <summary>Drop the connection after this many body bytes; negative for never.</summary>
    public long DropAfterBytes { get; init; } = -1;

    /// <summary>Delay before each response.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Paths answered with a fixed status and a short text body.</summary>
    public IReadOnlyDictionary<string, int> StatusForPath { get; init; } = new Dictionary<string, int>();

    /// <summary>Paths whose body is served with bytes flipped (same length).</summary>
    public IReadOnlySet<string> CorruptPaths { get; init; } = new HashSet<string>();

    /// <summary>Send the headers and this many body bytes, then nothing more (the connection stays open); negative for never.</summary>
    public long StallAfterBytes { get; init; } = -1;

    /// <summary>Send the body one byte at a time, this long apart; zero for a normal body.</summary>
    public TimeSpan TrickleInterval { get; init; }

    /// <summary>Send a body without a length that never ends (the file, then zeros).</summary>
    public bool Endless { get; init; }

    /// <summary>Answer 302 to this base URL followed by the request's path and query (another host, say); null for no redirect.</summary>
    public string? RedirectTo { get; init; }

    /// <summary>When set, the failed share, the drop, the stall, the trickle, the endless body, the redirect and the delay apply only to paths containing this text.</summary>
    public string? OnlyPathsContaining { get; init; }

    /// <summary>Most times the failed share, the drop, the stall, the trickle, the endless body and the redirect fire in total; negative for no limit.</summary>
    public int Limit { get; init; } = -1;

    /// <summary>True when no fault is configured.</summary>
    public bool IsEmpty => FailShare <= 0 && DropAfterBytes < 0 && Delay <= TimeSpan.Zero && StatusForPath.Count == 0 && CorruptPaths.Count == 0
        && StallAfterBytes < 0 && TrickleInterval <= TimeSpan.Zero && !Endless && RedirectTo is null;
}
