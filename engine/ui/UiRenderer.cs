using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.UI;

/// <summary>
/// Draws the canvases of a player after its cameras: camera-space canvases through their camera,
/// then overlay canvases in pixels, each in sort order (higher over lower) and each canvas's
/// graphics in hierarchy order. Each graphic hands over its geometry through
/// <see cref="Graphic.OnBuild"/>; triangles go to the device in world space, so graphics sharing a
/// material and texture batch into one draw. Font atlas pages are uploaded when they gained glyphs.
/// </summary>
public static class UiRenderer
{
    [ThreadStatic]
    private static State? t_state;

    private sealed class State
    {
        public readonly DrawBatch Batch = new();
        public readonly UiMesh Mesh = new();
        public readonly List<FontAtlasPage> Pages = [];
        public readonly GraphicBuilder Builder = new();
    }

    /// <summary>Adds the UI of <paramref name="player"/> to a render pipeline's overlays.</summary>
    public static void Install(Player player, RenderPipeline pipeline, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(pipeline);
        pipeline.AddOverlay(order, () => Draw(player));
    }

    /// <summary>
    /// Makes ahead what the first draw of the player's canvases makes before it reaches the device:
    /// the materials of the graphics, their shaders read. Needs no device; a start-up runs it on the
    /// thread that builds the player while the window opens.
    /// </summary>
    public static void Prepare(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        IReadOnlyList<UiElement> all = UiSystem.For(player).Elements;
        for (int i = 0; i < all.Count; i++)
        {
            _ = all[i].Graphic.MaterialForRendering;
        }
    }

    /// <summary>Draws every canvas of <paramref name="player"/> into the active target now.</summary>
    public static void Draw(Player player)
    {
        State st = t_state ??= new State();
        UiSystem ui = UiSystem.For(player);
        // Scripts changed the hierarchy since the pointer pass: walk it again.
        ui.Invalidate();
        IReadOnlyList<UiElement> all = ui.Elements;
        if (all.Count == 0)
        {
            return;
        }
        GL.Flush();
        IReadOnlyList<Canvas> sorted = ui.SortedCanvases;
        Matrix4x4 overlay = Matrix4x4.Ortho(0, player.Screen.Width, 0, player.Screen.Height, -10000f, 10000f);
        for (int ci = 0; ci < sorted.Count; ci++)
        {
            Canvas canvas = sorted[ci];
            Matrix4x4 viewProjection;
            if (canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay)
            {
                viewProjection = overlay;
            }
            else if ((canvas.RootCanvas.WorldCamera ?? Camera.Main) is Camera cam && cam.IsActiveAndEnabled)
            {
                viewProjection = cam.ViewProjection;
            }
            else if (canvas.EffectiveRenderMode == RenderMode.ScreenSpaceCamera)
            {
                // A camera-space canvas without a camera is placed like an overlay.
                viewProjection = overlay;
            }
            else
            {
                continue;
            }
            ReadOnlySpan<UiElement> elements = ui.ElementsOf(ci);
            for (int i = 0; i < elements.Length; i++)
            {
                DrawElement(st, elements[i], viewProjection);
            }
        }
        st.Batch.Flush();
    }

