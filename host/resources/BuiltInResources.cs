using Vorn.Engine;

/// <summary>The resource manager's access to the player's built-in resources.</summary>
internal static class BuiltInResources
{
    /// <summary>A finished or running load of a built-in resource.</summary>
    public sealed class Request
    {
        public bool IsDone { get; init; } = true;

        public Asset? Asset { get; init; }
    }

    public static Request LoadAsync(string name, Type type) => new() { Asset = null };

    public static Sprite[] LoadAllSprites(string name) => [];

    public static void Unload(Asset? asset)
    {
    }
}
