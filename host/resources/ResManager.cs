/*
 * Keeps one record per resource and hands it to callers through callbacks. LoadAsset answers from
 * the failed or loaded table, polls a load in flight, or starts Load, which waits for a slot and
 * then runs LoadBuiltIn or LoadFile under Guard. LoadFile passes the bytes it finds to Decode,
 * which goes on to LoadAtlas for sprite atlases. These steps report through a shared LoadOutcome,
 * and Load alone moves the record into the loaded or failed table before calling back. A failed
 * key must be cleared before it is tried again. The one-off texture and sprite loads bypass the
 * tables and the slot limit.
 */
using System.Collections;
using System.Text;
using System.Xml;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tasks;
using Vorn.Engine.Web;
using VornHost.Common;

namespace VornHost.Resources;

/// <summary>
/// Loads loose resources (sprites, textures, XML sprite atlases, audio clips, texts, bytes) from the
/// packaged content, the built-in resources, the persistent data folder and the cache folder.
/// Records are cached by location name + url; failures are sticky until cleared; requests for a
/// resource in flight join it; at most <see cref="maxLoadingCount"/> loads run at once. A file
/// may also exist as its encoded variant (name + ".txt", bytes reversed).
/// </summary>
public sealed partial class ResManager : SceneScopedSingleton<ResManager>
{
    private const string Prefix = "ResManager>>>>> ";

    /// <summary>
    /// Inserted between the root and the url with no separator added, so a folder needs its own
    /// trailing slash: "hd/" + "a.png". It is not part of a record's key, so a record already
    /// loaded keeps answering after this changes.
    /// </summary>
    public string searchPath = "";
    /// <summary>
    /// When set, a single scene load disposes the records not marked cached and stops the loads
    /// still running.
    /// </summary>
    public bool disposeAssetsOnSceneLoad = true;
    /// <summary>
    /// Swaps the order in which the two file forms are tried; the other form is still the fallback.
    /// An atlas's XML is looked for in its plain form first regardless, while its image follows
    /// this flag.
    /// </summary>
    public bool priorityLoadEncrypted;
    /// <summary>
    /// Brought into 1..20 only in OnCreated. A value set later is used as it stands, and Load waits
    /// for as long as the count is at or above it.
    /// </summary>
    public int maxLoadingCount = 5;
    /// <summary>
    /// Gates Info and Warn only; errors, exceptions and the dispose message are logged directly.
    /// </summary>
    public bool debug = true;

    /// <summary>
    /// Records that loaded successfully, by Asset.Key. The first record loaded for a key is the one
    /// later callers receive, not the one they passed in.
    /// </summary>
    private readonly Dictionary<string, Asset> m_LoadedKV = new(StringComparer.Ordinal);
    /// <summary>
    /// Records whose load failed. While a key is here LoadAsset fails at once without touching the
    /// file again.
    /// </summary>
    private readonly Dictionary<string, Asset> m_LoadFailedKV = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys whose Load holds a slot; LoadAsset looks here to decide whether to wait instead of
    /// loading.
    /// </summary>
    private readonly Dictionary<string, Asset> m_LoadingAssets = new(StringComparer.Ordinal);
    /// <summary>
    /// Slots in use: raised in Load, lowered in its finally block, and zeroed by DisposeAll.
    /// </summary>
    private int m_CurrentCount;

    public static string streamingAssetPath => PathUtil.streamingAssetPath;
    public static string persistentDataPath => PathUtil.persistentDataPath;
    public static string temporaryCachePath => PathUtil.temporaryCachePath;

    /// <summary>Whether the instance exists.</summary>
    public static new bool IsInited() => SingletonBehaviour<ResManager>.IsInited;

    /// <summary>Loads in progress.</summary>
    public int CurrentCount => m_CurrentCount;

