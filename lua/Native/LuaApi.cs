/*
 * Binds one Lua library to managed code: the constructor takes an open library handle, looks each
 * C function up by name and stores its address in a read-only field typed with that function's
 * signature. An instance holds no Lua state of its own, so callers pass the state pointer with
 * each call, and one instance can serve many states of the same runtime. The library must stay
 * loaded as long as the instance is used, because the fields are raw addresses into it. The
 * constants mirror the C header's macros, which have no symbols to look up.
 */
namespace Vorn.Lua.Native;

/// <summary>
/// The Lua 5.1 C API of one loaded runtime, as function pointers resolved once with dlsym.
/// Only functions that the binding layer calls are listed; the names are the C names.
/// Functions that never run a garbage-collection step (so never call a finaliser back into managed
/// code) and return at once are called without the GC transition: they are on every call's path.
/// </summary>
internal sealed unsafe class LuaApi
{
    /// <summary>
    /// Pseudo-indices name a table that is not on the stack, so they go wherever a stack index is
    /// accepted and stay valid however the stack grows or shrinks.
    /// </summary>
    public const int RegistryIndex = -10000;
    /// <summary>
    /// Also the base for upvalues, which lie just below it: upvalue 1 is -10002 - 1 = -10003.
    /// </summary>
    public const int GlobalsIndex = -10002;
    /// <summary>
    /// As the result count of lua_pcall it keeps every result, so the caller has to work out how
    /// many came back from the change in lua_gettop.
    /// </summary>
    public const int MultRet = -1;

    /// <summary>
    /// Reported for an index past the top of the stack, such as an argument that was not passed; an
    /// explicit nil gives TNil instead.
    /// </summary>
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserdata = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserdata = 7;
    public const int TThread = 8;

    /// <summary>
    /// The status of a coroutine that is suspended, from lua_resume or lua_status. Zero means no
    /// error, and larger values are errors.
    /// </summary>
    public const int Yield = 1;
    public const int GcCollect = 2;
    /// <summary>
    /// Makes lua_gc return the memory in use in whole kilobytes, not bytes.
    /// </summary>
    public const int GcCount = 3;
    /// <summary>
    /// Bit 3, value 8: the hook fires each time the number of instructions given as the last
    /// argument of lua_sethook has run.
    /// </summary>
    public const int MaskCount = 1 << 3;
    /// <summary>
    /// What luaL_ref returns for a nil value, which it pops without storing. luaL_unref ignores
    /// negative references, so releasing this one is harmless.
    /// </summary>
    public const int RefNil = -1;

    /// <summary>The pseudo-index of upvalue <paramref name="i"/> of the running C closure.</summary>
    public static int UpvalueIndex(int i) => GlobalsIndex - i;

    /// <summary>
    /// In these types the last entry is the return type and the ones before it are the parameters.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<nint> luaL_newstate;
    public readonly delegate* unmanaged[Cdecl]<nint, void> lua_close;
    public readonly delegate* unmanaged[Cdecl]<nint, void> luaL_openlibs;
    public readonly delegate* unmanaged[Cdecl]<nint, nint, nint> lua_atpanic;

    // Hooks: the watchdog sets and clears them from another thread too, as a signal handler may.
    public readonly delegate* unmanaged[Cdecl]<nint, nint, int, int, int> lua_sethook;
    public readonly delegate* unmanaged[Cdecl]<nint, nint> lua_gethook;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int> lua_gettop;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_settop;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_pushvalue;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_remove;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_insert;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_replace;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> lua_checkstack;
    public readonly delegate* unmanaged[Cdecl]<nint, nint, int, void> lua_xmove;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> lua_type;
    /// <summary>
    /// Also true for a string that converts to a number, such as "10"; compare lua_type with
    /// TNumber to accept real numbers only.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> lua_isnumber;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int> lua_rawequal;
    /// <summary>
    /// Gives 0 for a value that does not convert, so a result of 0 alone does not prove that a
    /// number was there.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, double> lua_tonumber;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> lua_toboolean;
    /// <summary>
    /// Turns a number into a string in its stack slot, which allocates and can run a collection
    /// step, hence the full transition. That change also confuses lua_next when done to a key
    /// during traversal. The bytes belong to Lua and stay valid only while the string is reachable.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<nint, int, nuint*, byte*> lua_tolstring;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint> lua_objlen;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void*> lua_touserdata;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> lua_tothread;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> lua_topointer;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void> lua_pushnil;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, double, void> lua_pushnumber;
    public readonly delegate* unmanaged[Cdecl]<nint, byte*, nuint, void> lua_pushlstring;
    public readonly delegate* unmanaged[Cdecl]<nint, nint, int, void> lua_pushcclosure;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_pushboolean;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, void> lua_pushlightuserdata;
    public readonly delegate* unmanaged[Cdecl]<nint, int> lua_pushthread;
    /// <summary>
    /// The raw accessors skip metamethods, so no script code can run inside them; a lookup that
    /// honours __index could not be called without the transition.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_rawget;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void> lua_rawgeti;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_rawset;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void> lua_rawseti;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, void> lua_createtable;
    public readonly delegate* unmanaged[Cdecl]<nint, nuint, void*> lua_newuserdata;
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> lua_getmetatable;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> lua_setmetatable;
    /// <summary>
    /// Arguments are the state, argument count, result count and the stack index of an error
    /// handler, or 0 for none. It pops the function and its arguments; on failure it returns
    /// nonzero and leaves one error value.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, int, int> lua_pcall;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int> lua_resume;
    public readonly delegate* unmanaged[Cdecl]<nint, int> lua_status;
    public readonly delegate* unmanaged[Cdecl]<nint, nint> lua_newthread;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, int> lua_gc;
    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Start with nil, and pop only the value between steps.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> lua_next;
    public readonly delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*, int> luaL_loadbuffer;
    /// <summary>
    /// Pops the top value and stores it in the table at the given index under a new integer key,
    /// which luaL_unref later frees for reuse.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<nint, int, int> luaL_ref;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, void> luaL_unref;

