using System.Net;
using System.Net.Http.Headers;

namespace Vorn.Engine.Web;

/// <summary>The shared HTTP clients and URL classification behind web requests.</summary>
internal static class WebTransport
{
    // One pooled client negotiates compression; the other sends Accept-Encoding exactly as the caller set it.
    private static readonly Lazy<HttpClient> s_compressing = new(() => Make(DecompressionMethods.All));
    private static readonly Lazy<HttpClient> s_plain = new(() => Make(DecompressionMethods.None));

    public static HttpClient Client(bool decompress) => decompress ? s_compressing.Value : s_plain.Value;

    private static HttpClient Make(DecompressionMethods decompression)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = decompression,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            // Redirects are followed by the request itself, only within the origin it asked.
            AllowAutoRedirect = false,
        };
        var client = new HttpClient(handler, true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue(EngineInfo.Name, "1.0"));
        return client;
    }

    /// <summary>True when <paramref name="next"/> has the scheme, host and port of <paramref name="from"/>.</summary>
    public static bool SameOrigin(Uri from, Uri next) =>
        string.Equals(from.Scheme, next.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(from.IdnHost, next.IdnHost, StringComparison.OrdinalIgnoreCase)
        && from.Port == next.Port;

    /// <summary>The local path a file URL (or a plain absolute path) names; null for other URLs.</summary>
    public static string? FilePath(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            string raw = url["file://".Length..];
            if (raw.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
            {
                raw = raw["localhost".Length..];
            }
            // Paths are usually written raw ("file://" + folder); take an escaped form only when the raw one is absent.
            if (!File.Exists(raw) && raw.Contains('%'))
            {
                string unescaped = Uri.UnescapeDataString(raw);
                if (File.Exists(unescaped))
                {
                    return unescaped;
                }
            }
            return raw;
        }
        if (url.Length > 0 && Path.IsPathFullyQualified(url) && !url.Contains("://", StringComparison.Ordinal))
        {
            return url;
        }
        return null;
    }
}
