using System.Globalization;

namespace Vorn.Content.Serving;

/// <summary>A single byte range of a "Range: bytes=..." header, resolved against a length.</summary>
public readonly record struct ByteRange(long Start, long Length)
{
    /// <summary>Outcome of reading a Range header.</summary>
    public enum Kind
    {
        /// <summary>No usable single range: serve the whole file.</summary>
        Whole,
        /// <summary>A satisfiable single range.</summary>
        Partial,
        /// <summary>A well-formed range that lies past the end.</summary>
        Unsatisfiable,
    }

    /// <summary>
    /// Reads one "bytes=first-last", "bytes=first-" or "bytes=-suffix" range. Several ranges or a
    /// malformed header are ignored (whole file), as a server may do.
    /// </summary>
    public static Kind Parse(string? header, long length, out ByteRange range)
    {
        range = default;
        if (string.IsNullOrWhiteSpace(header))
        {
            return Kind.Whole;
        }
        string value = header.Trim();
        if (!value.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return Kind.Whole;
        }
        string requested = value[6..].Trim();
        if (requested.Contains(','))
        {
            return Kind.Whole;
        }
        int dash = requested.IndexOf('-');
        if (dash < 0)
        {
            return Kind.Whole;
        }
        string first = requested[..dash].Trim();
        string last = requested[(dash + 1)..].Trim();
        const NumberStyles digits = NumberStyles.None;
        if (first.Length == 0)
        {
            if (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out long suffix))
            {
                return Kind.Whole;
            }
            if (suffix == 0 || length == 0)
            {
                return Kind.Unsatisfiable;
            }
            long take = Math.Min(suffix, length);
            range = new ByteRange(length - take, take);
            return Kind.Partial;
        }
        if (!long.TryParse(first, digits, CultureInfo.InvariantCulture, out long start))
        {
            return Kind.Whole;
        }
        long end = length - 1;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out end) || end < start)
            {
                return Kind.Whole;
            }
        }
        if (start >= length)
        {
            return Kind.Unsatisfiable;
        }
        end = Math.Min(end, length - 1);
        range = new ByteRange(start, end - start + 1);
        return Kind.Partial;
    }
}
