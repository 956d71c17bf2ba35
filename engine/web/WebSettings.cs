namespace Vorn.Engine.Web;

/// <summary>
/// Bounds every web request of a player keeps, so that no server can hold or exhaust it: a request
/// fails when no byte arrived for <see cref="StallTimeoutSeconds"/> (connecting included), when its
/// body arrives slower on average than <see cref="MinimumBytesPerSecond"/> once twice the stall time
/// has passed, and when a body kept in memory grows past <see cref="MaxBufferedBodyBytes"/>.
/// </summary>
public sealed class WebSettings
{
    /// <summary>The bounds of requests made without a player.</summary>
    public static WebSettings Default { get; } = new();

    /// <summary>Seconds without a byte (of the connection, the headers or the body) after which a request fails; 0 for no limit.</summary>
    public double StallTimeoutSeconds { get; set; } = 15;

    /// <summary>
    /// Least average speed of a body, counted once twice the stall time has passed since the request
    /// started, so that a trickle cannot hold a transfer for ever; 0 for no limit.
    /// </summary>
    public double MinimumBytesPerSecond { get; set; } = 64 * 1024;

    /// <summary>Largest body a handler that keeps it in memory (text, texture, clip, bundle) accepts unless it sets its own; 0 for no limit.</summary>
    public long MaxBufferedBodyBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Redirects followed within the request's own scheme, host and port; a redirect elsewhere fails the request.</summary>
    public int MaxRedirects { get; set; } = 10;
}
