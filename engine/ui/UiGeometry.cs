/*
 * Turns a fill amount into triangles covering part of a rectangle, with texture coordinates cut to
 * match so the picture is cropped, not squeezed. Horizontal and vertical fills end early with one
 * quad. Radial fills choose a centre, start angle and span, collect the outline points the sweep
 * passes, and write a fan of triangles around the centre. BoundaryPoint supplies the two ends of
 * that outline and Uv maps each point to the texture.
 */
using Vorn.Engine.Maths;

namespace Vorn.Engine.UI;

/// <summary>Geometry of filled images: a linear part of the rectangle, or its intersection with a turning sector.</summary>
internal static class UiGeometry
{
    public static void Fill(UiMesh mesh, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 color, FillMethod method, float amount, int origin, bool clockwise)
    {
        // The negated test also rejects NaN, and the size tests keep Uv from dividing by zero.
        if (!(amount > 0f) || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        amount = Math.Min(amount, 1f);
        switch (method)
        {
            case FillMethod.Horizontal:
                {
                    float w = r.Width * amount;
                    float uw = (uvMax.X - uvMin.X) * amount;
                    // Even origins fill from the left, odd ones from the right: with width 200 and
                    // amount 0.25, origin 1 covers the last 50 units and the last quarter of the
                    // texture range.
                    if ((origin & 1) == 0)
                    {
                        mesh.AddQuad(r.Min, new Vector2(r.XMin + w, r.YMax), uvMin, new Vector2(uvMin.X + uw, uvMax.Y), color);
                    }
                    else
                    {
                        mesh.AddQuad(new Vector2(r.XMax - w, r.YMin), r.Max, new Vector2(uvMax.X - uw, uvMin.Y), uvMax, color);
                    }
                    return;
                }
            case FillMethod.Vertical:
                {
                    float h = r.Height * amount;
                    float uh = (uvMax.Y - uvMin.Y) * amount;
                    // Even origins grow up from the bottom edge, odd ones down from the top.
                    if ((origin & 1) == 0)
                    {
                        mesh.AddQuad(r.Min, new Vector2(r.XMax, r.YMin + h), uvMin, new Vector2(uvMax.X, uvMin.Y + uh), color);
                    }
                    else
                    {
                        mesh.AddQuad(new Vector2(r.XMin, r.YMax - h), r.Max, new Vector2(uvMin.X, uvMax.Y - uh), uvMax, color);
                    }
                    return;
                }
        }
        // Radial: a sector about a centre, starting along a direction and turning by amount × span.
        Vector2 centre;
        float start; // radians, counter-clockwise from +x
        float span;
        switch (method)
        {
            case FillMethod.Radial90:
                centre = (origin & 3) switch
                {
                    0 => new Vector2(r.XMin, r.YMin),
                    1 => new Vector2(r.XMin, r.YMax),
                    2 => new Vector2(r.XMax, r.YMax),
                    _ => new Vector2(r.XMax, r.YMin),
                };
                // The quarter between the two edges that meet at the corner.
                float lowEdge = (origin & 3) switch { 0 => 0f, 1 => -MathF.PI / 2f, 2 => MathF.PI, _ => MathF.PI / 2f };
                span = MathF.PI / 2f;
                // Clockwise starts at the quarter's far edge and turns back, staying inside the
                // rectangle: for origin 0 at amount 0.5 it runs from 90° to 45°, otherwise from 0°
                // to 45°.
                start = clockwise ? lowEdge + span : lowEdge;
                break;
            case FillMethod.Radial180:
                centre = (origin & 3) switch
                {
                    0 => new Vector2(r.Center.X, r.YMin),
                    1 => new Vector2(r.XMin, r.Center.Y),
                    2 => new Vector2(r.Center.X, r.YMax),
                    _ => new Vector2(r.XMax, r.Center.Y),
                };
                // Lowest angle of the half-turn that faces inward from the chosen edge's midpoint;
                // origin 1, on the left edge, spans -90° to 90°.
                float low = (origin & 3) switch { 0 => 0f, 1 => -MathF.PI / 2f, 2 => MathF.PI, _ => MathF.PI / 2f };
                span = MathF.PI;
                start = clockwise ? low + span : low;
                break;
            default:
                centre = r.Center;
                // A full turn needs no shift for clockwise; origins 0 to 3 start at the bottom,
                // right, top and left.
                start = (origin & 3) switch { 0 => -MathF.PI / 2f, 1 => 0f, 2 => MathF.PI / 2f, _ => MathF.PI };
                span = 2f * MathF.PI;
                break;
        }
        float sweep = span * amount;
        float sign = clockwise ? -1f : 1f;
        // At most six are used: the start, four corners and the end.
        Span<Vector2> points = stackalloc Vector2[8];
        int n = 0;
        points[n++] = BoundaryPoint(r, centre, start);
        // Corners met along the way, in turning order.
        Span<Vector2> corners = [r.Min, new Vector2(r.XMax, r.YMin), r.Max, new Vector2(r.XMin, r.YMax)];
        Span<float> rel = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            Vector2 d = corners[i] - centre;
            // A corner that is itself the centre has no direction, so it is ruled out of the
            // search below.
            if (d.SqrMagnitude < 1e-8f)
            {
                rel[i] = float.MaxValue;
                continue;
            }
            float a = MathF.Atan2(d.Y, d.X);
            // Angle from the start in the turning direction, brought into 0 to 2π:
            // counter-clockwise from 180°, a corner at -135° gives -315°, then 45°.
            float t = (a - start) * sign;
            t %= 2f * MathF.PI;
            if (t < 0f)
            {
                t += 2f * MathF.PI;
            }
            rel[i] = t;
        }
        for (int k = 0; k < 4; k++)
        {
            int best = -1;
            for (int i = 0; i < 4; i++)
            {
                // Picks the nearest corner not yet used. The margins skip corners that coincide
                // with the start or end point, which would add empty triangles.
                if (rel[i] > 1e-5f && rel[i] < sweep - 1e-5f && (best < 0 || rel[i] < rel[best]))
                {
                    best = i;
                }
            }
            if (best < 0)
            {
                break;
            }
            points[n++] = corners[best];
            rel[best] = float.MaxValue;
        }
        points[n++] = BoundaryPoint(r, centre, start + sign * sweep);
        var cv = new UiVertex(centre, Uv(r, uvMin, uvMax, centre), color);
        // Consecutive points share a side of the rectangle because the corners between them were
        // inserted, so the fan follows its outline. A full Radial360 has six points and gives five
        // triangles.
        for (int i = 0; i + 1 < n; i++)
        {
            mesh.AddTriangle(cv, new UiVertex(points[i], Uv(r, uvMin, uvMax, points[i]), color), new UiVertex(points[i + 1], Uv(r, uvMin, uvMax, points[i + 1]), color));
        }
    }

