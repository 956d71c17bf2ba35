using System.Globalization;
using SQLiteExtension;
using SQLitePCL;
using Vorn.Engine.Core;

namespace VornHost.Tests.Common;

public sealed class SQLiteTests : IDisposable
{
    private readonly StoreFixture _fx = new();

    private SQLite Store => _fx.Store;

    public void Dispose() => _fx.Dispose();

    // Each typed setter's value comes back unchanged through the getter of the same type.
    [Fact]
    public void TypedValuesRoundTrip()
    {
        Store.SetValue("t", "s", "héllo 值");
        Store.SetValue("t", "empty", "");
        Store.SetValue("t", "i", int.MinValue);
        Store.SetValue("t", "l", long.MaxValue);
        Store.SetValue("t", "f", 3.25f);
        Store.SetValue("t", "d", -1234.5678901);
        Store.SetValue("t", "b1", true);
        Store.SetValue("t", "b0", false);

        Assert.Equal("héllo 值", Store.GetValue("t", "s", "x"));
        Assert.Equal("", Store.GetValue("t", "empty", "x"));
        Assert.Equal(int.MinValue, Store.GetValue("t", "i", 0));
        Assert.Equal(long.MaxValue, Store.GetValue("t", "l", 0L));
        Assert.Equal(3.25f, Store.GetValue("t", "f", 0f));
        Assert.Equal(-1234.5678901, Store.GetValue("t", "d", 0d));
        Assert.True(Store.GetValue("t", "b1", false));
        Assert.False(Store.GetValue("t", "b0", true));
    }

    public static TheoryData<object, string> Encodings() => new()
    {
        { -42, "-42" },
        { 9_000_000_000L, "9000000000" },
        { 1.5f, "1.5" },
        { 1E-05f, "1E-05" },
        { 1f / 3f, "0.3333333" },
        { 0.1, "0.1" },
        { 1.0 / 3.0, "0.333333333333333" },
        { 1e20, "1E+20" },
        { true, "1" },
        { false, "0" },
    };

    // The stored text of each type is the documented encoding, in the invariant culture even when the
    // current culture writes decimals with a comma.
    [Theory]
    [MemberData(nameof(Encodings))]
    public void StoredTextUsesTheDocumentedEncoding(object value, string expected)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            switch (value)
            {
                case int i: Store.SetValue("enc", "k", i); break;
                case long l: Store.SetValue("enc", "k", l); break;
                case float f: Store.SetValue("enc", "k", f); break;
                case double d: Store.SetValue("enc", "k", d); break;
                case bool b: Store.SetValue("enc", "k", b); break;
            }

            Assert.Equal([expected], _fx.Query("SELECT value FROM enc WHERE key = 'k'"));
            object back = value switch
            {
                int => Store.GetValue("enc", "k", 0),
                long => Store.GetValue("enc", "k", 0L),
                float => Store.GetValue("enc", "k", 0f),
                double => Store.GetValue("enc", "k", 0d),
                _ => Store.GetValue("enc", "k", !(bool)value),
            };
            Assert.Equal(expected, back switch
            {
                float f => f.ToString("G7", CultureInfo.InvariantCulture),
                double d => d.ToString("G15", CultureInfo.InvariantCulture),
                bool b => b ? "1" : "0",
                _ => Convert.ToString(back, CultureInfo.InvariantCulture),
            });
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    // Setting a key twice updates its single row in place.
    [Fact]
    public void SettingAKeyAgainUpdatesItsOnlyRow()
    {
        Store.SetValue("t", "k", "one");
        Store.SetValue("t", "k", 2);
        Store.SetValue("t", "other", "x");

        Assert.True(Store.ContainKey("t", "k"));
        Assert.Equal(2, Store.GetValue("t", "k", 0));
        Assert.Equal(["2"], _fx.Query("SELECT value FROM t WHERE key = 'k'"));
        Assert.Equal(["2"], _fx.Query("SELECT COUNT(*) FROM t"));
    }

    // DeleteTable empties the table but keeps it; getters then return their defaults again.
    [Fact]
    public void DeleteTableEmptiesTheTable()
    {
        Store.SetValue("t", "a", 1);
        Store.SetValue("t", "b", true);

        Store.DeleteTable("t");

        Assert.Contains("t", _fx.Tables());
        Assert.Equal(["0"], _fx.Query("SELECT COUNT(*) FROM t"));
        Assert.False(Store.ContainKey("t", "a"));
        Assert.Equal(7, Store.GetValue("t", "a", 7));
        Assert.False(Store.GetValue("t", "b", false));
    }

