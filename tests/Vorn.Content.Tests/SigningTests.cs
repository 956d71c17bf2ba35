using System.Text;
using System.Text.Json;
using Vorn.Content.Building;
using Vorn.Content.Signing;

namespace Vorn.Content.Tests;

public sealed class SigningTests : IDisposable
{
    private readonly TempDir _src = new();
    private readonly TempDir _out = new();
    private readonly TempDir _keys = new();

    public SigningTests()
    {
        Text("config.json", """{"wrapVersion": 1, "resVersion": 1, "androidLocalPro": "game", "iosLocalPro": ""}""");
        Text("packages/mainapp/scripts/Comm/Main.lua", "function Main() end");
        Text("packages/game/raw/x.txt", "x");
    }

    public void Dispose()
    {
        _src.Dispose();
        _out.Dispose();
        _keys.Dispose();
    }

    private void Text(string path, string text) => _src.Write(path, Encoding.UTF8.GetBytes(text));

    private string[] PackagedKeys()
    {
        using JsonDocument config = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_out.Path, "packaged", "config.json")));
        return config.RootElement.TryGetProperty(ContentBuilder.ContentKeysSetting, out JsonElement keys) ? [.. keys.EnumerateArray().Select(k => k.GetString()!)] : [];
    }

    private string[] Signatures() => [.. Directory.GetFiles(_out.Path, "*.sig", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_out.Path, f)).Order(StringComparer.Ordinal)];

    // Guards what gets a signature (every listing and meta file, packaged listings too), by which key, and the key in config.json beside the keys it already had.
    [Fact]
    public void BuildSignsEveryListingWithItsKey()
    {
        Text("config.json", """{"wrapVersion": 1, "resVersion": 1, "androidLocalPro": "game", "iosLocalPro": "", "contentKeys": ["KEEP"]}""");
        using SigningKey key = SigningKey.Create(Path.Combine(_keys.Path, "release.pem"));
        new ContentBuilder(_src.Path, _out.Path, TextWriter.Null) { Key = key }.Build();
        string[] signatures = Signatures();
        Assert.Contains(Path.Combine("packaged", "mainapp.txt.sig"), signatures);
        Assert.Contains(Path.Combine("packaged", "android", "game.txt.sig"), signatures);
        Assert.Contains(Path.Combine("server", "ios", "production", "1", "game.txt.sig"), signatures);
        Assert.Contains(Path.Combine("server", "android", "test", "1", "update.zip.txt.sig"), signatures);
        // Per platform and channel: two listings and seven meta files; three packaged listings.
        Assert.Equal((2 + 7) * 4 + 2, signatures.Length);
        Assert.All(signatures, s => Assert.StartsWith("ed25519 " + key.PublicKeyText + " ", File.ReadAllText(Path.Combine(_out.Path, s)), StringComparison.Ordinal));
        Assert.Equal(["KEEP", key.PublicKeyText], PackagedKeys());
    }

    // Guards the key in the build stamp (a new key rebuilds) and the keyless build (no signature, no key).
    [Fact]
    public void KeyChangesRebuildAndUnsignedWritesNone()
    {
        using SigningKey first = SigningKey.Create(Path.Combine(_keys.Path, "a.pem"));
        using SigningKey second = SigningKey.Create(Path.Combine(_keys.Path, "b.pem"));
        Assert.True(new ContentBuilder(_src.Path, _out.Path, TextWriter.Null) { Key = first }.Build());
        Assert.False(new ContentBuilder(_src.Path, _out.Path, TextWriter.Null) { Key = first }.Build());
        Assert.True(new ContentBuilder(_src.Path, _out.Path, TextWriter.Null) { Key = second }.Build());
        Assert.Equal([second.PublicKeyText], PackagedKeys());
        Assert.True(new ContentBuilder(_src.Path, _out.Path, TextWriter.Null) { Unsigned = true }.Build());
        Assert.Empty(Signatures());
        Assert.Empty(PackagedKeys());
    }

    // Guards the command line: keygen writes an owner-only key and never overwrites; build --key signs with it; a bad key file fails the build.
    [Fact]
    public async Task KeygenAndBuildFromTheCommandLine()
    {
        string keyFile = Path.Combine(_keys.Path, "k.pem");
        Assert.Equal(0, await Program.Main(["keygen", keyFile]));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }
        byte[] made = File.ReadAllBytes(keyFile);
        Assert.Equal(1, await Program.Main(["keygen", keyFile]));
        Assert.Equal(made, File.ReadAllBytes(keyFile));
        Assert.Equal(0, await Program.Main(["build", _src.Path, _out.Path, "--key", keyFile, "--quiet"]));
        using SigningKey key = SigningKey.Load(keyFile);
        Assert.Equal([key.PublicKeyText], PackagedKeys());
        File.WriteAllText(Path.Combine(_keys.Path, "bad.pem"), "not a key");
        Assert.Equal(1, await Program.Main(["build", _src.Path, _out.Path, "--key", Path.Combine(_keys.Path, "bad.pem"), "--force", "--quiet"]));
        Assert.Equal(2, await Program.Main(["build", _src.Path, _out.Path, "--key", keyFile, "--unsigned"]));
    }

    // Guards the development key: made once at the place the build is given (by option or on the command line), then reused; the default place lies outside the repository.
    [Fact]
    public async Task DevelopmentKeyIsMadeOnceAndReused()
    {
        string path = Path.Combine(_keys.Path, "dev", "key.pem");
        Assert.True(new ContentBuilder(_src.Path, _out.Path, TextWriter.Null) { DevelopmentKeyFile = path }.Build());
        byte[] made = File.ReadAllBytes(path);
        using SigningKey key = SigningKey.Development(out bool madeAgain, path);
        Assert.False(madeAgain);
        Assert.Equal(path, key.Path);
        Assert.Equal([key.PublicKeyText], PackagedKeys());
        Assert.Equal(0, await Program.Main(["build", _src.Path, _out.Path, "--dev-key", path, "--force", "--quiet"]));
        Assert.Equal(made, File.ReadAllBytes(path));
        Assert.Equal([key.PublicKeyText], PackagedKeys());
        Assert.Equal(2, await Program.Main(["build", _src.Path, _out.Path, "--dev-key", path, "--unsigned"]));
        Assert.False(SigningKey.DevelopmentKeyPath().StartsWith(DemoBuild.RepoRoot(), StringComparison.Ordinal), "the development key belongs outside the repository");
    }
}