    private static Vector2 Uv(Rect r, Vector2 uvMin, Vector2 uvMax, Vector2 p) =>
        new(uvMin.X + (uvMax.X - uvMin.X) * (p.X - r.XMin) / r.Width, uvMin.Y + (uvMax.Y - uvMin.Y) * (p.Y - r.YMin) / r.Height);

    /// <summary>Where the ray from <paramref name="c"/> (inside or on the rectangle) at angle <paramref name="a"/> leaves it.</summary>
    private static Vector2 BoundaryPoint(Rect r, Vector2 c, float a)
    {
        // Finds the distance to the vertical and horizontal sides the ray heads for; the nearer
        // one is the exit. From the centre of a 4 by 2 rectangle at 45°, these are about 2.83 and
        // 1.41, so it leaves through the top.
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float t = float.MaxValue;
        // Near-zero components are ignored: MathF.Cos(π/2) is not exactly 0, and from a point on
        // the left edge that tiny negative value would give distance 0 and collapse the ray.
        if (dx > 1e-6f)
        {
            t = Math.Min(t, (r.XMax - c.X) / dx);
        }
        else if (dx < -1e-6f)
        {
            t = Math.Min(t, (r.XMin - c.X) / dx);
        }
        if (dy > 1e-6f)
        {
            t = Math.Min(t, (r.YMax - c.Y) / dy);
        }
        else if (dy < -1e-6f)
        {
            t = Math.Min(t, (r.YMin - c.Y) / dy);
        }
        // With no usable side, or a negative distance, the result is the centre itself.
        if (t == float.MaxValue || t < 0f)
        {
            t = 0f;
        }
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }
}
