namespace Vorn.Content.Building;

/// <summary>A content source that cannot be built; the message names the file and what is wrong.</summary>
public sealed class ContentException(string message) : Exception(message)
{
    /// <summary>An error about one source file.</summary>
    public static ContentException At(string file, string problem) => new(file + ": " + problem);
}
