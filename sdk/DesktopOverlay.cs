using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Vorn.DesktopSdk;

/// <summary>Kinds of full-window ad panels.</summary>
public enum AdPanelKind
{
    Interstitial,
    CrossPromo,
    Rewarded,
}

/// <summary>
/// What the desktop SDK shows over the game: toasts that fade, an alert with an OK button, the
/// loading view, the banner strip and a full-window ad panel. The state advances with the frame
/// clock and answers clicks; <see cref="Draw"/> paints it into the active render target.
/// </summary>
public sealed class DesktopOverlay
{
    private const double FadeSeconds = 0.5;
    private readonly List<ToastEntry> _toasts = [];
    private readonly Queue<string> _alerts = new();
    private AdPanel? _panel;
    private int _panelCountdown = -1;
    private (string Text, int Width, List<string> Lines)? _wrapped;
    private string? _panelHint;

    /// <summary>Seconds a toast stays.</summary>
    public double ToastSeconds { get; set; } = 2;

    /// <summary>Height of the banner strip in pixels.</summary>
    public int BannerHeight { get; set; } = 150;

    /// <summary>Seconds a full-window ad stays before it closes by itself.</summary>
    public double AdSeconds { get; set; } = 3;

    /// <summary>Texts of the toasts on screen, oldest first.</summary>
    public IReadOnlyList<string> Toasts => _toasts.Select(t => t.Text).ToList();

    /// <summary>The alert on screen, or null.</summary>
    public string? Alert => _alerts.Count > 0 ? _alerts.Peek() : null;

    /// <summary>Whether the loading view is on screen.</summary>
    public bool LoadingVisible { get; set; }

    /// <summary>Whether the banner strip is on screen.</summary>
    public bool BannerVisible { get; set; }

    /// <summary>The full-window ad on screen, or null.</summary>
    public AdPanelKind? Panel => _panel?.Kind;

    /// <summary>Shows a toast.</summary>
    public void ShowToast(string text) => _toasts.Add(new ToastEntry(text ?? "", ToastSeconds));

    /// <summary>Shows an alert; alerts queue behind the one on screen.</summary>
    public void ShowAlert(string text) => _alerts.Enqueue(text ?? "");

    /// <summary>
    /// Shows a full-window ad; <paramref name="closed"/> runs once when it closes, with true when the
    /// user closed it before its time was up.
    /// </summary>
    public bool ShowPanel(AdPanelKind kind, Action<bool> closed)
    {
        if (_panel is not null)
        {
            return false;
        }
        _panel = new AdPanel(kind, closed);
        return true;
    }

    /// <summary>Closes the full-window ad now, as if its time were up.</summary>
    public void ClosePanel(bool byUser = false)
    {
        AdPanel? p = _panel;
        if (p is null)
        {
            return;
        }
        _panel = null;
        p.Closed(byUser);
    }

    /// <summary>Advances toasts and the ad panel by <paramref name="seconds"/>.</summary>
    public void Update(double seconds)
    {
        for (int i = _toasts.Count - 1; i >= 0; i--)
        {
            _toasts[i].Remaining -= seconds;
            if (_toasts[i].Remaining <= 0)
            {
                _toasts.RemoveAt(i);
            }
        }
        if (_panel is not null)
        {
            _panel.Elapsed += seconds;
            if (_panel.Elapsed >= AdSeconds)
            {
                ClosePanel(byUser: false);
            }
        }
    }

    /// <summary>A click at a window position; true when the overlay took it.</summary>
    public bool Click(float x, float y, int width, int height)
    {
        if (_alerts.Count > 0)
        {
            if (Contains(OkButton(width, height), x, y))
            {
                _alerts.Dequeue();
            }
            return true;
        }
        if (_panel is not null)
        {
            ClosePanel(byUser: true);
            return true;
        }
        return LoadingVisible;
    }

    /// <summary>The OK button of the alert in a window of that size.</summary>
    public static Rectangle OkButton(int width, int height)
    {
        Rectangle box = AlertBox(width, height);
        return new Rectangle(box.X + box.Width / 2 - 110, box.Y + box.Height - 100, 220, 76);
    }

    /// <summary>The alert box in a window of that size.</summary>
    public static Rectangle AlertBox(int width, int height)
    {
        float w = width * 0.8f, h = Math.Min(360, height * 0.4f);
        return new Rectangle((width - w) / 2, (height - h) / 2, w, h);
    }

    /// <summary>Paints the overlay into the active render target (call between begin and end of drawing).</summary>
    public void Draw(int width, int height) => Draw(ScreenCanvas.Instance, width, height);

