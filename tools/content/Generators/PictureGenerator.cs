/*
 * Interprets a line-based drawing text and returns PNG bytes. Draw walks the lines, keeps the
 * canvas size, scale and stroke as state, and hands drawing commands to Apply, which turns each
 * shape into a point test with a bounding box. Shape converts that box to pixels, and Paint counts
 * samples and blends into a shared float array holding red, green, blue and alpha from 0 to 1,
 * four per pixel, row by row. After the last command Render spreads colour into the transparent
 * areas, rounds to bytes and encodes. Helpers throw FormatException, to which Draw adds the line.
 */
using System.Globalization;

namespace Vorn.Content.Generators;

/// <summary>
/// Draws a picture described by a ".pic" text into a PNG. One command per line; lines starting with "#" are comments:
/// <c>size W H</c> (first), optionally <c>scale S</c> right after it (the picture is S times W by H pixels, every
/// coordinate scaled with it, for art that stays sharp on large screens), <c>fill COLOR</c>, <c>gradient TOP BOTTOM</c>, <c>rect X Y W H COLOR</c>,
/// <c>roundrect X Y W H R COLOR</c>, <c>circle CX CY R COLOR</c>, <c>ellipse CX CY RX RY COLOR</c>,
/// <c>ring CX CY R WIDTH COLOR</c>, <c>star CX CY R POINTS COLOR</c>, <c>triangle X1 Y1 X2 Y2 X3 Y3 COLOR</c>,
/// <c>line X1 Y1 X2 Y2 WIDTH COLOR</c>, <c>polygon COLOR X1 Y1 X2 Y2 X3 Y3 ...</c>, <c>polyline WIDTH COLOR X1 Y1 X2 Y2 ...</c>
/// (joined lines with round joints) and <c>stroke WIDTH</c>: the closed shapes after it (rect, roundrect,
/// circle, ellipse, star, triangle, polygon) draw only their outline of that width, until <c>stroke 0</c>;
/// line art is outlines. Colours are #rrggbb or #rrggbbaa; shapes are blended in order
/// with 4×4 samples per pixel. Fully transparent pixels take the colour of the nearest drawn ones, so
/// a picture scaled up with smoothing shows no dark fringe where its edges meet transparency.
/// </summary>
public static class PictureGenerator
{
    /// <summary>
    /// Samples per pixel along each axis, so coverage moves in steps of 1/16.
    /// </summary>
    private const int Samples = 4;
    /// <summary>
    /// Holds for the scaled picture too; at 4096 by 4096 the array has 67,108,864 floats, well
    /// inside int range.
    /// </summary>
    private const int MaxSide = 4096;
    private const int MaxScale = 8;

    /// <summary>
    /// Tests a point given in the described coordinates, before scaling, when called for a shape.
    /// </summary>
    private delegate bool Inside(double x, double y);

