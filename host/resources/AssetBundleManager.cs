/*
 * Serves bundle requests from a cache keyed by bundle URL and runs each miss as an engine task.
 * LoadAsset answers from the cache, joins a load already registered for the URL, or starts
 * LoadAssetAsyn. That task takes a load slot, gets the folder's manifest, brings in the
 * dependencies, reads the bundle's own bytes and answers the waiting callers through
 * InvokeCallBack. The tasks share the loaded bundles, the waiting list, the slot count and the
 * manifest flag, so the DisposeAll forms stop the tasks before they reset this state.
 * GetDependBundles needs the folder's manifest, which either a bundle load or
 * LoadAssetBundleManifest brings in.
 */
using System.Collections;
using Vorn.Engine.Bundles;
using Vorn.Engine.Core;
using Vorn.Engine.Tasks;
using Vorn.Engine.Web;
using VornHost.Common;
using VornHost.Resources;

namespace LuaFramework;

/// <summary>
/// Loads the asset bundles of the unpacked content packages by bundle URL ("mainapp/mainapp_comm.vorn3d"),
/// with the dependency manifest of each package folder and the bundles a bundle depends on. Loaded
/// bundles are kept by URL; concurrent requests for one URL join the load running; at most
/// <see cref="maxLoadingCount"/> loads run at once.
/// </summary>
public sealed class AssetBundleManager : SceneScopedSingleton<AssetBundleManager>
{
    private const string Prefix3 = "AssetBundleManager>>> ";
    private const string Prefix5 = "AssetBundleManager>>>>> ";

    /// <summary>A caller waiting for a bundle.</summary>
    public sealed class Bundles
    {
        /// <summary>
        /// The bundle URL the caller waits for. Several entries may carry the same one, and
        /// InvokeCallBack matches on it.
        /// </summary>
        public string name = "";
        public Action<AssetBundle>? onSuccess;
        public Action? onFailed;
    }

    public bool disposeAssetsOnSceneLoad;
    /// <summary>
    /// Limited to 1 to 20 only in OnCreated. A later assignment must stay at 1 or above, because at
    /// 0 the wait at the top of LoadAssetAsyn would not end.
    /// </summary>
    public int maxLoadingCount = 5;
    public bool debug = true;

    /// <summary>
    /// Keys are compared exactly and are not normalised, so "a//b" and "a/b" would be two entries.
    /// Dependencies are stored here too, under folder + "/" + name.
    /// </summary>
    private readonly Dictionary<string, AssetBundle> m_LoadedKV = new(StringComparer.Ordinal);
    /// <summary>
    /// One entry per waiting caller. The running task adds the first entry for a URL, and LoadAsset
    /// adds those that join it.
    /// </summary>
    private readonly List<Bundles> m_LoadingAssets = [];
    /// <summary>
    /// Slots held by LoadAssetAsyn tasks: raised once the wait for a slot is over, lowered in that
    /// method's finally block.
    /// </summary>
    private int m_CurrentCount;
    /// <summary>
    /// Keyed by the result of GetManifestUrlByBundleUrl, such as "mainapp/mainapp", so the bundles
    /// of one folder share an entry.
    /// </summary>
    private readonly Dictionary<string, AssetBundleManifest> m_ManifestKV = new(StringComparer.Ordinal);
    /// <summary>
    /// Lets one manifest web request run at a time, whichever folder it is for.
    /// </summary>
    private bool _isLoadingMainifest;

    /// <summary>Whether the instance exists.</summary>
    public static new bool IsInited() => SingletonBehaviour<AssetBundleManager>.IsInited;

    /// <summary>Bundle loads in progress.</summary>
    public int CurrentCount => m_CurrentCount;

    /// <summary>Whether the manifest of a manifest URL is loaded.</summary>
    public bool HasManifest(string mainifestUrl) => m_ManifestKV.ContainsKey(mainifestUrl);

