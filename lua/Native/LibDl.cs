using System.Runtime.InteropServices;

namespace Vorn.Lua.Native;

/// <summary>The dynamic loader of the C library, used to load Lua with global symbol visibility.</summary>
internal static unsafe partial class LibDl
{
    public const int RtldNow = 0x002;
    public const int RtldGlobal = 0x100;
    public const int RtldDeepBind = 0x008;
    public const int RtldNoLoad = 0x004;

    /// <summary>The pseudo-handle that searches the global symbol scope.</summary>
    public static readonly nint Default = 0;

    [LibraryImport("libc", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint Open(string? fileName, int flags);

    [LibraryImport("libc", EntryPoint = "dlsym", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint Symbol(nint handle, string name);

    [LibraryImport("libc", EntryPoint = "dlclose")]
    public static partial int Close(nint handle);

    [LibraryImport("libc", EntryPoint = "dlerror")]
    private static partial nint ErrorPointer();

    /// <summary>The last loader error, or null.</summary>
    public static string? LastError()
    {
        nint p = ErrorPointer();
        return p == 0 ? null : Marshal.PtrToStringUTF8(p);
    }
}
