using System.Buffers;
using System.IO.Compression;
using System.Text;
using Vorn.Engine.Core;

namespace VornHost.Launch;

/// <summary>
/// Unpacks zip archives into a folder: entry names in UTF-8, folder entries create folders, file
/// entries replace existing files. An archive with any entry that would land outside the output
/// folder (a ".." segment, a rooted or drive path) is refused before anything is written.
/// </summary>
public static class ZipUtility
{
    /// <summary>Prefix of the log line of a failed unpacking.</summary>
    public const string LogPrefix = "[ZipUtility.UnzipFile]: ";

    private const int CopyBlock = 1 << 18;

    // Archives with at least this many bytes of files are unpacked by several workers.
    private const long ParallelBytes = 16L << 20;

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
            Unpack(_filePathName, _outputPath, _unzipCallback);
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

    private static void Unpack(string archivePath, string outputPath, UnzipCallback? callback)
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
        if (callback == null && TryPlanParallel(entries, targets, out List<int>? files, out long bytes) && files.Count >= 8 && bytes >= ParallelBytes)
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
                if (IsFolder(entry.FullName))
                {
                    Directory.CreateDirectory(target);
                }
                else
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

    /// <summary>
    /// Creates the folder entries in archive order and lists the file entries, when every file's
    /// folder exists by then; false when some file comes before its folder, so that the sequential
    /// pass fails at exactly that entry.
    /// </summary>
    private static bool TryPlanParallel(IReadOnlyList<ZipArchiveEntry> entries, string?[] targets, out List<int> files, out long bytes)
    {
        files = [];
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
            string? folder = Path.GetDirectoryName(target);
            if (folder == null || !(folders.Contains(folder) || Directory.Exists(folder)))
            {
                return false;
            }
            files.Add(i);
            bytes += entries[i].Length;
        }
        foreach (string folder in folders)
        {
            Directory.CreateDirectory(folder);
        }
        return true;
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
                while ((read = from.Read(buffer, 0, buffer.Length)) > 0)
                {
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
