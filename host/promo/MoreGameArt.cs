/*
 * Builds the more-games button's template, preview data, pictures and click sound in memory and
 * puts them into a player's resource store. Register is the entry point: it stores the two JSON
 * texts, has AddPicture paint each image through a per-pixel function (Disc or Square), and takes
 * the tone from ClickSound. The JSON refers to the other assets by name only, so the names in the
 * texts and in Register have to agree. Register has to run before MoreGameButton.ShowMoreGameBtn,
 * which loads the template from these resources.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace VornHost.Promo;

/// <summary>
/// The more-games button's built-in resources: the template "[MoreGameButton]" (a rounded
/// background, the service's button picture and the app icon with its tap handler), its click
/// sound, and the preview configuration with its pictures, used off device.
/// </summary>
public static class MoreGameArt
{
    /// <summary>The preview configuration's resource name.</summary>
    public const string PreviewConfig = "moregame_preview";

    /// <summary>
    /// MoreGameButton.Start looks up "BgImage", "FrontImage" and "IconButton" by these exact names,
    /// and a renamed child would just be skipped there. Only BgImage names its sprite here; the
    /// other two images get theirs at run time.
    /// </summary>
    private const string TemplateJson = """
        { "name": "[MoreGameButton]", "transform": "RectTransform", "layer": 5, "components": [
            { "type": "RectTransform", "fields": { "SizeDelta": [170, 170] } },
            { "type": "MoreGameButton", "fields": {
                "configFile": { "asset": "moregame_preview" }, "clickSound": { "asset": "moregame_click" } } } ],
          "children": [
            { "name": "BgImage", "transform": "RectTransform", "layer": 5, "components": [
                { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                { "type": "Image", "fields": { "Sprite": { "asset": "moregame_bg" }, "RaycastTarget": false } } ] },
            { "name": "FrontImage", "transform": "RectTransform", "layer": 5, "components": [
                { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-16, -16] } },
                { "type": "Image", "fields": { "PreserveAspect": true } } ] },
            { "name": "IconButton", "transform": "RectTransform", "layer": 5, "components": [
                { "type": "RectTransform", "fields": { "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "SizeDelta": [112, 112] } },
                { "type": "Image", "fields": { "PreserveAspect": true } },
                { "type": "Button" } ] } ] }
        """;

    // The preview walks these built-in pictures in order.
    private const string PreviewJson = """
        { "btn_img": "moregame_preview_btn", "secondary_btn_img": "", "default_app_icon": "moregame_preview_1",
          "apps": [ { "url": "", "icon": "moregame_preview_1", "icon_localpath": "" },
                    { "url": "", "icon": "moregame_preview_2", "icon_localpath": "" },
                    { "url": "", "icon": "moregame_preview_3", "icon_localpath": "" } ] }
        """;

    /// <summary>Adds the template and its assets to the player's built-in resources.</summary>
    public static void Register(Player player)
    {
        ResourceStore store = ResourceStore.For(player);
        store.Add(MoreGameButton.TemplateName, new Prefab(MoreGameButton.TemplateName, TemplateJson));
        // TemplateJson spells this name out as a literal, so a change to PreviewConfig has to be
        // made there too.
        store.Add(PreviewConfig, new TextAsset(PreviewConfig, PreviewJson));
        store.Add("moregame_click", ClickSound());
        AddPicture(store, "moregame_bg", 64, (x, y) => Disc(x, y, 0.5f, new Color32(255, 255, 255, 235)));
        AddPicture(store, "moregame_preview_btn", 64, (x, y) => Disc(x, y, 0.48f, new Color32(255, 150, 50, 255)));
        AddPicture(store, "moregame_preview_1", 64, (x, y) => Square(x, y, new Color32(90, 170, 250, 255), new Color32(255, 214, 60, 255)));
        AddPicture(store, "moregame_preview_2", 64, (x, y) => Square(x, y, new Color32(120, 200, 120, 255), new Color32(30, 110, 60, 255)));
        AddPicture(store, "moregame_preview_3", 64, (x, y) => Square(x, y, new Color32(255, 160, 190, 255), new Color32(230, 40, 90, 255)));
    }

    private static void AddPicture(ResourceStore store, string name, int size, Func<float, float, Color32> pixel)
    {
        var texture = new Texture2D(size, size) { Name = name, WrapMode = TextureWrapMode.Clamp };
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Samples at the pixel's centre in 0..1 coordinates, which keeps the shapes
                // symmetric: with 64 pixels, x = 0 gives 0.0078 and x = 63 gives 0.9922.
                px[y * size + x] = pixel((x + 0.5f) / size, (y + 0.5f) / size);
            }
        }
        texture.SetPixels32(px);
        texture.Apply();
        // One name holds two assets of different types: the preview loads the Texture2D, while the
        // template's BgImage takes the Sprite.
        store.Add(name, texture);
        store.Add(name, Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect));
    }

    private static Color32 Disc(float x, float y, float radius, Color32 color)
    {
        float d = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f));
        // Softens the rim over 1/64 of the width, which is one pixel of a 64-pixel picture. At d =
        // radius the coverage is 0.5, so an alpha of 255 becomes 127; half a pixel further in it
        // reaches 1. Another picture size would need another factor.
        float coverage = Math.Clamp((radius - d) * 64 + 0.5f, 0, 1);
        return new Color32(color.R, color.G, color.B, (byte)(color.A * coverage));
    }

    // A rounded square with a dot in its middle.
    private static Color32 Square(float x, float y, Color32 back, Color32 dot)
    {
        // Distance beyond an inner square reaching 0.3 from the centre; allowing 0.15 more rounds
        // the corners. The point (0.92, 0.5) is 0.12 out and stays inside, while (0.92, 0.92) is
        // about 0.17 out and becomes transparent.
        float dx = Math.Max(Math.Abs(x - 0.5f) - 0.3f, 0), dy = Math.Max(Math.Abs(y - 0.5f) - 0.3f, 0);
        if (MathF.Sqrt(dx * dx + dy * dy) > 0.15f)
        {
            return new Color32(0, 0, 0, 0);
        }
        float r = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f));
        return r < 0.22f ? dot : back;
    }

    // A short wooden "tock": a decaying tone.
    private static AudioClip ClickSound()
    {
        const int rate = 22050;
        // Integer division gives 1102 samples, about 50 ms of sound.
        var data = new float[rate / 20];
        for (int i = 0; i < data.Length; i++)
        {
            float t = i / (float)rate;
            // An 880 Hz sine whose envelope falls from 0.6 to about 0.03 (0.6 times e to the -3)
            // at the last sample, so the clip ends near silence instead of breaking off.
            data[i] = MathF.Sin(2 * MathF.PI * 880 * t) * MathF.Exp(-t * 60) * 0.6f;
        }
        return AudioClip.Create("moregame_click", data.Length, 1, rate, data);
    }
}
