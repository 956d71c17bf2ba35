using System.Runtime.InteropServices;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace VornHost.Paint;

/// <summary>
/// The counting both progress checkers share: the points not yet covered, the points covered by
/// taps (which a reversed tap restores), and the brush's half size. A point is covered by a brush
/// centre nearer than R = 0.75 × the smaller half side. Moves allocate nothing.
/// </summary>
internal sealed class PointCover
{
    private readonly string _who;
    private List<Vector2> m_checkPoints = [];
    private List<Vector2> m_removePoints = [];
    private Vector2 m_lerpSize;
    private int m_totalCount;
    private bool m_isDown;
    private Vector3 m_prevMousePosition;

    // A box holding every point that may still be covered (grown by R), so far strokes skip the rest.
    private float _minX, _minY, _maxX, _maxY;

    public PointCover(string who) => _who = who;

    public float Progress => m_totalCount <= 0 ? 0f : 1f - (float)m_checkPoints.Count / m_totalCount;

    public int TotalCount => m_totalCount;

    public int Remaining => m_checkPoints.Count;

    private float Radius => 0.75f * MathF.Min(m_lerpSize.X, m_lerpSize.Y);

    /// <summary>
    /// Reloads the lists from the points (a copy when <paramref name="copy"/>, else the list itself)
    /// and the half brush size from a brush. Points outside a canvas of the given half size (units;
    /// zero: unchecked) are left out with a warning, since no brush on the canvas could cover them.
    /// </summary>
    public void Reset(List<Vector2>? points, bool copy, Texture? brush, float brushScale, Vector2 canvasHalfSize)
    {
        if (points != null)
        {
            m_checkPoints = copy ? [.. points] : points;
            m_removePoints = [];
            int outside = canvasHalfSize.X > 0f && canvasHalfSize.Y > 0f
                ? m_checkPoints.RemoveAll(v => !(MathF.Abs(v.X) <= canvasHalfSize.X && MathF.Abs(v.Y) <= canvasHalfSize.Y))
                : 0;
            if (outside > 0)
            {
                Log.Warning($"{_who}: {outside} of {outside + m_checkPoints.Count} check points lie outside the {canvasHalfSize.X * 200:0}x{canvasHalfSize.Y * 200:0} canvas and are not counted (check data of another picture?)");
            }
            m_totalCount = m_checkPoints.Count;
            if (m_totalCount == 0)
            {
                Log.Warning($"{_who}: the check data has no points; progress stays 0");
            }
        }
        if (PaintDrawing.Usable(brush))
        {
            m_lerpSize = new Vector2(brushScale * brush!.Width * 0.005f, brushScale * brush.Height * 0.005f);
        }
        Bound();
    }

    private void Bound()
    {
        float r = Radius;
        _minX = _minY = float.PositiveInfinity;
        _maxX = _maxY = float.NegativeInfinity;
        foreach (Vector2 v in m_checkPoints)
        {
            Grow(v);
        }
        foreach (Vector2 v in m_removePoints)
        {
            Grow(v);
        }
        _minX -= r;
        _minY -= r;
        _maxX += r;
        _maxY += r;
    }

    private void Grow(Vector2 v)
    {
        _minX = MathF.Min(_minX, v.X);
        _minY = MathF.Min(_minY, v.Y);
        _maxX = MathF.Max(_maxX, v.X);
        _maxY = MathF.Max(_maxY, v.Y);
    }

    /// <summary>A tap: moves the points near c from the uncovered list to the covered one (reversed: back).</summary>
    public void Click(Vector2 c, bool reverse)
    {
        if (reverse)
        {
            Move(m_removePoints, m_checkPoints, c);
        }
        else
        {
            Move(m_checkPoints, m_removePoints, c);
        }
    }

