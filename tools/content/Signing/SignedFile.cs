using System.Globalization;
using System.Text;

namespace Vorn.Content.Signing;

/// <summary>
/// Where a signed file belongs: the package, platform, channel and version folder it was built for,
/// and its file name. A signature covers these together with the file's bytes, so it cannot be
/// moved to another package, version, channel or file.
/// </summary>
public readonly record struct SignedFileContext(string Package, string Platform, string Channel, int Version, string FileName)
{
    /// <summary>Channel of the listings shipped in the packaged content.</summary>
    public const string PackagedChannel = "packaged";

    /// <summary>Platform of the packaged host listing, which both platforms share.</summary>
    public const string AnyPlatform = "any";
}

/// <summary>
/// The detached signature files written beside listings and archive meta files (NAME + ".sig"):
/// one line per signature, "ed25519 PUBLICKEY SIGNATURE" with both in base64. The signed message is
/// a fixed header naming the context, then the file's exact bytes.
/// </summary>
public static class SignedFile
{
    /// <summary>Extension of a signature file, added to the name of the file it signs.</summary>
    public const string Extension = ".sig";

    /// <summary>The algorithm word that starts each signature line.</summary>
    public const string Algorithm = "ed25519";

    private const string Header = "vorn signed file 1\n";

    /// <summary>The bytes a signature covers: the context header, then <paramref name="content"/>.</summary>
    public static byte[] Message(SignedFileContext context, ReadOnlySpan<byte> content)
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

    /// <summary>The text of a signature file holding one signature of <paramref name="content"/>.</summary>
    public static string Sign(SigningKey key, SignedFileContext context, ReadOnlySpan<byte> content) =>
        Algorithm + " " + key.PublicKeyText + " " + Convert.ToBase64String(key.Sign(Message(context, content))) + "\n";
}
