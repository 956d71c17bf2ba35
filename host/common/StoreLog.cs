/*
 * Writes messages unchanged, information to standard output and errors to standard error.
 */
namespace SQLiteExtension;

/// <summary>The store's log lines.</summary>
internal static class StoreLog
{
    public static void Info(string message) => Console.WriteLine(message);

    public static void Error(string message) => Console.Error.WriteLine(message);
}
