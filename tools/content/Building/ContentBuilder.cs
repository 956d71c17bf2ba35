// The content build: reads content sources (config.json and packages/NAME folders with scripts,
// bundle folders, raw files and later versions), builds every package version once, and writes
// OUT/packaged (what the player ships) and OUT/server (the content server tree for both platforms
// and both channels). Every listing and archive meta file is signed (a detached ".sig" beside it)
// and the public key goes into the packaged config.json. Same sources and key give the same bytes;
// an unchanged source tree is not rebuilt.
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vorn.Content.Common;
using Vorn.Content.Signing;

namespace Vorn.Content.Building;

/// <summary>Builds content sources into packaged content and a server tree.</summary>
public sealed class ContentBuilder(string source, string output, TextWriter progress)
{
    /// <summary>The host package's name.</summary>
    public const string HostPackage = "mainapp";

    /// <summary>Platform folders of the server tree.</summary>
    public static readonly string[] Platforms = ["android", "ios"];

    /// <summary>Channel folders of the server tree.</summary>
    public static readonly string[] Channels = ["test", "production"];

    /// <summary>Key of the packaged config.json that lists the public keys the player trusts.</summary>
    public const string ContentKeysSetting = "contentKeys";

    /// <summary>
    /// Holds the MD5 text that Stamp computed for the last finished build. It lies directly in the
    /// output folder, outside "packaged" and "server", so the clean-up pass in Write does not reach
    /// it.
    /// </summary>
    private const string StampFile = ".vorn-content-stamp";
    /// <summary>
    /// The lock is the open handle that TakeLock returns, not the presence of this file: the file
    /// stays behind after a build and does not block the next one.
    /// </summary>
    private const string LockFile = ".vorn-content-lock";

    /// <summary>
    /// Made absolute once, so messages, the stamp and all later path work do not depend on the
    /// current directory. The stamp includes the path of config.json, so moving the source tree
    /// causes a rebuild.
    /// </summary>
    private readonly string _source = Path.GetFullPath(source);
    private readonly string _output = Path.GetFullPath(output);

    /// <summary>The key that signs listings and meta files; null signs with the development key.</summary>
    public SigningKey? Key { get; init; }

    /// <summary>Builds without signatures and without keys in the packaged config.json (a keyless deployment).</summary>
    public bool Unsigned { get; init; }

    /// <summary>
    /// The development key's file for this build (made there on first use); null takes
    /// <see cref="SigningKey.DevelopmentKeyPath"/>.
    /// </summary>
    public string? DevelopmentKeyFile { get; init; }

