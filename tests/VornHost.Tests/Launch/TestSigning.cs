using System.Text.Json.Nodes;
using Vorn.Content.Signing;

namespace VornHost.Tests.Launch;

/// <summary>Signs files a test writes into a server tree the way the content build does, with the development key.</summary>
internal static class TestSigning
{
    /// <summary>
    /// Writes the signature file of <paramref name="file"/> (a listing or meta file at
    /// .../PLATFORM/CHANNEL/VERSION/NAME) as a file of <paramref name="package"/>.
    /// </summary>
    public static void Sign(string file, string package)
    {
        string[] parts = Path.GetFullPath(file).Split(Path.DirectorySeparatorChar);
        var context = new SignedFileContext(package, parts[^4], parts[^3], int.Parse(parts[^2], System.Globalization.CultureInfo.InvariantCulture), parts[^1]);
        using SigningKey key = SigningKey.Development(out _);
        File.WriteAllText(file + SignedFile.Extension, SignedFile.Sign(key, context, File.ReadAllBytes(file)));
    }

    /// <summary>A copy of the packaged content at <paramref name="folder"/> whose config.json lists no content key: a keyless deployment.</summary>
    public static string KeylessPackaged(string packaged, string folder)
    {
        TestFiles.CopyTree(packaged, folder);
        string config = Path.Combine(folder, "config.json");
        JsonObject root = JsonNode.Parse(File.ReadAllText(config))!.AsObject();
        root.Remove("contentKeys");
        File.WriteAllText(config, root.ToJsonString());
        return folder;
    }
}
