using System.Collections;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tasks;
using VornHost.Common;

namespace CustomDownloader;

/// <summary>
/// The download queue: assets (a URL and a local file) wait in order and are fetched by
/// <see cref="Item"/> workers on child objects, at most <see cref="maxLoadingCount"/> at once and at
/// most one started per frame. A fetched body is written to its local file unless that file exists.
/// </summary>
[SingletonObjectName("[DownloadManager]")]
public class DownloadSingleFiles : SingletonBehaviour<DownloadSingleFiles>
{
    internal const string LogPrefix = "DownloadSingleFiles>> ";

    /// <summary>Transfers running at once, 1 to 10 (clamped when the manager is created).</summary>
    public int maxLoadingCount = 10;

    /// <summary>Logs each start and success.</summary>
    public bool debug = true;

    private readonly List<Asset> _allAssets = [];
    private readonly List<Item> _currItems = [];

    /// <summary>Whether the manager exists, without creating it.</summary>
    public static new bool IsInited() => SingletonBehaviour<DownloadSingleFiles>.IsInited;

    /// <summary>Assets waiting to start.</summary>
    public int WaitingCount => _allAssets.Count;

    /// <summary>Items running.</summary>
    public int RunningCount => _currItems.Count;

    protected override void OnCreated() => maxLoadingCount = Math.Clamp(maxLoadingCount, 1, 10);

    /// <summary>Queues one asset.</summary>
    public void LoadAsset(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _allAssets.Add(asset);
    }

    /// <summary>
    /// Queues a group in order. Each completion reports <paramref name="onProgress"/> with the share
    /// done and, for the last, <paramref name="onLoaded"/>; the first error reports
    /// <paramref name="onLoadFailed"/> once. A group whose last member fails is never loaded.
    /// </summary>
    public void LoadGroup(Asset[] assetGroup, Action<Asset[]>? onLoaded, Action<Asset[]>? onLoadFailed, Action<Asset[], float>? onProgress)
    {
        ArgumentNullException.ThrowIfNull(assetGroup);
        int size = assetGroup.Length;
        int count = size;
        Action<Asset[]>? failed = onLoadFailed;
        foreach (Asset asset in assetGroup)
        {
            asset.onComplete = _ =>
            {
                count--;
                onProgress?.Invoke(assetGroup, 1f - (float)count / size);
                if (count == 0)
                {
                    onLoaded?.Invoke(assetGroup);
                }
            };
            asset.onError = () =>
            {
                count--;
                Action<Asset[]>? once = failed;
                failed = null;
                once?.Invoke(assetGroup);
            };
            LoadAsset(asset);
        }
    }

    /// <summary>Stops the first running fetch of <paramref name="asset"/> and drops it from the waiting list.</summary>
    public void StopLoadAsset(Asset asset)
    {
        int index = _currItems.FindIndex(i => Alive(i) && ReferenceEquals(i.asset, asset));
        if (index >= 0)
        {
            Item item = _currItems[index];
            item.StopDownload();
            DestroyImmediate(item.SceneObject);
            _currItems.RemoveAt(index);
        }
        _allAssets.RemoveAll(a => ReferenceEquals(a, asset));
    }

