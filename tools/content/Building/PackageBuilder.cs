/*
 * Sorts the files of a package version by the first folder of their logical path and fills one
 * PackageOutput with path-to-bytes maps. Build runs BuildScripts for "scripts/" and the shared
 * script roots, then BuildBundles for "bundles/", and handles "raw/" itself. Bundle and raw files
 * both pass through Generate, which may change their name as well as their bytes, so later checks
 * work on the generated name. Scripts are read directly instead. One instance should serve a whole
 * run, because the generated-file cache and the packer live in it. Problems in the sources end the
 * build with a ContentException.
 */
using System.Text;
using System.Text.Json;
using Vorn.Content.Common;
using Vorn.Content.Generators;

namespace Vorn.Content.Building;

/// <summary>
/// Turns the source files of one package version into its built files: script bundles, asset
/// bundles with the folder's manifest bundle, and raw files. Generated files (pictures, music,
/// linked files) and bundles are cached by content, so versions that share sources share work.
/// </summary>
public sealed class PackageBuilder
{
    /// <summary>Name of the settings file inside a bundle folder.</summary>
    public const string BundleSettingsFile = "bundle.json";

    /// <summary>
    /// Dependencies in bundle.json are written with this extension, and the dependency maps use it
    /// in their keys. The manifest bundle alone goes without it.
    /// </summary>
    private const string BundleExtension = ".vorn3d";

    /// <summary>The raw file of every sub-app that holds its version number, written by the build.</summary>
    public const string VersionFile = "version.txt";

    private readonly BundlePacker _packer = new();
    /// <summary>
    /// Keyed by generator kind and the MD5 of the input, so the same picture source in two versions
    /// is rendered once. The stored arrays are handed out without copying and must not be changed
    /// by callers.
    /// </summary>
    private readonly Dictionary<string, byte[]> _generated = new(StringComparer.Ordinal);

    /// <summary>The packer shared by every package built here.</summary>
    public BundlePacker Packer => _packer;

    /// <summary>The script bundle path of a script directory ("" for top-level scripts).</summary>
    public static string ScriptBundleFor(string directory) =>
        directory.Length == 0 ? "lua/lua" + BundleExtension : "lua/lua_" + directory.ToLowerInvariant().Replace('/', '_') + BundleExtension;

    /// <summary>
    /// Packs scripts (path below the scripts root, such as "Games/Cat/Start.lua", to text) into
    /// script bundles by folder, as a package build does; for tools and tests that need script
    /// bundles without a source tree. Returns bundle path ("lua/lua_games_cat.vorn3d") to bytes.
    /// </summary>
    public SortedDictionary<string, byte[]> PackScripts(IReadOnlyDictionary<string, byte[]> scripts)
    {
        // Groups the scripts as BuildScripts does, but without its checks for syntax, file
        // extension and clashing names; the caller answers for those.
        SortedDictionary<string, List<BundleAsset>> bundles = new(StringComparer.Ordinal);
        // Sorting by path fixes the order of assets inside each bundle, whatever order the given
        // dictionary has.
        foreach ((string path, byte[] text) in scripts.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            int slash = path.LastIndexOf('/');
            // For "Games/Cat/Start.lua" the last slash is at index 9, so the directory is
            // "Games/Cat" and the bundle lua/lua_games_cat.vorn3d. A path without a slash goes to
            // lua/lua.vorn3d.
            string bundle = ScriptBundleFor(slash < 0 ? "" : path[..slash]);
            if (!bundles.TryGetValue(bundle, out List<BundleAsset>? assets))
            {
                assets = [];
                bundles[bundle] = assets;
            }
            // The asset name is the whole path in lower case, since the script loader looks
            // scripts up that way; the path as given is kept as the source.
            assets.Add(new BundleAsset(path.ToLowerInvariant(), AssetKind.Text, text, path));
        }
        SortedDictionary<string, byte[]> packed = new(StringComparer.Ordinal);
        foreach ((string bundle, List<BundleAsset> assets) in bundles)
        {
            packed[bundle] = _packer.Pack(assets);
        }
        return packed;
    }

