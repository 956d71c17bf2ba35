using Vorn.Engine.Scenes;
using Vorn.Lua;

namespace LuaFramework;

/// <summary>
/// Binds a scene object to a Lua class: the module's "New" makes an instance table per object, and
/// life events call the instance's methods with the instance first. Messages by name (such as a
/// drag's "OnDrop") call the instance's function of that name, with the message's value when it has
/// one. Base of the Lua event components.
/// </summary>
public class LuaComponent : Behaviour, IMessageReceiver
{
    public AssetsRef assetsRef = new();
    public bool useRequireLua = true;
    public string luaPath = "";
    protected string? _name;
    protected LuaTable? _table;

    /// <summary>The instance table, or null when unbound.</summary>
    public LuaTable? luaTable => _table;

    /// <summary>The instance table of the first component on the object whose instance's metatable is <paramref name="table"/>.</summary>
    public static LuaTable? Get(SceneObject go, LuaTable table)
    {
        if (!Alive(go) || table == null)
        {
            return null;
        }
        string wanted = table.ToString();
        foreach (LuaComponent c in go.GetComponents<LuaComponent>())
        {
            LuaTable? instance = c._table;
            if (instance == null || !instance.IsValid)
            {
                continue;
            }
            using LuaTable? meta = instance.GetMetatable();
            if (meta != null && meta.ToString() == wanted)
            {
                return instance;
            }
        }
        return null;
    }

    protected override void Awake()
    {
        LuaManager host = LuaManager.Instance;
        if (string.IsNullOrEmpty(luaPath))
        {
            return;
        }
        _name = LuaBehaviour.FileNamePart(luaPath);
        LuaTable? classTable;
        if (useRequireLua)
        {
            classTable = host.RequireFile(luaPath);
        }
        else
        {
            host.DoFile(luaPath);
            classTable = host.Lua?.GetTable(_name);
        }
        if (classTable == null)
        {
            return;
        }
        using (LuaFunction? ctor = classTable.Get("New") as LuaFunction)
        {
            object?[]? result = ctor?.Call();
            _table = result is { Length: > 0 } ? result[0] as LuaTable : null;
        }
        CallMethod("Awake", SceneObject, assetsRef);
    }

    protected override void OnEnable() => CallMethod("OnEnable");

    protected override void Start() => CallMethod("Start");

    protected override void OnDisable() => CallLate("OnDisable");

    protected override void OnDestroy()
    {
        CallLate("OnDestroy");
        _table?.Dispose();
        _table = null;
    }

    protected override void OnApplicationFocus(bool hasFocus) => CallLate("OnApplicationFocus", hasFocus);

    protected override void OnApplicationPause(bool paused) => CallLate("OnApplicationPause", paused);

    /// <summary>Calls the instance's method <paramref name="luaFunc"/>; warns when it has none.</summary>
    public void CallLuaFun(string luaFunc)
    {
        if (!IsBound || !LuaManager.IsInited)
        {
            return;
        }
        if (!CallMethod(luaFunc))
        {
            Vorn.Engine.Core.Log.Warning(luaPath + ".lua中不能找到" + luaFunc + "方法");
        }
    }

    /// <summary>Calls the instance's "OnCSCall" with a text; warns when it has none.</summary>
    public void CSCallLuaFun(string param)
    {
        if (!IsBound || !LuaManager.IsInited)
        {
            return;
        }
        if (!CallMethod("OnCSCall", param))
        {
            Vorn.Engine.Core.Log.Warning(luaPath + ".lua中不能找到OnCSCall方法");
        }
    }

    /// <summary>Bound to an instance while the host's state is open.</summary>
    protected bool IsBound => !string.IsNullOrEmpty(_name) && _table != null && _table.IsValid && LuaManager.IsInited && LuaManager.Instance.Lua is { IsDisposed: false };

    /// <summary>Calls a late event (inactive, destroyed, focus, pause) only while the Lua host exists.</summary>
    protected void CallLate(string method, params object?[] args)
    {
        if (LuaManager.IsInited)
        {
            CallMethod(method, args);
        }
    }

    /// <summary>
    /// Forwards an engine event: when bound (and the host exists), calls the instance's function of
    /// that name with the instance first; a missing function is skipped without a word.
    /// </summary>
    protected void CallEvent(string method)
    {
        if (IsBound && _table!.Get(method) is LuaFunction f)
        {
            using (f)
            {
                f.CallVoid(_table);
            }
        }
    }

    /// <inheritdoc cref="CallEvent(string)"/>
    protected void CallEvent<T>(string method, T arg)
    {
        if (IsBound && _table!.Get(method) is LuaFunction f)
        {
            using (f)
            {
                f.CallVoid(_table, arg);
            }
        }
    }

    /// <summary>A message by name reaches the instance's function of that name, instance first, then the value if any.</summary>
    bool IMessageReceiver.ReceiveMessage(string methodName, object? value)
    {
        if (!IsBound || _table!.Get(methodName) is not LuaFunction f)
        {
            return false;
        }
        using (f)
        {
            if (value is null)
            {
                f.CallVoid(_table);
            }
            else
            {
                f.CallVoid(_table, value);
            }
        }
        return true;
    }

    /// <summary>True when the bound instance has a function of that name.</summary>
    protected bool HasFunction(string method)
    {
        if (!IsBound || _table!.Get(method) is not LuaFunction f)
        {
            return false;
        }
        f.Dispose();
        return true;
    }

    /// <summary>Calls a method of the instance with the instance first; false when the instance has no such function.</summary>
    protected bool CallMethod(string method, params object?[] args)
    {
        if (!IsBound)
        {
            return false;
        }
        using LuaFunction? f = _table!.Get(method) as LuaFunction;
        if (f == null)
        {
            return false;
        }
        var all = new object?[args.Length + 1];
        all[0] = _table;
        Array.Copy(args, 0, all, 1, args.Length);
        f.Call(all);
        return true;
    }
}
