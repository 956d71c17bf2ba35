using System.Text;

namespace VornHost.Launch;

/// <summary>
/// Package listings ("path|md5" per line, "\n" separated; lines under 3 characters ignored; extra
/// fields ignored) and archive meta files ("md5|size"), with the path rule that keeps every listed
/// file inside the persistent data folder.
/// </summary>
public static class PackageListing
{
    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static readonly Encoding Utf8 = new UTF8Encoding(false);

    /// <summary>Splits a listing line into its trimmed path and digest; false for short lines and lines without a digest field.</summary>
    public static bool TryParseLine(string line, out string path, out string md5)
    {
        path = md5 = "";
        if (line.Length < 3)
        {
            return false;
        }
        int bar = line.IndexOf('|');
        if (bar < 0)
        {
            return false;
        }
        int next = line.IndexOf('|', bar + 1);
        path = line[..bar].Trim();
        md5 = (next < 0 ? line[(bar + 1)..] : line[(bar + 1)..next]).Trim();
        return true;
    }

    /// <summary>Path to digest of every entry of a listing text; a later line overwrites an earlier one.</summary>
    public static Dictionary<string, string> ReadMap(string text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in text.Split('\n'))
        {
            if (TryParseLine(line, out string path, out string md5))
            {
                map[path] = md5;
            }
        }
        return map;
    }

    /// <summary>
    /// True when a listed path names a file inside the data folder: relative, "/"-separated, with no
    /// empty, "." or ".." segment, no backslash, drive or NUL.
    /// </summary>
    public static bool IsSafePath(string path)
    {
        if (path.Length == 0 || path.Contains('\\') || path.Contains('\0') || path.Contains(':') || path[0] == '/')
        {
            return false;
        }
        foreach (Range r in path.AsSpan().Split('/'))
        {
            ReadOnlySpan<char> segment = path.AsSpan(r.Start.Value, r.End.Value - r.Start.Value);
            if (segment.Length == 0 || segment is "." or "..")
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The digest and size of an archive meta text, when it splits into exactly two fields.</summary>
    public static bool TryParseMeta(string? text, out string md5, out string size)
    {
        md5 = size = "";
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        string[] fields = text.Split('|');
        if (fields.Length != 2)
        {
            return false;
        }
        md5 = fields[0].Trim();
        size = fields[1].Trim();
        return true;
    }

    /// <summary>
    /// Writes <paramref name="text"/> to <paramref name="path"/> so that a crash leaves the old or the
    /// new content: a temporary file beside it, flushed to disk, then renamed over it.
    /// </summary>
    public static void WriteAtomic(string path, string text)
    {
        string temp = path + ".part";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            byte[] bytes = Utf8.GetBytes(text);
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush(true);
        }
        File.Move(temp, path, true);
    }
}