    /// <summary>Builds one version of a package.</summary>
    public PackageOutput Build(PackageSource package, int version, bool isHostPackage)
    {
        // The version must be one of the package's own versions; the lookup throws for any other
        // number.
        SortedDictionary<string, string> files = package.Versions[version];
        PackageOutput output = new(package.Name, version);
        BuildScripts(package, files, isHostPackage, output);
        BuildBundles(package, files, output);
        string versionFile = package.Name + "raw/" + VersionFile;
        foreach ((string logical, string source) in files.Where(f => f.Key.StartsWith("raw/", StringComparison.Ordinal)))
        {
            (string name, byte[] data) = Generate(logical["raw/".Length..], source);
            // Compares the name after generation, so "raw/version.txt.link" is refused as well as
            // "raw/version.txt". The host package may have such a file, because the build writes
            // none for it.
            if (!isHostPackage && package.Name + "raw/" + name == versionFile)
            {
                throw ContentException.At(source, "raw/" + VersionFile + " of a sub-app is written by the build (its version)");
            }
            output.Raw[package.Name + "raw/" + name] = data;
        }
        if (!isHostPackage)
        {
            // An installed sub-app tells its version by this file, however it was installed.
            output.Raw[versionFile] = Encoding.ASCII.GetBytes(version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        }
        return output;
    }

    /// <summary>
    /// Collects scripts from the shared roots and then from the version's "scripts/" files, checks
    /// each one, and packs one bundle per folder. A version cannot override a shared script: the
    /// same path from both places is an error.
    /// </summary>
    private void BuildScripts(PackageSource package, SortedDictionary<string, string> files, bool isHostPackage, PackageOutput output)
    {
        // The script loader finds a script by its lower-cased path, so paths differing only in case clash.
        SortedDictionary<string, string> scripts = new(StringComparer.Ordinal);
        // Maps the lower-cased path to its source file, so a clash can name both files:
        // "Cat/Start.lua" and "cat/start.lua" would become the same asset.
        Dictionary<string, string> byAssetName = new(StringComparer.Ordinal);
        void Add(string path, string source)
        {
            if (!path.EndsWith(".lua", StringComparison.Ordinal))
            {
                throw ContentException.At(source, "only .lua files belong in a scripts folder");
            }
            if (byAssetName.TryGetValue(path.ToLowerInvariant(), out string? other))
            {
                throw ContentException.At(source, "script " + path + " is also given by " + other + " (script paths are compared in lower case)");
            }
            byAssetName[path.ToLowerInvariant()] = source;
            scripts[path] = source;
        }
        foreach (string root in package.ScriptRoots)
        {
            // A shared script folder may hold notes and other files beside its scripts.
            foreach (string file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                // Skips anything in or below a name that starts with a dot, such as
                // ".cache/a.lua", without a message. This comes before the name check, so hidden
                // files cannot fail the build.
                if (relative.Split('/').Any(segment => segment.StartsWith('.')))
                {
                    continue;
                }
                if (!PackageSource.IsSafeName(relative))
                {
                    throw ContentException.At(file, "file and folder names may hold only letters, digits, '.', '_' and '-'");
                }
                Add(relative, file);
            }
        }
        foreach ((string logical, string source) in files.Where(f => f.Key.StartsWith("scripts/", StringComparison.Ordinal)))
        {
            Add(logical["scripts/".Length..], source);
        }
        // Keeps the directory beside the assets, because the bundle path alone does not tell which
        // folder it came from.
        Dictionary<string, (string Directory, List<BundleAsset> Assets)> bundles = new(StringComparer.Ordinal);
        using ScriptChecker? checker = scripts.Count > 0 ? new ScriptChecker() : null;
        foreach ((string path, string source) in scripts)
        {
            int slash = path.LastIndexOf('/');
            string directory = slash < 0 ? "" : path[..slash];
            if (directory.Length == 0 && !isHostPackage)
            {
                throw ContentException.At(source, "a sub-app's scripts live in folders (top-level scripts go to lua/lua.vorn3d, which the host package owns)");
            }
            string bundle = ScriptBundleFor(directory);
            if (!bundles.TryGetValue(bundle, out var entry))
            {
                entry = (directory, []);
                bundles[bundle] = entry;
            }
            else if (!string.Equals(entry.Directory, directory, StringComparison.OrdinalIgnoreCase))
            {
                // ScriptBundleFor turns '/' into '_', so "games/cat" and "games_cat" both give
                // lua/lua_games_cat.vorn3d. Folders that differ only in case are allowed to share
                // a bundle.
                throw ContentException.At(source, "script folders '" + entry.Directory + "' and '" + directory + "' both map to " + bundle);
            }
            byte[] text = File.ReadAllBytes(source);
            // The checker is null only when there are no scripts, and then this loop does not run.
            checker!.Check(path, text, source);
            entry.Assets.Add(new BundleAsset(path.ToLowerInvariant(), AssetKind.Text, text, source));
        }
        foreach ((string bundle, var entry) in bundles)
        {
            output.Scripts[bundle] = _packer.Pack(entry.Assets);
            // A bundle's entry is made only when a script is about to join it, so the first asset
            // exists. ContentBuilder uses this source to name a file when two packages write the
            // same bundle.
            output.ScriptSources[bundle] = entry.Assets[0].Source;
        }
    }

    /// <summary>
    /// Works in three steps: it groups the files by bundle folder, packs each folder by its
    /// bundle.json, and then checks the dependencies among all the bundles and packs the manifest.
    /// The last step needs the complete set, since a bundle may depend on one that comes later in
    /// the order.
    /// </summary>
    private void BuildBundles(PackageSource package, SortedDictionary<string, string> files, PackageOutput output)
    {
        SortedDictionary<string, SortedDictionary<string, string>> folders = new(StringComparer.Ordinal);
        foreach ((string logical, string source) in files.Where(f => f.Key.StartsWith("bundles/", StringComparison.Ordinal)))
        {
            // "bundles/ui/icons/star.pic" leaves "ui/icons/star.pic", which gives the bundle "ui"
            // and the inner path "icons/star.pic".
            string rest = logical["bundles/".Length..];
            int slash = rest.IndexOf('/');
            if (slash < 0)
            {
                throw ContentException.At(source, "bundle sources live in a folder per bundle (bundles/NAME/...)");
            }
            string bundle = rest[..slash];
            if (!PackageSource.NamePattern().IsMatch(bundle))
            {
                throw ContentException.At(source, "bundle folder '" + bundle + "' must be lower-case letters, digits and '_'");
            }
            if (bundle == package.Name)
            {
                throw ContentException.At(source, "a bundle may not be named after its package: " + package.Name + "/" + package.Name + " is the manifest bundle");
            }
            if (!folders.TryGetValue(bundle, out var bundleFiles))
            {
                bundleFiles = new SortedDictionary<string, string>(StringComparer.Ordinal);
                folders[bundle] = bundleFiles;
            }
            bundleFiles[rest[(slash + 1)..]] = source;
        }
        // Both maps are keyed by bundle file name with extension. The first holds the direct
        // dependencies as bundle.json lists them; the second serves error messages only and falls
        // back to the folder name where there is no bundle.json.
        Dictionary<string, List<string>> direct = new(StringComparer.Ordinal);
        Dictionary<string, string> settingsFile = new(StringComparer.Ordinal);
        foreach ((string bundle, var bundleFiles) in folders)
        {
            BundleSettings settings = bundleFiles.TryGetValue(BundleSettingsFile, out string? settingsPath) ? BundleSettings.Read(settingsPath) : new BundleSettings();
            settingsFile[bundle + BundleExtension] = settingsPath ?? bundle;
            List<BundleAsset> assets = [];
            // A name may occur once per kind, so the Texture and the Sprite of one image can share
            // theirs. Subfolders do not count: "a/star.png" and "b/star.png" in one bundle clash
            // unless "names" renames one, and a rename keyed by file name applies to both.
            HashSet<(string, AssetKind)> seen = [];
            HashSet<string> named = new(StringComparer.Ordinal);
            foreach ((string relative, string source) in bundleFiles)
            {
                if (relative == BundleSettingsFile)
                {
                    continue;
                }
                (string generatedPath, byte[] data) = Generate(relative, source);
                // Settings refer to the file as generated: for "star.pic" the key in "names" is
                // "star.png", and the default asset name is "star".
                string fileName = Path.GetFileName(generatedPath);
                string name = settings.Names.TryGetValue(fileName, out string? overridden) ? overridden : Path.GetFileNameWithoutExtension(fileName);
                named.Add(fileName);
                foreach (BundleAsset asset in AssetsOf(name, fileName, data, source, settings))
                {
                    if (!seen.Add((asset.Name, asset.Kind)))
                    {
                        throw ContentException.At(source, "bundle " + bundle + " already holds a " + asset.Kind + " named '" + asset.Name + "'");
                    }
                    assets.Add(asset);
                }
            }
            // A key in bundle.json that matches neither a file name nor an asset name stops the
            // build, so a misspelt entry is not silently ignored. Keys exist only if a bundle.json
            // was read, so settingsPath is not null in the error.
            foreach (string key in settings.Names.Keys.Concat(settings.Sprites.Keys).Concat(settings.Textures.Keys))
            {
                if (!named.Contains(key) && !assets.Any(a => a.Name == key))
                {
                    throw ContentException.At(settingsPath!, "'" + key + "' names no file of the bundle");
                }
            }
            output.Main[package.Name + "/" + bundle + BundleExtension] = _packer.Pack(assets);
            direct[bundle + BundleExtension] = settings.Dependencies;
        }
        // A package without bundles gets no manifest bundle either.
        if (folders.Count == 0)
        {
            return;
        }
        Dictionary<string, IReadOnlyList<string>> manifest = new(StringComparer.Ordinal);
        foreach (string bundle in direct.Keys)
        {
            foreach (string dependency in direct[bundle])
            {
                // A dependency must be a bundle of this same version of the package. The one
                // exception is "comm.vorn3d", which is accepted even where the package has no such
                // bundle.
                if (!direct.ContainsKey(dependency) && dependency != "comm" + BundleExtension)
                {
                    throw ContentException.At(settingsFile[bundle], "dependency '" + dependency + "' is no bundle of package " + package.Name);
                }
            }
            CheckAcyclic(bundle, direct, settingsFile);
            manifest[bundle] = direct[bundle];
        }
        // The manifest's path is the package name twice without an extension, such as "cat/cat";
        // that is why no bundle folder may carry the package's name.
        output.Main[package.Name + "/" + package.Name] = _packer.PackManifest(manifest);
    }

    // The manifest answers the indirect dependencies itself; a cycle would make that answer endless.
    private static void CheckAcyclic(string bundle, Dictionary<string, List<string>> direct, Dictionary<string, string> settingsFile)
    {
        // Walks depth-first from one bundle. The path holds the chain from the start to the
        // current bundle, and meeting a member of it again is a cycle; the done set keeps shared
        // dependencies from being walked twice. With a needing b and b needing a, the walk goes
        // from [a] to [a, b], finds a in the path and reports a -> b -> a.
        HashSet<string> done = new(StringComparer.Ordinal);
        void Visit(string current, List<string> path)
        {
            // A name without an entry, such as an outside "comm.vorn3d", counts as having no
            // dependencies.
            foreach (string dependency in direct.TryGetValue(current, out var deps) ? deps : [])
            {
                if (path.Contains(dependency))
                {
                    throw ContentException.At(settingsFile[current], "dependency cycle: " + string.Join(" -> ", path.Append(dependency)));
                }
                if (done.Add(dependency))
                {
                    // Each branch gets its own copy of the path, so two bundles that both depend
                    // on a third are not taken for a cycle.
                    Visit(dependency, [.. path, dependency]);
                }
            }
        }
        Visit(bundle, [bundle]);
    }

    /// <summary>
    /// Chooses the asset kinds by the extension of the generated file, ignoring case. Being an
    /// iterator, it does its work, and throws for an unknown extension, only while the caller loops
    /// over it.
    /// </summary>
    private static IEnumerable<BundleAsset> AssetsOf(string name, string fileName, byte[] data, string source, BundleSettings settings)
    {
        string extension = Path.GetExtension(fileName).ToLowerInvariant();
        switch (extension)
        {
            case ".png" or ".jpg" or ".jpeg":
                yield return new BundleAsset(name, AssetKind.Texture, data, source, Texture: settings.Textures.GetValueOrDefault(name) ?? new TextureSettings());
                // An image gives two assets under one name, and this second one looks for its
                // settings by asset name first, then by file name, and otherwise takes the
                // defaults.
                yield return new BundleAsset(name, AssetKind.Sprite, data, source, settings.Sprites.GetValueOrDefault(name) ?? settings.Sprites.GetValueOrDefault(fileName) ?? new SpriteSettings());
                break;
            case ".wav" or ".ogg" or ".mp3":
                yield return new BundleAsset(name, AssetKind.AudioClip, data, source);
                break;
            case ".ttf" or ".otf":
                yield return new BundleAsset(name, AssetKind.Font, data, source);
                break;
            case ".prefab":
                yield return new BundleAsset(name, AssetKind.Prefab, CheckJson(data, source), source);
                break;
            case ".mat":
                yield return new BundleAsset(name, AssetKind.Material, CheckJson(data, source), source);
                break;
            case ".shader":
                yield return new BundleAsset(name, AssetKind.Shader, CheckJson(data, source), source);
                break;
            case ".txt" or ".json" or ".xml" or ".csv" or ".bytes" or ".lua":
                yield return new BundleAsset(name, AssetKind.Text, data, source);
                break;
            default:
                throw ContentException.At(source, "no asset kind for '" + extension + "' files (images .png/.jpg, audio .wav/.ogg/.mp3, fonts .ttf/.otf, .prefab, .mat, .shader, text .txt/.json/.xml/.csv/.bytes/.lua)");
        }
    }

    /// <summary>
    /// Parses only to find errors and returns the same array, so the packed bytes are exactly those
    /// of the source. Comments and trailing commas are errors here, unlike in bundle.json.
    /// </summary>
    private static byte[] CheckJson(byte[] data, string source)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(data);
        }
        catch (JsonException exception)
        {
            throw ContentException.At(source, "not valid JSON: " + exception.Message);
        }
        return data;
    }

    /// <summary>Applies the generator a file's extension names (.pic to .png, .notes to .wav, .link to the linked file); other files pass unchanged.</summary>
    public (string Path, byte[] Data) Generate(string relative, string source)
    {
        // For "icons/star.pic" the extension is ".pic" and the stem "icons/star", so the folder
        // part survives in the result. The extension is matched with case.
        string extension = Path.GetExtension(relative);
        string stem = relative[..^extension.Length];
        switch (extension)
        {
            case ".pic":
                return (stem + ".png", Cached(source, "pic", text => PictureGenerator.Render(text, source)));
            case ".notes":
                return (stem + ".wav", Cached(source, "notes", text => MusicSynth.Render(text, source)));
            case ".link":
                {
                    string target = File.ReadAllText(source).Trim();
                    // A relative target is resolved from the link file's own folder; an absolute
                    // one replaces it. An empty link would resolve to that folder itself, hence
                    // the test for length.
                    string full = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, target));
                    if (target.Length == 0 || !File.Exists(full))
                    {
                        throw ContentException.At(source, "linked file '" + target + "' not found" + (target.StartsWith("/usr/share/", StringComparison.Ordinal) ? " (is its Debian package installed? see scripts/apt-packages.txt)" : ""));
                    }
                    // The stem becomes the file's name, and its extension decides the asset kind
                    // later: "zh.ttf.link" gives "zh.ttf", while "zh.link" would leave "zh"
                    // without one.
                    if (Path.GetExtension(stem).Length == 0)
                    {
                        throw ContentException.At(source, "a link is named after the file it gives, with that file's extension (zh.ttf.link)");
                    }
                    // The target's bytes are taken as they are and do not go through Generate
                    // again, so a link to a .pic file gives its text and not a picture.
                    return (stem, File.ReadAllBytes(full));
                }
            default:
                return (relative, File.ReadAllBytes(source));
        }
    }

    private byte[] Cached(string source, string kind, Func<string, byte[]> render)
    {
        byte[] input = File.ReadAllBytes(source);
        // The kind is part of the key because the same bytes mean different things to the two
        // generators.
        string key = kind + ":" + Md5.Of(input);
        if (!_generated.TryGetValue(key, out byte[]? data))
        {
            try
            {
                data = render(Encoding.UTF8.GetString(input));
            }
            catch (FormatException exception)
            {
                // Generators report bad input as a FormatException; it becomes a ContentException
                // with the same message. Nothing is stored for a failed input.
                throw new ContentException(exception.Message);
            }
            _generated[key] = data;
        }
        return data;
    }
}
