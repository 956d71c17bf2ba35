/*
 * Turns one package folder into a complete file list for each of its versions. Read is the way to
 * get an instance: it loads package.json first, because the base version set there decides which
 * version folders are valid, then collects the base files and lays the version folders over them
 * in rising order. One working dictionary is carried from version to version and a copy is stored
 * after each step, so an entry of Versions is complete in itself, not a difference. The
 * dictionaries hold paths, not file contents.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vorn.Content.Building;

/// <summary>
/// One package folder of the content sources: the base version's files, the overlay of each later
/// version and the package settings. Files are keyed by their logical path below the package folder
/// ("scripts/Comm/Main.lua", "bundles/mainapp_comm/spark.pic", "raw/notes.txt").
/// </summary>
public sealed partial class PackageSource
{
    /// <summary>
    /// The folder checks and AddSections share this list, and each name becomes the first segment
    /// of the logical paths, so a change here alters the accepted layout and the keys together.
    /// </summary>
    private static readonly string[] Sections = ["scripts", "bundles", "raw"];

    private PackageSource(string name, string folder)
    {
        Name = name;
        Folder = folder;
    }

    /// <summary>Package name (short, lower case).</summary>
    public string Name { get; }

    /// <summary>Package source folder.</summary>
    public string Folder { get; }

    /// <summary>The version shipped in the packaged content.</summary>
    public int PackagedVersion { get; private set; }

    /// <summary>Every version with its files: logical path to source file path.</summary>
    public SortedDictionary<int, SortedDictionary<string, string>> Versions { get; } = [];

    /// <summary>Further script folders packed with this package's scripts (those that exist).</summary>
    public List<string> ScriptRoots { get; } = [];

    /// <summary>Script folders named in the settings that do not exist (reported, not an error).</summary>
    public List<string> MissingScriptRoots { get; } = [];

    /// <summary>Every source file the package reads (for the build stamp).</summary>
    public IEnumerable<string> InputFiles()
    {
        // A file that later versions leave unchanged appears in each of them with the same source
        // path; the set keeps it once.
        HashSet<string> files = new(StringComparer.Ordinal);
        foreach (SortedDictionary<string, string> version in Versions.Values)
        {
            files.UnionWith(version.Values);
        }
        foreach (string root in ScriptRoots)
        {
            files.UnionWith(Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories));
        }
        string settings = Path.Combine(Folder, "package.json");
        if (File.Exists(settings))
        {
            files.Add(settings);
        }
        // A hash set has no defined order, so sorting gives the same sequence for the same files.
        return files.Order(StringComparer.Ordinal);
    }

    /// <summary>
    /// An empty name fails too, and that is what Path.GetFileName returns for a folder path ending
    /// in a separator.
    /// </summary>
    [GeneratedRegex("^[a-z0-9_]+$")]
    internal static partial Regex NamePattern();

    [GeneratedRegex("^[A-Za-z0-9._-]+$")]
    private static partial Regex FileNamePattern();

    /// <summary>Reads a package folder; errors name the file at fault.</summary>
    public static PackageSource Read(string folder)
    {
        string name = Path.GetFileName(folder);
        if (!NamePattern().IsMatch(name))
        {
            throw ContentException.At(folder, "a package name is lower-case letters, digits and '_'");
        }
        PackageSource package = new(name, folder);
        // ReadSettings may replace both defaults. The -1 for the packaged version means "not set"
        // and cannot come from the settings, which accept only numbers from 0 up.
        int baseVersion = 1;
        package.PackagedVersion = -1;
        string settings = Path.Combine(folder, "package.json");
        if (File.Exists(settings))
        {
            package.ReadSettings(settings, ref baseVersion);
        }
        foreach (string entry in Directory.EnumerateFileSystemEntries(folder).Order(StringComparer.Ordinal))
        {
            string entryName = Path.GetFileName(entry);
            // A section name counts only when it is a directory, so a plain file called "raw"
            // falls through to the error below.
            if (entryName.StartsWith('.') || entryName is "package.json" or "versions" || (Sections.Contains(entryName) && Directory.Exists(entry)))
            {
                continue;
            }
            throw ContentException.At(entry, "unexpected in a package folder (expected scripts/, bundles/, raw/, versions/, package.json)");
        }
        // Running state that the overlays keep changing; each version therefore stores a copy of
        // it.
        SortedDictionary<string, string> files = new(StringComparer.Ordinal);
        AddSections(folder, files);
        package.Versions[baseVersion] = new SortedDictionary<string, string>(files, StringComparer.Ordinal);
        string versions = Path.Combine(folder, "versions");
        if (Directory.Exists(versions))
        {
            // Directory enumeration promises no order, and by name "10" would come before "2".
            // Sorting by number makes each overlay build on the version just below it.
            SortedDictionary<int, string> overlays = [];
            foreach (string overlay in Directory.EnumerateDirectories(versions))
            {
                string number = Path.GetFileName(overlay);
                // NumberStyles.None refuses signs and spaces, and printing the number back refuses
                // leading zeros: "02" parses to 2 but prints as "2". Two folders can thus never
                // claim the same version.
                if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int version) || version.ToString(System.Globalization.CultureInfo.InvariantCulture) != number)
                {
                    throw ContentException.At(overlay, "a version folder is named by its decimal version number");
                }
                // The base files lie in the package folder itself, so with base version 3 a folder
                // named "3" or "2" is an error.
                if (version <= baseVersion)
                {
                    throw ContentException.At(overlay, "later versions must be above the base version " + baseVersion);
                }
                overlays[version] = overlay;
            }
            foreach ((int version, string overlay) in overlays)
            {
                // Removals run before the overlay's files are added, so a path both listed here
                // and present in the overlay stays in the version, with the overlay's file.
                string removed = Path.Combine(overlay, "removed.txt");
                if (File.Exists(removed))
                {
                    string[] lines = File.ReadAllLines(removed);
                    for (int i = 0; i < lines.Length; i++)
                    {
                        string line = lines[i].Trim();
                        if (line.Length == 0 || line.StartsWith('#'))
                        {
                            continue;
                        }
                        // Lines are logical paths such as "raw/notes.txt", matched with exact
                        // case. A path listed twice also fails, because the first line has already
                        // taken it out.
                        if (!files.Remove(line))
                        {
                            throw ContentException.At(removed, "line " + (i + 1) + ": '" + line + "' is not a file of the previous version");
                        }
                    }
                }
                foreach (string entry in Directory.EnumerateFileSystemEntries(overlay))
                {
                    string entryName = Path.GetFileName(entry);
                    // Settings belong to the whole package, so a package.json in a version folder
                    // is refused, as is a nested versions folder.
                    if (!entryName.StartsWith('.') && entryName != "removed.txt" && !(Sections.Contains(entryName) && Directory.Exists(entry)))
                    {
                        throw ContentException.At(entry, "unexpected in a version folder (expected scripts/, bundles/, raw/, removed.txt)");
                    }
                }
                AddSections(overlay, files);
                package.Versions[version] = new SortedDictionary<string, string>(files, StringComparer.Ordinal);
            }
        }
        // Decided only now because ReadSettings may have changed the base version.
        if (package.PackagedVersion < 0)
        {
            package.PackagedVersion = baseVersion;
        }
        // Needs the finished version list: with base version 1 and only versions/2, a
        // packagedVersion of 3 fails here.
        if (!package.Versions.ContainsKey(package.PackagedVersion))
        {
            throw ContentException.At(settings, "packaged version " + package.PackagedVersion + " is not a version of the package");
        }
        return package;
    }

    /// <summary>
    /// Settings that are absent leave the caller's defaults alone. Unknown names are errors, so a
    /// misspelt setting does not go unnoticed.
    /// </summary>
    private void ReadSettings(string settings, ref int baseVersion)
    {
        JsonElement root;
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllText(settings), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the document, which is disposed at the end of the try block.
            root = document.RootElement.Clone();
        }
        catch (JsonException exception)
        {
            throw ContentException.At(settings, "not valid JSON: " + exception.Message);
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw ContentException.At(settings, "expected a JSON object");
        }
        foreach (JsonProperty property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                // A number that is negative, fractional or too large for an int fails the guard
                // and ends in the default case.
                case "baseVersion" when property.Value.TryGetInt32(out int value) && value >= 0:
                    baseVersion = value;
                    break;
                case "packagedVersion" when property.Value.TryGetInt32(out int value) && value >= 0:
                    PackagedVersion = value;
                    break;
                case "scriptRoots" when property.Value.ValueKind == JsonValueKind.Array:
                    foreach (JsonElement item in property.Value.EnumerateArray())
                    {
                        if (item.ValueKind != JsonValueKind.String)
                        {
                            throw ContentException.At(settings, "scriptRoots holds folder names");
                        }
                        // Relative names start from the package folder: "../shared" in /src/comm
                        // gives /src/shared.
                        string root2 = Path.GetFullPath(Path.Combine(Folder, item.GetString()!));
                        (Directory.Exists(root2) ? ScriptRoots : MissingScriptRoots).Add(root2);
                    }
                    break;
                default:
                    throw ContentException.At(settings, "unknown or invalid setting '" + property.Name + "' (baseVersion, packagedVersion: numbers >= 0; scriptRoots: folder names)");
            }
        }
    }

    /// <summary>
    /// Adds a folder's section files, replacing entries with the same logical path and keeping the
    /// others, which is how an overlay inherits from the version before. Missing section folders
    /// add nothing.
    /// </summary>
    private static void AddSections(string folder, SortedDictionary<string, string> files)
    {
        foreach (string section in Sections)
        {
            string root = Path.Combine(folder, section);
            if (!Directory.Exists(root))
            {
                continue;
            }
            foreach (string file in EnumerateFiles(root))
            {
                // Separators become '/' so that keys are the same on each platform: on Windows,
                // a\b.txt below raw gives "raw/a/b.txt".
                files[section + "/" + Path.GetRelativePath(root, file).Replace('\\', '/')] = file;
            }
        }
    }

    /// <summary>True when every segment of a relative path is a name that is safe in listings and URLs.</summary>
    internal static bool IsSafeName(string relativePath) => relativePath.Split('/').All(segment => FileNamePattern().IsMatch(segment));

    /// <summary>Files below a folder, skipping names that start with "."; names must be safe in paths and URLs.</summary>
    internal static IEnumerable<string> EnumerateFiles(string root)
    {
        // The walk is lazy and depth first, so a bad name throws only when the caller's loop
        // reaches it, after earlier files have been returned.
        foreach (string entry in Directory.EnumerateFileSystemEntries(root).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(entry);
            if (name.StartsWith('.'))
            {
                continue;
            }
            // Folders are checked as well, before the walk enters them, so each path segment below
            // the root has passed.
            if (!FileNamePattern().IsMatch(name))
            {
                throw ContentException.At(entry, "file and folder names may hold only letters, digits, '.', '_' and '-'");
            }
            if (Directory.Exists(entry))
            {
                foreach (string file in EnumerateFiles(entry))
                {
                    yield return file;
                }
            }
            else
            {
                yield return entry;
            }
        }
    }
}
