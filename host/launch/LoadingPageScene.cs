using Vorn.Engine.Core;

namespace VornHost.Launch;

/// <summary>
/// The built-in loading-page scene (build index 2): a camera and the <see cref="MainAppLoadingPage"/>
/// that tears down the content left and shows the host's loading canvas. Scripts enter it to leave a
/// piece of content for another (the demo's "Comm/LoadingPage.lua" does).
/// </summary>
public static class LoadingPageScene
{
    public const string Name = "LoadingPage";

    public const string Json = """
        { "objects": [
          { "name": "Main Camera", "components": [ { "type": "Camera", "fields": { "BackgroundColor": "#2B3A67FF" } } ] },
          { "name": "LoadingPage", "components": [ { "type": "VornHost.Launch.MainAppLoadingPage" } ] }
        ] }
        """;

    /// <summary>Registers the scene with a player whose build list names it.</summary>
    public static void Register(Player player) => player.Scenes.Register(Name, () => Json);
}
