/*
 * Checks the triangles that images produce, without drawing them. Each test sets up an image on a
 * square centred on its origin, builds its mesh directly, and compares area, vertex count,
 * positions or texture coordinates with values worked out by hand; the clamping test reads only
 * the property. Total area serves as the main measure, since gaps or overlaps between pieces would
 * change it.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

public class ImageGeometryTests
{
    /// <summary>
    /// Fills a fresh mesh on each call, so a test can change the image and build again without
    /// counting old vertices.
    /// </summary>
    private static UiMesh Build(Image image)
    {
        var mesh = new UiMesh();
        image.Build(mesh, 1f);
        return mesh;
    }

    /// <summary>
    /// The rectangle is centred on its pivot, so the default size of 100 spans -50 to 50 on both
    /// axes.
    /// </summary>
    private static Image Square(float size = 100)
    {
        RectTransform rt = RectTransform.Create("Image");
        rt.SizeDelta = new Vector2(size, size);
        return rt.SceneObject.AddComponent<Image>();
    }

    // Filled images cover the share of their square the symmetry of each method gives, for every origin.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.3f, 0.3f)]
    [InlineData(FillMethod.Vertical, 0.7f, 0.7f)]
    [InlineData(FillMethod.Radial90, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 1f, 1f)]
    [InlineData(FillMethod.Radial180, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial360, 1f, 1f)]
    [InlineData(FillMethod.Radial360, 0f, 0f)]
    public void FillCoversItsShare(FillMethod method, float amount, float share)
    {
        using Player player = TestPlayers.Create();
        // Each row runs with four origins and both directions, eight meshes in all, and the
        // covered share must be the same for each.
        for (int origin = 0; origin < 4; origin++)
        {
            foreach (bool clockwise in new[] { true, false })
            {
                Image image = Square();
                image.Type = ImageType.Filled;
                image.FillMethod = method;
                image.FillOrigin = origin;
                image.FillClockwise = clockwise;
                image.FillAmount = amount;
                UiMesh mesh = Build(image);
                // Radial rows use only amounts where symmetry gives the area. A quarter turn at
                // 0.5 is cut along the diagonal and covers half, but at 0.3 a sweep of 27 degrees
                // would cover about 0.25 of the square.
                Assert.Equal(share * 100 * 100, mesh.Area(), 0);
                foreach (UiVertex v in mesh.Vertices)
                {
                    Assert.InRange(v.Position.X, -50.001f, 50.001f);
                    Assert.InRange(v.Position.Y, -50.001f, 50.001f);
                    // Texture coordinates follow positions across the rectangle.
                    Assert.Equal((v.Position.X + 50) / 100, v.Uv.X, 3);
                    Assert.Equal((v.Position.Y + 50) / 100, v.Uv.Y, 3);
                }
            }
        }
    }

    // Fill amounts are kept in 0..1.
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmountIsClamped(float set, float expected)
    {
        using Player player = TestPlayers.Create();
        Image image = Square();
        // NaN fails both a "below 0" and an "above 1" comparison, so it needs its own row; it must
        // read back as 0.
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }

    // A sliced image keeps its borders at their pixel size and stretches the middle; borders larger than the rectangle shrink.
    [Fact]
    public void SlicedKeepsBorders()
    {
        using Player player = TestPlayers.Create();
        var texture = new Texture2D(64, 64);
        Sprite sprite = Sprite.Create(texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(8, 8, 8, 8));
        Image image = Square(200);
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        UiMesh mesh = Build(image);
        // Three by three quads of two triangles each make 54 vertices, and their areas must add up
        // to the full 200 by 200.
        Assert.Equal(9 * 6, mesh.Count);
        Assert.Equal(200f * 200f, mesh.Area(), 1);
        // The first quad is the lower-left corner: 8 units and 8 texels.
        ReadOnlySpan<UiVertex> v = mesh.Vertices;
        Assert.Equal(new Vector2(-100, -100), v[0].Position);
        // Vertex 0 is the quad's lower-left corner and vertex 2 the opposite one, 8 units further
        // on both axes.
        Assert.Equal(new Vector2(-92, -92), v[2].Position);
        Assert.Equal(8f / 64f, v[2].Uv.X, 4);

        image.FillCenter = false;
        // Only the middle quad is dropped, which leaves the eight around it.
        Assert.Equal(8 * 6, Build(image).Count);

        // Two borders of 8 need 16 units but only 8 are there. Unshrunk they would overlap;
        // shrunk, the area is exactly 8 * 8 = 64.
        image.RectTransform!.SizeDelta = new Vector2(8, 8);
        image.FillCenter = true;
        Assert.Equal(64f, Build(image).Area(), 1);
    }

    // Preserve aspect fits the sprite's shape inside the rectangle, centred.
    [Fact]
    public void PreserveAspectFitsTheSprite()
    {
        using Player player = TestPlayers.Create();
        var texture = new Texture2D(100, 50);
        Image image = Square(100);
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, 100, 50), new Vector2(0.5f, 0.5f));
        image.PreserveAspect = true;
        UiMesh mesh = Build(image);
        // The 2:1 sprite is limited by the width of 100, so its height is 50 and it spans y from
        // -25 to 25.
        Assert.Equal(100f * 50f, mesh.Area(), 1);
        Assert.Equal(-25f, mesh.Vertices[0].Position.Y, 3);
    }
}
