using System.Runtime.InteropServices;
using System.Text;
using SQLitePCL;

namespace SQLiteExtension;

/// <summary>
/// One prepared statement: bind text parameters in order, step, read columns of the current row by
/// name, then <see cref="Release"/> it (or dispose it: <c>using SQLiteQuery q = new(db, sql);</c>),
/// on every path, also when a step fails.
/// </summary>
public sealed class SQLiteQuery : IDisposable
{
    private readonly SQLiteDB _db;
    private sqlite3_stmt? _stmt;
    private int _bindIndex;
    private bool _hasRow;

    /// <summary>Prepares <paramref name="query"/> on <paramref name="db"/>.</summary>
    /// <exception cref="SQLiteException">The database is closed or the statement does not compile.</exception>
    public SQLiteQuery(SQLiteDB db, string query)
    {
        _db = db;
        sqlite3 handle = db.Handle ?? throw PrepareError(db);
        int rc = raw.sqlite3_prepare_v2(handle, query, out sqlite3_stmt stmt);
        _stmt = Prepared(rc, stmt, db);
    }

    /// <summary>Prepares a statement given as UTF-8 text, so that fixed statement texts are encoded once.</summary>
    internal SQLiteQuery(SQLiteDB db, ReadOnlySpan<byte> queryUtf8)
    {
        _db = db;
        sqlite3 handle = db.Handle ?? throw PrepareError(db);
        int rc = raw.sqlite3_prepare_v2(handle, queryUtf8, out sqlite3_stmt stmt);
        _stmt = Prepared(rc, stmt, db);
    }

    /// <summary>
    /// Binds <paramref name="text"/> (null binds SQL NULL) to the parameter at <paramref name="index"/>
    /// counting from 1, or with -1 to the next parameter in call order.
    /// </summary>
    /// <exception cref="SQLiteException">The statement has no such parameter.</exception>
    public void BindAt(string? text, int index = -1)
    {
        sqlite3_stmt stmt = Statement();
        int at = index < 0 ? ++_bindIndex : index;
        int rc;
        if (text is null)
        {
            rc = raw.sqlite3_bind_null(stmt, at);
        }
        else
        {
            rc = raw.sqlite3_bind_text16(stmt, at, text.AsSpan());
        }

        if (rc != raw.SQLITE_OK)
        {
            throw new SQLiteException("SQLite fail to bind string with error: " + _db.ErrorMessage());
        }
    }

    /// <summary>Runs the statement to its next row.</summary>
    /// <returns>True when a row is available, false when the statement is done.</returns>
    /// <exception cref="SQLiteException">The step failed.</exception>
    public bool Step()
    {
        int rc = raw.sqlite3_step(Statement());
        if (rc == raw.SQLITE_ROW)
        {
            _hasRow = true;
            return true;
        }

        _hasRow = false;
        if (rc == raw.SQLITE_DONE)
        {
            return false;
        }

        throw new SQLiteException("SQLite step fail! error: " + _db.ErrorMessage());
    }

    /// <summary>The text of column <paramref name="column"/> in the current row.</summary>
    /// <exception cref="SQLiteException">No such column or row, or the value is not text (NULL included).</exception>
    public string GetString(string column)
    {
        sqlite3_stmt stmt = Statement();
        int i = ColumnIndex(stmt, column);
        if (raw.sqlite3_column_type(stmt, i) != raw.SQLITE_TEXT)
        {
            throw new SQLiteException("SQLite wrong field type (expecting String) : " + column);
        }

        return raw.sqlite3_column_text(stmt, i).utf8_to_string();
    }

    /// <summary>The integer of column <paramref name="column"/> in the current row.</summary>
    /// <exception cref="SQLiteException">No such column or row, or the value is not an integer.</exception>
    public int GetInteger(string column)
    {
        sqlite3_stmt stmt = Statement();
        int i = ColumnIndex(stmt, column);
        if (raw.sqlite3_column_type(stmt, i) != raw.SQLITE_INTEGER)
        {
            throw new SQLiteException("SQLite wrong field type (expecting Integer) : " + column);
        }

        return raw.sqlite3_column_int(stmt, i);
    }

    /// <summary>Finalizes the statement. Releasing twice does nothing.</summary>
    public void Release()
    {
        sqlite3_stmt? stmt = _stmt;
        _stmt = null;
        _hasRow = false;
        stmt?.Dispose();
    }

    /// <summary>The same as <see cref="Release"/>.</summary>
    public void Dispose() => Release();

    private sqlite3_stmt Statement() =>
        _stmt ?? throw new SQLiteException("SQLite step fail! error: statement already released");

    private int ColumnIndex(sqlite3_stmt stmt, string column)
    {
        if (!_hasRow)
        {
            throw new SQLiteException("SQLite fail to read column's names and types! error: no current row");
        }

        int count = raw.sqlite3_column_count(stmt);
        for (int i = 0; i < count; i++)
        {
            if (NameEquals(raw.sqlite3_column_name(stmt, i), column))
            {
                return i;
            }
        }

        throw new SQLiteException("SQLite fail to read column's names and types! error: no such column: " + column);
    }

    // Compares a native column name with a managed one without decoding it into a new string.
    private static unsafe bool NameEquals(utf8z name, string column)
    {
        fixed (byte* p = name)
        {
            if (p is null)
            {
                return false;
            }

            ReadOnlySpan<byte> bytes = MemoryMarshal.CreateReadOnlySpanFromNullTerminated(p);
            if (bytes.Length == column.Length)
            {
                int i = 0;
                while (i < bytes.Length && bytes[i] < 0x80 && bytes[i] == column[i])
                {
                    i++;
                }

                if (i == bytes.Length)
                {
                    return true;
                }
            }

            return !Ascii.IsValid(bytes) && Encoding.UTF8.GetString(bytes) == column;
        }
    }

    private static sqlite3_stmt Prepared(int rc, sqlite3_stmt stmt, SQLiteDB db)
    {
        if (rc != raw.SQLITE_OK || stmt is null || stmt.IsInvalid)
        {
            string message = db.ErrorMessage();
            stmt?.Dispose();
            throw new SQLiteException("Error with prepare query! error:" + message);
        }

        return stmt;
    }

    private static SQLiteException PrepareError(SQLiteDB db) =>
        new("Error with prepare query! error:" + db.ErrorMessage());
}
