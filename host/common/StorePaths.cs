using Vorn.Engine.Core;

namespace SQLiteExtension;

/// <summary>Where the store's database file lives: the one place that names the persistent data folder.</summary>
internal static class StorePaths
{
    /// <summary>The running player's persistent data folder.</summary>
    /// <exception cref="InvalidOperationException">No player has set the folder.</exception>
    public static string PersistentDataFolder()
    {
        string folder = Application.PersistentDataPath;
        if (string.IsNullOrEmpty(folder))
        {
            // Without this the file would land at "/data.db" in the file system root.
            throw new InvalidOperationException("SQLite>>> the persistent data folder is not set");
        }

        return folder;
    }
}
