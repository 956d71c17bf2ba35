namespace SQLiteExtension;

/// <summary>A failure of the SQLite wrapper (open, prepare, bind, step or column read).</summary>
public sealed class SQLiteException : Exception
{
    /// <summary>Creates the error with its message text.</summary>
    public SQLiteException(string message)
        : base(message)
    {
    }
}
