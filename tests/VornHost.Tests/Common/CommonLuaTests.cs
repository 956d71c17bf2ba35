/*
 * Runs Lua scripts against the key-value store and the audio manager, then checks both what each
 * script returned and what the C# side sees afterwards. The constructor sets up a player over a
 * temporary folder and a Lua state with the bindings registered. Each test passes one chunk to
 * DoString and reads the result array by position, one element per returned Lua value. Script
 * errors gather in a shared list, which supplies the failure message when the results are null.
 */
using SQLiteExtension;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;
using Vorn.Lua;
using VornHost.Common;

namespace VornHost.Tests.Common;

public sealed class CommonLuaTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the GUID gives each test its own
    /// data.db and no stored value carries over.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-common-lua-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _errors = [];
    private readonly Player _player;
    private readonly LuaState _lua;
    private readonly AudioClip _click = AudioClip.Create("click", 8000, 1, 8000);

    public CommonLuaTests()
    {
        Directory.CreateDirectory(_folder);
        // The player has to exist before a script runs, because SQLite.Instance takes its folder
        // from the current player and throws without one.
        _player = new Player(new PlayerOptions
        {
            App = new ApplicationInfo { PersistentDataPath = _folder + "/persistent", StreamingAssetsPath = _folder + "/streaming" },
            Clock = new SimulatedClock(),
        });
        // The key is the same path the script passes to the play calls, so the clip comes from
        // memory and no sound file is needed.
        ResourceStore.For(_player).Add("sfx/click", _click);
        _lua = new LuaState();
        _lua.ScriptError += _errors.Add;
        CommonLuaBindings.Register(_lua);

        // The engine's own classes are registered by the Lua host; the channel test needs the source.
        _lua.Register<AudioSource>("AudioSource");
    }

    public void Dispose()
    {
        _lua.Dispose();
        // Instance needs a current player, so the store is closed before the player is disposed;
        // closing it also releases data.db before the folder is deleted.
        SQLite.Instance.CloseDB();
        _player.Dispose();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    // A script stores and reads typed values through the store's instance; numbers keep their
    // fractions, and a parse error reaches the script as a catchable error.
    [Fact]
    public void ScriptStoresAndReadsTypedValues()
    {
        // The type of the default picks the getter: "abc" read with default 0 is parsed as a
        // number and fails. The pcall turns that failure into ok = false plus a text, so the chunk
        // still reaches its return.
        object?[]? results = _lua.DoString("""
            local db = SQLiteExtension.SQLite.Instance
            db:SetValue("progress", "name", "Mia")
            db:SetValue("progress", "level", 12)
            db:SetValue("progress", "speed", 1.25)
            db:SetValue("progress", "sound", true)
            db:SetValue("progress", "bad", "abc")
            local ok, err = pcall(function() return db:GetValue("progress", "bad", 0) end)
            return db:GetValue("progress", "name", ""), db:GetValue("progress", "level", 0),
                db:GetValue("progress", "speed", 0), db:GetValue("progress", "sound", false),
                db:GetValue("progress", "missing", 7), db:GetValue("progress", "missing", nil),
                db:ContainKey("progress", "level"), ok, tostring(err)
            """);

        Assert.True(results is not null, string.Join("\n", _errors));
        Assert.Equal("Mia", results[0]);
        Assert.Equal(12.0, Convert.ToDouble(results[1]));
        Assert.Equal(1.25, Convert.ToDouble(results[2]));
        Assert.Equal(true, results[3]);
        Assert.Equal(7.0, Convert.ToDouble(results[4]));
        Assert.Null(results[5]);
        Assert.Equal(true, results[6]);
        Assert.Equal(false, results[7]);
        Assert.Contains("format", (string)results[8]!, StringComparison.OrdinalIgnoreCase);

        // This is the store the script wrote to. A null default selects the string getter, which
        // shows the raw text: 12 has no decimal part and true is "1".
        SQLite store = SQLite.Instance;
        Assert.Equal(_folder + "/persistent/data.db", store.DatabasePath);
        Assert.Equal("12", store.GetValue("progress", "level", null));
        Assert.Equal("1.25", store.GetValue("progress", "speed", null));
        Assert.Equal("1", store.GetValue("progress", "sound", null));
    }

    // A script plays a sound effect and music through the manager, reads the master volume, switches
    // the load path by its enumeration, and keeps its settings in the store.
    [Fact]
    public void ScriptPlaysAnEffectAndStoresSettings()
    {
        object?[]? results = _lua.DoString("""
            local audio = AudioManager.Instance
            audio.volume = 0.8
            audio:PlaySoundEffect("sfx/click", 0.5, 0, false)
            local id = audio:PlayMusic("sfx/click", 1, true, false, false)
            local channel = audio:GetMusicByGUID(id)
            local db = SQLiteExtension.SQLite.Instance
            db:SetValue("settings", "volume", audio.volume)
            db:SetValue("settings", "muted", false)
            audio.loadPath = AudioManager.LoadPath.StreamingAssets
            return id, channel.IsPlaying, db:GetValue("settings", "volume", 1), db:GetValue("settings", "muted", true),
                audio.loadPath, AudioManager.LoadPath.Resources
            """);

        Assert.True(results is not null, string.Join("\n", _errors));
        AudioManager audio = AudioManager.Instance;
        Assert.Equal(0.8f, AudioListener.Volume, 5);
        // The effect and the music each add one child; the effect was started first, so it is
        // child 0.
        Assert.Equal(2, audio.Transform.ChildCount);
        SceneObject effect = audio.Transform.GetChild(0).SceneObject;
        Assert.Equal("sfx/click", effect.Name);
        Assert.True(effect.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(0.5f, effect.GetComponent<AudioSource>()!.Volume);
        Assert.Same(audio.GetMusicByGUID((string)results[0]!), audio.GetMusicByPath("sfx/click"));
        Assert.Equal(true, results[1]);
        // The volume passes through a float, and 0.8f widened to double is about 0.80000001, hence
        // the comparison to five decimals.
        Assert.Equal(0.8, Convert.ToDouble(results[2]), 5);
        Assert.Equal(false, results[3]);
        Assert.Equal(AudioManager.LoadPath.StreamingAssets, audio.loadPath);
        // Enumeration values reach the script as plain numbers, here 1 for StreamingAssets and 0
        // for Resources.
        Assert.Equal(1.0, Convert.ToDouble(results[4]));
        Assert.Equal(0.0, Convert.ToDouble(results[5]));
    }

    // A refused table name reaches the script as an error naming the table.
    [Fact]
    public void ScriptSeesRefusedTableNames()
    {
        // The semicolon and spaces keep this from being a plain identifier, so SetValue throws and
        // pcall returns false with the message.
        object?[]? results = _lua.DoString("""
            local ok, err = pcall(function() SQLiteExtension.SQLite.Instance:SetValue("t; DROP TABLE x", "k", "v") end)
            return ok, tostring(err)
            """);

        Assert.True(results is not null, string.Join("\n", _errors));
        Assert.Equal(false, results[0]);
        Assert.Contains("t; DROP TABLE x", (string)results[1]!);
    }
}
