using System.Text.RegularExpressions;

namespace ORB;

/// <summary>
/// Turns a stack trace into frame records, maps with exactly the keys "class", "method", "file"
/// and "line". The pattern (with or without file information) is chosen from the first line.
/// </summary>
public sealed class ExceptionParser
{
    /// <summary>The argument list of a frame.</summary>
    public static readonly string FrameArgsRegex = @"\s?\(.*\)";

    /// <summary>A frame without file information.</summary>
    public static readonly string FrameRegexWithoutFileInfo = @"(?<class>[^\s]+)\.(?<method>[^\s\.]+)" + FrameArgsRegex;

    /// <summary>A frame ending with the file path and line number.</summary>
    public static readonly string FrameRegexWithFileInfo = FrameRegexWithoutFileInfo + @" .*[/|\\](?<file>.+):(?<line>\d+)";

    /// <summary>The placeholder some traces give for a frame without a file.</summary>
    public static readonly string MissingFileName = "<filename unknown>";

    /// <summary>The line separators of a trace.</summary>
    public static readonly string[] StringDelimiters = [Environment.NewLine];

    private static readonly Regex s_withFile = new(FrameRegexWithFileInfo, RegexOptions.Compiled);
    private static readonly Regex s_withoutFile = new(FrameRegexWithoutFileInfo, RegexOptions.Compiled);

    /// <summary>The frames of a stack trace, or none when its first line is not a frame.</summary>
    public Dictionary<string, string>[] ParseStackTraceString(string? stackTraceString)
    {
        if (string.IsNullOrEmpty(stackTraceString))
        {
            return [];
        }
        string[] lines = stackTraceString.Split(StringDelimiters, StringSplitOptions.None);
        Regex pattern;
        if (s_withFile.Matches(lines[0]).Count == 1)
        {
            pattern = s_withFile;
        }
        else if (s_withoutFile.Matches(lines[0]).Count == 1)
        {
            pattern = s_withoutFile;
        }
        else
        {
            return [];
        }
        var frames = new List<Dictionary<string, string>>(lines.Length);
        foreach (string line in lines)
        {
            Dictionary<string, string>? frame = ParseFrame(pattern, line);
            if (frame is not null)
            {
                frames.Add(frame);
            }
        }
        return [.. frames];
    }

    /// <summary>The frame record of one line, or null when the pattern does not match it.</summary>
    public static Dictionary<string, string>? ParseFrameString(string regex, string frameString)
    {
        ArgumentNullException.ThrowIfNull(regex);
        return ParseFrame(ReferenceEquals(regex, FrameRegexWithFileInfo) ? s_withFile
            : ReferenceEquals(regex, FrameRegexWithoutFileInfo) ? s_withoutFile
            : new Regex(regex), frameString);
    }

    private static Dictionary<string, string>? ParseFrame(Regex regex, string? frameString)
    {
        if (frameString is null)
        {
            return null;
        }
        Match match = regex.Match(frameString);
        if (!match.Success)
        {
            return null;
        }
        Group cls = match.Groups["class"];
        Group method = match.Groups["method"];
        if (!cls.Success || !method.Success)
        {
            return null;
        }
        Group fileGroup = match.Groups["file"];
        Group lineGroup = match.Groups["line"];
        string file = fileGroup.Success ? fileGroup.Value : cls.Value;
        string line = lineGroup.Success ? lineGroup.Value : "0";
        if (file == MissingFileName)
        {
            file = cls.Value;
            line = "0";
        }
        return new Dictionary<string, string>(4)
        {
            ["class"] = cls.Value,
            ["method"] = method.Value,
            ["file"] = file,
            ["line"] = line,
        };
    }
}
