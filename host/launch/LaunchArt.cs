/*
 * Draws the launch pictures in memory, pixel by pixel, and hands them out by name. Register adds a
 * resolver to the player; the first request for a known name runs its maker, and later requests
 * get the kept sprite. The drawing methods fill a colour array row by row, put it into a new
 * texture and pass that to ToSprite, which applies the pixels and wraps the texture in a sprite.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace VornHost.Launch;

/// <summary>
/// The launch page's pictures, drawn at start (background gradient, rounded bar, logo), offered to
/// scene documents by name through the player's asset resolvers.
/// </summary>
public static class LaunchArt
{
    /// <summary>
    /// Holds functions rather than sprites, so nothing is drawn until a name is requested. Names
    /// must match exactly, including case.
    /// </summary>
    private static readonly Dictionary<string, Func<Sprite>> s_makers = new(StringComparer.Ordinal)
    {
        // A night sky, dark enough behind the texts for the pink category names (4.5:1 or more).
        ["launch_bg"] = () => Gradient("launch_bg", 8, 256, new Color32(22, 18, 58, 255), new Color32(64, 40, 124, 255)),
        ["launch_bar_bg"] = () => Rounded("launch_bar_bg", 256, 32, new Color32(255, 255, 255, 110)),
        ["launch_bar"] = () => Rounded("launch_bar", 256, 32, new Color32(255, 120, 170, 255)),
        ["launch_logo"] = () => Logo("launch_logo", 256),
    };

    /// <summary>Makes the pictures available to scene documents of the player.</summary>
    public static void Register(Player player)
    {
        // Belongs to this one call, so each registration draws and keeps its own sprites.
        var made = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        player.AssetResolvers.Add((name, type) =>
        {
            if (!s_makers.TryGetValue(name, out Func<Sprite>? make))
            {
                return null;
            }
            // A sprite that is no longer alive is drawn again instead of being handed out.
            if (!made.TryGetValue(name, out Sprite? sprite) || !sprite.IsAlive)
            {
                made[name] = sprite = make();
            }
            // Sprite is tested first, so a request for a base type of both gets the sprite; an
            // unrelated type gets null.
            return type.IsAssignableFrom(typeof(Sprite)) ? sprite : type.IsAssignableFrom(typeof(Texture2D)) ? sprite.Texture : null;
        });
    }

    private static Sprite ToSprite(string name, Texture2D t)
    {
        t.Name = name;
        t.WrapMode = TextureWrapMode.Clamp;
        t.Apply();
        Sprite s = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect);
        s.Name = name;
        return s;
    }

    private static Sprite Gradient(string name, int w, int h, Color32 top, Color32 bottom)
    {
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        // Dividing by h - 1 makes row 0 exactly bottom and the last row exactly top; h must be at
        // least 2.
        for (int y = 0; y < h; y++)
        {
            // Rows run from the bottom up.
            Color c = Color.Lerp(bottom, top, y / (float)(h - 1));
            for (int x = 0; x < w; x++)
            {
                px[y * w + x] = c;
            }
        }
        t.SetPixels32(px);
        return ToSprite(name, t);
    }

    private static Sprite Rounded(string name, int w, int h, Color32 color)
    {
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        float r = h / 2f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Nearest point on the bar's centre line: at 256 by 32, r is 16 and cx stays
                // within 16 to 240, which rounds the ends. Needs w >= h, or Clamp throws.
                float cx = Math.Clamp(x + 0.5f, r, w - r);
                float dx = x + 0.5f - cx, dy = y + 0.5f - r;
                // Fades the edge over one pixel: corner pixel (0, 0) lies about 21.9 from cx,
                // giving 0.
                float coverage = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                px[y * w + x] = new Color32(color.R, color.G, color.B, (byte)(color.A * coverage));
            }
        }
        t.SetPixels32(px);
        return ToSprite(name, t);
    }

    /// <summary>A smiling lantern-star: a soft glow with a five-pointed star.</summary>
    private static Sprite Logo(string name, int size)
    {
        var t = new Texture2D(size, size);
        var px = new Color32[size * size];
        float c = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float d = MathF.Sqrt(dx * dx + dy * dy) / c;
                float angle = MathF.Atan2(dy, dx) + MathF.PI / 2f;
                // The star's edge swings between 0.30 and 0.80 of the half size, five times per
                // turn.
                float star = 0.55f + 0.25f * MathF.Cos(5f * angle);
                Color col = new(1f, 0.93f, 0.55f, 0f);
                if (d < star)
                {
                    col = new Color(1f, 0.85f, 0.3f, 1f);
                }
                else if (d < 1f)
                {
                    // Falls to zero at d = 1, so the glow ends without a visible rim.
                    col = new Color(1f, 0.95f, 0.7f, MathF.Pow(1f - d, 2f) * 0.8f);
                }
                px[y * size + x] = col;
            }
        }
        t.SetPixels32(px);
        return ToSprite(name, t);
    }
}
