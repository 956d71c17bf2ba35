using System.Buffers;
using System.IO.Compression;
using System.Text;
using Vorn.Engine.Core;

namespace VornHost.Launch;

/// <summary>
/// Unpacks zip archives into a folder: entry names in UTF-8, folder entries create folders, file
/// entries replace existing files (their folders are made when the archive lists none). An archive
/// with any entry that would land outside the output folder (a ".." segment, a rooted or drive path)
/// is refused before anything is written. A package's archive is unpacked under <see cref="ArchiveRules"/>:
/// entries outside the package's places, or that its listing does not name, are skipped, and an
/// archive that would expand past its bound is refused before anything is written.
/// </summary>
public static class ZipUtility
{
    /// <summary>Prefix of the log line of a failed unpacking.</summary>
    public const string LogPrefix = "[ZipUtility.UnzipFile]: ";

    private const int CopyBlock = 1 << 18;

    // Archives with at least this many bytes of files are unpacked by several workers.
    private const long ParallelBytes = 16L << 20;

    /// <summary>What a package's archive may write and how far it may expand.</summary>
    public sealed class ArchiveRules
    {
        /// <summary>Whether an entry's path (relative, "/"-separated) may be written; refused entries are skipped with an error log.</summary>
        public required Func<string, bool> MayWrite { get; init; }

        /// <summary>The paths of the package's listing when it is known: entries it does not name are skipped.</summary>
        public IReadOnlySet<string>? Listed { get; init; }

        /// <summary>Most bytes the written files may hold per byte of archive, and each entry per byte of its compressed data.</summary>
        public double MaxExpansion { get; init; } = 100;

        /// <summary>Bytes any archive may expand to, however small it is (and a sixteenth of it, any entry).</summary>
        public long MinimumBound { get; init; } = 16L << 20;

        /// <summary>The files (relative paths) the unpacking wrote or was about to write, filled by the unpacking.</summary>
        public List<string> Written { get; } = [];

        /// <summary>Why the last unpacking under these rules failed; null after a success.</summary>
        public Exception? Failure { get; set; }
    }

    /// <summary>Optional observer of an unpacking.</summary>
    public abstract class UnzipCallback
    {
        /// <summary>Before an entry; false skips it.</summary>
        public virtual bool OnPreUnzip(ZipArchiveEntry entry) => true;

        /// <summary>After an entry was written.</summary>
        public virtual void OnPostUnzip(ZipArchiveEntry entry)
        {
        }

        /// <summary>The unpacking ended with <paramref name="result"/>.</summary>
        public virtual void OnFinished(bool result)
        {
        }
    }

    /// <summary>
    /// Unpacks <paramref name="_filePathName"/> into <paramref name="_outputPath"/>. Returns false,
    /// after logging <see cref="LogPrefix"/> and the error, when the archive cannot be read, an entry
    /// is unsafe or a file cannot be written; entries written before a failure stay.
    /// Password-protected archives are not supported.
    /// </summary>
    public static bool UnzipFile(string _filePathName, string _outputPath, string? _password = null, UnzipCallback? _unzipCallback = null)
    {
        if (string.IsNullOrEmpty(_filePathName) || string.IsNullOrEmpty(_outputPath))
        {
            _unzipCallback?.OnFinished(false);
            return false;
        }
        bool result;
        try
        {
            if (!string.IsNullOrEmpty(_password))
            {
                throw new NotSupportedException("password-protected archives are not supported");
            }
            Unpack(_filePathName, _outputPath, _unzipCallback, null);
            result = true;
        }
        catch (Exception e)
        {
            Log.Error(LogPrefix + e);
            result = false;
        }
        _unzipCallback?.OnFinished(result);
        return result;
    }