    /// <summary>Builds; returns false when the output was already up to date (and nothing was written).</summary>
    public bool Build(bool force = false)
    {
        Stopwatch clock = Stopwatch.StartNew();
        if (!Directory.Exists(_source))
        {
            throw new ContentException(_source + ": content source folder not found");
        }
        // The folder has to exist before TakeLock, because opening a FileStream creates the lock
        // file but not its folder.
        Directory.CreateDirectory(_output);
        using FileStream guard = TakeLock();
        // From here on everything runs under the lock, including the reading of sources and of the
        // stamp. A build that had to wait therefore compares with the stamp the earlier build has
        // just written.
        string configPath = Path.Combine(_source, "config.json");
        string packagesPath = Path.Combine(_source, "packages");
        if (!File.Exists(configPath))
        {
            throw ContentException.At(configPath, "missing (the player's local configuration)");
        }
        if (!Directory.Exists(packagesPath))
        {
            throw ContentException.At(packagesPath, "missing (one folder per package)");
        }
        // Ordinal order makes the stamp text and the build order independent of the order in which
        // the file system lists folders.
        List<PackageSource> packages = [.. Directory.EnumerateDirectories(packagesPath).Order(StringComparer.Ordinal).Select(PackageSource.Read)];
        PackageSource host = packages.FirstOrDefault(p => p.Name == HostPackage) ?? throw ContentException.At(packagesPath, "no '" + HostPackage + "' package (the host package)");
        CheckPackageNames(packages);
        byte[] config = File.ReadAllBytes(configPath);
        (string[] android, string[] ios) = ReadConfig(configPath, config, packages);
        // A missing script folder is a note, not an error. The notes come before the stamp check,
        // so they also appear when nothing is rebuilt.
        foreach (PackageSource package in packages)
        {
            foreach (string missing in package.MissingScriptRoots)
            {
                progress.WriteLine("  note: script folder " + missing + " of " + package.Name + " does not exist; skipped");
            }
        }

        using SigningKey? developmentKey = Unsigned || Key != null ? null : DevelopmentKey();
        // Unsigned wins over Key, and Key wins over the development key. Only the development key
        // is disposed at the end of the build; a key given through Key stays with the caller. A
        // null key turns each PutSignature call into a no-op.
        SigningKey? key = Unsigned ? null : Key ?? developmentKey;
        string stamp = Stamp(configPath, packages, key);
        string stampPath = Path.Combine(_output, StampFile);
        // Only the stamp is compared, not the output files themselves, so force is the way to
        // restore outputs that were changed or deleted by hand.
        if (!force && File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp)
        {
            progress.WriteLine("content up to date: " + _output);
            return false;
        }
        // The stamp goes before any output changes and comes back only after Write has finished. A
        // build that fails in between leaves no stamp, so the next run builds again instead of
        // reporting the content as up to date.
        File.Delete(stampPath);
        if (developmentKey != null)
        {
            progress.WriteLine("  signing with the development key " + developmentKey.Path);
        }

        // One builder serves every package and version, since its cache of generated files lives
        // in the instance.
        PackageBuilder builder = new();
        ZipWriter zip = new();
        // The whole output is gathered in memory, keyed by '/'-separated path below the output
        // folder, and written only after every package has been built. An error in the sources
        // thus leaves the files of the previous build in place.
        Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
        // Script bundle paths come from the script folder alone and do not contain the package
        // name, so two packages with a folder "Games" would both write lua/lua_games.vorn3d. This
        // map remembers who wrote each one; versions of the same package may share a path.
        Dictionary<string, (string Package, string Source)> scriptOwners = new(StringComparer.Ordinal);
        foreach (PackageSource package in packages)
        {
            bool isHost = package == host;
            foreach (int version in package.Versions.Keys)
            {
                PackageOutput built = builder.Build(package, version, isHost);
                foreach ((string bundle, string script) in built.ScriptSources)
                {
                    if (scriptOwners.TryGetValue(bundle, out var owner) && owner.Package != package.Name)
                    {
                        throw ContentException.At(script, "script bundle " + bundle + " is also written by package " + owner.Package + " (" + owner.Source + "); give the scripts a folder of their own");
                    }
                    scriptOwners[bundle] = (package.Name, script);
                }
                // Made once per version and reused below for each platform and channel and for the
                // packaged copy.
                Archives archives = MakeArchives(zip, built);
                progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {package.Name} version {version}: {archives.Entries.Count} files, archives {archives.Scripts.Length + archives.Main.Length + archives.Raw.Length} bytes"));
                foreach (string platform in Platforms)
                {
                    foreach (string channel in Channels)
                    {
                        // For version 3 this gives, for example, "server/android/test/3/". The
                        // built bytes are the same in all four trees, but signatures are made for
                        // each one, because the signing context names its platform and channel.
                        // The context's file name is still empty here; AddServerFiles fills it in.
                        string root = "server/" + platform + "/" + channel + "/" + version.ToString(CultureInfo.InvariantCulture) + "/";
                        AddServerFiles(files, root, package.Name, isHost, built, archives, key, new SignedFileContext(package.Name, platform, channel, version, ""));
                    }
                }
                // The server tree gets all versions, while the player ships with just this one.
                if (version == package.PackagedVersion)
                {
                    if (isHost)
                    {
                        // The host's files lie directly in "packaged" and are shared by both
                        // platforms, which is why their signing context uses AnyPlatform.
                        Put(files, "packaged/" + HostPackage + ".txt", archives.ListingBytes);
                        PutSignature(files, "packaged/" + HostPackage + ".txt", archives.ListingBytes, key,
                            new SignedFileContext(HostPackage, SignedFileContext.AnyPlatform, SignedFileContext.PackagedChannel, version, HostPackage + ".txt"));
                        // The host's script archive is plain "lua.zip", without the package name
                        // that a sub-app's archive carries ("catlua.zip" for a package "cat").
                        Put(files, "packaged/lua.zip", archives.Scripts);
                        Put(files, "packaged/" + HostPackage + ".zip", archives.Main);
                        Put(files, "packaged/" + HostPackage + "raw.zip", archives.Raw);
                    }
                    // A sub-app is packaged per platform, only where config.json lists it. A
                    // package "cat" in androidLocalPro gives packaged/android/cat.txt, catlua.zip,
                    // cat.zip and catraw.zip, and nothing under packaged/ios unless iosLocalPro
                    // names it too.
                    foreach ((string platform, string[] list) in new[] { ("android", android), ("ios", ios) })
                    {
                        if (!isHost && list.Contains(package.Name))
                        {
                            string folder = "packaged/" + platform + "/" + package.Name;
                            Put(files, folder + ".txt", archives.ListingBytes);
                            PutSignature(files, folder + ".txt", archives.ListingBytes, key,
                                new SignedFileContext(package.Name, platform, SignedFileContext.PackagedChannel, version, package.Name + ".txt"));
                            Put(files, folder + "lua.zip", archives.Scripts);
                            Put(files, folder + ".zip", archives.Main);
                            Put(files, folder + "raw.zip", archives.Raw);
                        }
                    }
                }
            }
        }
        // Without a key the source bytes are copied as they are; with one the file is parsed and
        // written anew, so its formatting can differ from the source.
        Put(files, "packaged/config.json", key == null ? config : WithContentKey(configPath, config, key));
        (int written, int kept, int removed) = Write(files);
        // Must stay after Write: a stamp on disk means that the outputs it describes were
        // completely written.
        File.WriteAllText(stampPath, stamp);
        progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"content built into {_output}: {files.Count} files ({written} written, {kept} unchanged, {removed} removed) in {clock.ElapsedMilliseconds} ms"));
        return true;
    }

    /// <summary>The three archives of a package version, its bulk archive and its listing.</summary>
    internal sealed record Archives(byte[] Scripts, byte[] Main, byte[] Raw, byte[] Update, List<ListingEntry> Entries, byte[] ListingBytes);

    /// <summary>
    /// Zips the three groups of built files separately and then all of them together. The listing
    /// covers the same files as the bulk archive, and its MD5 and length values are those of the
    /// single files, not of the archives.
    /// </summary>
    internal static Archives MakeArchives(ZipWriter zip, PackageOutput built)
    {
        string scriptsFolder = "lua/";
        string mainFolder = built.Package + "/";
        string rawFolder = built.Package + "raw/";
        byte[] scripts = zip.Write(ZipWriter.OrderedEntries(built.Scripts, [scriptsFolder]));
        byte[] main = zip.Write(ZipWriter.OrderedEntries(built.Main, [mainFolder]));
        byte[] raw = zip.Write(ZipWriter.OrderedEntries(built.Raw, [rawFolder]));
        // ToDictionary throws on a repeated path, so no file can silently take another's place in
        // the bulk archive.
        Dictionary<string, byte[]> all = built.AllFiles.ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        // Built for each package, although AddServerFiles writes it out only for the host.
        byte[] update = zip.Write(ZipWriter.OrderedEntries(all, [scriptsFolder, mainFolder, rawFolder]));
        List<ListingEntry> entries = [.. built.AllFiles.Select(kv => new ListingEntry(kv.Key, Md5.Of(kv.Value), kv.Value.Length))];
        return new Archives(scripts, main, raw, update, entries, Listing.Utf8.GetBytes(Listing.Format(entries)));
    }

    /// <summary>
    /// Fills one version folder of the server tree with the signed listing, the archives with their
    /// signed meta files, and each built file on its own. The root must end in '/', since names are
    /// simply appended to it.
    /// </summary>
    private static void AddServerFiles(Dictionary<string, byte[]> files, string root, string app, bool isHost, PackageOutput built, Archives archives, SigningKey? key, SignedFileContext context)
    {
        // Each call adds the archive and its meta file, plus a signature when there is a key:
        // "catlua.zip" brings "catlua.zip.txt" and its signature file. What gets signed is the
        // meta text made from the archive's bytes, not the archive itself.
        void Archive(string name, byte[] data)
        {
            Put(files, root + name, data);
            byte[] meta = Encoding.ASCII.GetBytes(Listing.FormatMeta(data));
            Put(files, root + name + ".txt", meta);
            PutSignature(files, root + name + ".txt", meta, key, context with { FileName = name + ".txt" });
        }
        Put(files, root + app + ".txt", archives.ListingBytes);
        PutSignature(files, root + app + ".txt", archives.ListingBytes, key, context with { FileName = app + ".txt" });
        // The probe file app + ".zip.txt" is also the meta file of the main archive app + ".zip".
        Archive(app + "lua.zip", archives.Scripts);
        Archive(app + ".zip", archives.Main);
        Archive(app + "raw.zip", archives.Raw);
        if (isHost)
        {
            Archive("update.zip", archives.Update);
        }
        // Single files get no signature of their own; their MD5 and length are in the signed
        // listing, under the same paths that are used here.
        foreach ((string path, byte[] data) in built.AllFiles)
        {
            Put(files, root + path, data);
        }
    }

    /// <summary>
    /// Does nothing when the key is null, so callers need not ask whether the build is signed. The
    /// caller must set the context's FileName to the last part of the path, as each call here does,
    /// because the context goes into Sign together with the content.
    /// </summary>
    private static void PutSignature(Dictionary<string, byte[]> files, string path, byte[] content, SigningKey? key, SignedFileContext context)
    {
        if (key != null)
        {
            Put(files, path + SignedFile.Extension, Encoding.ASCII.GetBytes(SignedFile.Sign(key, context, content)));
        }
    }

    /// <summary>
    /// Reached only when the build is neither unsigned nor given a key. The notice about a new key
    /// goes to standard error, not to the progress writer, and only in the run that made the key;
    /// Build disposes the returned key.
    /// </summary>
    private SigningKey DevelopmentKey()
    {
        SigningKey key = SigningKey.Development(out bool made, DevelopmentKeyFile);
        if (made)
        {
            Console.Error.WriteLine("vorn-content: made a development signing key at " + key.Path + " (public key " + key.PublicKeyText + "); keep it out of the repository, and sign releases with your own key (vorn-content keygen)");
        }
        return key;
    }

    // The packaged configuration with the build's public key added to the keys it already lists.
    private static byte[] WithContentKey(string path, byte[] config, SigningKey key)
    {
        JsonObject root = JsonNode.Parse(config, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
            ?? throw ContentException.At(path, "expected a JSON object");
        // ReadConfig has already refused a contentKeys value that is not an array, so this branch
        // serves a config without the setting.
        if (root[ContentKeysSetting] is not JsonArray keys)
        {
            keys = [];
            root[ContentKeysSetting] = keys;
        }
        // Keys already listed are kept, and the build's key is added at the end unless it is
        // there: two other keys become three, while a config that names this key stays as it is.
        if (!keys.Any(k => k?.GetValueKind() == JsonValueKind.String && k.GetValue<string>() == key.PublicKeyText))
        {
            keys.Add(key.PublicKeyText);
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
    }

    // Package names become folder and archive names side by side in one data folder and one server
    // folder, so some names would overwrite another package's files.
    private static void CheckPackageNames(List<PackageSource> packages)
    {
        foreach (PackageSource package in packages)
        {
            if (package.Name is "lua" or "update")
            {
                throw ContentException.At(package.Folder, "the package name '" + package.Name + "' is taken by the script folder or the bulk archive");
            }
            // Each ordered pair is tried, so the order of the list does not matter. Package "cat"
            // owns "catraw/", "catraw.zip" and "catlua.zip"; a package called "catraw" would put
            // its main files into that same "catraw/" folder and "catraw.zip".
            foreach (PackageSource other in packages)
            {
                if (other.Name == package.Name + "raw" || other.Name == package.Name + "lua")
                {
                    throw ContentException.At(other.Folder, "the package name '" + other.Name + "' clashes with the files of package '" + package.Name + "'");
                }
            }
        }
    }

    // Every output is produced once; two sources of one path would silently overwrite each other.
    private static void Put(Dictionary<string, byte[]> files, string path, byte[] data)
    {
        // Adding the same bytes under a path again is accepted; only differing content is an
        // error. Paths are compared with case.
        if (files.TryGetValue(path, out byte[]? existing) && !existing.AsSpan().SequenceEqual(data))
        {
            throw new ContentException(path + ": written twice with different content");
        }
        files[path] = data;
    }

    /// <summary>
    /// Checks the types of the settings known here and returns the sub-app names to package per
    /// platform. A list that is absent gives an empty array, and properties with other names pass
    /// unchecked.
    /// </summary>
    private static (string[] Android, string[] Ios) ReadConfig(string path, byte[] bytes, List<PackageSource> packages)
    {
        string[] android = [];
        string[] ios = [];
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw ContentException.At(path, "expected a JSON object");
            }
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                // Known settings must have exactly their JSON type, so null fails for each of
                // them. The two version numbers must also fit an int: 2.5 and 3000000000 are both
                // refused.
                bool ok = property.Name switch
                {
                    "wrapVersion" or "resVersion" => property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out _),
                    "prelaunch" or "testLocalUrl" => property.Value.ValueKind is JsonValueKind.True or JsonValueKind.False,
                    "androidLocalPro" or "iosLocalPro" => property.Value.ValueKind == JsonValueKind.String,
                    ContentKeysSetting => property.Value.ValueKind == JsonValueKind.Array && property.Value.EnumerateArray().All(k => k.ValueKind == JsonValueKind.String),
                    _ => true,
                };
                if (!ok)
                {
                    throw ContentException.At(path, "'" + property.Name + "' has the wrong type");
                }
                if (property.Name is "androidLocalPro" or "iosLocalPro")
                {
                    string list = property.Value.GetString()!;
                    // Splitting an empty string would give one empty name, which the check below
                    // would refuse, so "" is handled as an empty list. "cat,dog" gives two names;
                    // "cat, dog" fails on " dog" with its leading space.
                    string[] names = list.Length == 0 ? [] : list.Split(',');
                    foreach (string name in names)
                    {
                        // The host is refused because it is always packaged through its own branch
                        // in Build.
                        if (name == HostPackage || !packages.Any(p => p.Name == name))
                        {
                            throw ContentException.At(path, property.Name + " names '" + name + "', which is no sub-app package (names are not trimmed)");
                        }
                    }
                    if (property.Name == "androidLocalPro")
                    {
                        android = names;
                    }
                    else
                    {
                        ios = names;
                    }
                }
            }
        }
        catch (JsonException exception)
        {
            throw ContentException.At(path, "not valid JSON: " + exception.Message);
        }
        return (android, ios);
    }

    /// <summary>
    /// Hashes a text that names what decides the output: the key, the tool and engine builds, the
    /// packages with their versions, and each input file with its MD5. Anything new that influences
    /// the output has to be added here, or a change to it would not cause a rebuild.
    /// </summary>
    private string Stamp(string configPath, List<PackageSource> packages, SigningKey? key)
    {
        StringBuilder text = new();
        // Only the public key is used, and an unsigned build writes "none", so changing the key or
        // switching signing on or off changes the stamp.
        text.Append("key ").Append(key?.PublicKeyText ?? "none").Append('\n');
        // The tool and the engine's bundle writer decide the bytes as much as the sources do.
        text.Append("tool ").Append(typeof(ContentBuilder).Assembly.ManifestModule.ModuleVersionId)
            .Append(" engine ").Append(typeof(Vorn.Engine.Bundles.AssetBundleWriter).Assembly.ManifestModule.ModuleVersionId).Append('\n');
        void AddFile(string file)
        {
            text.Append(file).Append(' ').Append(Md5.OfFile(file)).Append('\n');
            // The MD5 of a link file covers only the path written in it, so the target's own MD5
            // is added. The target is resolved as in PackageBuilder.Generate. A missing target is
            // only recorded here; the error comes from the build itself.
            if (file.EndsWith(".link", StringComparison.Ordinal))
            {
                string target = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, File.ReadAllText(file).Trim()));
                text.Append("  -> ").Append(target).Append(' ').Append(File.Exists(target) ? Md5.OfFile(target) : "missing").Append('\n');
            }
        }
        AddFile(configPath);
        foreach (PackageSource package in packages)
        {
            // Version numbers decide folders and the packaged copy even when no file content
            // changes, so they belong in the stamp.
            text.Append("package ").Append(package.Name).Append(' ').Append(package.PackagedVersion).Append(' ').AppendJoin(',', package.Versions.Keys).Append('\n');
            foreach (int version in package.Versions.Keys)
            {
                // The logical paths are listed per version, so a file that moves from one version
                // to another changes the stamp as well.
                text.Append(" v").Append(version).Append(' ').AppendJoin(',', package.Versions[version].Keys).Append('\n');
            }
            foreach (string file in package.InputFiles())
            {
                AddFile(file);
            }
        }
        return Md5.Of(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>
    /// Makes "packaged" and "server" hold exactly the given files: differing ones are replaced,
    /// equal ones left alone and all others deleted. Returns how many files fell into each group.
    /// </summary>
    private (int Written, int Kept, int Removed) Write(Dictionary<string, byte[]> files)
    {
        int written = 0;
        int kept = 0;
        foreach ((string relative, byte[] data) in files.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            string path = Path.Combine(_output, relative);
            // Equal files are not touched, so they keep their modification time.
            if (File.Exists(path) && SameBytes(path, data))
            {
                kept++;
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The bytes go to a temporary file in the same folder, which then replaces the target
            // by a rename, so a reader does not meet a half-written file. A temporary file left by
            // a build that broke off is not among the expected paths, and the clean-up below
            // deletes it in a later build.
            string temporary = path + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            File.WriteAllBytes(temporary, data);
            File.Move(temporary, path, overwrite: true);
            written++;
        }
        int removed = 0;
        // Only these two folders are cleaned, which covers each path Build puts into the map. The
        // stamp and the lock file beside them stay.
        foreach (string top in new[] { "packaged", "server" })
        {
            string folder = Path.Combine(_output, top);
            if (!Directory.Exists(folder))
            {
                continue;
            }
            foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList())
            {
                // The map's keys use '/', so Windows separators must be converted; otherwise no
                // key would match and files just written would be deleted.
                string relative = Path.GetRelativePath(_output, file).Replace('\\', '/');
                if (!files.ContainsKey(relative))
                {
                    File.Delete(file);
                    removed++;
                }
            }
            // A folder's path is longer than that of its parent, so going from longest to shortest
            // empties the children first, and a chain of empty folders disappears in one pass.
            foreach (string directory in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList())
            {
                if (!Directory.EnumerateFileSystemEntries(directory).Any())
                {
                    Directory.Delete(directory);
                }
            }
        }
        return (written, kept, removed);
    }

    /// <summary>
    /// Compares lengths first, so a file of another size is not read at all. The file must exist.
    /// </summary>
    private static bool SameBytes(string path, byte[] data)
    {
        FileInfo info = new(path);
        if (info.Length != data.Length)
        {
            return false;
        }
        return File.ReadAllBytes(path).AsSpan().SequenceEqual(data);
    }

    // One build at a time per output folder; a second waits for the first.
    private FileStream TakeLock()
    {
        string path = Path.Combine(_output, LockFile);
        Stopwatch waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // FileShare.None makes a second open fail while this stream is open. The caller
                // has to keep the stream for the whole build; disposing it, or the end of the
                // process, releases the lock.
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < TimeSpan.FromMinutes(5))
            {
                // Tries again after 50 ms on any IOException, whatever its cause. After five
                // minutes the exception filter no longer matches and the exception reaches the
                // caller.
                Thread.Sleep(50);
            }
        }
    }
}
