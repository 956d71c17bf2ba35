namespace Vorn.Content.Building;

/// <summary>Builds content sources into packaged content and a server tree.</summary>
public sealed class ContentBuilder(string source, string output, TextWriter progress)
{
    /// <summary>Builds; skips the work when nothing changed unless <paramref name="force"/>.</summary>
    public void Build(bool force = false)
    {
        progress.WriteLine("building " + source + " into " + output + (force ? " (forced)" : ""));
        throw new ContentException("not ready");
    }
}
