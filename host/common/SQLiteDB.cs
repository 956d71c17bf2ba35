// Thin wrapper over the SQLite C API (through SQLitePCLRaw with its bundled native library):
// one open database handle and prepared statements with positional text parameters, stepping,
// column reads by name and finalize. Every failure raises a SQLiteException with a fixed text.
using SQLitePCL;

namespace SQLiteExtension;

/// <summary>An SQLite database file opened for reading and writing (created when missing).</summary>
public sealed class SQLiteDB : IDisposable
{
    private sqlite3? _handle;

    static SQLiteDB() => Batteries_V2.Init();

    /// <summary>True while a database file is open.</summary>
    public bool IsOpen => _handle is not null;

    /// <summary>The native handle, or null when closed.</summary>
    internal sqlite3? Handle => _handle;

    /// <summary>Opens (or creates) the database file.</summary>
    /// <exception cref="SQLiteException">A database is already open, or the file cannot be opened.</exception>
    public void Open(string filename)
    {
        if (_handle is not null)
        {
            throw new SQLiteException("Error database already open!");
        }

        int rc = raw.sqlite3_open_v2(filename, out sqlite3 db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        if (rc != raw.SQLITE_OK)
        {
            // A failed open still hands back a handle that must be closed.
            db?.Dispose();
            throw new SQLiteException("Error with opening database " + filename + " !");
        }

        _handle = db;
    }

    /// <summary>Closes the database; later statements on it fail to prepare. Closing twice does nothing.</summary>
    public void Close()
    {
        sqlite3? db = _handle;
        _handle = null;
        db?.Dispose();
    }

    /// <summary>The same as <see cref="Close"/>.</summary>
    public void Dispose() => Close();

    /// <summary>The last error message of the connection.</summary>
    internal string ErrorMessage() => _handle is null ? "database is not open" : raw.sqlite3_errmsg(_handle).utf8_to_string();
}
