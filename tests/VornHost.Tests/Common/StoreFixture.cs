using SQLiteExtension;
using SQLitePCL;

namespace VornHost.Tests.Common;

/// <summary>A store over its own temporary folder, plus a second plain connection for checking rows.</summary>
internal sealed class StoreFixture : IDisposable
{
    public StoreFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "vorn-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Store = new SQLite(Folder);
    }

    public string Folder { get; }

    public SQLite Store { get; private set; }

    public string DatabasePath => Folder + "/data.db";

    /// <summary>Closes the store and opens a new one over the same file, as a new run of the player would.</summary>
    public SQLite Reopen()
    {
        Store.CloseDB();
        Store = new SQLite(Folder);
        return Store;
    }

    /// <summary>Runs plain SQL on a separate connection and returns the first column of every row as text.</summary>
    public List<string?> Query(string sql)
    {
        Batteries_V2.Init();
        var rows = new List<string?>();
        Assert.Equal(raw.SQLITE_OK, raw.sqlite3_open_v2(DatabasePath, out sqlite3 db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null));
        try
        {
            Assert.Equal(raw.SQLITE_OK, raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt stmt));
            using (stmt)
            {
                int rc;
                while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
                {
                    rows.Add(raw.sqlite3_column_type(stmt, 0) == raw.SQLITE_NULL ? null : raw.sqlite3_column_text(stmt, 0).utf8_to_string());
                }

                Assert.Equal(raw.SQLITE_DONE, rc);
            }
        }
        finally
        {
            db.Dispose();
        }

        return rows;
    }

    /// <summary>The names of the tables in the file.</summary>
    public List<string?> Tables() => Query("SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name");

    public void Dispose()
    {
        Store.CloseDB();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