    /// <summary>Paints the overlay on a canvas of that size: banner, ad panel, loading view, toasts, alert.</summary>
    public void Draw(IOverlayCanvas canvas, int width, int height)
    {
        if (BannerVisible)
        {
            canvas.FillRectangle(0, height - BannerHeight, width, BannerHeight, new RColor(250, 200, 40, 255));
            DrawCentered(canvas, "AD  Banner", width / 2, height - BannerHeight / 2, 40, new RColor(60, 40, 0, 255));
        }
        if (_panel is not null)
        {
            canvas.FillRectangle(0, 0, width, height, new RColor(30, 90, 200, 255));
            string title = _panel.Kind switch
            {
                AdPanelKind.Rewarded => "Rewarded ad",
                AdPanelKind.CrossPromo => "More games",
                _ => "Interstitial ad",
            };
            DrawCentered(canvas, title, width / 2, height / 2 - 40, 56, RColor.White);
            int left = (int)Math.Ceiling(Math.Max(0, AdSeconds - _panel.Elapsed));
            if (left != _panelCountdown || _panelHint is null)
            {
                // Rebuilt once a second, not every frame.
                _panelCountdown = left;
                _panelHint = "click to close (" + left + ")";
            }
            DrawCentered(canvas, _panelHint, width / 2, height / 2 + 40, 32, RColor.White);
        }
        if (LoadingVisible)
        {
            canvas.FillRectangle(0, 0, width, height, new RColor(0, 0, 0, 140));
            DrawCentered(canvas, "Loading...", width / 2, height / 2, 48, RColor.White);
        }
        for (int i = _toasts.Count - 1, slot = 0; i >= 0; i--, slot++)
        {
            ToastEntry t = _toasts[i];
            Rectangle r = ToastBox(canvas, t.Text, slot, width, height);
            float alpha = (float)Math.Clamp(t.Remaining / FadeSeconds, 0, 1);
            canvas.FillRectangle(r.X, r.Y, r.Width, r.Height, new RColor(20, 20, 20, (int)(220 * alpha)));
            DrawCentered(canvas, t.Text, (int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), 32, new RColor(255, 255, 255, (int)(255 * alpha)));
        }
        if (_alerts.Count > 0)
        {
            canvas.FillRectangle(0, 0, width, height, new RColor(0, 0, 0, 120));
            Rectangle box = AlertBox(width, height);
            canvas.FillRectangle(box.X, box.Y, box.Width, box.Height, new RColor(245, 245, 245, 255));
            List<string> lines = WrappedAlert(canvas, _alerts.Peek(), (int)box.Width - 40);
            int top = (int)(box.Y + box.Height / 2 - 50) - (lines.Count - 1) * 20;
            for (int i = 0; i < lines.Count; i++)
            {
                DrawCentered(canvas, lines[i], width / 2, top + i * 40, 32, new RColor(20, 20, 20, 255));
            }
            Rectangle ok = OkButton(width, height);
            canvas.FillRectangle(ok.X, ok.Y, ok.Width, ok.Height, new RColor(40, 160, 70, 255));
            DrawCentered(canvas, "OK", (int)(ok.X + ok.Width / 2), (int)(ok.Y + ok.Height / 2), 40, RColor.White);
        }
    }

    /// <summary>The box of the toast in <paramref name="slot"/> (0 the newest, lowest on screen).</summary>
    public Rectangle ToastBox(IOverlayCanvas canvas, string text, int slot, int width, int height)
    {
        int bw = Math.Min(width - 40, canvas.MeasureText(text, 32) + 60);
        float cy = height - (BannerVisible ? BannerHeight : 0) - 180 - slot * 90;
        return new Rectangle((width - bw) / 2f, cy - 35, bw, 70);
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/>: at spaces,
    /// and between any two characters beyond ASCII (Chinese has no spaces). Kept until the text changes.
    /// </summary>
    public List<string> WrappedAlert(IOverlayCanvas canvas, string text, int maxWidth)
    {
        if (_wrapped is { } w && w.Text == text && w.Width == maxWidth)
        {
            return w.Lines;
        }
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            var tokens = new List<string>();
            var word = new System.Text.StringBuilder();
            foreach (char c in paragraph)
            {
                if (c == ' ' || c >= 128)
                {
                    if (word.Length > 0) tokens.Add(word.ToString());
                    word.Clear();
                    tokens.Add(c.ToString());
                }
                else
                {
                    word.Append(c);
                }
            }
            if (word.Length > 0) tokens.Add(word.ToString());
            string line = "";
            foreach (string token in tokens)
            {
                string candidate = line + token;
                if (line.Length > 0 && canvas.MeasureText(candidate.TrimEnd(), 32) > maxWidth)
                {
                    lines.Add(line.TrimEnd());
                    line = token == " " ? "" : token;
                }
                else
                {
                    line = candidate;
                }
            }
            lines.Add(line.TrimEnd());
        }
        _wrapped = (text, maxWidth, lines);
        return lines;
    }

    private static void DrawCentered(IOverlayCanvas canvas, string text, int cx, int cy, int size, RColor color)
    {
        int w = canvas.MeasureText(text, size);
        canvas.DrawText(text, cx - w / 2, cy - size / 2, size, color);
    }

    private static bool Contains(Rectangle r, float x, float y) =>
        x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;

    private sealed class ToastEntry(string text, double remaining)
    {
        public string Text { get; } = text;
        public double Remaining { get; set; } = remaining;
    }

    private sealed class AdPanel(AdPanelKind kind, Action<bool> closed)
    {
        public AdPanelKind Kind { get; } = kind;
        public Action<bool> Closed { get; } = closed;
        public double Elapsed { get; set; }
    }
}
