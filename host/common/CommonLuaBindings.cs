using SQLiteExtension;
using Vorn.Lua;

namespace VornHost.Common;

/// <summary>Script bindings of the key-value store and the audio manager.</summary>
public static class CommonLuaBindings
{
    /// <summary>Registers the classes under the names scripts use.</summary>
    public static void Register(LuaState state)
    {
        state.Register<SQLite>("SQLiteExtension.SQLite");
        state.Register<AudioManager>("AudioManager");
        state.Register<AudioManager.LoadPath>("AudioManager.LoadPath");
    }
}