    /// <summary>Stops the manager's tasks, clears the waiting list and destroys every item.</summary>
    public void DisposeAll()
    {
        StopAllTasks();
        _allAssets.Clear();
        foreach (Item item in _currItems)
        {
            if (Alive(item))
            {
                item.StopDownload();
            }
        }
        _currItems.Clear();
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            DestroyImmediate(Transform.GetChild(i).SceneObject);
        }
    }

    protected override void Update()
    {
        for (int i = _currItems.Count - 1; i >= 0; i--)
        {
            Item item = _currItems[i];
            if (!Alive(item) || !Alive(item.SceneObject))
            {
                _currItems.RemoveAt(i);
            }
            else if (item.isEnded)
            {
                DestroyImmediate(item.SceneObject);
                _currItems.RemoveAt(i);
            }
        }
        if (_currItems.Count < maxLoadingCount && _allAssets.Count > 0)
        {
            Asset asset = _allAssets[0];
            _allAssets.RemoveAt(0);
            var child = new SceneObject("Item");
            child.Transform.SetParent(Transform, false);
            Item item = child.AddComponent<Item>();
            _currItems.Add(item);
            item.StartDownload(asset);
        }
    }

    /// <summary>One file to fetch: the URL and the local path it is written to.</summary>
    public class Asset(string webUrl, string localFile)
    {
        private readonly string _localFile = localFile;
        private readonly string _webUrl = webUrl;

        /// <summary>Called with the asset when it is fetched (and written, unless the file existed).</summary>
        public Action<Asset>? onComplete;

        /// <summary>Called when the fetch failed.</summary>
        public Action? onError;

        public string LocalFile => _localFile;

        public string WebUrl => _webUrl;
    }
}

/// <summary>A queue worker: fetches one asset into memory and writes it to its local file if that file does not exist.</summary>
public class Item : Behaviour
{
    private DownloadSingleFiles.Asset? _asset;
    private SimpleDownload? _downloader;
    private bool _isComplete;
    private bool _isEnded;
    private TaskHandle? _task;

    /// <summary>The asset being fetched; null once stopped.</summary>
    public DownloadSingleFiles.Asset? asset => _asset;

    /// <summary>The asset was fetched and reported complete.</summary>
    public bool isComplete => _isComplete;

    /// <summary>The fetch ended, completed or failed.</summary>
    public bool isEnded => _isEnded;

    /// <summary>Starts fetching <paramref name="asset"/>.</summary>
    public void StartDownload(DownloadSingleFiles.Asset asset)
    {
        _asset = asset;
        _task = StartTask(Fetch(asset));
    }

    /// <summary>Stops the task, releases the transfer and forgets the asset; no callback is called.</summary>
    public void StopDownload()
    {
        StopTask(_task);
        _task = null;
        _downloader?.Dispose();
        _downloader = null;
        _asset = null;
    }

    protected override void OnDestroy() => StopDownload();

    private IEnumerator Fetch(DownloadSingleFiles.Asset asset)
    {
        bool debug = !DownloadSingleFiles.IsInited() || DownloadSingleFiles.Instance.debug;
        if (debug)
        {
            Log.Info(DownloadSingleFiles.LogPrefix + "start load:" + asset.LocalFile);
        }
        var downloader = new SimpleDownload(asset.WebUrl, null);
        _downloader = downloader;
        yield return downloader;
        byte[]? data = downloader.Data;
        bool failed = downloader.isError;
        downloader.Dispose();
        _downloader = null;
        if (!failed)
        {
            failed = !TryWrite(asset.LocalFile, data);
        }
        _isEnded = true;
        if (failed)
        {
            Log.Error(DownloadSingleFiles.LogPrefix + "error:" + asset.LocalFile);
            Call(asset.onError);
            yield break;
        }
        Call(asset.onComplete, asset);
        if (debug)
        {
            Log.Info(DownloadSingleFiles.LogPrefix + "success:" + asset.LocalFile);
        }
        _isComplete = true;
    }

    // Written under a temporary name and linked into place, so a file is whole or absent, and an
    // existing file is never overwritten.
    private static bool TryWrite(string path, byte[]? data)
    {
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            if (data == null || File.Exists(path))
            {
                return true;
            }
            string temporary = path + ".part-" + Environment.CurrentManagedThreadId + "-" + Guid.NewGuid().ToString("N")[..8];
            File.WriteAllBytes(temporary, data);
            try
            {
                File.Move(temporary, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(temporary);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(DownloadSingleFiles.LogPrefix + "cannot write " + path + ": " + e.Message);
            return false;
        }
    }

    private static void Call(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Call<T>(Action<T>? callback, T value)
    {
        try
        {
            callback?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