    protected override void OnCreated()
    {
        base.OnCreated();
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, 20);
    }

    protected override void OnSingleSceneLoaded()
    {
        if (disposeAssetsOnSceneLoad)
        {
            DisposeAll();
        }
    }

    private void Info(string text)
    {
        if (debug)
        {
            Log.Info(text);
        }
    }

    private void Warn(string text)
    {
        if (debug)
        {
            Log.Warning(text);
        }
    }

    /// <summary>Loads a bundle with its dependencies; a loaded one is answered before this returns.</summary>
    public void LoadAsset(string bundleUrl, Action<AssetBundle>? onLoaded, Action? onLoadFailed)
    {
        if (m_LoadedKV.TryGetValue(bundleUrl, out AssetBundle? loaded))
        {
            onLoaded?.Invoke(loaded);
            return;
        }
        // A joining caller starts no task and takes no slot; the running load answers it from the
        // same list.
        if (m_LoadingAssets.Any(b => b.name == bundleUrl))
        {
            m_LoadingAssets.Add(new Bundles { name = bundleUrl, onSuccess = onLoaded, onFailed = onLoadFailed });
            return;
        }
        StartTask(LoadAssetAsyn(bundleUrl, GetManifestUrlByBundleUrl(bundleUrl), onLoaded, onLoadFailed));
    }

    /// <summary>The loaded bundle of a URL, or null.</summary>
    public AssetBundle? GetAssetBundle(string bundleUrl) => m_LoadedKV.GetValueOrDefault(bundleUrl);

    /// <summary>Bundle URLs of every dependency of a bundle; empty while the folder's manifest is not loaded.</summary>
    public string[] GetDependBundles(string bundleUrl)
    {
        if (!m_ManifestKV.TryGetValue(GetManifestUrlByBundleUrl(bundleUrl), out AssetBundleManifest? manifest))
        {
            return [];
        }
        // The manifest knows bundles by file name only. For "mainapp/a.vorn3d" it is asked about
        // "a.vorn3d", and a dependency "comm.vorn3d" comes back as "mainapp/comm.vorn3d".
        string[] deps = manifest.GetAllDependencies(FileName(bundleUrl));
        if (deps.Length == 0)
        {
            return deps;
        }
        string folder = Folder(bundleUrl);
        return [.. deps.Select(d => folder + "/" + d)];
    }

    /// <summary>Makes sure the manifest of a folder is loaded, then calls <paramref name="onLoaded"/>.</summary>
    public void LoadAssetBundleManifest(string mainifestUrl, Action? onLoaded)
    {
        if (m_ManifestKV.ContainsKey(mainifestUrl))
        {
            onLoaded?.Invoke();
            return;
        }
        // The empty manifest URL makes LoadAssetAsyn skip the manifest and dependency steps and
        // keep the bundle out of m_LoadedKV, so unloading it below leaves no dead entry in the
        // cache.
        StartTask(LoadAssetAsyn(mainifestUrl, "", bundle =>
        {
            AssetBundleManifest? manifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest");
            // The callback below runs even when the bundle held no manifest; HasManifest tells the
            // two cases apart.
            if (manifest != null)
            {
                m_ManifestKV[mainifestUrl] = manifest;
            }
            // False releases the bundle but keeps the manifest object just taken from it, which
            // m_ManifestKV goes on using.
            bundle.Unload(false);
            Info(Prefix5 + "加载Manifest成功 :" + mainifestUrl);
            onLoaded?.Invoke();
        }, null));
    }

    /// <summary>Unloads one bundle with every object taken from it.</summary>
    public void DisposeAsset(string bundleUrl)
    {
        // Removing the entry makes the next LoadAsset read the bundle again. An unknown URL does
        // nothing, and the bundle's dependencies stay loaded.
        if (m_LoadedKV.Remove(bundleUrl, out AssetBundle? bundle))
        {
            if (bundle.IsAlive)
            {
                bundle.Unload(true);
            }
            Info(Prefix3 + "Dispose:" + bundleUrl);
        }
    }

    /// <summary>Stops every load (waiting callbacks are dropped) and unloads every bundle; manifests stay.</summary>
    public void DisposeAll()
    {
        StopAllTasks();
        m_CurrentCount = 0;
        // A load stopped midway must not leave this flag set, or later manifest loads would wait
        // on it.
        _isLoadingMainifest = false;
        foreach (AssetBundle b in m_LoadedKV.Values)
        {
            if (b.IsAlive)
            {
                b.Unload(true);
            }
        }
        m_LoadingAssets.Clear();
        m_LoadedKV.Clear();
    }

    /// <summary>As <see cref="DisposeAll()"/>, but keeps every bundle whose URL contains one of <paramref name="excludes"/>.</summary>
    public void DisposeAll(string[]? excludes)
    {
        StopAllTasks();
        m_CurrentCount = 0;
        _isLoadingMainifest = false;
        var removed = new List<string>();
        foreach ((string url, AssetBundle b) in m_LoadedKV)
        {
            // A case-sensitive substring test: "mainapp/" keeps "mainapp/comm.vorn3d". Null
            // entries are ignored, and a null list keeps nothing.
            bool keep = excludes != null && excludes.Any(e => e != null && url.Contains(e, StringComparison.Ordinal));
            if (!keep)
            {
                if (b.IsAlive)
                {
                    b.Unload(true);
                }
                removed.Add(url);
            }
        }
        foreach (string url in removed)
        {
            m_LoadedKV.Remove(url);
        }
        // Waiting callers are dropped for kept URLs as well, since their tasks were stopped above.
        m_LoadingAssets.Clear();
    }

    /// <summary>"mainapp/mainapp_comm.vorn3d" gives "mainapp/mainapp"; a URL without a folder gives "StreamingAssets".</summary>
    internal static string GetManifestUrlByBundleUrl(string bundleUrl)
    {
        string url = bundleUrl;
        // One pass only halves a run of slashes, hence the loop: "a////b" becomes "a//b", then
        // "a/b".
        while (url.Contains("//", StringComparison.Ordinal))
        {
            url = url.Replace("//", "/", StringComparison.Ordinal);
        }
        int first = url.IndexOf('/');
        // Covers both no slash (-1) and a leading slash (0), so "/a/b.vorn3d" also gives
        // "StreamingAssets".
        if (first <= 0)
        {
            return "StreamingAssets";
        }
        string[] parts = url.Split('/');
        var sb = new System.Text.StringBuilder();
        // Copies the folders without the file name, then repeats the last folder as the manifest's
        // name: "a/b/c.vorn3d" gives "a/b/" + "b". A slash was found above, so there are at least
        // two parts.
        for (int i = 0; i < parts.Length - 1; i++)
        {
            sb.Append(parts[i]).Append('/');
        }
        sb.Append(parts[^2]);
        return sb.ToString();
    }

    /// <summary>A request URL: the persistent data copy when it exists, else the packaged one.</summary>
    internal static string GetRealUrl(string url) =>
        File.Exists(Application.PersistentDataPath.TrimEnd('/') + "/" + url) ? ResManager.persistentDataPath + url : ResManager.streamingAssetPath + url;

    /// <summary>A file path: the persistent data copy when it exists, else the packaged one.</summary>
    internal static string GetFileRealUrl(string url)
    {
        string local = Application.PersistentDataPath.TrimEnd('/') + "/" + url;
        return File.Exists(local) ? local : Application.StreamingAssetsPath.TrimEnd('/') + "/" + url;
    }

    private static string Folder(string url)
    {
        int slash = url.LastIndexOf('/');
        return slash < 0 ? "" : url[..slash];
    }

    private static string FileName(string url)
    {
        int slash = url.LastIndexOf('/');
        return slash < 0 ? url : url[(slash + 1)..];
    }

    /// <summary>
    /// Holds a single slot for the whole job; the nested manifest and dependency loads take none of
    /// their own, so they cannot block waiting for one.
    /// </summary>
    private IEnumerator LoadAssetAsyn(string bundleUrl, string manifestUrl, Action<AssetBundle>? onLoaded, Action? onLoadFailed)
    {
        while (m_CurrentCount >= maxLoadingCount)
        {
            yield return null;
        }
        // Registered before the first load step, so LoadAsset calls arriving while those steps run
        // join this task.
        m_LoadingAssets.Add(new Bundles { name = bundleUrl, onSuccess = onLoaded, onFailed = onLoadFailed });
        m_CurrentCount++;
        Info(Prefix5 + "Load CurrentCount :" + m_CurrentCount);
        try
        {
            if (!string.IsNullOrEmpty(manifestUrl))
            {
                if (!m_ManifestKV.ContainsKey(manifestUrl))
                {
                    yield return LoadAssetBundleManifestAsyn(manifestUrl);
                }
                // Tested again because the manifest load may have failed; the bundle is then
                // loaded without its dependencies.
                if (m_ManifestKV.ContainsKey(manifestUrl))
                {
                    yield return LoadDependencies(bundleUrl, manifestUrl);
                }
            }
            // Another task may have stored this bundle meanwhile, for example as a dependency of
            // its own bundle. The waiting callers then get that one and no second copy is read.
            if (m_LoadedKV.TryGetValue(bundleUrl, out AssetBundle? already))
            {
                InvokeCallBack(bundleUrl, true, already);
                yield break;
            }
            byte[]? bytes = ResManager.ReadFileBytes(GetFileRealUrl(bundleUrl));
            AssetBundle? bundle = null;
            if (bytes != null)
            {
                AssetBundleCreateRequest request = AssetBundle.LoadFromMemoryAsync(bytes, bundleUrl);
                while (!request.IsDone)
                {
                    yield return null;
                }
                bundle = request.AssetBundle;
            }
            if (bundle == null)
            {
                Warn(Prefix3 + "加载失败:" + bundleUrl);
                InvokeCallBack(bundleUrl, false, null);
            }
            else
            {
                // Stored before the callbacks run, so a callback can already find the bundle
                // through GetAssetBundle. Without a manifest URL it is only handed over, and the
                // receiver unloads it.
                if (!string.IsNullOrEmpty(manifestUrl))
                {
                    m_LoadedKV[bundleUrl] = bundle;
                    Info(Prefix3 + "加载成功:" + bundleUrl);
                }
                InvokeCallBack(bundleUrl, true, bundle);
            }
        }
        finally
        {
            // Runs also when the task is stopped; DisposeAll sets the count to 0 after stopping its tasks.
            if (m_CurrentCount > 0 && IsAlive)
            {
                m_CurrentCount--;
                Info(Prefix5 + "Load CurrentCount :" + m_CurrentCount);
            }
        }
    }

    /// <summary>
    /// Answers the callers of one URL from the newest entry to the oldest; going backwards keeps
    /// the remaining indexes valid as entries are removed.
    /// </summary>
    private void InvokeCallBack(string name, bool isSuccess, AssetBundle? ab)
    {
        for (int i = m_LoadingAssets.Count - 1; i >= 0; i--)
        {
            // A callback can shrink the list, for instance by calling DisposeAll, so the index may
            // lie past the end and is lowered until it fits.
            if (i >= m_LoadingAssets.Count)
            {
                continue;
            }
            Bundles b = m_LoadingAssets[i];
            if (b.name != name)
            {
                continue;
            }
            m_LoadingAssets.RemoveAt(i);
            try
            {
                if (isSuccess)
                {
                    b.onSuccess?.Invoke(ab!);
                }
                else
                {
                    b.onFailed?.Invoke();
                }
            }
            catch (Exception ex)
            {
                // A throwing callback is only logged, so the other callers still get their answer
                // and the load task runs on.
                Log.Exception(ex);
            }
        }
    }

    private IEnumerator LoadAssetBundleManifestAsyn(string mainifestUrl)
    {
        while (_isLoadingMainifest)
        {
            yield return WaitForFixedUpdate.Instance;
        }
        // The load waited for above may have been for this same manifest.
        if (m_ManifestKV.ContainsKey(mainifestUrl))
        {
            yield break;
        }
        _isLoadingMainifest = true;
        WebRequest request = WebRequest.GetAssetBundle(GetRealUrl(mainifestUrl));
        try
        {
            request.SendWebRequest();
            while (!request.IsDone)
            {
                yield return null;
            }
            if (!string.IsNullOrEmpty(request.Error))
            {
                if (debug)
                {
                    Log.Error(Prefix5 + "加载Manifest失败 :" + mainifestUrl);
                }
                yield break;
            }
            // LoadAssetBundleManifest stores manifests without taking the flag, so one may have
            // arrived during the request.
            if (m_ManifestKV.ContainsKey(mainifestUrl))
            {
                yield break;
            }
            AssetBundle? bundle = (request.DownloadHandler as DownloadHandlerAssetBundle)?.AssetBundle;
            AssetBundleManifest? manifest = bundle?.LoadAsset<AssetBundleManifest>("AssetBundleManifest");
            if (manifest != null)
            {
                m_ManifestKV[mainifestUrl] = manifest;
                Info(Prefix5 + "加载Manifest成功 :" + mainifestUrl);
                yield return WaitForEndOfFrame.Instance;
            }
        }
        finally
        {
            // Reached on success, error and early exit alike; clearing the flag lets the next
            // waiting manifest load proceed.
            request.Dispose();
            _isLoadingMainifest = false;
        }
    }

    /// <summary>
    /// Loads the missing dependencies one after another inside the caller's slot. The manifest must
    /// already be in m_ManifestKV, as the lookup throws otherwise.
    /// </summary>
    private IEnumerator LoadDependencies(string bundleUrl, string manifestUrl)
    {
        string folder = Folder(bundleUrl);
        string[] deps = m_ManifestKV[manifestUrl].GetAllDependencies(FileName(bundleUrl));
        foreach (string d in deps)
        {
            // The copy in "mainapp" stands in for a bundle of this name in any folder: with it
            // loaded, "game/x.vorn3d" does not load "game/comm.vorn3d", though GetDependBundles
            // still lists that URL.
            if (d == "comm.vorn3d" && m_LoadedKV.ContainsKey("mainapp/comm.vorn3d"))
            {
                continue;
            }
            string url = folder + "/" + d;
            Info(Prefix3 + "加载依赖:" + url);
            if (m_LoadedKV.ContainsKey(url))
            {
                continue;
            }
            WebRequest request = WebRequest.GetAssetBundle(GetRealUrl(url));
            try
            {
                request.SendWebRequest();
                while (!request.IsDone)
                {
                    yield return null;
                }
                if (!string.IsNullOrEmpty(request.Error))
                {
                    Warn(Prefix3 + "加载失败:" + url);
                    // A failed dependency is skipped, not fatal: the finally block disposes its
                    // request, the next one is tried, and the main bundle still loads.
                    continue;
                }
                if (m_LoadedKV.ContainsKey(url))
                {
                    yield break;
                }
                AssetBundle? bundle = (request.DownloadHandler as DownloadHandlerAssetBundle)?.AssetBundle;
                if (bundle != null)
                {
                    // Kept like a directly requested bundle, so LoadAsset answers it at once and
                    // DisposeAsset can unload it.
                    m_LoadedKV[url] = bundle;
                    Info(Prefix3 + "加载依赖成功:" + url);
                }
            }
            finally
            {
                request.Dispose();
            }
        }
    }
}