    /// <summary>True when a tap at c would move a point.</summary>
    public bool WouldChange(Vector2 c, bool reverse)
    {
        float r2 = Radius * Radius;
        foreach (Vector2 v in CollectionsMarshal.AsSpan(reverse ? m_removePoints : m_checkPoints))
        {
            if (Near(v, c, r2))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Continues the stroke to p: covers (for good) the points near every step of the segment.</summary>
    public void Drawing(Vector3 p)
    {
        if (!m_isDown)
        {
            m_isDown = true;
            m_prevMousePosition = p;
        }
        Vector3 q = m_prevMousePosition;
        m_prevMousePosition = p;
        // Distances and steps in doubles: a stroke from a point far off the canvas starts millions of
        // steps away from it.
        double dx = p.X - (double)q.X, dy = p.Y - (double)q.Y;
        double d = Math.Sqrt(dx * dx + dy * dy);
        float s = MathF.Min(m_lerpSize.X, m_lerpSize.Y);
        if (!(d > 0) || !double.IsFinite(d) || !(s > 0f) || m_checkPoints.Count == 0)
        {
            return;
        }
        // Only the part of the segment inside the box of remaining points can cover any.
        if (!Span(q.X, dx / d, _minX, _maxX, out double ax, out double bx) || !Span(q.Y, dy / d, _minY, _maxY, out double ay, out double by))
        {
            return;
        }
        double from = Math.Max(0, Math.Max(ax, ay)), to = Math.Min(d, Math.Min(bx, by) + s);
        // The steps t = k × s with t < d and t < to.
        long first = (long)Math.Floor(from / s), last = first - 1;
        for (long k = first; (double)k * s < d && (double)k * s < to; k++)
        {
            last = k;
        }
        if (last >= first)
        {
            CoverSteps(q, dx, dy, d, s, first, last);
        }
    }

    // Removes, in one pass and keeping the others' order, the uncovered points nearer than R to any
    // step centre q + (dx, dy) × (k s / d) for k in [first, last]: a point is tested against the steps
    // nearest its projection on the segment, which are the only ones that can be nearest to it.
    private void CoverSteps(Vector3 q, double dx, double dy, double d, float s, long first, long last)
    {
        float r = Radius, r2 = r * r;
        Vector2 a = StepCentre(q, dx, dy, d, s, first), b = StepCentre(q, dx, dy, d, s, last);
        float minX = MathF.Min(a.X, b.X) - r, maxX = MathF.Max(a.X, b.X) + r;
        float minY = MathF.Min(a.Y, b.Y) - r, maxY = MathF.Max(a.Y, b.Y) + r;
        double ux = dx / d, uy = dy / d;
        Span<Vector2> span = CollectionsMarshal.AsSpan(m_checkPoints);
        int write = 0;
        for (int i = 0; i < span.Length; i++)
        {
            Vector2 v = span[i];
            bool covered = false;
            if (v.X >= minX && v.X <= maxX && v.Y >= minY && v.Y <= maxY)
            {
                double along = ((v.X - (double)q.X) * ux + (v.Y - (double)q.Y) * uy) / s;
                long near = (long)Math.Round(Math.Clamp(along, first, last));
                for (long k = Math.Max(first, near - 1); k <= Math.Min(last, near + 1) && !covered; k++)
                {
                    covered = Near(v, StepCentre(q, dx, dy, d, s, k), r2);
                }
            }
            if (!covered)
            {
                span[write++] = v;
            }
        }
        if (write < span.Length)
        {
            m_checkPoints.RemoveRange(write, span.Length - write);
        }
    }

    private static Vector2 StepCentre(Vector3 q, double dx, double dy, double d, float s, long k)
    {
        double f = (double)k * s / d;
        return new Vector2((float)(q.X + dx * f), (float)(q.Y + dy * f));
    }

    public void EndDraw() => m_isDown = false;

    private void Move(List<Vector2> from, List<Vector2> to, Vector2 c)
    {
        float r2 = Radius * Radius;
        Span<Vector2> span = CollectionsMarshal.AsSpan(from);
        int write = 0;
        for (int i = 0; i < span.Length; i++)
        {
            Vector2 v = span[i];
            if (Near(v, c, r2))
            {
                to.Add(v);
            }
            else
            {
                span[write++] = v;
            }
        }
        if (write < span.Length)
        {
            from.RemoveRange(write, span.Length - write);
        }
    }

    private static bool Near(Vector2 v, Vector2 c, float r2)
    {
        float x = v.X - c.X, y = v.Y - c.Y;
        return x * x + y * y < r2;
    }

    private static bool Span(double start, double dir, double lo, double hi, out double t0, out double t1)
    {
        if (Math.Abs(dir) < 1e-12)
        {
            t0 = double.NegativeInfinity;
            t1 = double.PositiveInfinity;
            return start >= lo && start <= hi;
        }
        double a = (lo - start) / dir, b = (hi - start) / dir;
        t0 = Math.Min(a, b);
        t1 = Math.Max(a, b);
        return t1 >= 0f;
    }

    /// <summary>
    /// Grid points over the opaque part of a picture: every pixel whose alpha exceeds minAlpha and whose
    /// x and y are multiples of the grid steps, as ((x − W div 2), (y − H div 2)) × 0.01; null with an
    /// error logged when the picture or brush cannot give a grid.
    /// </summary>
    public static List<Vector2>? PointsOf(string who, Texture2D? picture, Texture? brush, float brushScale, byte minAlpha, out Vector2 grid)
    {
        grid = default;
        if (picture == null || !picture.IsAlive)
        {
            Log.Error($"{who}: SetDataByTexture needs a picture; the check data stays as it was");
            return null;
        }
        if (!picture.IsReadable)
        {
            Log.Error($"{who}: SetDataByTexture: the picture '{picture.Name}' is not readable (its pixels were dropped); the check data stays as it was");
            return null;
        }
        if (!PaintDrawing.Usable(brush))
        {
            Log.Error($"{who}: SetDataByTexture needs a brush texture; the check data stays as it was");
            return null;
        }
        int gx = (int)(brush!.Width * brushScale * 0.25f), gy = (int)(brush.Height * brushScale * 0.25f);
        if (gx <= 0 || gy <= 0)
        {
            Log.Error($"{who}: SetDataByTexture: a {brush.Width}x{brush.Height} brush at scale {brushScale} gives no grid step; the check data stays as it was");
            return null;
        }
        grid = new Vector2(gx, gy);
        int w = picture.Width, h = picture.Height;
        Color32[] pixels = picture.GetPixels32();
        var points = new List<Vector2>((w / gx + 1) * (h / gy + 1));
        for (int y = 0; y < h; y += gy)
        {
            for (int x = 0; x < w; x += gx)
            {
                if (pixels[y * w + x].A > minAlpha)
                {
                    points.Add(new Vector2((x - w / 2) * 0.01f, (y - h / 2) * 0.01f));
                }
            }
        }
        return points;
    }
}
