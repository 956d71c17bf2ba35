using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Vorn.DesktopSdk;

/// <summary>Kinds of full-window panels: the three full-window ads and the more-games page.</summary>
public enum AdPanelKind
{
    Interstitial,
    CrossPromo,
    Rewarded,
    MoreGames,
}

/// <summary>What a full-window panel reports back to the SDK.</summary>
public sealed class AdPanelEvents
{
    /// <summary>The panel closed: true when the user skipped a rewarded video before its end.</summary>
    public Action<bool>? Closed { get; init; }

    /// <summary>The rewarded video ran to its end: the reward is earned (once).</summary>
    public Action? Rewarded { get; init; }

    /// <summary>The user tapped the ad itself, or the picture of the more-games icon of that index.</summary>
    public Action<int>? Clicked { get; init; }
}

/// <summary>
/// What the desktop SDK shows over the game: toasts that fade, an alert with an OK button, the
/// loading view, the banner strip and a full-window panel: an interstitial or cross-promotion whose
/// close button comes after a short delay, a rewarded video with a countdown and a skip button, or
/// the more-games page. The state advances with the frame clock and answers clicks;
/// <see cref="Draw"/> paints it into the active render target.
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
    private IReadOnlyList<string> _pictures = [];

    /// <summary>Seconds a toast stays.</summary>
    public double ToastSeconds { get; set; } = 2;

    /// <summary>Height of the banner strip in pixels.</summary>
    public int BannerHeight { get; set; } = 150;

    /// <summary>Seconds after which a full-window ad closes by itself (0: only its buttons close it).</summary>
    public double AdSeconds { get; set; }

    /// <summary>Seconds before an interstitial or cross-promotion offers its close button.</summary>
    public double CloseDelaySeconds { get; set; } = 2;

    /// <summary>Seconds of the rewarded video's countdown.</summary>
    public double RewardedSeconds { get; set; } = 5;

    /// <summary>Picture files shown by the cross-promotion and the more-games page (missing files are left out).</summary>
    public IReadOnlyList<string> Pictures
    {
        get => _pictures;
        set => _pictures = value ?? [];
    }

    /// <summary>Texts of the toasts on screen, oldest first.</summary>
    public IReadOnlyList<string> Toasts => _toasts.Select(t => t.Text).ToList();

    /// <summary>The alert on screen, or null.</summary>
    public string? Alert => _alerts.Count > 0 ? _alerts.Peek() : null;

    /// <summary>Whether the loading view is on screen.</summary>
    public bool LoadingVisible { get; set; }

    /// <summary>Whether the banner strip is on screen.</summary>
    public bool BannerVisible { get; set; }

    /// <summary>Whether something covers the game and takes every press: an alert, a full-window panel or the loading view.</summary>
    public bool Modal => _alerts.Count > 0 || _panel is not null || LoadingVisible;

    /// <summary>The full-window ad on screen, or null.</summary>
    public AdPanelKind? Panel => _panel?.Kind;

    /// <summary>Shows a toast.</summary>
    public void ShowToast(string text) => _toasts.Add(new ToastEntry(text ?? "", ToastSeconds));

    /// <summary>Shows an alert; alerts queue behind the one on screen.</summary>
    public void ShowAlert(string text) => _alerts.Enqueue(text ?? "");

    /// <summary>Whether the panel on screen offers its close button (or, for a rewarded video, the skip button).</summary>
    public bool PanelCanClose => _panel is { } p && (p.Kind is AdPanelKind.Rewarded or AdPanelKind.MoreGames || p.Elapsed >= CloseDelaySeconds);

    /// <summary>Whether the rewarded video on screen has run to its end.</summary>
    public bool RewardEarned => _panel is { RewardSent: true };

    /// <summary>Shows a full-window panel; false when one is on screen already.</summary>
    public bool ShowPanel(AdPanelKind kind, AdPanelEvents events)
    {
        if (_panel is not null)
        {
            return false;
        }
        _panel = new AdPanel(kind, events);
        return true;
    }

    /// <summary>Closes the panel now, as its close button would (a rewarded video not yet ended counts as skipped when <paramref name="skipped"/>).</summary>
    public void ClosePanel(bool skipped = false)
    {
        AdPanel? p = _panel;
        if (p is null)
        {
            return;
        }
        _panel = null;
        p.Events.Closed?.Invoke(skipped && !p.RewardSent);
    }

    /// <summary>
    /// The back key while a full-window panel is up: it does what the panel's close (or skip) button
    /// does, once that button is offered. True when a panel took the key (it is on screen).
    /// </summary>
    public bool Back()
    {
        if (_panel is not AdPanel p)
        {
            return false;
        }
        if (PanelCanClose)
        {
            ClosePanel(skipped: p.Kind == AdPanelKind.Rewarded);
        }
        return true;
    }

    /// <summary>Advances toasts and the panel by <paramref name="seconds"/>.</summary>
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
        if (_panel is not AdPanel p)
        {
            return;
        }
        p.Elapsed += seconds;
        if (p.Kind == AdPanelKind.Rewarded && !p.RewardSent && p.Elapsed >= RewardedSeconds)
        {
            EarnReward(p);
        }
        if (AdSeconds > 0 && p.Kind != AdPanelKind.MoreGames && p.Elapsed >= AdSeconds)
        {
            if (p.Kind == AdPanelKind.Rewarded && !p.RewardSent)
            {
                EarnReward(p);
            }
            ClosePanel();
        }
    }

    private static void EarnReward(AdPanel p)
    {
        p.RewardSent = true;
        p.Events.Rewarded?.Invoke();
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
        if (_panel is AdPanel p)
        {
            if (Contains(CloseButton(p.Kind, width, height), x, y) && PanelCanClose)
            {
                ClosePanel(skipped: p.Kind == AdPanelKind.Rewarded);
            }
            else if (PictureAt(x, y, width, height) is int index && p.Kind is AdPanelKind.MoreGames or AdPanelKind.CrossPromo)
            {
                p.Events.Clicked?.Invoke(index);
            }
            else if (p.Kind != AdPanelKind.MoreGames)
            {
                p.Events.Clicked?.Invoke(-1);
            }
            return true;
        }
        return LoadingVisible;
    }

    /// <summary>
    /// The close button of a panel in a window of that size, top right: for a rewarded video it is
    /// the skip button until the video ends, and its close button after.
    /// </summary>
    public static Rectangle CloseButton(AdPanelKind kind, int width, int height) => kind == AdPanelKind.Rewarded
        ? new Rectangle(width - 200, 30, 170, 76)
        : new Rectangle(width - 110, 30, 80, 80);

    /// <summary>The box of the picture of that index on the cross-promotion and the more-games page.</summary>
    public static Rectangle PictureBox(int index, int width, int height)
    {
        float size = Math.Min(width / 4f, 220);
        float gap = (width - 3 * size) / 4;
        int row = index / 3, column = index % 3;
        return new Rectangle(gap + column * (size + gap), height * 0.32f + row * (size + gap), size, size);
    }

    private int? PictureAt(float x, float y, int width, int height)
    {
        for (int i = 0; i < _pictures.Count; i++)
        {
            if (Contains(PictureBox(i, width, height), x, y))
            {
                return i;
            }
        }
        return null;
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
        if (_panel is AdPanel panel)
        {
            DrawPanel(canvas, panel, width, height);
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

    private void DrawPanel(IOverlayCanvas canvas, AdPanel p, int width, int height)
    {
        (RColor back, string title) = p.Kind switch
        {
            AdPanelKind.Rewarded => (new RColor(20, 120, 90, 255), "Rewarded video"),
            AdPanelKind.CrossPromo => (new RColor(130, 60, 190, 255), "Try our other games!"),
            AdPanelKind.MoreGames => (new RColor(245, 240, 255, 255), "More games"),
            _ => (new RColor(30, 90, 200, 255), "Interstitial ad"),
        };
        RColor ink = p.Kind == AdPanelKind.MoreGames ? new RColor(60, 40, 90, 255) : RColor.White;
        canvas.FillRectangle(0, 0, width, height, back);
        DrawCentered(canvas, title, width / 2, (int)(height * 0.2f), 56, ink);
        if (p.Kind is AdPanelKind.CrossPromo or AdPanelKind.MoreGames)
        {
            for (int i = 0; i < _pictures.Count; i++)
            {
                Rectangle r = PictureBox(i, width, height);
                canvas.FillRectangle(r.X - 4, r.Y - 4, r.Width + 8, r.Height + 8, new RColor(255, 255, 255, 90));
                canvas.DrawPicture(_pictures[i], r.X, r.Y, r.Width, r.Height);
            }
        }
        else
        {
            DrawCentered(canvas, PanelHint(p), width / 2, height / 2, 44, ink);
        }
        Rectangle close = CloseButton(p.Kind, width, height);
        if (PanelCanClose)
        {
            canvas.FillRectangle(close.X, close.Y, close.Width, close.Height, new RColor(0, 0, 0, 150));
            string label = p.Kind == AdPanelKind.Rewarded && !p.RewardSent ? "Skip" : "X";
            DrawCentered(canvas, label, (int)(close.X + close.Width / 2), (int)(close.Y + close.Height / 2), 40, RColor.White);
        }
    }

    // Rebuilt once a second, not every frame.
    private string PanelHint(AdPanel p)
    {
        double left = p.Kind == AdPanelKind.Rewarded ? RewardedSeconds - p.Elapsed : CloseDelaySeconds - p.Elapsed;
        int seconds = (int)Math.Ceiling(Math.Max(0, left));
        int key = ((int)p.Kind << 16) | (p.RewardSent ? 0xFFFF : seconds);
        if (key != _panelCountdown || _panelHint is null)
        {
            _panelCountdown = key;
            _panelHint = p.Kind == AdPanelKind.Rewarded
                ? (p.RewardSent ? "Reward earned!" : "Reward in " + seconds)
                : (seconds > 0 ? "Close in " + seconds : "Tap X to close");
        }
        return _panelHint;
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

    private sealed class AdPanel(AdPanelKind kind, AdPanelEvents events)
    {
        public AdPanelKind Kind { get; } = kind;
        public AdPanelEvents Events { get; } = events;
        public double Elapsed { get; set; }
        public bool RewardSent { get; set; }
    }
}
