namespace Vorn.Engine.UI;

/// <summary>Geometry of filled images: a linear part of the rectangle, or its intersection with a turning sector.</summary>
internal static class UiGeometry
{
    public static void Fill(UiMesh mesh, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 color, FillMethod method, float amount, int origin, bool clockwise)
    {
        if (!(amount > 0f) || r.width <= 0f || r.height <= 0f)
        {
            return;
        }
        amount = Math.Min(amount, 1f);
        switch (method)
        {
            case FillMethod.Horizontal:
                {
                    float w = r.width * amount;
                    float uw = (uvMax.x - uvMin.x) * amount;
                    if ((origin & 1) == 0)
                    {
                        mesh.AddQuad(r.min, new Vector2(r.xMin + w, r.yMax), uvMin, new Vector2(uvMin.x + uw, uvMax.y), color);
                    }
                    else
                    {
                        mesh.AddQuad(new Vector2(r.xMax - w, r.yMin), r.max, new Vector2(uvMax.x - uw, uvMin.y), uvMax, color);
                    }
                    return;
                }
            case FillMethod.Vertical:
                {
                    float h = r.height * amount;
                    float uh = (uvMax.y - uvMin.y) * amount;
                    if ((origin & 1) == 0)
                    {
                        mesh.AddQuad(r.min, new Vector2(r.xMax, r.yMin + h), uvMin, new Vector2(uvMax.x, uvMin.y + uh), color);
                    }
                    else
                    {
                        mesh.AddQuad(new Vector2(r.xMin, r.yMax - h), r.max, new Vector2(uvMin.x, uvMax.y - uh), uvMax, color);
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
                    0 => new Vector2(r.xMin, r.yMin),
                    1 => new Vector2(r.xMin, r.yMax),
                    2 => new Vector2(r.xMax, r.yMax),
                    _ => new Vector2(r.xMax, r.yMin),
                };
                // The quarter between the two edges that meet at the corner.
                float lowEdge = (origin & 3) switch { 0 => 0f, 1 => -MathF.PI / 2f, 2 => MathF.PI, _ => MathF.PI / 2f };
                span = MathF.PI / 2f;
                start = clockwise ? lowEdge + span : lowEdge;
                break;
            case FillMethod.Radial180:
                centre = (origin & 3) switch
                {
                    0 => new Vector2(r.center.x, r.yMin),
                    1 => new Vector2(r.xMin, r.center.y),
                    2 => new Vector2(r.center.x, r.yMax),
                    _ => new Vector2(r.xMax, r.center.y),
                };
                float low = (origin & 3) switch { 0 => 0f, 1 => -MathF.PI / 2f, 2 => MathF.PI, _ => MathF.PI / 2f };
                span = MathF.PI;
                start = clockwise ? low + span : low;
                break;
            default:
                centre = r.center;
                start = (origin & 3) switch { 0 => -MathF.PI / 2f, 1 => 0f, 2 => MathF.PI / 2f, _ => MathF.PI };
                span = 2f * MathF.PI;
                break;
        }
        float sweep = span * amount;
        float sign = clockwise ? -1f : 1f;
        Span<Vector2> points = stackalloc Vector2[8];
        int n = 0;
        points[n++] = BoundaryPoint(r, centre, start);
        // Corners met along the way, in turning order.
        Span<Vector2> corners = [r.min, new Vector2(r.xMax, r.yMin), r.max, new Vector2(r.xMin, r.yMax)];
        Span<float> rel = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            Vector2 d = corners[i] - centre;
            if (d.sqrMagnitude < 1e-8f)
            {
                rel[i] = float.MaxValue;
                continue;
            }
            float a = MathF.Atan2(d.y, d.x);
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
        for (int i = 0; i + 1 < n; i++)
        {
            mesh.AddTriangle(cv, new UiVertex(points[i], Uv(r, uvMin, uvMax, points[i]), color), new UiVertex(points[i + 1], Uv(r, uvMin, uvMax, points[i + 1]), color));
        }
    }

    private static Vector2 Uv(Rect r, Vector2 uvMin, Vector2 uvMax, Vector2 p) =>
        new(uvMin.x + (uvMax.x - uvMin.x) * (p.x - r.xMin) / r.width, uvMin.y + (uvMax.y - uvMin.y) * (p.y - r.yMin) / r.height);

    /// <summary>Where the ray from <paramref name="c"/> (inside or on the rectangle) at angle <paramref name="a"/> leaves it.</summary>
    private static Vector2 BoundaryPoint(Rect r, Vector2 c, float a)
    {
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float t = float.MaxValue;
        if (dx > 1e-6f)
        {
            t = Math.Min(t, (r.xMax - c.x) / dx);
        }
        else if (dx < -1e-6f)
        {
            t = Math.Min(t, (r.xMin - c.x) / dx);
        }
        if (dy > 1e-6f)
        {
            t = Math.Min(t, (r.yMax - c.y) / dy);
        }
        else if (dy < -1e-6f)
        {
            t = Math.Min(t, (r.yMin - c.y) / dy);
        }
        if (t == float.MaxValue || t < 0f)
        {
            t = 0f;
        }
        return new Vector2(c.x + dx * t, c.y + dy * t);
    }
}