    /// <summary>Renders the description to PNG bytes; errors name the line.</summary>
    public static byte[] Render(string text, string sourceName)
    {
        (int width, int height, float[] pixels) = Draw(text, sourceName);
        // Waits for the last command, since a pixel that is still empty may be covered by a later
        // shape.
        BleedIntoTransparent(pixels, width, height);
        byte[] rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i++)
        {
            rgba[i] = (byte)Math.Clamp((int)Math.Round(pixels[i] * 255.0), 0, 255);
        }
        return PngEncoder.Encode(width, height, rgba);
    }

    /// <summary>
    /// Runs the commands in order and returns the canvas at its final, scaled size. Stroke and
    /// scale carry over from line to line.
    /// </summary>
    private static (int Width, int Height, float[] Pixels) Draw(string text, string sourceName)
    {
        int width = 0;
        int height = 0;
        double scale = 1;
        double stroke = 0;
        bool drawn = false;
        // An empty array doubles as the sign that no size has been given yet.
        float[] pixels = [];
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            string body = line.Trim();
            if (body.Length == 0 || body.StartsWith('#'))
            {
                continue;
            }
            string[] words = body.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = sourceName + " line " + (n + 1);
            // The helpers below know nothing of line numbers; their FormatException is caught here
            // and thrown again with the place and the text of the line.
            try
            {
                if (words[0] == "size")
                {
                    Expect(words, 3);
                    width = (int)Number(words[1]);
                    height = (int)Number(words[2]);
                    if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide)
                    {
                        throw new FormatException("size must be 1.." + MaxSide);
                    }
                    // A new array is all zeros, which means fully transparent black.
                    pixels = new float[width * height * 4];
                    continue;
                }
                if (pixels.Length == 0)
                {
                    throw new FormatException("the first command must be 'size W H'");
                }
                if (words[0] == "scale")
                {
                    Expect(words, 2);
                    int factor = (int)Number(words[1]);
                    // The order matters: the factor is limited to 1..8 before it is multiplied, so
                    // the products cannot overflow. Comparing the factor with the parsed number
                    // refuses fractions such as 1.5.
                    if (drawn || scale != 1 || factor != Number(words[1]) || factor is < 1 or > MaxScale || width * factor > MaxSide || height * factor > MaxSide)
                    {
                        throw new FormatException("'scale' takes a whole number 1.." + MaxScale + ", once, right after 'size', within " + MaxSide + " pixels a side");
                    }
                    // From here width and height count real pixels, while shapes keep the
                    // described coordinates; Shape and Paint bridge the two with the scale.
                    scale = factor;
                    width *= factor;
                    height *= factor;
                    pixels = new float[width * height * 4];
                    continue;
                }
                if (words[0] == "stroke")
                {
                    Expect(words, 2);
                    // Stays in force for later lines; 0 returns to filled shapes.
                    stroke = Number(words[1]);
                    if (stroke < 0)
                    {
                        throw new FormatException("a stroke width cannot be negative");
                    }
                    continue;
                }
                Apply(words, width, height, scale, stroke, pixels);
                // Makes a later 'scale' an error, because it replaces the pixel array and would
                // discard what has been drawn.
                drawn = true;
            }
            catch (FormatException exception)
            {
                throw new FormatException(where + ": " + exception.Message + " in '" + body + "'");
            }
        }
        if (pixels.Length == 0)
        {
            throw new FormatException(sourceName + ": no 'size W H' line");
        }
        return (width, height, pixels);
    }

    // Shapes take coordinates of the described size; pixels are sampled at scaled-down positions.
    private static void Apply(string[] w, int width, int height, double scale, double stroke, float[] pixels)
    {
        // The closed shapes draw their outline when a stroke width is set.
        void Closed(double minX, double minY, double maxX, double maxY, Inside inside, float[] colour)
        {
            // The outline lies half outside the shape's edge, so the box must grow by that half or
            // the outer part would be cut off.
            double half = stroke / 2;
            if (half > 0)
            {
                Shape(pixels, width, height, scale, minX - half, minY - half, maxX + half, maxY + half, Outline(inside, half), colour);
            }
            else
            {
                Shape(pixels, width, height, scale, minX, minY, maxX, maxY, inside, colour);
            }
        }

        switch (w[0])
        {
            case "fill":
                Expect(w, 2);
                {
                    float[] c = Colour(w[1]);
                    // The whole canvas in pixel units with scale 1, every sample counted as
                    // inside. The colour is still blended, so a translucent fill lets earlier
                    // drawing show through.
                    Paint(pixels, width, 0, 0, width, height, 1, (_, _) => true, (_, _) => c);
                }
                break;
            case "gradient":
                Expect(w, 3);
                {
                    float[] top = Colour(w[1]);
                    float[] bottom = Colour(w[2]);
                    // Dividing by height - 1 puts the top colour on the first row and the bottom
                    // colour on the last: 5 rows use 0, 0.25, 0.5, 0.75 and 1. A single row would
                    // divide by zero, so it takes the top colour.
                    Paint(pixels, width, 0, 0, width, height, 1, (_, _) => true, (_, y) => Lerp(top, bottom, height <= 1 ? 0 : y / (height - 1)));
                }
                break;
            case "rect":
                Expect(w, 6);
                {
                    double x = Number(w[1]), y = Number(w[2]), rw = Number(w[3]), rh = Number(w[4]);
                    // Left and top edges belong to the rectangle, right and bottom do not, so
                    // rectangles laid side by side never both claim a sample on the shared edge.
                    Closed(x, y, x + rw, y + rh, (px, py) => px >= x && px < x + rw && py >= y && py < y + rh, Colour(w[5]));
                }
                break;
            case "roundrect":
                Expect(w, 7);
                {
                    // The radius is capped at half the shorter side: 100 by 20 with radius 30 uses
                    // 10. Without the cap the bounds given to Clamp below would cross, and it
                    // would throw.
                    double x = Number(w[1]), y = Number(w[2]), rw = Number(w[3]), rh = Number(w[4]), r = Math.Min(Number(w[5]), Math.Min(rw, rh) / 2);
                    Closed(x, y, x + rw, y + rh, (px, py) =>
                    {
                        // The nearest point of the inner rectangle left after taking the radius
                        // off every side. Along straight edges the distance to it runs on one axis
                        // only; at the corners it traces a quarter circle.
                        double cx = Math.Clamp(px, x + r, x + rw - r);
                        double cy = Math.Clamp(py, y + r, y + rh - r);
                        return px >= x && px < x + rw && py >= y && py < y + rh && (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r;
                    }, Colour(w[6]));
                }
                break;
            case "circle":
                Expect(w, 5);
                {
                    double cx = Number(w[1]), cy = Number(w[2]), r = Number(w[3]);
                    Closed(cx - r, cy - r, cx + r, cy + r, (px, py) => (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r, Colour(w[4]));
                }
                break;
            case "ellipse":
                Expect(w, 6);
                {
                    double cx = Number(w[1]), cy = Number(w[2]), rx = Number(w[3]), ry = Number(w[4]);
                    Closed(cx - rx, cy - ry, cx + rx, cy + ry, (px, py) =>
                    {
                        // Dividing by the radii turns the ellipse into a unit circle. A zero
                        // radius yields infinity or NaN, which fails the test, so nothing is
                        // drawn.
                        double dx = (px - cx) / rx, dy = (py - cy) / ry;
                        return dx * dx + dy * dy <= 1;
                    }, Colour(w[5]));
                }
                break;
            case "ring":
                Expect(w, 6);
                {
                    double cx = Number(w[1]), cy = Number(w[2]), r = Number(w[3]), half = Number(w[4]) / 2;
                    // Goes straight to Shape, so the stroke setting does not affect a ring. Radius
                    // 10 and width 4 cover distances 8 to 12.
                    Shape(pixels, width, height, scale, cx - r - half, cy - r - half, cx + r + half, cy + r + half, (px, py) =>
                    {
                        double d = Math.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
                        return Math.Abs(d - r) <= half;
                    }, Colour(w[5]));
                }
                break;
            case "star":
                Expect(w, 6);
                {
                    double cx = Number(w[1]), cy = Number(w[2]), r = Number(w[3]);
                    int points = (int)Number(w[4]);
                    if (points < 2)
                    {
                        throw new FormatException("a star needs 2 or more points");
                    }
                    (double X, double Y)[] polygon = new (double, double)[points * 2];
                    for (int i = 0; i < polygon.Length; i++)
                    {
                        // Starts at the top, as y grows downwards, and alternates outer and inner
                        // corners. Five points make 10 corners, 36 degrees apart, the inner ones
                        // at 0.45 of the radius.
                        double angle = -Math.PI / 2 + i * Math.PI / points;
                        double radius = i % 2 == 0 ? r : r * 0.45;
                        polygon[i] = (cx + radius * Math.Cos(angle), cy + radius * Math.Sin(angle));
                    }
                    Closed(cx - r, cy - r, cx + r, cy + r, (px, py) => InPolygon(polygon, px, py), Colour(w[5]));
                }
                break;
            case "triangle":
                Expect(w, 8);
                {
                    (double X, double Y)[] polygon = [(Number(w[1]), Number(w[2])), (Number(w[3]), Number(w[4])), (Number(w[5]), Number(w[6]))];
                    Closed(polygon.Min(p => p.X), polygon.Min(p => p.Y), polygon.Max(p => p.X), polygon.Max(p => p.Y), (px, py) => InPolygon(polygon, px, py), Colour(w[7]));
                }
                break;
            case "line":
                Expect(w, 7);
                {
                    double x1 = Number(w[1]), y1 = Number(w[2]), x2 = Number(w[3]), y2 = Number(w[4]), half = Number(w[5]) / 2;
                    Shape(pixels, width, height, scale, Math.Min(x1, x2) - half, Math.Min(y1, y2) - half, Math.Max(x1, x2) + half, Math.Max(y1, y2) + half, (px, py) =>
                    {
                        double dx = x2 - x1, dy = y2 - y1;
                        // How far along the line the closest point lies, held to 0..1 so that the
                        // ends come out round. A line of zero length would divide by zero; it uses
                        // its start point and becomes a dot.
                        double t = dx == 0 && dy == 0 ? 0 : Math.Clamp(((px - x1) * dx + (py - y1) * dy) / (dx * dx + dy * dy), 0, 1);
                        double ex = x1 + t * dx - px, ey = y1 + t * dy - py;
                        return ex * ex + ey * ey <= half * half;
                    }, Colour(w[6]));
                }
                break;
            case "polygon":
                {
                    // The colour comes before the points because their number varies; Arg and
                    // Points check the word count in place of Expect.
                    float[] colour = Colour(Arg(w, 1));
                    (double X, double Y)[] polygon = Points(w, 2, 3);
                    Closed(polygon.Min(p => p.X), polygon.Min(p => p.Y), polygon.Max(p => p.X), polygon.Max(p => p.Y), (px, py) => InPolygon(polygon, px, py), colour);
                }
                break;
            case "polyline":
                {
                    double half = Number(Arg(w, 1)) / 2;
                    float[] colour = Colour(Arg(w, 2));
                    (double X, double Y)[] points = Points(w, 3, 2);
                    // All segments form one shape, so a translucent colour is blended once where
                    // they meet; drawing them separately would darken the joints.
                    Shape(pixels, width, height, scale, points.Min(p => p.X) - half, points.Min(p => p.Y) - half, points.Max(p => p.X) + half, points.Max(p => p.Y) + half, (px, py) =>
                    {
                        for (int i = 0; i + 1 < points.Length; i++)
                        {
                            if (NearSegment(points[i], points[i + 1], px, py, half))
                            {
                                return true;
                            }
                        }
                        return false;
                    }, colour);
                }
                break;
            default:
                throw new FormatException("unknown command '" + w[0] + "'");
        }
    }

    /// <summary>
    /// Limits the work to the pixels a shape can touch. The box must enclose the whole shape, or
    /// parts of it go missing.
    /// </summary>
    private static void Shape(float[] pixels, int width, int height, double scale, double minX, double minY, double maxX, double maxY, Inside inside, float[] colour)
    {
        int x0 = Math.Max(0, (int)Math.Floor(minX * scale));
        int y0 = Math.Max(0, (int)Math.Floor(minY * scale));
        // The upper bounds are exclusive, hence the extra 1: x from 2.5 to 4 at scale 2 visits
        // pixels 5 to 8. A shape wholly off the canvas leaves an empty range.
        int x1 = Math.Min(width, (int)Math.Ceiling(maxX * scale) + 1);
        int y1 = Math.Min(height, (int)Math.Ceiling(maxY * scale) + 1);
        Paint(pixels, width, x0, y0, x1, y1, scale, inside, (_, _) => colour);
    }

    // Blends a colour over the pixels of a box, weighted by the share of each pixel's samples inside the
    // shape; samples are tested at their position divided by the scale.
    private static void Paint(float[] pixels, int width, int x0, int y0, int x1, int y1, double scale, Inside inside, Func<double, double, float[]> colourAt)
    {
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Samples sit at 1/8, 3/8, 5/8 and 7/8 of the pixel on each axis. At scale
                        // 2 the first one in column 10 tests x = 10.125 / 2 = 5.0625.
                        if (inside((x + (sx + 0.5) / Samples) / scale, (y + (sy + 0.5) / Samples) / scale))
                        {
                            hits++;
                        }
                    }
                }
                if (hits == 0)
                {
                    continue;
                }
                // Asked once per pixel and in pixel coordinates, unlike the inside test; the
                // gradient depends on that.
                float[] c = colourAt(x, y);
                // An opaque colour with 8 of 16 samples inside gets alpha 0.5.
                float a = c[3] * hits / (Samples * Samples);
                int i = (y * width + x) * 4;
                float da = pixels[i + 3];
                // The new colour lies over the old one, which shows through by 1 - a. Alpha 0.5
                // over 0.5 gives 0.75, with the new colour weighing 2/3 and the old 1/3.
                float outA = a + da * (1 - a);
                for (int k = 0; k < 3; k++)
                {
                    // Stored colours are not multiplied by alpha, so the weighted sum is divided
                    // by the resulting alpha; the guard covers a transparent colour on an empty
                    // pixel.
                    pixels[i + k] = outA <= 0 ? 0 : (c[k] * a + pixels[i + k] * da * (1 - a)) / outA;
                }
                pixels[i + 3] = outA;
            }
        }
    }

    /// <summary>
    /// Gives every fully transparent pixel the colour of the drawn pixels nearest to it (ring by ring
    /// outwards, each pixel the mean of its drawn neighbours), keeping it transparent.
    /// </summary>
    internal static void BleedIntoTransparent(float[] pixels, int width, int height)
    {
        // Marks pixels whose colour may be read: the drawn ones first, then each finished ring.
        var done = new bool[width * height];
        var ring = new List<int>();
        for (int i = 0; i < done.Length; i++)
        {
            done[i] = pixels[i * 4 + 3] > 0;
        }
        // The first ring is every transparent pixel touching a drawn one. A blank or fully covered
        // picture has none, and the loop below does not run.
        for (int i = 0; i < done.Length; i++)
        {
            if (!done[i] && HasDoneNeighbour(done, width, height, i))
            {
                ring.Add(i);
            }
        }
        // Keeps a pixel from entering a ring twice when several neighbours reach it.
        var queued = new bool[done.Length];
        foreach (int i in ring)
        {
            queued[i] = true;
        }
        var next = new List<int>();
        while (ring.Count > 0)
        {
            foreach (int i in ring)
            {
                float r = 0, g = 0, b = 0;
                int n = 0;
                ForNeighbours(width, height, i, j =>
                {
                    if (done[j])
                    {
                        r += pixels[j * 4];
                        g += pixels[j * 4 + 1];
                        b += pixels[j * 4 + 2];
                        n++;
                    }
                });
                // n is at least 1, because a pixel joins a ring only through a neighbour that is
                // done by now. Alpha is left at 0.
                pixels[i * 4] = r / n;
                pixels[i * 4 + 1] = g / n;
                pixels[i * 4 + 2] = b / n;
            }
            // A ring counts as drawn only once all of it has its colour, so each ring reads the one inside it.
            foreach (int i in ring)
            {
                done[i] = true;
            }
            // The two lists swap roles at the end of each round, so this one still holds an older
            // ring.
            next.Clear();
            foreach (int i in ring)
            {
                ForNeighbours(width, height, i, j =>
                {
                    if (!done[j] && !queued[j])
                    {
                        queued[j] = true;
                        next.Add(j);
                    }
                });
            }
            (ring, next) = (next, ring);
        }
    }

    private static bool HasDoneNeighbour(bool[] done, int width, int height, int i)
    {
        bool any = false;
        ForNeighbours(width, height, i, j => any |= done[j]);
        return any;
    }

    /// <summary>
    /// Visits up to eight surrounding pixels by index, skipping those beyond the border; without
    /// the column check, the left edge would wrap to the row above.
    /// </summary>
    private static void ForNeighbours(int width, int height, int i, Action<int> visit)
    {
        int x = i % width, y = i / width;
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((dx != 0 || dy != 0) && nx >= 0 && nx < width && ny >= 0 && ny < height)
                {
                    visit(ny * width + nx);
                }
            }
        }
    }

    // Within half of the boundary: some point half away, in one of 16 directions, lies on the other side.
    private static Inside Outline(Inside inside, double half)
    {
        (double X, double Y)[] ring = new (double, double)[16];
        // Offsets at steps of 22.5 degrees, computed once per shape because the returned test runs
        // for every sample.
        for (int i = 0; i < ring.Length; i++)
        {
            ring[i] = (half * Math.Cos(i * Math.PI / 8), half * Math.Sin(i * Math.PI / 8));
        }
        return (px, py) =>
        {
            bool here = inside(px, py);
            foreach ((double dx, double dy) in ring)
            {
                // Works from both sides of the edge, so the outline straddles it: a stroke of 4
                // reaches about 2 inwards and 2 outwards.
                if (inside(px + dx, py + dy) != here)
                {
                    return true;
                }
            }
            return false;
        };
    }

    /// <summary>
    /// True when the point is at most half away from the closest point of the segment. Squared
    /// distances are compared, which saves a square root.
    /// </summary>
    private static bool NearSegment((double X, double Y) a, (double X, double Y) b, double px, double py, double half)
    {
        double dx = b.X - a.X, dy = b.Y - a.Y;
        double t = dx == 0 && dy == 0 ? 0 : Math.Clamp(((px - a.X) * dx + (py - a.Y) * dy) / (dx * dx + dy * dy), 0, 1);
        double ex = a.X + t * dx - px, ey = a.Y + t * dy - py;
        return ex * ex + ey * ey <= half * half;
    }

    // The coordinate pairs from word `from` on: at least `least` points.
    private static (double X, double Y)[] Points(string[] w, int from, int least)
    {
        int count = w.Length - from;
        // An odd count means an X without its Y.
        if (count < least * 2 || count % 2 != 0)
        {
            throw new FormatException("'" + w[0] + "' takes " + least + " or more X Y pairs");
        }
        var points = new (double X, double Y)[count / 2];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = (Number(w[from + 2 * i]), Number(w[from + 2 * i + 1]));
        }
        return points;
    }

    /// <summary>
    /// For commands of varying length: reports a missing word as a FormatException, which Draw can
    /// place, instead of an index error.
    /// </summary>
    private static string Arg(string[] w, int i) => i < w.Length ? w[i] : throw new FormatException("'" + w[0] + "' needs more values");

    /// <summary>
    /// Even-odd rule: a ray to the right from a point inside crosses the outline an odd number of
    /// times. Where a polygon overlaps itself, doubly covered areas therefore count as outside.
    /// </summary>
    private static bool InPolygon((double X, double Y)[] polygon, double x, double y)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            // An edge counts only if its ends lie on different sides of y. That skips horizontal
            // edges, so the division below never meets a zero, and a corner the outline passes
            // through is counted once.
            if ((polygon[i].Y > y) != (polygon[j].Y > y) &&
                x < (polygon[j].X - polygon[i].X) * (y - polygon[i].Y) / (polygon[j].Y - polygon[i].Y) + polygon[i].X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>
    /// Blends all four channels, alpha included; t = 0 gives a and t = 1 gives b.
    /// </summary>
    private static float[] Lerp(float[] a, float[] b, double t) =>
        [(float)(a[0] + (b[0] - a[0]) * t), (float)(a[1] + (b[1] - a[1]) * t), (float)(a[2] + (b[2] - a[2]) * t), (float)(a[3] + (b[3] - a[3]) * t)];

    /// <summary>
    /// The count includes the command word: 'rect' expects 6 words and reports 5 values.
    /// </summary>
    private static void Expect(string[] words, int count)
    {
        if (words.Length != count)
        {
            throw new FormatException("'" + words[0] + "' takes " + (count - 1) + " values");
        }
    }

    /// <summary>
    /// The parser accepts "NaN" and "Infinity"; both are refused here, as they would upset the box
    /// arithmetic and comparisons.
    /// </summary>
    private static double Number(string word) =>
        double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value)
            ? value
            : throw new FormatException("'" + word + "' is not a number");

    private static float[] Colour(string word)
    {
        // Checking every digit first means the hex conversion below cannot fail.
        if (word.Length is not (7 or 9) || word[0] != '#' || !word[1..].All(Uri.IsHexDigit))
        {
            throw new FormatException("'" + word + "' is not a colour #rrggbb or #rrggbbaa");
        }
        float Channel(int at) => Convert.ToInt32(word.Substring(at, 2), 16) / 255f;
        // "#ff8000" becomes 1, about 0.502 and 0, with alpha 1 because no fourth pair is given.
        return [Channel(1), Channel(3), Channel(5), word.Length == 9 ? Channel(7) : 1f];
    }
}
