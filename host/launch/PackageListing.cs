using System.Text;

namespace VornHost.Launch;

/// <summary>
/// Package listings ("path|md5" per line, "\n" separated; lines under 3 characters ignored; extra
/// fields ignored) and archive meta files ("md5|size"), with the path rules: every listed file stays
/// inside the persistent data folder (<see cref="IsSafePath"/>), and a package writes only below its
/// own places (<see cref="IsPackagePlace"/>).
/// </summary>
public static class PackageListing
{
    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static readonly Encoding Utf8 = new UTF8Encoding(false);

    /// <summary>Splits a listing line into its trimmed path and digest; false for short lines and lines without a digest field.</summary>
    public static bool TryParseLine(string line, out string path, out string md5) => TryParseLine(line.AsSpan(), out path, out md5);

    /// <inheritdoc cref="TryParseLine(string, out string, out string)"/>
    public static bool TryParseLine(ReadOnlySpan<char> line, out string path, out string md5)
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
        ReadOnlySpan<char> rest = line[(bar + 1)..];
        int next = rest.IndexOf('|');
        path = line[..bar].Trim().ToString();
        md5 = (next < 0 ? rest : rest[..next]).Trim().ToString();
        return true;
    }

    /// <summary>
    /// True when the lines of the UTF-8 text <paramref name="utf8"/> (decoded as a listing is: a
    /// leading byte-order mark dropped), last first, are those of <paramref name="text"/>; lines end
    /// at "\n". Compared line by line, without decoding the whole text.
    /// </summary>
    public static bool IsReversedLines(ReadOnlySpan<byte> utf8, string text)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }
        ReadOnlySpan<byte> fromEnd = utf8;
        ReadOnlySpan<char> fromStart = text;
        while (true)
        {
            int back = fromEnd.LastIndexOf((byte)'\n');
            int next = fromStart.IndexOf('\n');
            if (!SameLine(fromEnd[(back + 1)..], next < 0 ? fromStart : fromStart[..next]))
            {
                return false;
            }
            if (back < 0 || next < 0)
            {
                return back < 0 && next < 0;
            }
            fromEnd = fromEnd[..back];
            fromStart = fromStart[(next + 1)..];
        }
    }

    // A "\n" byte is never part of a longer UTF-8 sequence, so a line decodes as it does within its text.
    private static bool SameLine(ReadOnlySpan<byte> utf8, ReadOnlySpan<char> line)
    {
        if (System.Text.Ascii.Equals(utf8, line))
        {
            return true;
        }
        if (System.Text.Ascii.IsValid(utf8) || Utf8.GetCharCount(utf8) != line.Length)
        {
            return false;
        }
        char[] decoded = System.Buffers.ArrayPool<char>.Shared.Rent(line.Length);
        try
        {
            int count = Utf8.GetChars(utf8, decoded);
            return decoded.AsSpan(0, count).SequenceEqual(line);
        }
        finally
        {
            System.Buffers.ArrayPool<char>.Shared.Return(decoded);
        }
    }

    /// <summary>Where each line of <paramref name="text"/> lies, as splitting it at "\n" gives them.</summary>
    public static Range[] LineRanges(string text)
    {
        var lines = new Range[text.AsSpan().Count('\n') + 1];
        int start = 0;
        for (int i = 0; i < lines.Length - 1; i++)
        {
            int end = text.IndexOf('\n', start);
            lines[i] = start..end;
            start = end + 1;
        }
        lines[^1] = start..text.Length;
        return lines;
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

    /// <summary>The folder all packages' script bundles unpack into.</summary>
    public const string ScriptFolder = "lua";

    /// <summary>
    /// True when package <paramref name="app"/> may write <paramref name="path"/> (a relative,
    /// "/"-separated path that <see cref="IsSafePath"/> accepts): a file below its folder app/ or its
    /// raw folder app + "raw/", a script bundle "lua/NAME.vorn3d" that no other package claims, or one
    /// of its transient archives at the top of the data folder. Everything else is out of reach: the
    /// user database, the settings, every package's listing and everything of another package.
    /// </summary>
    public static bool IsPackagePlace(string app, string path, IReadOnlySet<string> claimedByOthers)
    {
        if (app.Length == 0 || !IsSafePath(path))
        {
            return false;
        }
        int slash = path.IndexOf('/');
        if (slash < 0)
        {
            return IsTransientArchive(app, path);
        }
        ReadOnlySpan<char> top = path.AsSpan(0, slash);
        if (top.SequenceEqual(app) || (top.Length == app.Length + 3 && top.StartsWith(app) && top.EndsWith("raw")))
        {
            return true;
        }
        return top is ScriptFolder && path.IndexOf('/', slash + 1) < 0 && path.EndsWith(".vorn3d", StringComparison.Ordinal) && !claimedByOthers.Contains(path);
    }

    /// <summary>The archives a package's install or update leaves at the top of the data folder while it runs.</summary>
    public static bool IsTransientArchive(string app, string name) =>
        name == app + "lua.zip" || name == app + ".zip" || name == app + "raw.zip"
        || (app == "mainapp" && name is "update.zip" or "lua.zip" or "mainapp.zip" or "mainappraw.zip");

    /// <summary>
    /// The script bundles ("lua/...") that the installed listings of packages other than
    /// <paramref name="app"/> name: a package may not overwrite another's scripts.
    /// </summary>
    public static HashSet<string> ScriptBundlesOfOthers(string dataFolder, string app)
    {
        var claimed = new HashSet<string>(StringComparer.Ordinal);
        string[] listings;
        try
        {
            listings = Directory.GetFiles(dataFolder, "*.txt");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return claimed;
        }
        foreach (string file in listings)
        {
            if (Path.GetFileNameWithoutExtension(file) == app)
            {
                continue;
            }
            try
            {
                foreach (string line in File.ReadLines(file))
                {
                    if (line.StartsWith(ScriptFolder + "/", StringComparison.Ordinal) && TryParseLine(line, out string path, out _))
                    {
                        claimed.Add(path);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable listing claims nothing; the package it belongs to is repaired by its own update.
            }
        }
        return claimed;
    }

    /// <summary>
    /// Why a listing is malformed, or null: a path listed twice (the update would fetch it for ever),
    /// a path that names a folder, because another entry lies below it or a folder is installed there
    /// (<paramref name="dataFolder"/>; null skips that check), or a path that is another's pending name.
    /// </summary>
    public static string? Malformation(IEnumerable<string> lines, string? dataFolder) => MalformationOfPaths(ParsedPaths(lines), dataFolder);

    /// <summary>As <see cref="Malformation"/>, over the paths of a listing's parsed lines, in its order.</summary>
    public static string? MalformationOfPaths(IEnumerable<string> listed, string? dataFolder)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (string path in listed)
        {
            if (path.Length > 0 && !paths.Add(path))
            {
                return "the path " + path + " is listed twice";
            }
        }
        // Looked up as spans: a listing names thousands of paths, each with several folders.
        HashSet<string>.AlternateLookup<ReadOnlySpan<char>> spans = paths.GetAlternateLookup<ReadOnlySpan<char>>();
        foreach (string path in paths)
        {
            for (int slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1))
            {
                if (spans.Contains(path.AsSpan(0, slash)))
                {
                    return "the path " + path[..slash] + " is listed as a file and is the folder of " + path;
                }
            }
            // The pending name of another entry: moving one into place would remove the other.
            if (path.EndsWith('_') && spans.Contains(path.AsSpan(0, path.Length - 1)))
            {
                return "the path " + path + " is the pending name of " + path[..^1];
            }
            if (dataFolder != null && IsSafePath(path) && Directory.Exists(Path.Combine(dataFolder, path)))
            {
                return "the path " + path + " is an installed folder";
            }
        }
        return null;
    }

    private static IEnumerable<string> ParsedPaths(IEnumerable<string> lines)
    {
        foreach (string line in lines)
        {
            if (TryParseLine(line, out string path, out _))
            {
                yield return path;
            }
        }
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
