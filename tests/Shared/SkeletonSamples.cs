using System.Globalization;
using System.Text;

namespace Vorn.Tests.Support;

/// <summary>Skeleton files made up for tests and benchmarks.</summary>
internal static class SkeletonSamples
{
    /// <summary>
    /// A chain of <paramref name="bones"/> bones 20 pixels apart, each with a slot showing the
    /// attachment "dot" (sprite "dot"), and the looping animation "sway": every bone turns 10
    /// degrees and back each second, the root also moves and grows.
    /// </summary>
    public static string Chain(int bones)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"name\": \"chain\", \"bones\": [");
        for (int i = 0; i < bones; i++)
        {
            sb.Append(i == 0 ? "{ \"name\": \"b0\" }" : $", {{ \"name\": \"b{i}\", \"parent\": \"b{i - 1}\", \"x\": 20 }}");
        }
        sb.Append("], \"attachments\": [ { \"name\": \"dot\", \"sprite\": \"dot\" } ], \"slots\": [");
        for (int i = 0; i < bones; i++)
        {
            sb.Append(i == 0 ? "" : ", ").Append($"{{ \"name\": \"s{i}\", \"bone\": \"b{i}\", \"attachment\": \"dot\" }}");
        }
        sb.Append("], \"animations\": { \"sway\": { \"bones\": {");
        for (int i = 0; i < bones; i++)
        {
            string extra = i == 0 ? ", \"translate\": [[0, 0, 0], [0.5, 0, 8], [1, 0, 0]], \"scale\": [[0, 1, 1], [0.5, 1.1, 1.1], [1, 1, 1]]" : "";
            sb.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"\"b{i}\": {{ \"rotate\": [[0, 0], [0.5, 10, \"easeInOut\"], [1, 0]]{extra} }}");
        }
        sb.Append("} } } }");
        return sb.ToString();
    }
}
