using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Vorn.Engine.Assets;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using Vorn.Lua;
using VornHost.Platform;
using EngineLog = Vorn.Engine.Core.Log;

namespace LuaFramework;

/// <summary>The static toolbox scripts call: numbers, hashing, files, time, objects, events, analytics and platform tests.</summary>
public static class Util
{
    private static readonly Dictionary<string, string> _map = [];

    /// <summary>Nearest 32-bit integer, ties to even.</summary>
    public static int Int(object o) => Convert.ToInt32(ToDouble(o));

    /// <summary>Nearest 64-bit integer, ties to even.</summary>
    public static long Long(object o) => Convert.ToInt64(ToDouble(o));

    /// <summary>A 32-bit float rounded to 2 decimals, ties to even.</summary>
    public static float Float(object o) => (float)Math.Round((double)Convert.ToSingle(ToDouble(o)), 2, MidpointRounding.ToEven);

    private static double ToDouble(object o) => o switch
    {
        double d => d,
        string s => double.Parse(s, CultureInfo.InvariantCulture),
        _ => Convert.ToDouble(o, CultureInfo.InvariantCulture),
    };

    /// <summary>An integer in [min, max).</summary>
    public static int RandomInt(int min, int max) => EngineRandom.Range(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Random(float min, float max) => EngineRandom.Range(min, max);

    /// <summary>The text after the last "_", or the whole text.</summary>
    public static string Uid(string uid)
    {
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    public static string GUID() => Guid.NewGuid().ToString();

    private static Transform? TransformOf(object? o) => o switch
    {
        SceneObject so when so.IsAlive => so.Transform,
        Component c when c.IsAlive => c.Transform,
        _ => null,
    };

    /// <summary>The descendant at a relative path, or null.</summary>
    public static SceneObject? Child(object go, string subnode) => TransformOf(go)?.Find(subnode)?.SceneObject;

    /// <summary>The object at a path relative to the parent, or null.</summary>
    public static SceneObject? Peer(object go, string subnode) => TransformOf(go)?.Parent?.Find(subnode)?.SceneObject;

    /// <summary>The component of a type on the object at a relative path, or null.</summary>
    public static Component? Get(object go, string subnode, Type type) => TransformOf(go)?.Find(subnode)?.SceneObject.GetComponent(type);

    public static T? Get<T>(object go, string subnode) where T : class => TransformOf(go)?.Find(subnode)?.SceneObject.GetComponent<T>();

    /// <summary>Destroys every component of the type on the object, then adds a new one.</summary>
    public static Component? Add(object go, Type type)
    {
        Transform? t = TransformOf(go);
        if (t == null)
        {
            return null;
        }
        foreach (Component c in t.SceneObject.Components.ToArray())
        {
            if (type.IsInstanceOfType(c))
            {
                EngineObject.DestroyImmediate(c);
            }
        }
        return t.SceneObject.AddComponent(type);
    }

    public static T? Add<T>(object go) where T : Component => Add(go, typeof(T)) as T;

    /// <summary>Sets the enabled flag of a behaviour (or of any component with an Enabled property).</summary>
    public static void Enable(object target, bool enable)
    {
        switch (target)
        {
            case Behaviour b:
                b.Enabled = enable;
                break;
            case not null:
                target.GetType().GetProperty("Enabled", BindingFlags.Instance | BindingFlags.Public)?.SetValue(target, enable);
                break;
        }
    }

    public static bool HaveDirectory(string dir) => Directory.Exists(dir);

    public static void CreateDirectory(string dir)
    {
        if (!Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
        }
    }

    public static void DeleteDirectory(string dir, bool recursive) => Directory.Delete(dir, recursive);

    public static void DeleteFile(string path) => File.Delete(path);

    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>Writes a file, creating its folder when missing.</summary>
    public static void WriteBytes(string path, byte[] bytes)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
        }
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Destroys every child object, last first.</summary>
    public static void ClearChild(Transform? transform)
    {
        if (transform == null || !transform.IsAlive)
        {
            return;
        }
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>Managed collection, unloading unused assets, then a Lua collection when the host exists.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        Resources.UnloadUnusedAssets();
        if (LuaManager.IsInited)
        {
            LuaManager.Instance.LuaGC();
        }
    }

    public static bool IsMobile() => Application.IsMobilePlatform;

    public static bool IsAndroid() => Application.Platform == AppPlatform.Android;

    public static bool IsIOS() => Application.Platform == AppPlatform.Ios;

    public static bool IsEditor() => false;

    public static void Log(string str) => EngineLog.Info(str);

    public static void LogWarning(string str) => EngineLog.Warning(str);

    public static void LogError(string str) => EngineLog.Error(str);

    public static bool CheckEnvironment() => true;

    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        LuaManager.IsInited ? LuaManager.Instance.CallFunction(module + "." + func, args) : null;

    /// <summary>Removes every handler of every event the object's type declares.</summary>
    public static void ClearAllEvents(object? obj)
    {
        if (obj == null)
        {
            return;
        }
        foreach (EventInfo e in obj.GetType().GetEvents(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            ClearEvents(obj, e.Name);
        }
    }

    /// <summary>Removes every handler attached to one event.</summary>
    public static void ClearEvents(object? obj, string eventName)
    {
        if (obj == null)
        {
            return;
        }
        Delegate[]? handlers = GetObjectEventList(obj, eventName);
        EventInfo? e = obj.GetType().GetEvent(eventName, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
        if (handlers == null || e == null)
        {
            return;
        }
        MethodInfo? remove = e.GetRemoveMethod(true);
        foreach (Delegate d in handlers)
        {
            remove?.Invoke(remove.IsStatic ? null : obj, [d]);
        }
    }

    /// <summary>The handlers of an event, read from the field of the same name, or null.</summary>
    public static Delegate[]? GetObjectEventList(object? obj, string eventName)
    {
        if (obj == null)
        {
            return null;
        }
        for (Type? t = obj.GetType(); t != null; t = t.BaseType)
        {
            FieldInfo? f = t.GetField(eventName, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && typeof(Delegate).IsAssignableFrom(f.FieldType))
            {
                return (f.GetValue(f.IsStatic ? null : obj) as Delegate)?.GetInvocationList();
            }
        }
        return null;
    }

    /// <summary>On mobile platforms the persistent data folder, elsewhere the packaged content folder, with "/".</summary>
    public static string DataPath => (Application.IsMobilePlatform ? Application.PersistentDataPath : Application.StreamingAssetsPath).TrimEnd('/') + "/";

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source)
    {
        byte[] hash = MD5.HashData(Encoding.UTF8.GetBytes(source ?? ""));
        var sb = new StringBuilder(32);
        foreach (byte b in hash)
        {
            sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return sb.ToString().PadLeft(32, '0');
    }

    /// <summary>MD5 of a file's bytes; a missing file is an error for the script, a failed read logs and answers "".</summary>
    public static string md5file(string file)
    {
        if (!File.Exists(file))
        {
            throw new FileNotFoundException("Could not find file '" + file + "'", file);
        }
        try
        {
            using FileStream stream = File.OpenRead(file);
            byte[] hash = MD5.HashData(stream);
            return Convert.ToHexStringLower(hash);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Info("md5file() fail, error:" + ex.Message);
            return "";
        }
    }

    /// <summary>Milliseconds since 1970-01-01 UTC, general format with up to 15 significant digits.</summary>
    public static string GetTimeString()
    {
        double ms = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / (double)TimeSpan.TicksPerMillisecond;
        return ms.ToString("G15", CultureInfo.InvariantCulture);
    }

    public static string GetRelativePath() => Application.IsMobilePlatform
        ? "file:///" + DataPath
        : "file://" + Application.StreamingAssetsPath.TrimEnd('/') + "/";

    public static string AppContentPath() => Application.Platform switch
    {
        AppPlatform.Ios => Application.DataPath.TrimEnd('/') + "/Raw/",
        AppPlatform.Android => "jar:file://" + Application.DataPath.TrimEnd('/') + "!/assets/",
        _ => Application.DataPath.TrimEnd('/') + "/",
    };

    public static int CheckRuntimeFile() => 0;

    /// <summary>The engine's built-in font.</summary>
    public static Font GetDefaultFont() => Font.Default;

    /// <summary>Copies a rectangle of a render texture into a new ARGB32 texture; null for no render texture.</summary>
    public static Texture2D? RenderTextureToTexture2D(RenderTexture? rt, Rect rect)
    {
        if (rt == null || !rt.IsAlive)
        {
            return null;
        }
        var texture = new Texture2D((int)rect.Width, (int)rect.Height, TextureFormat.ARGB32, false);
        RenderTexture.Active = rt;
        try
        {
            texture.ReadPixels(rect, 0, 0);
            texture.Apply();
        }
        finally
        {
            RenderTexture.Active = null;
        }
        return texture;
    }

    /// <summary>Writes a PNG of a whole render texture.</summary>
    public static void SaveRenderTexture(string filePath, RenderTexture? rt)
    {
        Texture2D? t = RenderTextureToTexture2D(rt, new Rect(0, 0, rt?.Width ?? 0, rt?.Height ?? 0));
        if (t != null)
        {
            WriteBytes(filePath, t.EncodeToPNG());
            EngineObject.Destroy(t);
        }
    }

    /// <summary>Writes a PNG of a texture.</summary>
    public static void SaveTexture2D(string filePath, Texture2D? t)
    {
        if (t != null && t.IsAlive)
        {
            WriteBytes(filePath, t.EncodeToPNG());
        }
    }

    /// <summary>Decodes an image from the persistent data folder, else the packaged content; null when neither has it.</summary>
    public static Texture2D? LoadTexture2D(string relativePath, bool readOnly)
    {
        string path = Application.PersistentDataPath + "/" + relativePath;
        if (!File.Exists(path))
        {
            path = Application.StreamingAssetsPath + "/" + relativePath;
            if (!File.Exists(path))
            {
                return null;
            }
        }
        var texture = new Texture2D(2, 2, TextureFormat.ARGB32, false, linear: true);
        if (!texture.LoadImage(File.ReadAllBytes(path), readOnly))
        {
            // Not an image: no texture, rather than an empty 2x2 one a script would take for the picture.
            EngineLog.Warning("LoadTexture2D: " + path + " is not an image");
            EngineObject.DestroyImmediate(texture);
            return null;
        }
        return texture;
    }

    /// <summary>Sends an analytics event with the table's keys and values as strings (or with an empty label when there is no table).</summary>
    public static void SendEventMap(string eventName, LuaTable? table)
    {
        if (table == null)
        {
            PluginManager.Instance.analyticsPlugin.SendEvent(eventName, "");
            return;
        }
        _map.Clear();
        foreach (KeyValuePair<object, object?> kv in table.Pairs())
        {
            _map[ToText(kv.Key)] = ToText(kv.Value);
        }
        PluginManager.Instance.analyticsPlugin.SendEvent(eventName, _map);
    }

    /// <summary>A new string map of every key and value of the table; empty for none.</summary>
    public static Dictionary<string, string> ConvertTableToDic(LuaTable? table)
    {
        var dic = new Dictionary<string, string>();
        if (table != null)
        {
            foreach (KeyValuePair<object, object?> kv in table.Pairs())
            {
                dic[ToText(kv.Key)] = ToText(kv.Value);
            }
        }
        return dic;
    }

    private static string ToText(object? v) => v switch
    {
        null => "",
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>Tells the Android side whether interstitial ads may show; nothing elsewhere.</summary>
    public static void SendCanShowInterstitialAd(bool b)
    {
        if (Application.Platform == AppPlatform.Android)
        {
            AndroidHelper.getObj().Call("setCanShowAd", b);
        }
    }
}
