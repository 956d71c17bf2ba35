using System.Collections;
using LuaFramework;
using Vorn.Engine.Core;
using Vorn.Engine.Web;
using VornHost.Common;

namespace VornHost.Launch;

// Repair of the installed host package, for a start that cannot load it: the installed files are
// checked against the local listing, and those that differ (and the files known to have failed)
// come back from the packaged content or, when only the content server has the listed version, from it.
public partial class AppUpdateAndDownloader
{
    /// <summary>True once this run of the app repaired the host package by itself (a start repairs once; "Try again" repairs every time).</summary>
    public bool RepairedThisRun { get; set; }

    /// <summary>
    /// Repairs the installed host package: every file of the local listing whose digest differs, and
    /// every one of <paramref name="failed"/> (paths that failed to load whatever their digest), is
    /// restored from the packaged content when it has the listed version (always for a failed file),
    /// else fetched from the content server in use, else restored from the packaged content as it is.
    /// Calls <paramref name="done"/> once with the number of files put back (-1 when the repair itself failed).
    /// Runs beside other operations and does not cancel them.
    /// </summary>
    public void RepairHostPackage(IReadOnlyCollection<string> failed, Action<int> done)
    {
        int restored = 0;
        StartTask(Guarded(RepairRoutine(failed, n => restored = n), "repair of mainapp", () => Raise(done, -1), finished: () => Raise(done, restored)));
    }

    private IEnumerator RepairRoutine(IReadOnlyCollection<string> failed, Action<int> count)
    {
        string dataPath = DataPath;
        string dataFolder = DataFolder;
        Enter("reading the local listing");
        Dictionary<string, string> local = File.Exists(dataPath + "mainapp.txt") ? PackageListing.ReadMap(File.ReadAllText(dataPath + "mainapp.txt")) : [];
        Enter("reading the packaged mainapp.txt");
        WebRequest request = GetText(StreamingAssetUrl + "mainapp.txt");
        yield return request.SendWebRequest();
        Dictionary<string, string> packaged = request.Result == WebRequestResult.Success ? PackageListing.ReadMap(request.DownloadHandler?.Text ?? "") : [];
        request.Dispose();

        // Which files need putting back, and from where.
        var fromPackage = new HashSet<string>(StringComparer.Ordinal);
        var fromServer = new List<string>();
        HashSet<string> claimed = [];
        yield return OnWorker("checking the installed files", () =>
        {
            claimed = PackageListing.ScriptBundlesOfOthers(dataFolder, MAINAPP);
            foreach ((string path, string md5) in local)
            {
                if (!PackageListing.IsPackagePlace(MAINAPP, path, claimed) || Md5.TryOfFile(dataPath + path) == md5)
                {
                    continue;
                }
                if (packaged.GetValueOrDefault(path) == md5)
                {
                    fromPackage.Add(path);
                }
                else
                {
                    fromServer.Add(path);
                }
            }
            foreach (string path in failed)
            {
                if (packaged.ContainsKey(path) && PackageListing.IsPackagePlace(MAINAPP, path, claimed))
                {
                    fromPackage.Add(path);
                    fromServer.Remove(path);
                }
            }
        });
        int restored = 0;
        foreach (string path in fromServer)
        {
            Enter("fetching " + path);
            _currentSonApp = MAINAPP;
            _currentVersion = AppConst.wrapVersion;
            string md5 = local[path];
            yield return _DownLoad(path + "?" + QueryPrefix(_currUrls) + "ran=" + md5, dataPath + path, null, null, null, false, false);
            string pending = dataPath + path + "_";
            if (!_isError && Md5.TryOfFile(pending) == md5)
            {
                File.Move(pending, dataPath + path, true);
                restored++;
                continue;
            }
            TryDelete(pending);
            if (packaged.ContainsKey(path))
            {
                // The server cannot help: the packaged version, older but whole, is better than a broken file.
                fromPackage.Add(path);
            }
        }
        if (fromPackage.Count > 0)
        {
            var rules = new ZipUtility.ArchiveRules
            {
                MayWrite = path => PackageListing.IsPackagePlace(MAINAPP, path, claimed),
                Listed = fromPackage,
                MaxExpansion = MaxArchiveExpansion,
            };
            foreach (string name in s_mainArchives)
            {
                Enter("restoring from the packaged " + name);
                string copy = dataPath + "repair-" + name;
                yield return CopyFile(PackagedSource(name), copy);
                bool unpacked = false;
                yield return OnWorker("restoring from the packaged " + name, () => unpacked = ZipUtility.UnzipPackage(copy, dataFolder, rules));
                TryDelete(copy);
                if (!unpacked)
                {
                    throw new IOException(name + " could not be unpacked", rules.Failure);
                }
            }
            restored += rules.Written.Count;
        }
        Log.Warning(LogPrefix + "repaired mainapp: " + restored + " files put back (" + fromPackage.Count + " from the packaged content)");
        count(restored);
    }
}