    /// <summary>As <see cref="UnzipFile"/>, for a package's archive under <paramref name="rules"/>.</summary>
    public static bool UnzipPackage(string archive, string output, ArchiveRules rules)
    {
        if (string.IsNullOrEmpty(archive) || string.IsNullOrEmpty(output))
        {
            return false;
        }
        rules.Failure = null;
        try
        {
            Unpack(archive, output, null, rules);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(LogPrefix + e);
            rules.Failure = e;
            return false;
        }
    }

    /// <summary>True when a zip entry name stays inside the folder it is unpacked into.</summary>
    public static bool IsSafeEntryName(string name)
    {
        if (name.Contains('\0') || name.StartsWith('/') || name.StartsWith('\\') || (name.Length >= 2 && name[1] == ':'))
        {
            return false;
        }
        foreach (Range segment in name.AsSpan().SplitAny('/', '\\'))
        {
            if (name.AsSpan(segment.Start.Value, segment.End.Value - segment.Start.Value) is "..")
            {
                return false;
            }
        }
        return true;
    }

    private static void Unpack(string archivePath, string outputPath, UnzipCallback? callback, ArchiveRules? rules)
    {
        string root = Path.GetFullPath(outputPath);
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(root);
        using var file = new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using var zip = new ZipArchive(file, ZipArchiveMode.Read, false, Encoding.UTF8);
        var entries = zip.Entries;
        var targets = new string?[entries.Count];
        for (int i = 0; i < entries.Count; i++)
        {
            string name = entries[i].FullName;
            if (name.Length == 0)
            {
                continue;
            }
            string target = Path.GetFullPath(Path.Combine(root, name));
            if (!IsSafeEntryName(name) || !(target.StartsWith(rootWithSeparator, StringComparison.Ordinal) || target == root))
            {
                throw new InvalidDataException("entry \"" + name + "\" of " + archivePath + " leaves the output folder; nothing was unpacked");
            }
            targets[i] = target;
        }
        if (rules != null)
        {
            ApplyRules(archivePath, file.Length, entries, targets, rules);
        }
        List<int> files = PlanFolders(entries, targets, out long bytes);
        if (callback == null && files.Count >= 8 && bytes >= ParallelBytes)
        {
            UnpackParallel(archivePath, files, targets);
            return;
        }
        byte[] buffer = ArrayPool<byte>.Shared.Rent(CopyBlock);
        try
        {
            for (int i = 0; i < entries.Count; i++)
            {
                string? target = targets[i];
                ZipArchiveEntry entry = entries[i];
                if (target == null || (callback != null && !callback.OnPreUnzip(entry)))
                {
                    continue;
                }
                if (!IsFolder(entry.FullName))
                {
                    WriteEntry(entry, target, buffer);
                }
                callback?.OnPostUnzip(entry);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static bool IsFolder(string name) => name.EndsWith('/') || name.EndsWith('\\');

    // Skips the entries the package may not write and refuses, before anything is written, an
    // archive whose files would expand past its bound.
    private static void ApplyRules(string archivePath, long archiveLength, IReadOnlyList<ZipArchiveEntry> entries, string?[] targets, ArchiveRules rules)
    {
        long total = 0;
        int unlisted = 0;
        var written = new List<string>();
        for (int i = 0; i < entries.Count; i++)
        {
            if (targets[i] == null)
            {
                continue;
            }
            string name = entries[i].FullName;
            if (IsFolder(name))
            {
                // Folders are made for the files that are written.
                targets[i] = null;
                continue;
            }
            if (!rules.MayWrite(name))
            {
                Log.Error(LogPrefix + "entry \"" + name + "\" of " + archivePath + " is not the package's to write; skipped");
                targets[i] = null;
                continue;
            }
            if (rules.Listed != null && !rules.Listed.Contains(name))
            {
                unlisted++;
                targets[i] = null;
                continue;
            }
            ZipArchiveEntry entry = entries[i];
            if (entry.Length > rules.MinimumBound / 16 && entry.Length > entry.CompressedLength * rules.MaxExpansion)
            {
                throw new InvalidDataException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"entry \"{name}\" of {archivePath} would expand to {entry.Length} bytes, more than {rules.MaxExpansion} times its {entry.CompressedLength} bytes; nothing was unpacked"));
            }
            total += entry.Length;
            written.Add(name);
        }
        if (unlisted > 0)
        {
            Log.Warning(LogPrefix + unlisted + " entries of " + archivePath + " that its listing does not name were skipped");
        }
        double bound = Math.Max(rules.MinimumBound, archiveLength * rules.MaxExpansion);
        if (total > bound)
        {
            throw new InvalidDataException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{archivePath} would expand to {total} bytes, more than {rules.MaxExpansion} times its {archiveLength} bytes; nothing was unpacked"));
        }
        rules.Written.AddRange(written);
    }

    /// <summary>
    /// Creates the folder entries, and the folders of file entries whose archive lists none, inside
    /// the output folder; returns the file entries to write and their bytes.
    /// </summary>
    private static List<int> PlanFolders(IReadOnlyList<ZipArchiveEntry> entries, string?[] targets, out long bytes)
    {
        var files = new List<int>();
        bytes = 0;
        var folders = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < entries.Count; i++)
        {
            string? target = targets[i];
            if (target == null)
            {
                continue;
            }
            if (IsFolder(entries[i].FullName))
            {
                folders.Add(Path.TrimEndingDirectorySeparator(target));
                continue;
            }
            if (Path.GetDirectoryName(target) is string folder)
            {
                folders.Add(folder);
            }
            files.Add(i);
            bytes += entries[i].Length;
        }
        foreach (string folder in folders)
        {
            Directory.CreateDirectory(folder);
        }
        return files;
    }

