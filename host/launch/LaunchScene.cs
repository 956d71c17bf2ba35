/*
 * Describes the launch page and the home screen as JSON text and registers both with a player
 * under fixed names. In LaunchJson the page manager's fields are "ref" paths such as
 * "LaunchCanvas/Page/TxtGroup/Name", so renaming or moving an object means changing its path too,
 * and the field names must match the public fields of MainAppLaunchPageManager. The luaCom object
 * starts inactive; the manager activates it to hand over to the script "Comm/Launch". HomeJson is
 * put together around HomeScript at each read, while LaunchJson is constant.
 */
using Vorn.Engine.Core;

namespace VornHost.Launch;

/// <summary>The built-in scenes of the host: the launch page (build index 0) and the home scene (build index 1).</summary>
public static class LaunchScene
{
    /// <summary>
    /// MainAppLaunchPageManager.Restart loads the active scene again by its name, so a failed
    /// launch can only start over while this scene is registered under the name it runs by.
    /// </summary>
    public const string LaunchName = "Launch";
    public const string HomeName = "Home";

    /// <summary>The script the home scene runs; the home screen is content of the host package.</summary>
    public static string HomeScript { get; set; } = "Home/HomeMain";

    /// <summary>Registers both scenes and the launch page's pictures with a player whose build list starts with them.</summary>
    public static void Register(Player player)
    {
        // LaunchJson names its sprites by asset, "launch_bg", "launch_logo", "launch_bar_bg" and
        // "launch_bar", and carries no picture data itself, so the pictures have to be known to
        // the player before the scene is built.
        LaunchArt.Register(player);
        // The scene list receives a function, not the text, so registering builds no objects and
        // the JSON is handed out when the function is called.
        player.Scenes.Register(LaunchName, () => LaunchJson);
        // Reading HomeJson inside the function delays the look at HomeScript: a host may set
        // HomeScript after Register and still have it used, as long as it does so before the
        // function is called for the home scene.
        player.Scenes.Register(HomeName, () => HomeJson);
    }

    /// <summary>
    /// The script path is pasted between two raw strings, the first ending in an opening quote and
    /// the second starting with the closing one, so "Home/HomeMain" gives "luaPath":
    /// "Home/HomeMain". TrimEnd keeps stray whitespace after the opening quote out of the path.
    /// HomeScript goes in unescaped: a quote or backslash in it would change or break the JSON.
    /// </summary>
    public static string HomeJson => """
        { "objects": [
          { "name": "Main Camera", "components": [ { "type": "Camera", "fields": { "BackgroundColor": "#FFE9C8FF" } } ] },
          { "name": "Home", "components": [ { "type": "LuaFramework.LuaBehaviour", "fields": { "luaPath": "
        """.TrimEnd() + HomeScript + """
        " } } ] }
        ] }
        """;