    // Delete removes one key and leaves the rest; deleting a missing key is not an error.
    [Fact]
    public void DeleteRemovesOnlyThatKey()
    {
        Store.SetValue("t", "a", "1");
        Store.SetValue("t", "b", "2");

        Store.Delete("t", "a");
        Store.Delete("t", "missing");

        Assert.False(Store.ContainKey("t", "a"));
        Assert.Equal("2", Store.GetValue("t", "b", null));
    }

    // Missing keys give the default; a getter on a table that does not exist yet creates it.
    [Fact]
    public void MissingKeysGiveTheDefault()
    {
        Assert.Equal(5, Store.GetValue("fresh", "k", 5));
        Assert.Contains("fresh", _fx.Tables());
        Assert.Null(Store.GetValue("fresh", "k", (string?)null));
        Assert.Equal(-2.5, Store.GetValue("fresh", "k", -2.5));
        Assert.True(Store.GetValue("fresh", "k", true));
        Assert.False(Store.ContainKey("fresh", "k"));
    }

    // Text that is not a number makes the numeric getters raise a parse error; a bool reads false.
    [Fact]
    public void NonNumericTextRaisesAParseError()
    {
        Store.SetValue("t", "k", "abc");

        Assert.Throws<FormatException>(() => Store.GetValue("t", "k", 0));
        Assert.Throws<FormatException>(() => Store.GetValue("t", "k", 0L));
        Assert.Throws<FormatException>(() => Store.GetValue("t", "k", 0f));
        Assert.Throws<FormatException>(() => Store.GetValue("t", "k", 0d));
        Assert.False(Store.GetValue("t", "k", true));

        // Only plain invariant numbers: "1,5" is not fifteen.
        foreach (string text in new[] { "1,5", "1,000.5", "1 5" })
        {
            Store.SetValue("t", "k", text);
            Assert.Throws<FormatException>(() => Store.GetValue("t", "k", 0f));
            Assert.Throws<FormatException>(() => Store.GetValue("t", "k", 0d));
        }
    }