    /// <summary>LuaJIT's engine switch (null on PUC Lua): mode <see cref="JitOff"/> or <see cref="JitOn"/> with index 0.</summary>
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, int> luaJIT_setmode;

    /// <summary>
    /// The high byte carries the on or off flag and the low byte the target, where 0 is the whole
    /// engine.
    /// </summary>
    public const int JitOff = 0x0000;
    public const int JitOn = 0x0100;

    /// <summary>Resolves every function from a library handle; throws naming the first missing symbol.</summary>
    public LuaApi(nint library, string fileName)
    {
        // Throwing here abandons the constructor, so a finished instance has no null among the
        // functions fetched this way and callers need not test them.
        nint Get(string name)
        {
            nint p = LibDl.Symbol(library, name);
            return p != 0 ? p : throw new LuaRuntimeException($"{fileName} has no symbol '{name}'");
        }

        // The compiler checks each cast against its field, but not the name in quotes or whether
        // the signature matches the C one. A mistake in either compiles and corrupts the call at
        // run time, so change field, cast and name together.
        luaL_newstate = (delegate* unmanaged[Cdecl]<nint>)Get("luaL_newstate");
        lua_close = (delegate* unmanaged[Cdecl]<nint, void>)Get("lua_close");
        luaL_openlibs = (delegate* unmanaged[Cdecl]<nint, void>)Get("luaL_openlibs");
        lua_atpanic = (delegate* unmanaged[Cdecl]<nint, nint, nint>)Get("lua_atpanic");
        lua_sethook = (delegate* unmanaged[Cdecl]<nint, nint, int, int, int>)Get("lua_sethook");
        lua_gethook = (delegate* unmanaged[Cdecl]<nint, nint>)Get("lua_gethook");
        lua_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int>)Get("lua_gettop");
        lua_settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Get("lua_settop");
        lua_pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Get("lua_pushvalue");
        lua_remove = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Get("lua_remove");
        lua_insert = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Get("lua_insert");
        lua_replace = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Get("lua_replace");
        lua_checkstack = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Get("lua_checkstack");
        lua_xmove = (delegate* unmanaged[Cdecl]<nint, nint, int, void>)Get("lua_xmove");
        lua_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Get("lua_type");
        lua_isnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Get("lua_isnumber");
        lua_rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int>)Get("lua_rawequal");
        lua_tonumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, double>)Get("lua_tonumber");
        lua_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Get("lua_toboolean");
        lua_tolstring = (delegate* unmanaged[Cdecl]<nint, int, nuint*, byte*>)Get("lua_tolstring");
        lua_objlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint>)Get("lua_objlen");
        lua_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void*>)Get("lua_touserdata");
        lua_tothread = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)Get("lua_tothread");
        lua_topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)Get("lua_topointer");
        lua_pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void>)Get("lua_pushnil");
        lua_pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, double, void>)Get("lua_pushnumber");
        lua_pushlstring = (delegate* unmanaged[Cdecl]<nint, byte*, nuint, void>)Get("lua_pushlstring");
        lua_pushcclosure = (delegate* unmanaged[Cdecl]<nint, nint, int, void>)Get("lua_pushcclosure");
        lua_pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Get("lua_pushboolean");
        lua_pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, void>)Get("lua_pushlightuserdata");
        lua_pushthread = (delegate* unmanaged[Cdecl]<nint, int>)Get("lua_pushthread");
        lua_rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Get("lua_rawget");
        lua_rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void>)Get("lua_rawgeti");
        lua_rawset = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)Get("lua_rawset");
        lua_rawseti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void>)Get("lua_rawseti");
        lua_createtable = (delegate* unmanaged[Cdecl]<nint, int, int, void>)Get("lua_createtable");
        lua_newuserdata = (delegate* unmanaged[Cdecl]<nint, nuint, void*>)Get("lua_newuserdata");
        lua_getmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Get("lua_getmetatable");
        lua_setmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Get("lua_setmetatable");
        lua_pcall = (delegate* unmanaged[Cdecl]<nint, int, int, int, int>)Get("lua_pcall");
        lua_resume = (delegate* unmanaged[Cdecl]<nint, int, int>)Get("lua_resume");
        lua_status = (delegate* unmanaged[Cdecl]<nint, int>)Get("lua_status");
        lua_newthread = (delegate* unmanaged[Cdecl]<nint, nint>)Get("lua_newthread");
        lua_gc = (delegate* unmanaged[Cdecl]<nint, int, int, int>)Get("lua_gc");
        lua_next = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)Get("lua_next");
        luaL_loadbuffer = (delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*, int>)Get("luaL_loadbuffer");
        luaL_ref = (delegate* unmanaged[Cdecl]<nint, int, int>)Get("luaL_ref");
        luaL_unref = (delegate* unmanaged[Cdecl]<nint, int, int, void>)Get("luaL_unref");
        // Looked up without Get because PUC Lua lacks this symbol and Get would throw. The zero
        // address becomes a null pointer, which callers must test before calling.
        luaJIT_setmode = (delegate* unmanaged[Cdecl]<nint, int, int, int>)LibDl.Symbol(library, "luaJIT_setmode");
    }

    /// <summary>
    /// A negative index to lua_settop makes that slot the new top: popping 1 passes -2, so the
    /// second value from the top becomes the top, and popping 0 passes -1, which changes nothing.
    /// The stack must hold at least n values.
    /// </summary>
    public void Pop(nint l, int n) => lua_settop(l, -n - 1);
}
