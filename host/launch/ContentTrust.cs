using System.Globalization;
using System.Text;
using System.Text.Json;
using NSec.Cryptography;
using Vorn.Engine.Core;

namespace VornHost.Launch;

/// <summary>
/// Where a signed file belongs: package, platform, channel and version folder, and its file name.
/// A signature covers them with the file's bytes, so it cannot be moved to another package, version,
/// channel or file.
/// </summary>
public readonly record struct SignatureContext(string Package, string Platform, string Channel, int Version, string FileName);

/// <summary>
/// The Ed25519 public keys the player trusts for content: those of its deployment settings
/// (<see cref="DeploymentKeys"/>, from the player's settings file) and those the content build wrote
/// into the packaged "config.json" ("contentKeys"). Both come with the app; nothing a server sends
/// adds a key. Signature files (NAME + ".sig") hold lines "ed25519 PUBLICKEY SIGNATURE" in base64;
/// one line by a trusted key that verifies is enough. With no key configured anywhere the deployment
/// is keyless and content is taken unchecked.
/// </summary>
public sealed class ContentTrust
{
    /// <summary>Key of the packaged "config.json" and of the player's settings that lists trusted keys.</summary>
    public const string KeysSetting = "contentKeys";

    /// <summary>Extension of a signature file, added to the name of the file it signs.</summary>
    public const string SignatureExtension = ".sig";

    private const string Algorithm = "ed25519";
    private const string Header = "vorn signed file 1\n";
    private static readonly SignatureAlgorithm s_ed25519 = SignatureAlgorithm.Ed25519;

    private readonly List<(string Text, PublicKey Key)> _keys = [];

    private ContentTrust(bool keyless) => IsKeyless = keyless;

    /// <summary>Keys of the player's deployment settings (base64 of the 32 raw bytes), set by the player at start.</summary>
    public static IReadOnlyList<string> DeploymentKeys { get; set; } = [];

    /// <summary>No key is configured: listings and archives are taken unchecked.</summary>
    public bool IsKeyless { get; }

    /// <summary>
    /// The keys of the deployment settings and of "config.json" in <paramref name="packagedFolder"/>.
    /// A key that cannot be read is logged and left out; the deployment still counts as keyed, so a
    /// mistyped key refuses content instead of letting it through unchecked.
    /// </summary>
    public static ContentTrust Load(string? packagedFolder)
    {
        List<string> texts = [.. DeploymentKeys];
        string config = string.IsNullOrEmpty(packagedFolder) ? "" : Path.Combine(packagedFolder, "config.json");
        if (config.Length > 0 && File.Exists(config))
        {
            try
            {
                using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(config), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty(KeysSetting, out JsonElement keys))
                {
                    if (keys.ValueKind != JsonValueKind.Array)
                    {
                        texts.Add("(\"" + KeysSetting + "\" is not a list)");
                    }
                    else
                    {
                        texts.AddRange(keys.EnumerateArray().Select(k => k.ValueKind == JsonValueKind.String ? k.GetString()! : k.GetRawText()));
                    }
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                // Unreadable packaged settings must not turn checking off.
                Log.Error("ContentTrust: cannot read the keys of " + config + ": " + e.Message);
                texts.Add("(unreadable " + config + ")");
            }
        }
        var trust = new ContentTrust(texts.Count == 0);
        foreach (string text in texts.Distinct(StringComparer.Ordinal))
        {
            if (TryParseKey(text, out PublicKey? key))
            {
                trust._keys.Add((text, key));
            }
            else
            {
                Log.Error("ContentTrust: the content key " + text + " is not an Ed25519 public key in base64; left out");
            }
        }
        return trust;
    }

    /// <summary>The bytes a signature covers: a header naming the context, then the file's bytes.</summary>
    public static byte[] Message(SignatureContext context, ReadOnlySpan<byte> content)
    {
        string header = Header
            + "package " + context.Package + "\n"
            + "platform " + context.Platform + "\n"
            + "channel " + context.Channel + "\n"
            + "version " + context.Version.ToString(CultureInfo.InvariantCulture) + "\n"
            + "file " + context.FileName + "\n\n";
        int headerLength = Encoding.UTF8.GetByteCount(header);
        byte[] message = new byte[headerLength + content.Length];
        Encoding.UTF8.GetBytes(header, message);
        content.CopyTo(message.AsSpan(headerLength));
        return message;
    }

    /// <summary>Null when <paramref name="signatureText"/> holds a valid signature of <paramref name="content"/> in <paramref name="context"/> by a trusted key; otherwise why not.</summary>
    public string? Verify(SignatureContext context, ReadOnlySpan<byte> content, string? signatureText)
    {
        if (string.IsNullOrWhiteSpace(signatureText))
        {
            return "no signature";
        }
        byte[]? message = null;
        bool anyLine = false;
        bool trustedKey = false;
        Span<byte> signature = stackalloc byte[64];
        foreach (string raw in signatureText.Split('\n'))
        {
            string[] fields = raw.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length != 3 || fields[0] != Algorithm)
            {
                continue;
            }
            anyLine = true;
            PublicKey? key = _keys.FirstOrDefault(k => k.Text == fields[1]).Key;
            if (key == null)
            {
                continue;
            }
            trustedKey = true;
            if (!Convert.TryFromBase64String(fields[2], signature, out int length) || length != signature.Length)
            {
                continue;
            }
            message ??= Message(context, content);
            if (s_ed25519.Verify(key, message, signature))
            {
                return null;
            }
        }
        return !anyLine ? "the signature file holds no signature"
            : !trustedKey ? "signed by a key this player does not trust"
            : "the signature does not match " + context.FileName + " of " + context.Package + " version " + context.Version.ToString(CultureInfo.InvariantCulture) + " (" + context.Platform + "/" + context.Channel + ")";
    }

    private static bool TryParseKey(string text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PublicKey? key)
    {
        key = null;
        Span<byte> raw = stackalloc byte[32];
        return Convert.TryFromBase64String(text.Trim(), raw, out int length) && length == raw.Length
            && PublicKey.TryImport(s_ed25519, raw, KeyBlobFormat.RawPublicKey, out key) && key != null;
    }
}