    // A data.db that is garbage, has a bad header, is truncated or is a folder is moved aside (data.db.broken-TIME), a new store starts, the error is logged, and values can be stored and read again.
    [Theory]
    [InlineData("garbage")]
    [InlineData("bad header")]
    [InlineData("truncated")]
    [InlineData("folder")]
    public void DamagedDatabaseIsMovedAsideAndANewOneStarts(string damage)
    {
        Store.SetValue("user", "progress", "chapter 7");
        for (int i = 0; i < 200; i++)
        {
            Store.SetValue("user", "k" + i, new string('v', 100));
        }
        Store.CloseDB();
        string path = _fx.DatabasePath;
        byte[] bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "garbage":
                File.WriteAllText(path, "this is not a database, only some words repeated " + new string('x', 5000));
                break;
            case "bad header":
                bytes[0] ^= 0x55;
                bytes[5] ^= 0x55;
                File.WriteAllBytes(path, bytes);
                break;
            case "truncated":
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2 + 100)]);
                break;
            default:
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
        }
        using var log = new VornHost.Tests.Platform.LogCapture();
        SQLite store = new(_fx.Folder);
        Assert.Equal("default", store.GetValue("user", "progress", "default"));
        store.SetValue("user", "progress", "chapter 1");
        Assert.Equal("chapter 1", store.GetValue("user", "progress", ""));
        store.CloseDB();
        Assert.Single(Directory.GetFileSystemEntries(_fx.Folder, "data.db.broken-*"));
        Assert.True(File.Exists(path));
        Assert.Contains(log.Texts, t => t.Contains("could not be used", StringComparison.Ordinal) && t.Contains("data.db.broken-", StringComparison.Ordinal));
    }

    // A stored SQL NULL reads as null with the null-value error logged, whether written by the store or by plain SQL.
    [Fact]
    public void NullValueReadsAsNullAndIsLogged()
    {
        var errors = new List<string>();
        LogHandler capture = (text, _, level) =>
        {
            if (level == LogLevel.Error && text.StartsWith("SQLITE>>nulls", StringComparison.Ordinal))
            {
                lock (errors)
                {
                    errors.Add(text);
                }
            }
        };
        Store.SetValue("nulls", "k", (string?)null);
        Assert.Equal([null], _fx.Query("SELECT value FROM nulls WHERE key = 'k'"));
        _fx.Query("INSERT INTO nulls (key, value) VALUES ('raw', NULL)");

        Log.MessageLogged += capture;
        try
        {
            Assert.True(Store.ContainKey("nulls", "k"));
            Assert.Null(Store.GetValue("nulls", "k", "default"));
            Assert.Null(Store.GetValue("nulls", "raw", "default"));
        }
        finally
        {
            Log.MessageLogged -= capture;
        }

        Assert.Equal(["SQLITE>>nulls   Key:k   是Null数据", "SQLITE>>nulls   Key:raw   是Null数据"], errors);
        Assert.False(AnyStatementOpen());
    }

    public static TheoryData<string> BadTableNames() =>
        ["t; DROP TABLE x", "x\" ; DROP TABLE x; --", "1abc", "", "a-b", "a b", "名字", "t\0"];

    // A table name that is not a plain identifier is refused with its name in the error, and no
    // statement runs: no table is created and the existing one survives.
    [Theory]
    [MemberData(nameof(BadTableNames))]
    public void BadTableNamesAreRefusedBeforeAnyStatement(string name)
    {
        Store.SetValue("x", "k", "kept");
        List<string?> tables = _fx.Tables();
        Action[] operations =
        [
            () => Store.CreateTable(name),
            () => Store.SetValue(name, "k", "v"),
            () => Store.SetValue(name, "k", 1),
            () => Store.GetValue(name, "k", "d"),
            () => Store.GetValue(name, "k", 1.5),
            () => Store.ContainKey(name, "k"),
            () => Store.Delete(name, "k"),
            () => Store.DeleteTable(name),
        ];

        foreach (Action op in operations)
        {
            ArgumentException e = Assert.Throws<ArgumentException>(op);
            Assert.Contains("\"" + name + "\"", e.Message);
        }

        Assert.Equal(tables, _fx.Tables());
        Assert.Equal("kept", Store.GetValue("x", "k", null));
    }

    // Keys and values with quotes and SQL in them are stored as plain data.
    [Fact]
    public void KeysAndValuesAreData()
    {
        const string key = "k' OR '1'='1";
        const string value = "v'); DROP TABLE t; --";
        Store.SetValue("t", "plain", "p");
        Store.SetValue("t", key, value);

        Assert.Equal(value, Store.GetValue("t", key, null));
        Assert.Equal("p", Store.GetValue("t", "plain", null));
        Store.Delete("t", key);
        Assert.True(Store.ContainKey("t", "plain"));
    }

    // Values survive closing the store and opening the file again, as after the player exits.
    [Fact]
    public void ValuesSurviveReopeningTheFile()
    {
        Store.SetValue("mainapp", "Lang", "zh");
        Store.SetValue("progress", "level", 12);

        SQLite reopened = _fx.Reopen();

        Assert.Equal("zh", reopened.GetValue("mainapp", "Lang", "en"));
        Assert.Equal(12, reopened.GetValue("progress", "level", 0));
    }

    // After CloseDB the store is not reopened: operations fail in the wrapper; Open twice fails too.
    [Fact]
    public void ClosedOrTwiceOpenedStoreRaisesWrapperErrors()
    {
        SQLiteException twice = Assert.Throws<SQLiteException>(Store.Open);
        Assert.Equal("Error database already open!", twice.Message);

        Store.CloseDB();

        SQLiteException closed = Assert.Throws<SQLiteException>(() => Store.GetValue("t", "k", 1));
        Assert.StartsWith("Error with prepare query! error:", closed.Message);
    }

    // A failing step raises the step error and still releases its statement.
    [Fact]
    public void FailingStepReleasesItsStatement()
    {
        _fx.Query("CREATE TABLE guarded (id INTEGER PRIMARY KEY, key TEXT, value TEXT CHECK (value <> 'bad'))");

        SQLiteException e = Assert.Throws<SQLiteException>(() => Store.SetValue("guarded", "k", "bad"));

        Assert.StartsWith("SQLite step fail! error: ", e.Message);
        Assert.Contains("CHECK constraint failed", e.Message);
        Assert.False(AnyStatementOpen());
        Assert.False(Store.ContainKey("guarded", "k"));
    }

    // A database that cannot be opened names its path in the error.
    [Fact]
    public void OpeningAMissingFolderFails()
    {
        string path = Path.Combine(_fx.Folder, "no", "such", "data.db");
        var db = new SQLiteDB();

        SQLiteException e = Assert.Throws<SQLiteException>(() => db.Open(path));

        Assert.Equal("Error with opening database " + path + " !", e.Message);
        Assert.False(db.IsOpen);
    }

    // The wrapper binds in call order, reads columns by name and type, and reports its fixed errors.
    [Fact]
    public void WrapperBindsInOrderAndChecksColumnTypes()
    {
        SQLiteDB db = Store.Database;
        // Disposing finalizes the statement, like Release.
        using (var query = new SQLiteQuery(db, "SELECT ? AS a, ? AS b, 7 AS n, NULL AS z"))
        {
            query.BindAt("first", -1);
            query.BindAt("second", -1);
            SQLiteException extra = Assert.Throws<SQLiteException>(() => query.BindAt("third", -1));
            Assert.StartsWith("SQLite fail to bind string with error: ", extra.Message);

            Assert.True(query.Step());
            Assert.Equal("first", query.GetString("a"));
            Assert.Equal("second", query.GetString("b"));
            Assert.Equal(7, query.GetInteger("n"));
            Assert.Equal("SQLite wrong field type (expecting String) : n", Assert.Throws<SQLiteException>(() => query.GetString("n")).Message);
            Assert.Equal("SQLite wrong field type (expecting Integer) : a", Assert.Throws<SQLiteException>(() => query.GetInteger("a")).Message);
            Assert.Equal("SQLite wrong field type (expecting String) : z", Assert.Throws<SQLiteException>(() => query.GetString("z")).Message);
            Assert.StartsWith("SQLite fail to read column's names and types! error: ", Assert.Throws<SQLiteException>(() => query.GetString("missing")).Message);
            Assert.False(query.Step());
            Assert.True(AnyStatementOpen());
        }

        Assert.False(AnyStatementOpen());

        Assert.StartsWith("Error with prepare query! error:", Assert.Throws<SQLiteException>(() => new SQLiteQuery(db, "SELEC nonsense")).Message);
        Assert.False(AnyStatementOpen());
    }

    // Instance opens "data.db" in the current player's persistent data folder once, logging the open;
    // players on other threads with other folders get their own store.
    [Fact]
    public void InstanceLivesInThePlayersPersistentDataFolder()
    {
        var opened = new List<string>();
        LogHandler capture = (text, _, level) =>
        {
            if (text.StartsWith("SQLite>>> open db" + _fx.Folder, StringComparison.Ordinal))
            {
                lock (opened)
                {
                    opened.Add(text);
                }
            }
        };
        string otherFolder = _fx.Folder + "/other";
        Log.MessageLogged += capture;
        using var player = new Player(new PlayerOptions { App = new ApplicationInfo { PersistentDataPath = _fx.Folder + "/player" }, Clock = new SimulatedClock() });
        try
        {
            SQLite store = SQLite.Instance;
            Assert.Same(store, SQLite.Instance);
            Assert.Equal(_fx.Folder + "/player/data.db", store.DatabasePath);
            store.SetValue("mainapp", "Lang", "en");
            Assert.True(File.Exists(_fx.Folder + "/player/data.db"));

            SQLite? other = null;
            var thread = new Thread(() =>
            {
                using var second = new Player(new PlayerOptions { App = new ApplicationInfo { PersistentDataPath = otherFolder }, Clock = new SimulatedClock() });
                other = SQLite.Instance;
                other.CloseDB();
            });
            thread.Start();
            thread.Join();

            Assert.NotSame(store, other);
            Assert.Same(store, SQLite.Instance);
            Assert.Equal("en", SQLite.Instance.GetValue("mainapp", "Lang", "zh"));
            store.CloseDB();
        }
        finally
        {
            Log.MessageLogged -= capture;
        }

        Assert.Equal(["SQLite>>> open db" + _fx.Folder + "/player/data.db", "SQLite>>> open db" + otherFolder + "/data.db"], opened);
    }

    // A later player over the same persistent data folder reads what an earlier, exited one stored.
    [Fact]
    public void ValuesSurviveThePlayerExiting()
    {
        string folder = _fx.Folder + "/app";
        var options = () => new PlayerOptions { App = new ApplicationInfo { PersistentDataPath = folder }, Clock = new SimulatedClock() };
        using (var first = new Player(options()))
        {
            SQLite.Instance.SetValue("mainapp", "Lang", "zh");
            SQLite.Instance.SetValue("mainapp", "Volume", 0.5f);
            first.RunFrames(1);
        }

        using var second = new Player(options());
        SQLite store = SQLite.Instance;
        Assert.Equal("zh", store.GetValue("mainapp", "Lang", "en"));
        Assert.Equal(0.5f, store.GetValue("mainapp", "Volume", 1f));
        store.CloseDB();
    }

    // Without a player, or with one that has no persistent data folder, Instance refuses instead of
    // opening a file elsewhere.
    [Fact]
    public void InstanceNeedsAPersistentDataFolder()
    {
        Exception? noPlayer = null, noFolder = null;
        var thread = new Thread(() =>
        {
            noPlayer = Record.Exception(() => SQLite.Instance);
            using var player = new Player(new PlayerOptions { Clock = new SimulatedClock() });
            noFolder = Record.Exception(() => SQLite.Instance);
        });
        thread.Start();
        thread.Join();

        Assert.IsType<InvalidOperationException>(noPlayer);
        Assert.IsType<InvalidOperationException>(noFolder);
    }

    // With statement tracking off, the binding answers null only when no statement is open and throws otherwise.
    private bool AnyStatementOpen()
    {
        try
        {
            return raw.sqlite3_next_stmt(Store.Database.Handle!, null) is not null;
        }
        catch (Exception)
        {
            return true;
        }
    }
}