    private static void DrawElement(State st, in UiElement e, in Matrix4x4 viewProjection)
    {
        Graphic g = e.Graphic;
        if (!g.IsActiveAndEnabled || e.Alpha * g.Color.A * g.TintColor.A <= 0f)
        {
            return;
        }
        Material material = g.MaterialForRendering;
        if (g.KeepsGeometry)
        {
            DrawKept(st, e, g, material, viewProjection);
            return;
        }
        st.Builder.Begin(st.Batch, st.Mesh, viewProjection, g.Transform.LocalToWorldMatrix, e.Alpha);
        try
        {
            g.BuildInto(st.Builder);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    // Images, raw images and texts: built and moved into world space only when something they are made from changed.
    private static void DrawKept(State st, in UiElement e, Graphic g, Material material, in Matrix4x4 viewProjection)
    {
        GraphicGeometry kept = g.DrawnGeometry ??= new GraphicGeometry();
        var text = g as Text;
        float ppu = text != null ? PixelsPerUnit(text, e.Canvas) : 0f;
        object? source = text != null ? text.Font : g.MainTexture;
        int layout = g.Transform is RectTransform rt ? rt.LayoutVersion : 0;
        if (!kept.Matches(g.VerticesVersion, layout, g.Transform.Version, e.Alpha, g.TintColor, ppu, source))
        {
            kept.Begin(g.VerticesVersion, layout, g.Transform.Version, e.Alpha, g.TintColor, ppu, source);
            Matrix4x4 toWorld = g.Transform.LocalToWorldMatrix;
            try
            {
                if (text != null)
                {
                    st.Pages.Clear();
                    CollectPages(text, ppu, st.Pages);
                    foreach (FontAtlasPage page in st.Pages)
                    {
                        st.Mesh.Clear();
                        text.Build(st.Mesh, e.Alpha, ppu, page);
                        kept.Add(st.Mesh.Vertices, toWorld, null, page);
                    }
                }
                else
                {
                    st.Mesh.Clear();
                    g.Build(st.Mesh, e.Alpha);
                    kept.Add(st.Mesh.Vertices, toWorld, g.MainTexture, null);
                }
            }
            catch (Exception ex)
            {
                kept.Invalidate();
                Log.Exception(ex);
                return;
            }
        }
        for (int i = 0; i < kept.SegmentCount; i++)
        {
            ref readonly GraphicGeometry.Segment s = ref kept.SegmentAt(i);
            // A page gains glyphs for other texts: its texture is uploaded again when it did.
            st.Batch.Begin(material, null, s.Page != null ? PageTexture(s.Page) : s.Texture, viewProjection);
            st.Batch.AddTriangles(kept.Vertices(s));
        }
    }

    /// <summary>Screen pixels per local unit of a text, so glyphs are rasterised at the size they appear.</summary>
    private static float PixelsPerUnit(Text text, Canvas canvas)
    {
        Canvas root = canvas.RootCanvas;
        float rootScale = root.Transform.LossyScale.Y;
        float ownScale = text.Transform.LossyScale.Y;
        float ppu = rootScale != 0f ? root.ScaleFactor * ownScale / rootScale : 1f;
        return float.IsFinite(ppu) && ppu > 0f ? ppu : 1f;
    }

    private static void CollectPages(Text text, float ppu, List<FontAtlasPage> pages)
    {
        IReadOnlyList<PlacedGlyph> glyphs = text.LayoutGlyphs();
        int px = Text.RasterSize(text.FontSize, ppu);
        Font font = text.Font;
        // One pass for every glyph the string lacks at this size.
        font.RequestCharacters(text.Value, px);
        for (int i = 0; i < glyphs.Count; i++)
        {
            FontAtlasPage? p = font.GetGlyph(glyphs[i].Codepoint, px).Page;
            if (p != null && !pages.Contains(p))
            {
                pages.Add(p);
            }
        }
    }

    /// <summary>The texture of an atlas page, uploaded again when glyphs were added since.</summary>
    internal static Texture2D PageTexture(FontAtlasPage page)
    {
        if (page.Texture is Texture2D tex && tex.IsAlive && page.TextureVersion == page.Version)
        {
            return tex;
        }
        int size = page.Size;
        if (page.Texture is not Texture2D existing || !existing.IsAlive)
        {
            existing = new Texture2D(size, size, TextureFormat.RGBA32) { Name = "font atlas" };
            // The font's page holds it; fonts outlive scenes.
            existing.Tracker?.Keep(existing);
            page.Texture = existing;
        }
        ReadOnlySpan<byte> src = page.Pixels;
        byte[] rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            // Atlas rows run from the top, texture rows from the bottom.
            int srcRow = (size - 1 - y) * size;
            int dst = y * size * 4;
            for (int x = 0; x < size; x++)
            {
                rgba[dst++] = 255;
                rgba[dst++] = 255;
                rgba[dst++] = 255;
                rgba[dst++] = src[srcRow + x];
            }
        }
        existing.LoadRawTextureData(rgba);
        existing.Apply(false);
        page.TextureVersion = page.Version;
        return existing;
    }
}
