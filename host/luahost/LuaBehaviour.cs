using Vorn.Engine.Scenes;
using Vorn.Lua;

namespace LuaFramework;

/// <summary>
/// Binds a scene object to a Lua module table named like the script file: its life events call
/// the module's global functions name + ".Awake", ".OnEnable", ".Start", ".OnDisable", ".OnDestroy".
/// Messages by name call name + "." + the message, with the message's value when it has one.
/// </summary>
public class LuaBehaviour : Behaviour, IMessageReceiver
{
    public AssetsRef assetsRef = new();
    public bool useRequireLua = true;
    public string luaPath = "";
    private string? _name;

    protected override void Awake()
    {
        LuaManager host = LuaManager.Instance;
        if (string.IsNullOrEmpty(luaPath))
        {
            return;
        }
        _name = FileNamePart(luaPath);
        if (useRequireLua)
        {
            host.RequireFile(luaPath);
        }
        else
        {
            host.DoFile(luaPath);
        }
        Call("Awake", SceneObject, assetsRef);
    }

    protected override void OnEnable() => CallIfOpen("OnEnable");

    protected override void Start() => CallIfOpen("Start");

    protected override void OnDisable()
    {
        if (LuaManager.IsInited)
        {
            CallIfOpen("OnDisable");
        }
    }

    protected override void OnDestroy()
    {
        if (LuaManager.IsInited)
        {
            CallIfOpen("OnDestroy");
        }
    }

    /// <summary>Calls name + "." + <paramref name="luaFunc"/> of the module.</summary>
    public void CallLuaFun(string luaFunc)
    {
        if (LuaManager.IsInited)
        {
            CallIfOpen(luaFunc);
        }
    }

    /// <summary>Calls name + ".OnCSCall" with a text; nothing when the module has no such function.</summary>
    public void CSCallLuaFun(string param)
    {
        if (LuaManager.IsInited)
        {
            CallIfOpen("OnCSCall", param);
        }
    }

    bool IMessageReceiver.ReceiveMessage(string methodName, object? value)
    {
        LuaState? lua = LuaManager.IsInited ? LuaManager.Instance.Lua : null;
        if (string.IsNullOrEmpty(_name) || lua == null || lua.IsDisposed)
        {
            return false;
        }
        using LuaFunction? f = lua.GetFunction(_name + "." + methodName);
        if (f == null)
        {
            return false;
        }
        if (value is null)
        {
            f.CallVoid();
        }
        else
        {
            f.CallVoid(value);
        }
        return true;
    }

    private void CallIfOpen(string evt, params object?[] args)
    {
        if (!string.IsNullOrEmpty(_name) && LuaManager.IsInited && LuaManager.Instance.Lua is { IsDisposed: false })
        {
            Call(evt, args);
        }
    }

    private void Call(string evt, params object?[] args)
    {
        LuaState? lua = LuaManager.IsInited ? LuaManager.Instance.Lua : null;
        if (lua == null || lua.IsDisposed)
        {
            return;
        }
        using LuaFunction? f = lua.GetFunction(_name + "." + evt);
        f?.Call(args);
    }

    internal static string FileNamePart(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
