using System.Text;
using NSec.Cryptography;

namespace Vorn.Content.Signing;

/// <summary>
/// An Ed25519 signing key kept in a PEM file (PKCS#8, "-----BEGIN PRIVATE KEY-----"), readable by its
/// owner only. The public half travels as base64 of its 32 raw bytes: that text goes into the
/// player's settings.
/// </summary>
public sealed class SigningKey : IDisposable
{
    /// <summary>Environment variable naming the development key's file instead of the default place.</summary>
    public const string DevelopmentKeyVariable = "VORN_CONTENT_DEV_KEY";

    private static readonly SignatureAlgorithm s_algorithm = SignatureAlgorithm.Ed25519;

    private readonly Key _key;

    private SigningKey(Key key, string path)
    {
        _key = key;
        Path = path;
        PublicKeyText = Convert.ToBase64String(key.PublicKey.Export(KeyBlobFormat.RawPublicKey));
    }

    /// <summary>The key file.</summary>
    public string Path { get; }

    /// <summary>The public half as base64 of its raw 32 bytes.</summary>
    public string PublicKeyText { get; }

    /// <summary>Signs <paramref name="message"/>; 64 bytes.</summary>
    public byte[] Sign(ReadOnlySpan<byte> message) => s_algorithm.Sign(_key, message);

    /// <summary>Reads a key file; a missing or malformed file is a <see cref="SigningKeyException"/>.</summary>
    public static SigningKey Load(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        byte[] blob;
        try
        {
            blob = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SigningKeyException(full + ": cannot read the signing key: " + e.Message);
        }
        if (!Key.TryImport(s_algorithm, blob, KeyBlobFormat.PkixPrivateKeyText, out Key? key, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.None }) || key == null)
        {
            throw new SigningKeyException(full + ": not an Ed25519 private key in PEM form (make one with 'vorn-content keygen')");
        }
        return new SigningKey(key, full);
    }

    /// <summary>Makes a new key and writes it to <paramref name="path"/>, which must not exist yet.</summary>
    public static SigningKey Create(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        using Key key = Key.Create(s_algorithm, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        byte[] pem = key.Export(KeyBlobFormat.PkixPrivateKeyText);
        string? folder = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // Written under a temporary name and linked into place, so that two builds making the
        // development key at once end with one key, and nobody reads half a file.
        string temporary = full + ".tmp-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(pem);
                stream.Flush(true);
            }
            File.Move(temporary, full, overwrite: false);
        }
        catch (IOException) when (File.Exists(full))
        {
            File.Delete(temporary);
            throw new SigningKeyException(full + ": exists already; not overwritten");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            File.Delete(temporary);
            throw new SigningKeyException(full + ": cannot write the signing key: " + e.Message);
        }
        return Load(full);
    }

    /// <summary>
    /// The development key: the file named by <see cref="DevelopmentKeyVariable"/>, else
    /// "vorn-content/development-signing-key.pem" in the user's configuration folder, made on first
    /// use (or the file <paramref name="path"/> names). <paramref name="made"/> tells whether it was made now.
    /// </summary>
    public static SigningKey Development(out bool made, string? path = null)
    {
        path ??= DevelopmentKeyPath();
        made = false;
        if (!File.Exists(path))
        {
            try
            {
                SigningKey created = Create(path);
                made = true;
                return created;
            }
            catch (SigningKeyException) when (File.Exists(path))
            {
                // Another build made it first.
            }
        }
        return Load(path);
    }

    /// <summary>Where the development key lives.</summary>
    public static string DevelopmentKeyPath()
    {
        string? named = Environment.GetEnvironmentVariable(DevelopmentKeyVariable);
        if (!string.IsNullOrEmpty(named))
        {
            return System.IO.Path.GetFullPath(named);
        }
        string config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(config))
        {
            config = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vorn-content-" + Environment.UserName);
        }
        return System.IO.Path.Combine(config, "vorn-content", "development-signing-key.pem");
    }

    /// <summary>The public key as the line a settings file or a person reads.</summary>
    public override string ToString() => PublicKeyText;

    public void Dispose() => _key.Dispose();
}

/// <summary>A signing key that cannot be read, made or written.</summary>
public sealed class SigningKeyException(string message) : Exception(message);