    // Large archives of many files: each worker reads its own share of the entries through its own handle.
    private static void UnpackParallel(string archivePath, List<int> files, string?[] targets)
    {
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        Exception? failure = null;
        int next = -1;
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            threads[w] = new Thread(() =>
            {
                byte[] buffer = ArrayPool<byte>.Shared.Rent(CopyBlock);
                try
                {
                    using var file = new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
                    using var zip = new ZipArchive(file, ZipArchiveMode.Read, false, Encoding.UTF8);
                    var entries = zip.Entries;
                    int k;
                    while (Volatile.Read(ref failure) == null && (k = Interlocked.Increment(ref next)) < files.Count)
                    {
                        int index = files[k];
                        WriteEntry(entries[index], targets[index]!, buffer);
                    }
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            })
            { IsBackground = true, Name = "unzip" };
            threads[w].Start();
        }
        foreach (Thread t in threads)
        {
            t.Join();
        }
        if (failure != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    // Each file is written beside its target and renamed over it once its checksum matched, so a
    // corrupted entry never replaces an installed file.
    private static void WriteEntry(ZipArchiveEntry entry, string target, byte[] buffer)
    {
        string temp = target + ".part";
        uint crc = 0;
        try
        {
            using (Stream from = entry.Open())
            {
                var options = new FileStreamOptions
                {
                    Mode = FileMode.Create,
                    Access = FileAccess.Write,
                    Share = FileShare.None,
                    BufferSize = 0,
                    PreallocationSize = entry.Length,
                };
                using var to = new FileStream(temp, options);
                int read;
                long written = 0;
                while ((read = from.Read(buffer, 0, buffer.Length)) > 0)
                {
                    written += read;
                    if (written > entry.Length)
                    {
                        throw new InvalidDataException("entry \"" + entry.FullName + "\" expands past its declared " + entry.Length + " bytes");
                    }
                    crc = Crc32.Append(crc, buffer.AsSpan(0, read));
                    to.Write(buffer, 0, read);
                }
            }
            if (crc != entry.Crc32)
            {
                throw new InvalidDataException("entry \"" + entry.FullName + "\" is corrupted (checksum mismatch)");
            }
            File.Move(temp, target, true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            throw;
        }
    }
}
