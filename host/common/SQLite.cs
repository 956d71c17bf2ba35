// The app's persistent key-value store: named tables of string keys and string values in one
// SQLite file ("data.db" in the persistent data folder), with typed setters and getters that encode
// numbers and booleans as text in the invariant culture. Talks to SQLite through SQLiteDB and
// SQLiteQuery; table names travel as checked, quoted identifiers and everything else as parameters.
using System.Globalization;
using System.Text;
using Vorn.Engine.Core;

namespace SQLiteExtension;

/// <summary>The key-value store over one SQLite database file, opened once and kept open.</summary>
public sealed class SQLite
{
    private const string DatabaseFileName = "/data.db";

    // The single store, one per player.
    private readonly SQLiteDB _db = new();
    private readonly string _folder;
    private readonly Dictionary<string, TableStatements> _tables = new(StringComparer.Ordinal);

    /// <summary>Creates a store over "data.db" in <paramref name="folder"/> and opens it.</summary>
    internal SQLite(string folder)
    {
        _folder = folder;
        OpenOrRecover();
    }

    /// <summary>
    /// The store, created and opened on first use. Each player has its own (as every single-instance
    /// manager does), so players side by side in tests never share a file; an app has one.
    /// </summary>
    /// <exception cref="InvalidOperationException">No running player, or it has no persistent data folder.</exception>
    public static SQLite Instance
    {
        get
        {
            Player player = Player.Current ?? throw new InvalidOperationException("SQLite>>> no running player");
            return player.Services.Get(static _ =>
            {
                string folder = StorePaths.PersistentDataFolder();
                Directory.CreateDirectory(folder);
                return new SQLite(folder);
            });
        }
    }

    /// <summary>The open database wrapper.</summary>
    internal SQLiteDB Database => _db;

    /// <summary>The database file this store opens.</summary>
    public string DatabasePath => _folder + DatabaseFileName;

    /// <summary>Opens the database file, creating it when missing.</summary>
    /// <exception cref="SQLiteException">Already open, or the file cannot be opened.</exception>
    public void Open()
    {
        _db.Open(DatabasePath);
        Log.Info("SQLite>>> open db" + DatabasePath);
    }

    /// <summary>
    /// Opens the database file; one that cannot be opened, that is no database or whose integrity
    /// check fails (garbage, a bad header, a truncated file, a folder in its place) is moved aside as
    /// "data.db.broken-TIME" with its journal, and a new one is started, so that a damaged file never
    /// stops the app. When even that fails, the store runs in memory for this session.
    /// </summary>
    private void OpenOrRecover()
    {
        string path = DatabasePath;
        string? why = TryOpenHealthy(path);
        if (why == null)
        {
            Log.Info("SQLite>>> open db" + path);
            return;
        }
        string aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            MoveAside(path, aside);
            foreach (string companion in new[] { "-journal", "-wal", "-shm" })
            {
                MoveAside(path + companion, aside + companion);
            }
            Log.Error("SQLite>>> " + path + " could not be used (" + why + "); it was moved to " + aside + " and a new database started");
            _db.Open(path);
            Log.Info("SQLite>>> open db" + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SQLiteException)
        {
            _db.Close();
            Log.Error("SQLite>>> " + path + " could not be used (" + why + ") nor replaced (" + e.Message + "); the store keeps its values in memory until the app ends");
            _db.Open(":memory:");
        }
    }

    // Null when the file opens as a database that passes the quick integrity check; otherwise why not (the database is left closed).
    private string? TryOpenHealthy(string path)
    {
        if (Directory.Exists(path))
        {
            return "a folder is in its place";
        }
        try
        {
            _db.Open(path);
            SQLiteQuery check = new(_db, "PRAGMA quick_check(1)"u8);
            try
            {
                string result = check.Step() ? check.GetString("quick_check") : "no result";
                if (result == "ok")
                {
                    return null;
                }
                _db.Close();
                return "integrity check: " + result;
            }
            finally
            {
                check.Release();
            }
        }
        catch (SQLiteException e)
        {
            _db.Close();
            return e.Message;
        }
    }

    private static void MoveAside(string from, string to)
    {
        if (Directory.Exists(from))
        {
            Directory.Move(from, to);
        }
        else if (File.Exists(from))
        {
            File.Move(from, to);
        }
    }

    /// <summary>Closes the database; the store is not reopened and later operations fail.</summary>
    public void CloseDB() => _db.Close();

    /// <summary>Creates the table with the store's schema when it does not exist.</summary>
    /// <exception cref="ArgumentException">The name is not a plain identifier.</exception>
    public void CreateTable(string tableName) => Execute(Table(tableName).Create);

    /// <summary>True when the table holds a row with the key.</summary>
    public bool ContainKey(string tableName, string key)
    {
        TableStatements table = Table(tableName);
        Execute(table.Create);
        return Contains(table, key);
    }

    /// <summary>Removes the key's rows (nothing for a missing key).</summary>
    public void Delete(string tableName, string key)
    {
        TableStatements table = Table(tableName);
        Execute(table.Create);
        using SQLiteQuery query = new(_db, table.Delete);
        query.BindAt(key, -1);
        query.Step();
    }

    /// <summary>Removes every row of the table; the table itself stays.</summary>
    public void DeleteTable(string tableName)
    {
        TableStatements table = Table(tableName);
        Execute(table.Create);
        Execute(table.DeleteAll);
    }

    /// <summary>Stores the text under the key, updating the key's row in place when it exists.</summary>
    public void SetValue(string tableName, string key, string? value)
    {
        TableStatements table = Table(tableName);
        Execute(table.Create);
        bool present = Contains(table, key);
        using SQLiteQuery query = new(_db, present ? table.Update : table.Insert);
        if (present)
        {
            query.BindAt(value, -1);
            query.BindAt(key, -1);
        }
        else
        {
            query.BindAt(key, -1);
            query.BindAt(value, -1);
        }

        query.Step();
    }

