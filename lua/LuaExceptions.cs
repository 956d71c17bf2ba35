namespace Vorn.Lua;

/// <summary>The Lua runtime or one of its modules could not be loaded.</summary>
public sealed class LuaRuntimeException(string message) : Exception(message);

/// <summary>A script raised an error, or a chunk did not compile; the message holds the Lua traceback.</summary>
public sealed class LuaScriptException(string message) : Exception(message);

/// <summary>A value from Lua did not fit the host type a member needed.</summary>
public sealed class LuaArgumentException(string message) : Exception(message);
