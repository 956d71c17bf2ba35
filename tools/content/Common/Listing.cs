using System.Text;

namespace Vorn.Content.Common;

/// <summary>One listing line: a path relative to the data folder, the file's digest, and its size (-1 when the line gives none).</summary>
public readonly record struct ListingEntry(string Path, string Md5, long Size = -1);

/// <summary>
/// Package listings ("path|md5" lines, UTF-8, "\n" separated) and archive meta files ("md5|size").
/// </summary>
public static class Listing
{
    /// <summary>Parses listing text the way the player reads it: short lines skipped, fields trimmed, extra fields ignored.</summary>
    public static List<ListingEntry> Parse(string text)
    {
        List<ListingEntry> entries = [];
        foreach (string line in text.Split('\n'))
        {
            if (line.Length < 3)
            {
                continue;
            }
            string[] fields = line.Split('|');
            if (fields.Length < 2)
            {
                continue;
            }
            long size = fields.Length > 2 && long.TryParse(fields[2].Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long s) ? s : -1;
            entries.Add(new ListingEntry(fields[0].Trim(), fields[1].Trim(), size));
        }
        return entries;
    }

    /// <summary>Writes entries as listing text: one "path|md5" per line, or "path|md5|size" when the size is known, "\n" after each line.</summary>
    public static string Format(IEnumerable<ListingEntry> entries)
    {
        StringBuilder text = new();
        foreach (ListingEntry entry in entries)
        {
            text.Append(entry.Path).Append('|').Append(entry.Md5);
            if (entry.Size >= 0)
            {
                text.Append('|').Append(entry.Size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The meta file text of an archive: its digest and its byte length.</summary>
    public static string FormatMeta(ReadOnlySpan<byte> archive) => Md5.Of(archive) + "|" + archive.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// True when a listing path stays inside the folder it is relative to: no rooted path,
    /// no empty, "." or ".." segment, no backslash or NUL.
    /// </summary>
    public static bool IsSafeRelativePath(string path)
    {
        if (path.Length == 0 || path.Contains('\\') || path.Contains('\0') || Path.IsPathRooted(path))
        {
            return false;
        }
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>UTF-8 without a byte-order mark, as listings are written.</summary>
    public static readonly Encoding Utf8 = new UTF8Encoding(false);
}