    protected override void OnCreated()
    {
        base.OnCreated();
        // Keeps at least one slot, since with none Load would wait forever: 0 becomes 1 and 50
        // becomes 20.
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, 20);
        Info(Prefix + "persistentDataPath :" + Application.PersistentDataPath);
    }

    protected override void OnSingleSceneLoaded()
    {
        if (disposeAssetsOnSceneLoad)
        {
            DisposeAll(false);
        }
    }

    private void Info(string text)
    {
        if (debug)
        {
            Log.Info(text);
        }
    }

    /// <summary>
    /// These names form the first half of every table key, so "a.png" in Resources is stored as
    /// "Resourcesa.png". Two locations must not share a name, or their records would answer for
    /// each other.
    /// </summary>
    public static string GetPathName(AssetPath path) => path switch
    {
        AssetPath.StreamingAssets => "StreamingAssets",
        AssetPath.Resources => "Resources",
        AssetPath.PersistentData => "PersistentData",
        AssetPath.TemporaryCache => "TemporaryCache",
        _ => path.ToString(),
    };

    /// <summary>The root URL of a file asset; a file in the persistent data folder overrides every location.</summary>
    public string GetPath(Asset asset)
    {
        string sp = asset.useSearchPath ? searchPath : "";
        string local = Application.PersistentDataPath.TrimEnd('/') + "/" + sp + asset.url;
        // Either form of the file counts, since the caller tries both under the returned root. The
        // override also applies to a temporary cache asset, which then does get the search path.
        if (File.Exists(local) || File.Exists(local + ".txt"))
        {
            return persistentDataPath + sp;
        }
        // The temporary cache is the one file location that ignores the search path.
        return asset.path switch
        {
            AssetPath.StreamingAssets => streamingAssetPath + sp,
            AssetPath.PersistentData => persistentDataPath + sp,
            AssetPath.TemporaryCache => temporaryCachePath,
            _ => sp,
        };
    }

    /// <summary>The file's bytes, or null when it is missing or unreadable.</summary>
    public static byte[]? ReadFileBytes(string url)
    {
        string path = url.StartsWith("file://", StringComparison.Ordinal) ? url["file://".Length..] : url;
        try
        {
            // A missing file and an unreadable one both come back as null, so callers simply go on
            // to the next form or to a request.
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Reverses an array in place and returns it.</summary>
    public static byte[] ReverseBytes(byte[] bytes)
    {
        // The caller's own array changes, so DecodeTexture passes a clone.
        Array.Reverse(bytes);
        return bytes;
    }

    /// <summary>The loaded record of a resource, or null.</summary>
    public Asset? GetAsset(string url, AssetPath path) => m_LoadedKV.GetValueOrDefault(GetPathName(path) + url);

    /// <summary>Loads a resource, answering from the cache, joining a load in flight, or starting one.</summary>
    public void LoadAsset(Asset asset, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed)
    {
        string k = asset.Key;
        // Checked before the loaded table. This answer and the cached one run the callback before
        // LoadAsset returns, so callers must not count on it arriving later.
        if (m_LoadFailedKV.ContainsKey(k))
        {
            onLoadFailed?.Invoke(asset);
            return;
        }
        if (m_LoadedKV.TryGetValue(k, out Asset? cached))
        {
            // A mismatch is only logged: the cached record is still delivered with the readonly
            // setting it was loaded with.
            if (cached.textureReadonly != asset.textureReadonly)
            {
                Log.Error("已加载:" + asset.url + ",但textureReadonly不一致!");
            }
            // Delivers the stored record, so the caller must use the callback's argument; the
            // asset it passed in stays unfilled.
            onLoaded?.Invoke(cached);
            return;
        }
        if (m_LoadingAssets.ContainsKey(k))
        {
            StartTask(WaitLoading(asset, k, onLoaded, onLoadFailed));
            return;
        }
        StartTask(Load(asset, k, onLoaded, onLoadFailed));
    }

    /// <summary>
    /// Polls the tables once per fixed update until the running load has put the key in one of
    /// them. Success delivers the loader's record, while failure hands back the waiter's own asset.
    /// </summary>
    private IEnumerator WaitLoading(Asset asset, string k, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed)
    {
        while (true)
        {
            if (m_LoadFailedKV.ContainsKey(k))
            {
                onLoadFailed?.Invoke(asset);
                yield break;
            }
            if (m_LoadedKV.TryGetValue(k, out Asset? loaded))
            {
                onLoaded?.Invoke(loaded);
                yield break;
            }
            yield return WaitForFixedUpdate.Instance;
        }
    }

    private IEnumerator Load(Asset asset, string k, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed)
    {
        if (m_LoadFailedKV.ContainsKey(k))
        {
            onLoadFailed?.Invoke(asset);
            yield break;
        }
        // Waits for a slot one frame at a time.
        while (m_CurrentCount >= maxLoadingCount)
        {
            yield return null;
        }
        // The wait above can span many frames, in which another load of the same key may have
        // finished; looking again avoids reading and decoding it a second time.
        if (m_LoadedKV.TryGetValue(k, out Asset? cached))
        {
            if (cached.textureReadonly != asset.textureReadonly)
            {
                Log.Error(Prefix + "已加载:" + asset.url + ",但textureReadonly不一致!");
            }
            onLoaded?.Invoke(cached);
            yield break;
        }
        // Nothing yields between the slot check and this line, so no other task can take the slot
        // in between.
        m_CurrentCount++;
        Info(Prefix + "Load CurrentCount :" + m_CurrentCount);
        // From here on, LoadAsset calls for this key join this load through WaitLoading.
        m_LoadingAssets[k] = asset;
        // Starts as failed, so a load step that ends early without setting Success counts as a
        // failure.
        var outcome = new LoadOutcome();
        IEnumerator work = asset.path == AssetPath.Resources ? LoadBuiltIn(asset, outcome) : LoadFile(asset, outcome);
        // The slot is given back however the load ends (success, failure, a fault in decoding).
        yield return Guard(work, outcome);
        try
        {
            if (outcome.Success)
            {
                // The tables are updated before the callback runs, so a callback that asks for the
                // same resource again is answered from the cache.
                m_LoadedKV[k] = asset;
                m_LoadFailedKV.Remove(k);
                m_LoadingAssets.Remove(k);
                onLoaded?.Invoke(asset);
            }
            else
            {
                Warn(Prefix + "Load error :" + asset.pathName + "->" + asset.url);
                m_LoadFailedKV[k] = asset;
                m_LoadingAssets.Remove(k);
                onLoadFailed?.Invoke(asset);
            }
        }
        finally
        {
            // A callback may itself call DisposeAll, which zeroes the count while this load still
            // has to give its slot back: 0 - 1 would be -1 and allow one load too many, so the
            // result is held at 0.
            m_CurrentCount = Math.Max(0, m_CurrentCount - 1);
            Info(Prefix + "Load CurrentCount :" + m_CurrentCount);
        }
    }

    private void Warn(string text)
    {
        if (debug)
        {
            Log.Warning(text);
        }
    }

    /// <summary>
    /// Carries the result out of the load steps, because iterator methods cannot have ref or out
    /// parameters or return a value of their own.
    /// </summary>
    private sealed class LoadOutcome
    {
        public bool Success;
    }

    /// <summary>Steps a load, turning a fault inside it into a failed load.</summary>
    private static IEnumerator Guard(IEnumerator work, LoadOutcome outcome)
    {
        // Nested iterators are stepped here rather than handed to the task runner, so a throw at
        // any depth reaches the one catch below. For an atlas file the stack grows to three:
        // LoadFile, Decode, LoadAtlas.
        var stack = new Stack<IEnumerator>();
        stack.Push(work);
        while (stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            bool more;
            // Only MoveNext sits in the try, since C# forbids yield return inside a try that has a
            // catch; the result is carried out in a local.
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                // Overrides a success that a step may have set before it threw.
                outcome.Success = false;
                yield break;
            }
            // A finished iterator is dropped and its parent resumes in the same pass, without
            // losing a frame.
            if (!more)
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            // Everything that is not a nested iterator, such as null for the next frame, goes to
            // the task runner.
            yield return top.Current;
        }
    }

    /// <summary>
    /// Uses the url exactly as given: the search path, the persistent data override and the ".txt"
    /// form play no part for built-in resources.
    /// </summary>
    private IEnumerator LoadBuiltIn(Asset asset, LoadOutcome outcome)
    {
        // Sprite sets are fetched in one blocking call. An empty result leaves the outcome failed.
        if (asset.type == AssetType.Sprites)
        {
            Sprite[] all = BuiltInResources.LoadAllSprites(asset.url);
            if (all.Length > 0)
            {
                asset.sprites = new Dictionary<string, Sprite>();
                foreach (Sprite s in all)
                {
                    // Sprites are keyed by name, so of two with the same name the later one is
                    // kept.
                    asset.sprites[s.Name] = s;
                }
                outcome.Success = true;
            }
            yield break;
        }
        // Text and Bytes are both read from a TextAsset and differ only in the member copied
        // below.
        Type wanted = asset.type switch
        {
            AssetType.Sprite => typeof(Sprite),
            AssetType.Texture2D => typeof(Texture2D),
            AssetType.AudioClip => typeof(AudioClip),
            _ => typeof(TextAsset),
        };
        BuiltInResources.Request request = BuiltInResources.LoadAsync(asset.url, wanted);
        while (!request.IsDone)
        {
            yield return null;
        }
        // The delivered object must match the requested type. A null or any other kind matches no
        // case and leaves the load failed.
        switch (request.Asset)
        {
            case Sprite s when asset.type == AssetType.Sprite:
                asset.sprite = s;
                // Filling in the texture too lets DisposeAsset(Texture2D) and DisposeAsset(Sprite)
                // find this record.
                asset.texture = s.Texture;
                outcome.Success = true;
                break;
            case Texture2D t when asset.type == AssetType.Texture2D:
                asset.texture = t;
                outcome.Success = true;
                break;
            case AudioClip c when asset.type == AssetType.AudioClip:
                asset.audioClip = c;
                outcome.Success = true;
                break;
            case TextAsset ta when asset.type == AssetType.Text:
                asset.text = ta.Text;
                outcome.Success = true;
                break;
            case TextAsset ta when asset.type == AssetType.Bytes:
                asset.bytes = ta.Bytes;
                outcome.Success = true;
                break;
        }
    }

    private IEnumerator LoadFile(Asset asset, LoadOutcome outcome)
    {
        Info(Prefix + "Load Start :" + asset.pathName + "->" + asset.url);
        string root = GetPath(asset);
        string baseUrl = root + asset.url;
        // The .xml of an atlas is tried in plain form first whatever the flag says; LoadAtlas
        // applies the flag to the image.
        bool encryptedFirst = priorityLoadEncrypted && asset.type != AssetType.Sprites;
        // Follows the form actually read, not the one preferred. With the flag off, "a.png" gives
        // false and the fallback "a.png.txt" gives true.
        bool reversed = encryptedFirst;
        byte[]? data = ReadFileBytes(encryptedFirst ? baseUrl + ".txt" : baseUrl);
        if (data == null)
        {
            reversed = !encryptedFirst;
            data = ReadFileBytes(encryptedFirst ? baseUrl : baseUrl + ".txt");
        }
        // Audio bytes are not decoded here. A clip is taken from a request's audio handler, so it
        // goes on to the request even when the file was just read.
        if (data != null && asset.type != AssetType.AudioClip)
        {
            Info(Prefix + "Load Success :" + asset.pathName + "->" + asset.url);
            // Puts a frame between reading the file and decoding it.
            yield return null;
            yield return Decode(asset, data, null, reversed, outcome);
            yield break;
        }

        // No file read (or an audio clip): fetch by request, the other file form on an error.
        string first = encryptedFirst ? baseUrl + ".txt" : baseUrl;
        string second = encryptedFirst ? baseUrl : baseUrl + ".txt";
        // The two forms are requested in the same order as they were tried on disk, and reversed
        // is set again to match.
        WebRequest request = MakeRequest(asset, first);
        reversed = encryptedFirst;
        request.SendWebRequest();
        while (!request.IsDone)
        {
            yield return null;
        }
        if (request.Result != WebRequestResult.Success)
        {
            request.Dispose();
            request = MakeRequest(asset, second);
            reversed = !encryptedFirst;
            request.SendWebRequest();
            while (!request.IsDone)
            {
                yield return null;
            }
            // When both forms fail, the outcome is left untouched and Load records the failure.
            if (request.Result != WebRequestResult.Success)
            {
                request.Dispose();
                yield break;
            }
        }
        // The request has to stay alive while its handler's data, text or clip is being read, so
        // it is disposed only after Decode has finished or the method has left early.
        try
        {
            Info(Prefix + "Load Success :" + request.Url);
            if (asset.type == AssetType.AudioClip)
            {
                AudioClip? clip = (request.DownloadHandler as DownloadHandlerAudioClip)?.AudioClip;
                if (clip != null)
                {
                    clip.Name = asset.url;
                    asset.audioClip = clip;
                    outcome.Success = true;
                }
                yield break;
            }
            byte[]? body = request.DownloadHandler?.Data;
            if (body == null)
            {
                yield break;
            }
            yield return Decode(asset, body, request.DownloadHandler?.Text, reversed, outcome);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// The audio type comes from the asset's url, not the requested one: for "a.ogg.txt" the
    /// extension would be ".txt" instead of ".ogg".
    /// </summary>
    private static WebRequest MakeRequest(Asset asset, string url) => asset.type == AssetType.AudioClip
        ? WebRequest.GetAudioClip(url, AudioClip.TypeFromExtension(Path.GetExtension(asset.url)), streamed: true)
        : WebRequest.Get(url);

    /// <summary>
    /// Fills the asset field that belongs to its type and sets Success only afterwards, so each
    /// early exit counts as a failed load. responseText is null when the bytes came from disk, and
    /// text is then decoded from them as UTF-8.
    /// </summary>
    private IEnumerator Decode(Asset asset, byte[] data, string? responseText, bool reversed, LoadOutcome outcome)
    {
        switch (asset.type)
        {
            case AssetType.Sprite:
            case AssetType.Texture2D:
                Texture2D? texture = DecodeTexture(data, reversed, asset.textureReadonly, NameOf(asset.url));
                if (texture == null)
                {
                    yield break;
                }
                asset.texture = texture;
                if (asset.type == AssetType.Sprite)
                {
                    // Sprites are clamped whatever warpMode says; that setting is used only for
                    // plain textures.
                    texture.WrapMode = TextureWrapMode.Clamp;
                    Sprite sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, 1, asset.meshType);
                    sprite.Name = texture.Name;
                    asset.sprite = sprite;
                }
                else
                {
                    texture.WrapMode = asset.warpMode;
                }
                outcome.Success = true;
                break;
            case AssetType.Sprites:
                int xml = asset.url.LastIndexOf(".xml", StringComparison.Ordinal);
                // The url must end in ".xml". "a.xml" is found at 1, and 1 + 4 equals its length
                // of 5; "a.xml.bak" gives 5 against a length of 9 and fails.
                if (xml < 0 || xml + 4 != asset.url.Length)
                {
                    yield break;
                }
                string config = responseText ?? TextAsset.DecodeUtf8(data);
                yield return LoadAtlas(asset, config, outcome);
                break;
            case AssetType.Text:
                asset.text = responseText ?? TextAsset.DecodeUtf8(data);
                outcome.Success = true;
                break;
            case AssetType.Bytes:
                asset.bytes = data;
                outcome.Success = true;
                break;
        }
    }

    /// <summary>
    /// Keeps the part after the last slash, extension included: "ui/icons/a.png" gives "a.png". A
    /// url without a slash is returned whole.
    /// </summary>
    private static string NameOf(string url)
    {
        int slash = url.LastIndexOf('/');
        return slash < 0 ? url : url[(slash + 1)..];
    }

    /// <summary>A texture decoded from PNG or JPEG bytes (restored first when reversed), or null when they are no image.</summary>
    private static Texture2D? DecodeTexture(byte[] data, bool reversed, bool readOnly, string name)
    {
        // Works on a copy because the reversal is done in place and the array belongs to the
        // caller.
        if (reversed)
        {
            data = ReverseBytes((byte[])data.Clone());
        }
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false) { Name = name };
        // On undecodable bytes the new texture is destroyed here, as no record refers to it yet.
        if (!texture.LoadImage(data, readOnly))
        {
            EngineObject.DestroyImmediate(texture);
            return null;
        }
        return texture;
    }

    private IEnumerator LoadAtlas(Asset asset, string config, LoadOutcome outcome)
    {
        // The image sits beside the XML under the same name: "ui/main.xml" needs "ui/main.png".
        // Decode has already checked the ending; without ".xml" the index would be -1 and the
        // slice would throw.
        string imageName = asset.url[..asset.url.LastIndexOf(".xml", StringComparison.Ordinal)] + ".png";
        // The root is worked out from the XML's url, so the image is looked for under the root
        // chosen for the XML.
        string baseUrl = GetPath(asset) + imageName;
        bool reversed = priorityLoadEncrypted;
        byte[]? data = ReadFileBytes(priorityLoadEncrypted ? baseUrl + ".txt" : baseUrl);
        if (data == null)
        {
            reversed = !priorityLoadEncrypted;
            data = ReadFileBytes(priorityLoadEncrypted ? baseUrl : baseUrl + ".txt");
        }
        // Neither form could be read from disk, so the same two are requested in the same order.
        if (data == null)
        {
            using WebRequest first = WebRequest.Get(priorityLoadEncrypted ? baseUrl + ".txt" : baseUrl);
            // The disk attempt has flipped this flag, so it is set again to match the form
            // requested first.
            reversed = priorityLoadEncrypted;
            first.SendWebRequest();
            while (!first.IsDone)
            {
                yield return null;
            }
            if (first.Result == WebRequestResult.Success)
            {
                data = first.DownloadHandler?.Data;
            }
            else
            {
                using WebRequest second = WebRequest.Get(priorityLoadEncrypted ? baseUrl : baseUrl + ".txt");
                reversed = !priorityLoadEncrypted;
                second.SendWebRequest();
                while (!second.IsDone)
                {
                    yield return null;
                }
                data = second.Result == WebRequestResult.Success ? second.DownloadHandler?.Data : null;
            }
        }
        if (data == null)
        {
            yield break;
        }
        Texture2D? texture = DecodeTexture(data, reversed, asset.textureReadonly, NameOf(imageName));
        if (texture == null)
        {
            yield break;
        }
        texture.WrapMode = TextureWrapMode.Clamp;
        asset.texture = texture;
        Dictionary<string, Sprite>? sprites = ReadSpritesByXML(config, texture, asset.meshType);
        if (sprites == null)
        {
            yield break;
        }
        asset.sprites = sprites;
        outcome.Success = true;
    }

    /// <summary>Sprites of a texture-packer atlas: "/" in names becomes "_", rectangles flipped to a bottom-left origin. Null for bad XML.</summary>
    public static Dictionary<string, Sprite>? ReadSpritesByXML(string config, Texture2D texture, SpriteMeshType meshType)
    {
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            // A DOCTYPE makes the reader throw an XmlException, so such a document returns null
            // just as malformed XML does.
            using var reader = XmlReader.Create(new StringReader(config), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException ex)
        {
            Log.Warning(Prefix + "bad atlas: " + ex.Message);
            return null;
        }
        // The atlas element may be the document's root or lie deeper; the first one found is used.
        XmlElement? root = doc.DocumentElement?.Name == "TextureAtlas" ? doc.DocumentElement : doc.SelectSingleNode("//TextureAtlas") as XmlElement;
        if (root == null)
        {
            return null;
        }
        var sprites = new Dictionary<string, Sprite>();
        foreach (XmlNode node in root.ChildNodes)
        {
            // Skips comments and other nodes that are not elements. The element's own name is not
            // checked, so each child element becomes a sprite.
            if (node is not XmlElement e)
            {
                continue;
            }
            string name = e.GetAttribute("name").Replace('/', '_');
            float x = Number(e, "x"), y = Number(e, "y"), w = Number(e, "width"), h = Number(e, "height");
            // The atlas measures y from the top and the rectangle from the bottom. In a texture
            // 256 high, y 10 and height 40 give 256 - 40 - 10 = 206.
            var rect = new Rect(x, texture.Height - h - y, w, h);
            Sprite sprite = Sprite.Create(texture, rect, new Vector2(0.5f, 0.5f), 100f, 1, meshType);
            sprite.Name = name;
            // When names collide, including after the slash replacement, the later sprite takes
            // the entry.
            sprites[name] = sprite;
        }
        return sprites;
    }

    /// <summary>
    /// A missing or unreadable attribute counts as 0. The invariant culture makes "1.5" parse alike
    /// on systems that write decimals with a comma.
    /// </summary>
    private static float Number(XmlElement e, string attribute) =>
        float.TryParse(e.GetAttribute(attribute), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : 0f;

    /// <summary>Loads a group; the array is refilled in order of completion with the delivered records.</summary>
    public void LoadGroup(Asset[] assetGroup, Action<Asset[]>? onLoaded, Action<Asset[], float>? onProgress)
    {
        int length = assetGroup.Length;
        // Shared by all the callbacks below and lowered once per asset, whether it loaded or
        // failed. An empty group makes no load, so neither callback runs.
        int remaining = length;
        void After()
        {
            // Progress counts failures as done too: with 4 assets, the first to finish gives 1 -
            // 3/4 = 0.25.
            onProgress?.Invoke(assetGroup, 1f - remaining / (float)length);
            if (remaining == 0)
            {
                onLoaded?.Invoke(assetGroup);
            }
        }
        // Iterates over a copy, because a cached asset calls back during this loop and overwrites
        // the array.
        foreach (Asset a in assetGroup.ToArray())
        {
            LoadAsset(a, loaded =>
            {
                // The index is the number of assets finished so far, so it must be read before
                // remaining is lowered: of 3 assets, the first to finish goes to 3 - 3 = 0 and the
                // next to 3 - 2 = 1. A failure advances the index as well.
                assetGroup[length - remaining] = loaded;
                remaining--;
                After();
            }, _ =>
            {
                remaining--;
                After();
            });
        }
    }

    /// <summary>Releases a record's objects and forgets it.</summary>
    public void DisposeAsset(Asset? asset)
    {
        if (asset == null)
        {
            return;
        }
        if (asset.path == AssetPath.Resources)
        {
            // Reads the backing field, because the sprite property would create a new sprite from
            // the texture just to have it released.
            BuiltInResources.Unload(asset.SpriteField);
            BuiltInResources.Unload(asset.texture);
            DestroySprites(asset);
            BuiltInResources.Unload(asset.audioClip);
        }
        else
        {
            // Objects made from files are destroyed directly, with the sprites going before the
            // texture they were cut from.
            EngineObject.DestroyImmediate(asset.SpriteField);
            DestroySprites(asset);
            EngineObject.DestroyImmediate(asset.texture);
            EngineObject.DestroyImmediate(asset.audioClip);
        }
        asset.text = null;
        asset.bytes = null;
        m_LoadedKV.Remove(asset.Key);
        Log.Info(Prefix + "Dispose Asset:" + asset.url);
    }

    private static void DestroySprites(Asset asset)
    {
        if (asset.sprites != null)
        {
            foreach (Sprite s in asset.sprites.Values)
            {
                EngineObject.DestroyImmediate(s);
            }
            // Cleared so that disposing the record again does not go over destroyed sprites.
            asset.sprites = null;
        }
    }

    public void DisposeAsset(string url, AssetPath path)
    {
        if (m_LoadedKV.TryGetValue(GetPathName(path) + url, out Asset? asset))
        {
            DisposeAsset(asset);
        }
    }

    public void DisposeAsset(Texture2D? texture)
    {
        if (texture == null)
        {
            return;
        }
        // Finds the record by scanning for the same texture object. Textures from the one-off
        // loads are in no record, so nothing happens for them.
        Asset? asset = m_LoadedKV.Values.FirstOrDefault(a => ReferenceEquals(a.texture, texture));
        if (asset != null)
        {
            DisposeAsset(asset);
        }
    }

    public void DisposeAsset(Sprite? sprite)
    {
        if (sprite != null && sprite.Texture != null)
        {
            // Goes by the texture, so passing a single atlas sprite disposes the whole atlas
            // record with all its sprites.
            DisposeAsset(sprite.Texture);
        }
    }

    /// <summary>Forgets a record (loaded and failed) without releasing its objects.</summary>
    public void RemoveAssetDontDispose(string url, AssetPath path)
    {
        // Afterwards the manager no longer disposes the objects, so whoever holds them has to. The
        // next LoadAsset for this key loads a fresh copy.
        string k = GetPathName(path) + url;
        m_LoadedKV.Remove(k);
        m_LoadFailedKV.Remove(k);
    }

    /// <summary>
    /// Lets the next LoadAsset for this key try again instead of failing at once.
    /// </summary>
    public void RemoveFailedAsset(string url, AssetPath path) => m_LoadFailedKV.Remove(GetPathName(path) + url);

    public void ClearFailedAssets() => m_LoadFailedKV.Clear();

    /// <summary>Stops every load and wait (their callbacks are dropped) and disposes every record, or every uncached one.</summary>
    public void DisposeAll(bool containCache)
    {
        // Tasks stop before the tables are emptied, so no load can add a record halfway through.
        // One-off loads run as tasks of this object too and are stopped with them.
        StopAllTasks();
        m_CurrentCount = 0;
        // Iterates over a copy, because DisposeAsset removes entries from the loaded table.
        foreach (Asset a in m_LoadedKV.Values.ToArray())
        {
            if (containCache || !a.cached)
            {
                DisposeAsset(a);
            }
        }
        m_LoadingAssets.Clear();
        // Failures are forgotten even when cached records are kept, so failed urls can be tried
        // again.
        m_LoadFailedKV.Clear();
    }

    /// <summary>A one-off (uncached) texture load from the packaged content, overridden by the persistent data folder.</summary>
    public void LoadTexture2DFromStreamingAsset(string url, Action<Texture2D>? onLoaded, bool isAsyncInIOS = false, bool readOnly = true, Action<string>? onLoadFailed = null, bool useSearchPath = true) =>
        StartTask(OneOffTexture(url, onLoaded, readOnly, onLoadFailed, useSearchPath));

    /// <summary>A one-off (uncached) sprite over a whole texture from the packaged content.</summary>
    public void LoadSpriteFromStreamingAsset(string url, Action<Sprite>? onLoaded, Vector2 pivot, bool isAsyncInIOS = false, Action<string>? onLoadFailed = null, bool useSearchPath = true, SpriteMeshType meshType = SpriteMeshType.FullRect) =>
        StartTask(OneOffTexture(url, t =>
        {
            // The sprite and its texture are entered in no table, so the receiver owns both and
            // DisposeAll does not release them.
            Sprite s = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), pivot, 100f, 0, meshType);
            onLoaded?.Invoke(s);
        }, false, onLoadFailed, useSearchPath));

    /// <summary>
    /// Each call fetches the file anew, takes no loading slot and does not remember a failure.
    /// onLoadFailed receives the full URL last built, not the url that was passed in.
    /// </summary>
    private IEnumerator OneOffTexture(string url, Action<Texture2D>? onLoaded, bool readOnly, Action<string>? onLoadFailed, bool useSearchPath)
    {
        string sp = useSearchPath ? searchPath : "";
        string local = Application.PersistentDataPath.TrimEnd('/') + "/" + sp + url;
        // Applies the same override as GetPath: either form in the persistent data folder wins
        // over the packaged content.
        string root = File.Exists(local) || File.Exists(local + ".txt") ? persistentDataPath : streamingAssetPath;
        string full = root + sp + url;
        bool encrypted = priorityLoadEncrypted;
        WebRequest request = WebRequest.Get(encrypted ? full + ".txt" : full);
        request.SendWebRequest();
        while (!request.IsDone)
        {
            yield return null;
        }
        if (request.Result != WebRequestResult.Success)
        {
            request.Dispose();
            // Switches to the other form, and the flag then also tells DecodeTexture whether the
            // bytes need reversing.
            encrypted = !encrypted;
            request = WebRequest.Get(encrypted ? full + ".txt" : full);
            request.SendWebRequest();
            while (!request.IsDone)
            {
                yield return null;
            }
            if (request.Result != WebRequestResult.Success)
            {
                request.Dispose();
                Warn(Prefix + "LoadTexture2DFromStreamingAsset Fail:" + full);
                onLoadFailed?.Invoke(full);
                yield break;
            }
        }
        // The data is taken from the handler before the request is disposed.
        byte[]? data = request.DownloadHandler?.Data;
        request.Dispose();
        Texture2D? texture = data == null ? null : DecodeTexture(data, encrypted, readOnly, NameOf(url));
        // An empty response and bytes that are no image are reported just like a failed fetch.
        if (texture == null)
        {
            Warn(Prefix + "LoadTexture2DFromStreamingAsset Fail:" + full);
            onLoadFailed?.Invoke(full);
            yield break;
        }
        texture.WrapMode = TextureWrapMode.Clamp;
        onLoaded?.Invoke(texture);
    }
}
