using System.Collections;
using System.Globalization;
using Vorn.Engine.Core;

namespace VornHost.Launch;

// The disk-space check before an update or a sub-app download: the bytes it will write (archives
// and unpacked files, with a margin) against the free space of the data folder's volume. Too
// little fails the operation at once, before anything is fetched; a disk that fills up mid-way
// fails it the same way. Either tells scripts how much to free.
public partial class AppUpdateAndDownloader
{
    private const long Mebibyte = 1L << 20;

    private long _spaceNeeded;

    /// <summary>
    /// Megabytes the user must free after the last operation failed for want of space; 0 when it
    /// failed for another reason or did not fail. Scripts show it ("Not enough space: free 120 MB and try again").
    /// </summary>
    public int SpaceShortfallMB { get; private set; }

    /// <summary>Free bytes of the data folder's volume; long.MaxValue when it cannot be told.</summary>
    internal static long FreeSpace(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return long.MaxValue;
        }
    }

    /// <summary>The bytes to ask for: what will be written, a twentieth more and a mebibyte.</summary>
    internal static long WithMargin(long bytes) => bytes <= 0 ? 0 : bytes + (bytes / 20) + Mebibyte;

    /// <summary>
    /// Compares <paramref name="bytes"/> (with the margin) with the free space; when short, logs the
    /// shortfall, sets <see cref="SpaceShortfallMB"/> and returns false.
    /// </summary>
    private bool HasSpaceFor(string app, long bytes)
    {
        _spaceNeeded = WithMargin(bytes);
        long free = FreeSpace(DataFolder);
        if (_spaceNeeded <= free)
        {
            return true;
        }
        ReportShortfall(app, free);
        return false;
    }

    private void ReportShortfall(string app, long free)
    {
        long shortBy = Math.Max(1, _spaceNeeded - free);
        SpaceShortfallMB = (int)Math.Min(int.MaxValue, (shortBy + Mebibyte - 1) / Mebibyte);
        Log.Error(LogPrefix + "not enough space for " + app + ": needs " + (_spaceNeeded / Mebibyte).ToString(CultureInfo.InvariantCulture)
            + " MiB, " + (free / Mebibyte).ToString(CultureInfo.InvariantCulture) + " MiB free, short by " + SpaceShortfallMB.ToString(CultureInfo.InvariantCulture) + " MiB");
    }

    /// <summary>A failure on a volume that filled up while the operation ran is reported as a shortfall too.</summary>
    private void NoteFullDisk(string app)
    {
        if (SpaceShortfallMB > 0 || _spaceNeeded <= 0)
        {
            return;
        }
        long free = FreeSpace(DataFolder);
        if (free < Mebibyte)
        {
            _spaceNeeded = Math.Max(_spaceNeeded, free + Mebibyte);
            ReportShortfall(app, free);
        }
    }

    /// <summary>
    /// The sizes of a sub-app's three archives from their meta files (what the listing does not say),
    /// into <see cref="_archiveBytes"/>; a meta file that cannot be had counts 0.
    /// </summary>
    private IEnumerator MeasureArchives(string[] archives)
    {
        long total = 0;
        foreach (string archive in archives)
        {
            WebURL.Clear();
            WebURL.Append(_currUrls.url).Append(EncodeURL(GetResRootPath(_currentVersion) + archive));
            yield return CheckZipFileMeta(WebURL.ToString());
            if (PackageListing.TryParseMeta(_zipMeta, out _, out string size) && long.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out long bytes))
            {
                total += bytes;
            }
        }
        _archiveBytes = total;
    }

    private long _archiveBytes;

    /// <summary>Sum of the sizes a listing gives (its third field); 0 for lines without one.</summary>
    internal static long ListedBytes(IEnumerable<string> lines, Func<string, bool>? only = null)
    {
        long total = 0;
        foreach (string line in lines)
        {
            if (PackageListing.TryParseLine(line, out string path, out _) && (only == null || only(path)))
            {
                total += ListedSize(line);
            }
        }
        return total;
    }

    /// <summary>The size a listing line gives its file (its third field), 0 when it gives none.</summary>
    internal static long ListedSize(ReadOnlySpan<char> line)
    {
        int first = line.IndexOf('|');
        int second = first < 0 ? -1 : line[(first + 1)..].IndexOf('|');
        if (second < 0)
        {
            return 0;
        }
        ReadOnlySpan<char> rest = line[(first + 2 + second)..];
        int third = rest.IndexOf('|');
        return long.TryParse((third < 0 ? rest : rest[..third]).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long size) ? size : 0;
    }
}
