using System.Runtime.InteropServices;
using Vorn.Lua.Binding;
using Vorn.Lua.Bootstrap;
using Vorn.Lua.Native;

namespace Vorn.Lua.Sandbox;

/// <summary>
/// The standard library as scripts get it (Bootstrap/Sandbox.lua): no programs, no exit, no native
/// code or FFI, no look into the binding's closures, no precompiled chunks, and files only inside
/// the folders the host allows. This part holds those folders and checks paths against them,
/// symbolic links resolved, so a link inside an allowed folder cannot lead out of it.
/// </summary>
internal sealed partial class ScriptSandbox(LuaState state)
{
    private readonly List<string> _folders = [];

    /// <summary>The folders scripts may open, remove and rename files in.</summary>
    public IReadOnlyList<string> Folders => _folders;

    public void Allow(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string full = Real(Path.GetFullPath(folder)).TrimEnd('/');
        if (!_folders.Contains(full))
        {
            _folders.Add(full);
        }
    }

    /// <summary>Applies the script library's limits; the binding's own set-up must have run.</summary>
    public unsafe void Install()
    {
        LuaApi api = state.Api;
        nint l = state.MainL;
        int top = api.lua_gettop(l);
        if (!state.Load(l, BootstrapScripts.Sandbox, "=vorn.sandbox"))
        {
            throw new LuaRuntimeException("the script sandbox failed to compile");
        }

        state.PushHelpers(l);
        state.Marshal.PushCallable(l, new DelegateCallable("file path check", (m, ll) =>
        {
            string? full = m.State.Sandbox.Check(m.ArgString(ll, 1) ?? "", out string why);
            m.PushString(ll, full);
            m.PushString(ll, why);
            return 2;
        }, results: 2), wrap: true);
        state.CallHelper(l, 2, 0, "the script sandbox");
        api.lua_settop(l, top);
    }

    /// <summary>The path to use when scripts may use <paramref name="path"/> (links resolved), else null and why not.</summary>
    public string? Check(string path, out string why)
    {
        why = "";
        if (_folders.Count == 0)
        {
            why = "scripts have no file access here";
            return null;
        }

        string full;
        try
        {
            full = Real(Path.GetFullPath(path));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = "'" + path + "' is not a path";
            return null;
        }

        foreach (string folder in _folders)
        {
            if (full.StartsWith(folder + "/", StringComparison.Ordinal))
            {
                return full;
            }
        }

        why = "'" + path + "' is outside the data and cache folders";
        return null;
    }

    /// <summary>
    /// The path with every symbolic link resolved: of the path itself when it exists, else of its
    /// nearest existing folder with the rest appended.
    /// </summary>
    private static string Real(string full)
    {
        string rest = "";
        string head = full;
        while (true)
        {
            nint p = RealPath(head, 0);
            if (p != 0)
            {
                string real = Marshal.PtrToStringUTF8(p) ?? head;
                Free(p);
                return rest.Length == 0 ? real : real.TrimEnd('/') + "/" + rest;
            }

            string? parent = Path.GetDirectoryName(head);
            if (string.IsNullOrEmpty(parent) || parent == head)
            {
                return full;
            }

            rest = rest.Length == 0 ? Path.GetFileName(head) : Path.GetFileName(head) + "/" + rest;
            head = parent;
        }
    }

    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint RealPath(string path, nint resolved);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void Free(nint p);
}
