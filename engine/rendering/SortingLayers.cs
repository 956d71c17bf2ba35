using Vorn.Engine.Core;

namespace Vorn.Engine.Rendering;

/// <summary>Positions of sorting layer names in the current player's ordered list ("Default" first).</summary>
public static class SortingLayers
{
    private static readonly List<string> s_default = ["Default"];

    /// <summary>The index of one player's list (<see cref="RenderState.SortingLayerIndex"/>), rebuilt when the list changes.</summary>
    internal sealed class Index
    {
        public Dictionary<string, int>? Map;
        public List<string>? Source;
        public int Count;
        public int Generation;
    }

    /// <summary>The layer names in drawing order.</summary>
    public static IReadOnlyList<string> Names => Player.Current?.Options.SortingLayers ?? s_default;

    /// <summary>Changes whenever the list of the current player differs from the one last indexed.</summary>
    internal static int Generation
    {
        get
        {
            RenderState state = RenderState.Current;
            Refresh(state);
            return state.SortingLayerIndex.Generation;
        }
    }

    /// <summary>Position of a layer in drawing order; unknown names count as "Default".</summary>
    public static int IndexOf(string name)
    {
        Dictionary<string, int> index = Refresh(RenderState.Current);
        if (index.TryGetValue(name, out int at))
        {
            return at;
        }
        return index.TryGetValue("Default", out int d) ? d : 0;
    }

    private static Dictionary<string, int> Refresh(RenderState state)
    {
        List<string> list = state.Player?.Options.SortingLayers ?? s_default;
        Index ix = state.SortingLayerIndex;
        Dictionary<string, int>? map = ix.Map;
        if (map == null || ix.Source != list || ix.Count != list.Count)
        {
            map = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < list.Count; i++)
            {
                map.TryAdd(list[i], i);
            }
            ix.Map = map;
            ix.Source = list;
            ix.Count = list.Count;
            ix.Generation++;
        }
        return map;
    }
}
