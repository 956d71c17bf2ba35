using Vorn.Engine.Core;

namespace Vorn.Engine.Rendering;

/// <summary>Positions of sorting layer names in the current player's ordered list ("Default" first).</summary>
public static class SortingLayers
{
    [ThreadStatic]
    private static Dictionary<string, int>? t_index;
    [ThreadStatic]
    private static List<string>? t_source;
    [ThreadStatic]
    private static int t_count;

    /// <summary>The layer names in drawing order.</summary>
    public static IReadOnlyList<string> Names => Player.Current?.Options.SortingLayers ?? s_default;

    private static readonly List<string> s_default = ["Default"];

    [ThreadStatic]
    private static int t_generation;

    /// <summary>Changes whenever the list of the current player differs from the one last indexed.</summary>
    internal static int Generation
    {
        get
        {
            Refresh();
            return t_generation;
        }
    }

    /// <summary>Position of a layer in drawing order; unknown names count as "Default".</summary>
    public static int IndexOf(string name)
    {
        Dictionary<string, int> index = Refresh();
        if (index.TryGetValue(name, out int at))
        {
            return at;
        }
        return index.TryGetValue("Default", out int d) ? d : 0;
    }

    private static Dictionary<string, int> Refresh()
    {
        List<string> list = Player.Current?.Options.SortingLayers ?? s_default;
        Dictionary<string, int>? index = t_index;
        if (index == null || t_source != list || t_count != list.Count)
        {
            index = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < list.Count; i++)
            {
                index.TryAdd(list[i], i);
            }
            t_index = index;
            t_source = list;
            t_count = list.Count;
            t_generation++;
        }
        return index;
    }
}
