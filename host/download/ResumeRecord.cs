using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.Web;

namespace VornHost.Download;

/// <summary>
/// What is known of a partly fetched file, kept beside it (PATH + ".resume") so that a later attempt
/// asks the server only for the rest: the validator the server gave (a strong ETag, else its
/// Last-Modified date), the length and digest the whole file must have, and for a file fetched in
/// byte ranges each range's start, length and bytes received. A record whose length or
/// digest differs from what is expected now belongs to another version of the file: the file then
/// starts again from zero.
/// </summary>
public sealed class ResumeRecord(string file, long length, string digest)
{
    /// <summary>Extension of the record, added to the file's path.</summary>
    public const string Extension = ".resume";

    /// <summary>The partly fetched file.</summary>
    public string File { get; } = file;

    /// <summary>Length of the whole file.</summary>
    public long Length { get; } = length;

    /// <summary>MD5 of the whole file.</summary>
    public string Digest { get; } = digest;

    /// <summary>The server's validator for If-Range; null when the server gave none (then nothing can be resumed).</summary>
    public string? Validator { get; set; }

    /// <summary>Bytes of the file already there that a request can continue after; 0 to start from zero.</summary>
    public long Offset { get; private set; }

    /// <summary>The byte ranges of a file fetched in ranges, with what each had received when last saved; null for one stream.</summary>
    public CustomDownloader.RangeBlock[]? Blocks { get; set; }

    /// <summary>
    /// The record for fetching <paramref name="file"/> of <paramref name="length"/> bytes and digest
    /// <paramref name="digest"/>: continuing after what the file holds when the record beside it is
    /// for the same file and carries a validator; otherwise starting from zero, the old file and
    /// record removed.
    /// </summary>
    public static ResumeRecord Open(string file, long length, string digest)
    {
        var record = new ResumeRecord(file, length, digest);
        string path = file + Extension;
        try
        {
            if (System.IO.File.Exists(path) && System.IO.File.Exists(file))
            {
                string[] lines = System.IO.File.ReadAllLines(path);
                long have = new FileInfo(file).Length;
                bool same = lines.Length >= 3 && lines[1] == length.ToString(CultureInfo.InvariantCulture) && lines[2] == digest && lines[0].Length > 0;
                if (same && lines.Length > 3 && ParseBlocks(lines[3..], length) is { } blocks && have <= length)
                {
                    record.Validator = lines[0];
                    record.Blocks = blocks;
                    return record;
                }
                if (same && lines.Length == 3 && have > 0 && have < length)
                {
                    record.Validator = lines[0];
                    record.Offset = have;
                    return record;
                }
            }
            Delete(file);
            if (System.IO.File.Exists(file) && new FileInfo(file).Length != length)
            {
                System.IO.File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ResumeRecord: cannot read " + path + ": " + e.Message);
        }
        return record;
    }

    /// <summary>Writes the record beside the file (whole or not at all); without a validator, removes it.</summary>
    public void Save()
    {
        string path = File + Extension;
        try
        {
            if (Validator == null)
            {
                Delete(File);
                return;
            }
            string temporary = path + ".part";
            var text = new System.Text.StringBuilder();
            text.Append(Validator).Append('\n').Append(Length.ToString(CultureInfo.InvariantCulture)).Append('\n').Append(Digest).Append('\n');
            foreach (CustomDownloader.RangeBlock b in Blocks ?? [])
            {
                text.Append(CultureInfo.InvariantCulture, $"{b.Start} {b.Length} {b.Received}\n");
            }
            System.IO.File.WriteAllText(temporary, text.ToString());
            System.IO.File.Move(temporary, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ResumeRecord: cannot write " + path + ": " + e.Message);
        }
    }

    private static CustomDownloader.RangeBlock[]? ParseBlocks(string[] lines, long length)
    {
        var blocks = new List<CustomDownloader.RangeBlock>();
        long next = 0;
        foreach (string line in lines)
        {
            if (line.Length == 0)
            {
                continue;
            }
            string[] f = line.Split(' ');
            if (f.Length != 3 || !long.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out long start)
                || !long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out long size)
                || !long.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out long received)
                || start != next || received > size)
            {
                return null;
            }
            blocks.Add(new CustomDownloader.RangeBlock(start, size, received));
            next = start + size;
        }
        return next == length && blocks.Count > 0 ? [.. blocks] : null;
    }

    /// <summary>The validator of an answer fit for If-Range: a strong ETag, else Last-Modified; null for none.</summary>
    public static string? ValidatorOf(WebRequest request)
    {
        string? etag = request.GetResponseHeader("ETag");
        if (!string.IsNullOrEmpty(etag) && !etag.StartsWith("W/", StringComparison.Ordinal))
        {
            return etag;
        }
        string? modified = request.GetResponseHeader("Last-Modified");
        return string.IsNullOrEmpty(modified) ? null : modified;
    }

    /// <summary>Removes the record of <paramref name="file"/>, if any.</summary>
    public static void Delete(string file)
    {
        try
        {
            System.IO.File.Delete(file + Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ResumeRecord: cannot delete " + file + Extension + ": " + e.Message);
        }
    }
}
