namespace SQLiteExtension;

/// <summary>Where the store's database file lives: the one place that names the persistent data folder.</summary>
internal static class StorePaths
{
    /// <summary>The platform's persistent data folder, created when missing.</summary>
    public static string PersistentDataFolder()
    {
        string folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "vorn");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