    // The double overloads come first: the script binding picks the first numeric overload of a
    // method group, and a script's numbers are doubles, which this keeps without loss.

    /// <summary>Stores a double in general format with up to 15 significant digits.</summary>
    public void SetValue(string tableName, string key, double value) =>
        SetValue(tableName, key, EncodeDouble(value));

    /// <summary>Stores an int as decimal digits.</summary>
    public void SetValue(string tableName, string key, int value) =>
        SetValue(tableName, key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stores a long as decimal digits.</summary>
    public void SetValue(string tableName, string key, long value) =>
        SetValue(tableName, key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stores a float in general format with up to 7 significant digits.</summary>
    public void SetValue(string tableName, string key, float value) =>
        SetValue(tableName, key, EncodeFloat(value));

    /// <summary>Stores a bool as "1" or "0".</summary>
    public void SetValue(string tableName, string key, bool value) =>
        SetValue(tableName, key, value ? "1" : "0");

    /// <summary>
    /// The key's text, <paramref name="defaultValue"/> for a missing key, or null (with an error logged)
    /// when the stored value is SQL NULL.
    /// </summary>
    public string? GetValue(string tableName, string key, string? defaultValue)
    {
        TableStatements table = Table(tableName);
        Execute(table.Create);
        if (!Contains(table, key))
        {
            return defaultValue;
        }

        using SQLiteQuery query = new(_db, table.Select);
        query.BindAt(key, -1);
        if (!query.Step())
        {
            return null;
        }

        try
        {
            return query.GetString("value");
        }
        catch (SQLiteException)
        {
            Log.Error("SQLITE>>" + tableName + "   Key:" + key + "   是Null数据");
            return null;
        }
    }

    // Declared before the other numeric getters for the same reason as the setters.

    /// <summary>The key's value parsed as a double, or the default for a missing key.</summary>
    /// <exception cref="FormatException">The stored text is not a number.</exception>
    public double GetValue(string tableName, string key, double defaultValue) =>
        double.Parse(GetValue(tableName, key, EncodeDouble(defaultValue))!, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The key's value parsed as an int, or the default for a missing key.</summary>
    /// <exception cref="FormatException">The stored text is not an integer.</exception>
    public int GetValue(string tableName, string key, int defaultValue) =>
        int.Parse(GetValue(tableName, key, defaultValue.ToString(CultureInfo.InvariantCulture))!, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>The key's value parsed as a long, or the default for a missing key.</summary>
    /// <exception cref="FormatException">The stored text is not an integer.</exception>
    public long GetValue(string tableName, string key, long defaultValue) =>
        long.Parse(GetValue(tableName, key, defaultValue.ToString(CultureInfo.InvariantCulture))!, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>The key's value parsed as a float, or the default for a missing key.</summary>
    /// <exception cref="FormatException">The stored text is not a number.</exception>
    public float GetValue(string tableName, string key, float defaultValue) =>
        float.Parse(GetValue(tableName, key, EncodeFloat(defaultValue))!, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>True exactly when the key's text is "1"; the default for a missing key.</summary>
    public bool GetValue(string tableName, string key, bool defaultValue) =>
        GetValue(tableName, key, defaultValue ? "1" : "0") == "1";

    private static string EncodeFloat(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    private static string EncodeDouble(double value) => value.ToString("G15", CultureInfo.InvariantCulture);

    private bool Contains(TableStatements table, string key)
    {
        using SQLiteQuery query = new(_db, table.Count);
        query.BindAt(key, -1);
        return query.Step() && query.GetInteger("c") > 0;
    }

    private void Execute(byte[] statement)
    {
        using SQLiteQuery query = new(_db, statement);
        query.Step();
    }

    private TableStatements Table(string tableName)
    {
        if (tableName is null || !_tables.TryGetValue(tableName, out TableStatements? table))
        {
            table = new TableStatements(tableName!);
            _tables.Add(tableName!, table);
        }

        return table;
    }

    /// <summary>The statement texts of one table, checked and encoded once.</summary>
    private sealed class TableStatements
    {
        public TableStatements(string tableName)
        {
            if (!IsPlainIdentifier(tableName))
            {
                throw new ArgumentException(
                    "Table name \"" + tableName + "\" is not a plain identifier (letters, digits and underscores, not starting with a digit)",
                    nameof(tableName));
            }

            string t = "\"" + tableName + "\"";
            Create = Utf8("CREATE TABLE IF NOT EXISTS " + t + " (id INTEGER PRIMARY KEY, key TEXT, value TEXT);");
            Count = Utf8("SELECT COUNT(id) as c FROM " + t + " WHERE key = ?");
            Update = Utf8("Update " + t + " SET value = ? where key = ?");
            Insert = Utf8("INSERT INTO " + t + " (key, value) VALUES (?,?);");
            Delete = Utf8("DELETE FROM " + t + " WHERE key=?");
            DeleteAll = Utf8("DELETE FROM " + t);
            Select = Utf8("SELECT value FROM " + t + " WHERE key = ?");
        }

        public byte[] Create { get; }

        public byte[] Count { get; }

        public byte[] Update { get; }

        public byte[] Insert { get; }

        public byte[] Delete { get; }

        public byte[] DeleteAll { get; }

        public byte[] Select { get; }

        private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

        private static bool IsPlainIdentifier(string? name)
        {
            if (string.IsNullOrEmpty(name) || char.IsAsciiDigit(name[0]))
            {
                return false;
            }

            foreach (char c in name)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                {
                    return false;
                }
            }

            return true;
        }
    }
}
