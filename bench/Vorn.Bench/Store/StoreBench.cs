// Key-value store benchmark: 10,000 SetValue then 10,000 GetValue calls on a fresh database file,
// side by side with a bare SQLitePCLRaw loop running the same statements in the same process.
using System.Diagnostics;
using System.Globalization;
using SQLiteExtension;
using SQLitePCL;

namespace Vorn.Bench.Store;

/// <summary>The "store" command of the benchmark program.</summary>
internal static class StoreBench
{
    private const string Table = "bench";

    /// <summary>Runs the comparison; args: [calls] [rounds].</summary>
    public static int Run(string[] args)
    {
        int calls = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        string[] keys = new string[calls];
        string[] values = new string[calls];
        for (int i = 0; i < calls; i++)
        {
            keys[i] = "key" + i.ToString(CultureInfo.InvariantCulture);
            values[i] = "value" + i.ToString(CultureInfo.InvariantCulture);
        }

        string root = Path.Combine(Path.GetTempPath(), "vorn-store-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var store = new List<(double Set, double Get)>();
        var bare = new List<(double Set, double Get)>();
        try
        {
            // One warm-up round of each, then alternate so drift hits both sides alike.
            StoreRound(Fresh(root, "warm-store"), keys, values);
            BareRound(Fresh(root, "warm-bare"), keys, values);
            for (int r = 0; r < rounds; r++)
            {
                store.Add(StoreRound(Fresh(root, "store" + r.ToString(CultureInfo.InvariantCulture)), keys, values));
                bare.Add(BareRound(Fresh(root, "bare" + r.ToString(CultureInfo.InvariantCulture)), keys, values));
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }

        double storeSet = Median(store.Select(x => x.Set)), storeGet = Median(store.Select(x => x.Get));
        double bareSet = Median(bare.Select(x => x.Set)), bareGet = Median(bare.Select(x => x.Get));
        Console.WriteLine($"key-value store: {calls} SetValue then {calls} GetValue, median of {rounds} rounds, microseconds per call");
        Console.WriteLine($"{"",-10}{"store",10}{"bare loop",12}{"ratio",8}");
        Console.WriteLine(Row("SetValue", storeSet, bareSet));
        Console.WriteLine(Row("GetValue", storeGet, bareGet));
        return 0;
    }

    private static string Row(string name, double ours, double bare) =>
        string.Create(CultureInfo.InvariantCulture, $"{name,-10}{ours,10:F2}{bare,12:F2}{ours / bare,7:F2}x");

    private static double Median(IEnumerable<double> xs)
    {
        double[] a = xs.Order().ToArray();
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    private static string Fresh(string root, string name)
    {
        string folder = Path.Combine(root, name);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static (double Set, double Get) StoreRound(string folder, string[] keys, string[] values)
    {
        var store = new SQLite(folder);
        try
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < keys.Length; i++)
            {
                store.SetValue(Table, keys[i], values[i]);
            }

            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < keys.Length; i++)
            {
                if (store.GetValue(Table, keys[i], null) is null)
                {
                    throw new InvalidOperationException("lost " + keys[i]);
                }
            }

            long t2 = Stopwatch.GetTimestamp();
            return (PerCall(t0, t1, keys.Length), PerCall(t1, t2, keys.Length));
        }
        finally
        {
            store.CloseDB();
        }
    }

    // The same statements the store runs, straight on SQLitePCLRaw with its plain string overloads.
    private static (double Set, double Get) BareRound(string folder, string[] keys, string[] values)
    {
        const string create = "CREATE TABLE IF NOT EXISTS \"bench\" (id INTEGER PRIMARY KEY, key TEXT, value TEXT);";
        const string count = "SELECT COUNT(id) as c FROM \"bench\" WHERE key = ?";
        const string update = "Update \"bench\" SET value = ? where key = ?";
        const string insert = "INSERT INTO \"bench\" (key, value) VALUES (?,?);";
        const string select = "SELECT value FROM \"bench\" WHERE key = ?";
        Batteries_V2.Init();
        Check(raw.sqlite3_open_v2(folder + "/data.db", out sqlite3 db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null));
        try
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < keys.Length; i++)
            {
                Exec(db, create);
                if (Count(db, count, keys[i]))
                {
                    Exec(db, update, values[i], keys[i]);
                }
                else
                {
                    Exec(db, insert, keys[i], values[i]);
                }
            }

            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < keys.Length; i++)
            {
                Exec(db, create);
                if (!Count(db, count, keys[i]))
                {
                    throw new InvalidOperationException("lost " + keys[i]);
                }

                Check(raw.sqlite3_prepare_v2(db, select, out sqlite3_stmt stmt));
                using (stmt)
                {
                    raw.sqlite3_bind_text(stmt, 1, keys[i]);
                    if (raw.sqlite3_step(stmt) != raw.SQLITE_ROW || raw.sqlite3_column_text(stmt, 0).utf8_to_string() is null)
                    {
                        throw new InvalidOperationException("lost " + keys[i]);
                    }
                }
            }

            long t2 = Stopwatch.GetTimestamp();
            return (PerCall(t0, t1, keys.Length), PerCall(t1, t2, keys.Length));
        }
        finally
        {
            db.Dispose();
        }
    }

    private static bool Count(sqlite3 db, string sql, string key)
    {
        Check(raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt stmt));
        using (stmt)
        {
            raw.sqlite3_bind_text(stmt, 1, key);
            return raw.sqlite3_step(stmt) == raw.SQLITE_ROW && raw.sqlite3_column_int(stmt, 0) > 0;
        }
    }

    private static void Exec(sqlite3 db, string sql, string? p1 = null, string? p2 = null)
    {
        Check(raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt stmt));
        using (stmt)
        {
            if (p1 is not null)
            {
                raw.sqlite3_bind_text(stmt, 1, p1);
                raw.sqlite3_bind_text(stmt, 2, p2);
            }

            int rc = raw.sqlite3_step(stmt);
            if (rc != raw.SQLITE_DONE && rc != raw.SQLITE_ROW)
            {
                throw new InvalidOperationException(raw.sqlite3_errmsg(db).utf8_to_string());
            }
        }
    }

    private static void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
        {
            throw new InvalidOperationException("SQLite error " + rc.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static double PerCall(long from, long to, int calls) =>
        Stopwatch.GetElapsedTime(from, to).TotalMicroseconds / calls;
}
