/*
 * Turns the range header of a partial answer into numbers, so that MultiCustomDownloader can check
 * where a body starts before writing it into the shared file.
 */
using System.Globalization;

namespace CustomDownloader;

/// <summary>The "Content-Range: bytes FIRST-LAST/TOTAL" of a 206 answer.</summary>
public readonly record struct ContentRange(long First, long Last, long Total)
{
    /// <summary>Reads the header; false when it is missing or not a single satisfied byte range ("*" totals are unknown, -1).</summary>
    public static bool TryParse(string? header, out ContentRange range)
    {
        range = default;
        if (header == null || !header.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        ReadOnlySpan<char> rest = header.AsSpan(6).Trim();
        int dash = rest.IndexOf('-');
        int slash = rest.IndexOf('/');
        if (dash <= 0 || slash <= dash + 1)
        {
            return false;
        }
        ReadOnlySpan<char> total = rest[(slash + 1)..];
        // NumberStyles.None admits digits only, so signs and inner spaces fail.
        if (!long.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out long first)
            || !long.TryParse(rest[(dash + 1)..slash], NumberStyles.None, CultureInfo.InvariantCulture, out long last)
            || last < first)
        {
            return false;
        }
        long size = -1;
        // Positions count from zero, so the total must exceed last: 0-99/100 passes, 0-99/99
        // fails.
        if (total is not "*" && (!long.TryParse(total, NumberStyles.None, CultureInfo.InvariantCulture, out size) || size <= last))
        {
            return false;
        }
        range = new ContentRange(first, last, size);
        return true;
    }
}
