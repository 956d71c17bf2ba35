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
    /// <summary>
    /// The bare loop's statements contain this name as literal text; change both together.
    /// </summary>
    private const string Table = "bench";
    /// <summary>
    /// Calls per block before the order of the two sides flips; 10,000 calls make 20 blocks.
    /// </summary>
    private const int Block = 500;

    /// <summary>Runs the comparison; args: [calls] [rounds].</summary>
    public static int Run(string[] args)
    {
        int calls = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        string[] keys = new string[calls];
        string[] values = new string[calls];
        for (int i = 0; i < calls; i++)
        {
            // Keys are distinct, so on a fresh file a first SetValue inserts a row and does not
            // update one.
            keys[i] = "key" + i.ToString(CultureInfo.InvariantCulture);
            values[i] = "value" + i.ToString(CultureInfo.InvariantCulture);
        }

        // The process id keeps two benchmark runs at the same time out of each other's files.
        string root = Path.Combine(Path.GetTempPath(), "vorn-store-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var store = new List<(double Set, double Get)>();
        var bare = new List<(double Set, double Get)>();
        try
        {
            // One warm-up round, then the measured ones.
            Round(root, "warm", keys, values);
            // The round number goes into the folder name, so a round never meets the rows of an
            // earlier one.
            for (int r = 0; r < rounds; r++)
            {
                ((double Set, double Get) s, (double Set, double Get) b) = Round(root, "r" + r.ToString(CultureInfo.InvariantCulture), keys, values);
                store.Add(s);
                bare.Add(b);
            }
        }
        finally
        {
            // Runs after Round has closed its databases, also when a round throws.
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

    // Both sides run on fresh files of their own, in alternating blocks of calls, so that a change in
    // machine load (these calls wait on the disk) falls on both alike.
    private static ((double Set, double Get) Store, (double Set, double Get) Bare) Round(string root, string name, string[] keys, string[] values)
    {
        // Separate folders give each side its own database file, so neither waits on the other's
        // locks or reads the other's rows.
        var store = new SQLite(Fresh(root, name + "-store"));
        var bare = new BareLoop(Fresh(root, name + "-bare"));
        try
        {
            long storeSet = 0, bareSet = 0, storeGet = 0, bareGet = 0;
            // Even blocks start with the store, odd blocks with the bare loop. The last block may
            // be short: 1,200 calls give 0-500, 500-1000 and 1000-1200.
            for (int from = 0, block = 0; from < keys.Length; from += Block, block++)
            {
                int to = Math.Min(keys.Length, from + Block);
                if (block % 2 == 0)
                {
                    storeSet += StoreSets(store, keys, values, from, to);
                    bareSet += BareSets(bare, keys, values, from, to);
                }
                else
                {
                    bareSet += BareSets(bare, keys, values, from, to);
                    storeSet += StoreSets(store, keys, values, from, to);
                }
            }

            // Starts only after all keys are written, so the reads see the full table and a
            // missing value is an error.
            for (int from = 0, block = 0; from < keys.Length; from += Block, block++)
            {
                int to = Math.Min(keys.Length, from + Block);
                if (block % 2 == 0)
                {
                    storeGet += StoreGets(store, keys, from, to);
                    bareGet += BareGets(bare, keys, from, to);
                }
                else
                {
                    bareGet += BareGets(bare, keys, from, to);
                    storeGet += StoreGets(store, keys, from, to);
                }
            }

            return ((PerCall(storeSet, keys.Length), PerCall(storeGet, keys.Length)), (PerCall(bareSet, keys.Length), PerCall(bareGet, keys.Length)));
        }
        finally
        {
            // Both databases are closed even after a failure, before the caller deletes the
            // folder.
            store.CloseDB();
            bare.Dispose();
        }
    }

    /// <summary>
    /// Returns raw stopwatch ticks for the keys from (inclusive) to to (exclusive). The block sums
    /// are added as ticks and converted once at the end, in PerCall.
    /// </summary>
    private static long StoreSets(SQLite store, string[] keys, string[] values, int from, int to)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = from; i < to; i++)
        {
            store.SetValue(Table, keys[i], values[i]);
        }

        return Stopwatch.GetTimestamp() - t0;
    }

    private static long StoreGets(SQLite store, string[] keys, int from, int to)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = from; i < to; i++)
        {
            // Null is passed as the default, so a null result can only stand for a value that was
            // not found. That stops the benchmark, since timing failed lookups would mean nothing.
            if (store.GetValue(Table, keys[i], null) is null)
            {
                throw new InvalidOperationException("lost " + keys[i]);
            }
        }

        return Stopwatch.GetTimestamp() - t0;
    }

    private static long BareSets(BareLoop bare, string[] keys, string[] values, int from, int to)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = from; i < to; i++)
        {
            bare.Set(keys[i], values[i]);
        }

        return Stopwatch.GetTimestamp() - t0;
    }

    private static long BareGets(BareLoop bare, string[] keys, int from, int to)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = from; i < to; i++)
        {
            // Same check as on the store side, so the loops differ only in the call being timed.
            if (bare.Get(keys[i]) is null)
            {
                throw new InvalidOperationException("lost " + keys[i]);
            }
        }

        return Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>
    /// The ratio is store time over bare time: 12.00 against 10.00 prints 1.20x, and above 1 the
    /// store is slower.
    /// </summary>
    private static string Row(string name, double ours, double bare) =>
        string.Create(CultureInfo.InvariantCulture, $"{name,-10}{ours,10:F2}{bare,12:F2}{ours / bare,7:F2}x");

    /// <summary>
    /// For an even number of rounds this is the mean of the two middle values; with the default 3
    /// it is the second smallest.
    /// </summary>
    private static double Median(IEnumerable<double> xs)
    {
        double[] a = xs.Order().ToArray();
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    /// <summary>
    /// Creates the folder and returns its path. It does not empty an existing one; freshness comes
    /// from the unique names Round passes.
    /// </summary>
    private static string Fresh(string root, string name)
    {
        string folder = Path.Combine(root, name);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Turns an SQLite result code other than OK into an exception. Not for sqlite3_step, which
    /// reports success as ROW or DONE.
    /// </summary>
    private static void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
        {
            throw new InvalidOperationException("SQLite error " + rc.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Ticks to microseconds per call. At 1,000,000,000 ticks per second, 50,000,000 ticks over
    /// 10,000 calls are 5 µs. Multiplying by a double first avoids integer overflow and rounding.
    /// </summary>
    private static double PerCall(long ticks, int calls) =>
        ticks * 1_000_000.0 / Stopwatch.Frequency / calls;

    // The same statements the store runs, straight on SQLitePCLRaw with its plain string overloads.
    private sealed class BareLoop : IDisposable
    {
        private const string CreateSql = "CREATE TABLE IF NOT EXISTS \"bench\" (id INTEGER PRIMARY KEY, key TEXT, value TEXT);";
        /// <summary>
        /// The table has no index on key, so finding a key scans the rows. Time per call therefore
        /// grows with the number of calls, and figures for different counts are not comparable.
        /// </summary>
        private const string CountSql = "SELECT COUNT(id) as c FROM \"bench\" WHERE key = ?";
        private const string UpdateSql = "Update \"bench\" SET value = ? where key = ?";
        private const string InsertSql = "INSERT INTO \"bench\" (key, value) VALUES (?,?);";
        private const string SelectSql = "SELECT value FROM \"bench\" WHERE key = ?";

        private readonly sqlite3 _db;

        public BareLoop(string folder)
        {
            // Sets up the native SQLite library and must run before the first raw call.
            Batteries_V2.Init();
            // Creates the file if it is missing. The handle is owned by this object until Dispose.
            Check(raw.sqlite3_open_v2(folder + "/data.db", out _db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null));
        }

        /// <summary>
        /// Runs three statements per call: create the table if needed, count the key, then update
        /// or insert. There is no surrounding transaction, so the write is committed on its own and
        /// waits for the disk.
        /// </summary>
        public void Set(string key, string value)
        {
            Exec(CreateSql);
            if (Count(key))
            {
                // Parameters follow the order of the question marks: value before key here, key
                // before value in the insert.
                Exec(UpdateSql, value, key);
            }
            else
            {
                Exec(InsertSql, key, value);
            }
        }

        /// <summary>
        /// Also three statements for a key that exists: create, count and select. Returns null when
        /// the key has no row.
        /// </summary>
        public string? Get(string key)
        {
            Exec(CreateSql);
            if (!Count(key))
            {
                return null;
            }

            Check(raw.sqlite3_prepare_v2(_db, SelectSql, out sqlite3_stmt stmt));
            // Disposing the statement finalizes it on each way out, including exceptions; an open
            // statement would hold on to the database.
            using (stmt)
            {
                // Parameters are numbered from 1, result columns from 0.
                raw.sqlite3_bind_text(stmt, 1, key);
                return raw.sqlite3_step(stmt) == raw.SQLITE_ROW ? raw.sqlite3_column_text(stmt, 0).utf8_to_string() : null;
            }
        }

        public void Dispose() => _db.Dispose();

        private bool Count(string key)
        {
            Check(raw.sqlite3_prepare_v2(_db, CountSql, out sqlite3_stmt stmt));
            using (stmt)
            {
                raw.sqlite3_bind_text(stmt, 1, key);
                // COUNT returns one row even when nothing matches, so the number in it decides and
                // not the presence of a row.
                return raw.sqlite3_step(stmt) == raw.SQLITE_ROW && raw.sqlite3_column_int(stmt, 0) > 0;
            }
        }

        /// <summary>
        /// Prepares, runs and finalizes one statement. Without p1 nothing is bound; with it both
        /// parameters are, so a statement passed here has either none or two.
        /// </summary>
        private void Exec(string sql, string? p1 = null, string? p2 = null)
        {
            Check(raw.sqlite3_prepare_v2(_db, sql, out sqlite3_stmt stmt));
            using (stmt)
            {
                if (p1 is not null)
                {
                    raw.sqlite3_bind_text(stmt, 1, p1);
                    raw.sqlite3_bind_text(stmt, 2, p2);
                }

                // One step is enough for statements that return no rows. DONE is the normal end;
                // other codes, such as a busy database, throw with SQLite's own message.
                int rc = raw.sqlite3_step(stmt);
                if (rc != raw.SQLITE_DONE && rc != raw.SQLITE_ROW)
                {
                    throw new InvalidOperationException(raw.sqlite3_errmsg(_db).utf8_to_string());
                }
            }
        }
    }
}