    /// <summary>The launch page laid out for a 720x1280 portrait reference.</summary>
    public const string LaunchJson = """
        { "objects": [
          { "name": "Main Camera", "components": [ { "type": "Camera", "fields": { "BackgroundColor": "#2A1D5CFF" } } ] },
          { "name": "[Report]", "components": [ { "type": "VornHost.Platform.Report" } ] },
          { "name": "LaunchCanvas", "transform": "RectTransform", "layer": 5, "components": [
              { "type": "Canvas", "fields": { "RenderMode": "ScreenSpaceOverlay" } },
              { "type": "CanvasScaler", "fields": { "UiScaleMode": "ScaleWithScreenSize", "ReferenceResolution": [720, 1280], "MatchWidthOrHeight": 1 } },
              { "type": "GraphicRaycaster" } ],
            "children": [
              { "name": "Background", "transform": "RectTransform", "layer": 5, "components": [
                  { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                  { "type": "Image", "fields": { "Sprite": { "asset": "launch_bg" }, "RaycastTarget": false } } ] },
              { "name": "Page", "transform": "RectTransform", "layer": 5, "components": [
                  { "type": "RectTransform", "fields": { "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "SizeDelta": [720, 1280] } },
                  { "type": "MainAppLaunchPageManager", "fields": {
                      "luaCom": { "ref": "LaunchCanvas/Page/luaCom" },
                      "loadingBg": { "ref": "LaunchCanvas/Page/LoadingBg" },
                      "loadingBar": { "ref": "LaunchCanvas/Page/LoadingBar" },
                      "txtGroup": { "ref": "LaunchCanvas/Page/TxtGroup" },
                      "txtName": { "ref": "LaunchCanvas/Page/TxtGroup/Name" },
                      "txtTitle": { "ref": "LaunchCanvas/Page/TxtGroup/Title" },
                      "txtInfo": { "ref": "LaunchCanvas/Page/TxtGroup/Info" } } } ],
                "children": [
                  { "name": "Logo", "transform": "RectTransform", "layer": 5, "components": [
                      { "type": "RectTransform", "fields": { "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "AnchoredPosition": [0, 260], "SizeDelta": [280, 280] } },
                      { "type": "Image", "fields": { "Sprite": { "asset": "launch_logo" }, "RaycastTarget": false } } ] },
                  { "name": "TxtGroup", "transform": "RectTransform", "layer": 5, "components": [
                      { "type": "RectTransform", "fields": { "AnchorMin": [0, 0.5], "AnchorMax": [0, 0.5], "Pivot": [0, 0.5], "AnchoredPosition": [0, 0], "SizeDelta": [720, 400] } },
                      { "type": "CanvasGroup" } ],
                    "children": [
                      { "name": "Title", "transform": "RectTransform", "layer": 5, "components": [
                          { "type": "RectTransform", "fields": { "AnchorMin": [0, 0.5], "AnchorMax": [0, 0.5], "Pivot": [0, 0.5], "AnchoredPosition": [150, 70], "SizeDelta": [500, 110] } },
                          { "type": "Text", "fields": { "Value": "Story Planet", "FontSize": 76, "Alignment": "MiddleRight", "Color": "#FFFFFFFF", "RaycastTarget": false } } ] },
                      { "name": "Info", "transform": "RectTransform", "layer": 5, "components": [
                          { "type": "RectTransform", "fields": { "AnchorMin": [0, 0.5], "AnchorMax": [0, 0.5], "Pivot": [0, 0.5], "AnchoredPosition": [500, -30], "SizeDelta": [150, 70] } },
                          { "type": "Text", "fields": { "Value": "Stories", "FontSize": 46, "Alignment": "MiddleRight", "Color": "#FFF3D6FF", "RaycastTarget": false } } ] },
                      { "name": "Name", "transform": "RectTransform", "layer": 5, "components": [
                          { "type": "RectTransform", "fields": { "AnchorMin": [0, 0.5], "AnchorMax": [0, 0.5], "Pivot": [0, 0.5], "AnchoredPosition": [0, -30], "SizeDelta": [500, 70] } },
                          { "type": "Text", "fields": { "Value": "Romance", "FontSize": 46, "Alignment": "MiddleRight", "Color": "#FF54BDFF", "RaycastTarget": false } } ] } ] },
                  { "name": "LoadingBg", "transform": "RectTransform", "layer": 5, "components": [
                      { "type": "RectTransform", "fields": { "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "AnchoredPosition": [0, -470], "SizeDelta": [520, 32] } },
                      { "type": "Image", "fields": { "Sprite": { "asset": "launch_bar_bg" }, "RaycastTarget": false } } ] },
                  { "name": "LoadingBar", "transform": "RectTransform", "layer": 5, "components": [
                      { "type": "RectTransform", "fields": { "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "AnchoredPosition": [0, -470], "SizeDelta": [520, 32] } },
                      { "type": "Image", "fields": { "Sprite": { "asset": "launch_bar" }, "Type": "Filled", "FillMethod": "Horizontal", "FillAmount": 0, "RaycastTarget": false } } ] },
                  { "name": "luaCom", "active": false, "components": [
                      { "type": "LuaFramework.LuaBehaviour", "fields": { "luaPath": "Comm/Launch" } } ] } ] } ] }
        ] }
        """;
}
