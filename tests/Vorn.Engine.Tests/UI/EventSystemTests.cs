/*
 * Checks how scripted mouse and touch input turns into pointer events on UI elements. Each test
 * builds canvases and boxes at known pixel places, attaches probes or a button listener, plays an
 * input script for a set time, and compares what was recorded. Probes in one test write to the
 * same list, so the assertions cover the order of events between elements as well as the events
 * themselves. Several tests play more than one script on the same player, and hover state carries
 * over from one to the next.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>Writes every pointer event it takes into a shared journal as "name:Event".</summary>
    private sealed class Probe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        /// <summary>
        /// Starts as a list of its own; Watch swaps in the test's list, which has to happen before
        /// any input is played.
        /// </summary>
        public List<string> Journal = [];
        public bool LogDrag = true;

        private void Note(string what) => Journal.Add(Name + ":" + what);

        public void OnPointerDown(PointerEventData e) => Note("Down");
        public void OnPointerUp(PointerEventData e) => Note("Up");
        public void OnPointerClick(PointerEventData e) => Note("Click");
        public void OnPointerEnter(PointerEventData e) => Note("Enter");
        public void OnPointerExit(PointerEventData e) => Note("Exit");
        /// <summary>
        /// Records the position where the drag began as well as the x of the press, so a test can
        /// tell at which move the threshold was passed.
        /// </summary>
        public void OnBeginDrag(PointerEventData e) => Note($"BeginDrag@{e.Position.X},{e.Position.Y} from {e.PressPosition.X}");

        public void OnDrag(PointerEventData e)
        {
            if (LogDrag)
            {
                Note($"Drag d{e.Delta.X}");
            }
        }

        public void OnEndDrag(PointerEventData e) => Note("EndDrag");
        public void OnDrop(PointerEventData e) => Note($"Drop from {e.PointerDrag?.Name}");
    }

    /// <summary>Only enter and exit, for hover tests.</summary>
    private sealed class HoverProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Journal = [];

        public void OnPointerEnter(PointerEventData e) => Journal.Add(Name + ":Enter");
        public void OnPointerExit(PointerEventData e) => Journal.Add(Name + ":Exit");
    }

    /// <summary>
    /// Returns the rectangle and not the canvas component, because the tests use it as the parent
    /// of their boxes.
    /// </summary>
    private static RectTransform Canvas(string name, int order)
    {
        RectTransform rt = RectTransform.Create(name);
        Canvas c = rt.SceneObject.AddComponent<Canvas>();
        c.SortingOrder = order;
        rt.SceneObject.AddComponent<GraphicRaycaster>();
        return rt;
    }

    /// <summary>An image with its lower-left corner at (x, y) of its parent's lower-left corner.</summary>
    private static Image Box(string name, Transform parent, float x, float y, float w, float h)
    {
        // Anchors and pivot are all zero, so the position is the lower-left corner: a box at 200
        // with width 100 covers 200 to 300.
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt.SceneObject.AddComponent<Image>();
    }

    /// <summary>
    /// Takes any component, so an image can be passed straight from Box; the probe goes on that
    /// component's scene object and reports under its name.
    /// </summary>
    private static Probe Watch(Component c, List<string> journal)
    {
        Probe p = c.SceneObject.AddComponent<Probe>();
        p.Journal = journal;
        return p;
    }

    /// <summary>
    /// Installs the script and advances the player by the given time, which must reach past the
    /// last scripted event or its results are missing from the journal.
    /// </summary>
    private static void Play(Player player, string script, double seconds)
    {
        InputScript.Parse(script).Install(player);
        player.RunSeconds(seconds);
    }

    // Down and up on the same element make a click; a release elsewhere does not, but still ends the press.
    [Fact]
    public void ClickNeedsDownAndUpOnTheSameElement()
    {
        using Player player = TestPlayers.Create(0.1);
        RectTransform canvas = Canvas("Canvas", 0);
        var journal = new List<string>();
        Watch(Box("A", canvas, 0, 0, 100, 100), journal);
        Watch(Box("B", canvas, 200, 0, 100, 100), journal);
        // The first release is 2 pixels from its press and still on A, so it clicks. The second
        // press is carried to x = 250 on B, 200 pixels away, which turns it into a drag.
        Play(player, """
            0.1 press 50 50
            0.2 release 52 50
            0.4 press 50 50
            0.5 move 250 50
            0.6 release 250 50
            """, 0.8);
        // A gets no second Enter because the pointer never left it between the presses. On the
        // last release Up and EndDrag go to A, which was pressed, while Drop goes to B under the
        // pointer.
        Assert.Equal(
        [
            "A:Enter", "A:Down", "A:Up", "A:Click",
            "A:Down", "A:Exit", "B:Enter", "A:BeginDrag@250,50 from 50", "A:Drag d200", "A:Up", "B:Drop from A", "A:EndDrag",
        ], journal);
    }

    // A button clicks through a child image that has no handler; a non-interactable one ignores the click.
    [Fact]
    public void ButtonClicksUnlessNotInteractable()
    {
        using Player player = TestPlayers.Create(0.1);
        RectTransform canvas = Canvas("Canvas", 0);
        Image bg = Box("Button", canvas, 100, 100, 200, 80);
        Button button = bg.SceneObject.AddComponent<Button>();
        // Placed relative to the button, the label covers x 110 to 160 and y 110 to 130, so the
        // click at (120, 120) lands on it and the one at (200, 150) on the background.
        Box("Label", bg.Transform, 10, 10, 50, 20);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Play(player, "0.1 click 120 120\n0.3 click 200 150\n", 0.5);
        Assert.Equal(2, clicks);

        button.Interactable = false;
        Play(player, "0 click 200 150", 0.3);
        Assert.Equal(2, clicks);

        // The button's own flag is switched back on first, so only the group on its parent canvas
        // can be what stops the next click.
        button.Interactable = true;
        CanvasGroup group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Play(player, "0 click 200 150", 0.3);
        Assert.Equal(2, clicks);
        group.Interactable = true;
        Play(player, "0 click 200 150", 0.3);
        Assert.Equal(3, clicks);
    }

    // Small moves stay below the drag threshold (the press can still click); past it a drag begins.
    [Fact]
    public void DragBeginsPastTheThreshold()
    {
        using Player player = TestPlayers.Create(0.1);
        RectTransform canvas = Canvas("Canvas", 0);
        var journal = new List<string>();
        Watch(Box("Knob", canvas, 0, 0, 300, 300), journal);
        EventSystem.For(player).PixelDragThreshold = 10;
        // The first press moves 5 and then 8 pixels, under the limit of 10, and clicks. The second
        // moves 6, then 12, so the drag begins at x = 112.
        Play(player, """
            0.1 press 100 100
            0.2 move 105 100
            0.3 move 108 100
            0.4 release 108 100
            0.6 press 100 100
            0.7 move 106 100
            0.8 move 112 100
            0.9 move 130 100
            1.0 release 130 100
            """, 1.2);
        // The first Drag reports only the last move, 112 - 106 = 6, not the 12 pixels since the
        // press. Once dragged, the knob gets no Click although the release is on it; it receives
        // its own Drop instead.
        Assert.Equal(
        [
            "Knob:Enter", "Knob:Down", "Knob:Up", "Knob:Click",
            "Knob:Down", "Knob:BeginDrag@112,100 from 100", "Knob:Drag d6", "Knob:Drag d18", "Knob:Up", "Knob:Drop from Knob", "Knob:EndDrag",
        ], journal);
    }

    // Moving between siblings exits one and enters the other; their shared parent stays entered.
    [Fact]
    public void EnterAndExitFollowTheHierarchy()
    {
        using Player player = TestPlayers.Create(0.1);
        RectTransform canvas = Canvas("Canvas", 0);
        var journal = new List<string>();
        Image panel = Box("Panel", canvas, 0, 0, 400, 200);
        Image a = Box("A", panel.Transform, 0, 0, 100, 100);
        Image b = Box("B", panel.Transform, 200, 0, 100, 100);
        foreach (Image i in new[] { panel, a, b })
        {
            i.SceneObject.AddComponent<HoverProbe>().Journal = journal;
        }
        // The stops are inside A, inside B, on the panel beside both, and outside everything. The
        // third point therefore exits B alone, and the panel is left only at the fourth.
        Play(player, "0.1 move 50 50\n0.2 move 250 50\n0.3 move 350 150\n0.4 move 600 600", 0.5);
        Assert.Equal(["A:Enter", "Panel:Enter", "A:Exit", "B:Enter", "B:Exit", "Panel:Exit"], journal);
        Assert.False(EventSystem.For(player).IsPointerOverUi());
    }

    // A canvas group that does not block lets the press through to what lies below; raycast-target off does too.
    [Fact]
    public void NonBlockingGroupAndNonTargetsLetPressesThrough()
    {
        using Player player = TestPlayers.Create(0.1);
        RectTransform canvas = Canvas("Canvas", 0);
        var journal = new List<string>();
        Watch(Box("Below", canvas, 0, 0, 300, 300), journal);
        // Created after Below with the same rectangle, so it lies on top and takes the first
        // click.
        Image cover = Box("Cover", canvas, 0, 0, 300, 300);
        Watch(cover, journal);
        Play(player, "0.1 click 50 50", 0.3);
        Assert.Equal(["Cover:Enter", "Cover:Down", "Cover:Up", "Cover:Click"], journal);

        journal.Clear();
        CanvasGroup group = cover.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Play(player, "0 click 60 50", 0.3);
        // The pointer still rested on Cover from the first script, so the hover moves over to
        // Below before the press.
        Assert.Equal(["Cover:Exit", "Below:Enter", "Below:Down", "Below:Up", "Below:Click"], journal);

        journal.Clear();
        // Blocking is restored so that the image's own flag is tested alone. The pointer is
        // already on Below, hence no Enter this time.
        group.BlocksRaycasts = true;
        cover.RaycastTarget = false;
        Play(player, "0 click 70 50", 0.3);
        Assert.Equal(["Below:Down", "Below:Up", "Below:Click"], journal);
    }

    // Of two overlapping overlay canvases the higher sort order takes the click, whatever the creation order.
    [Theory]
    [InlineData(0, 5, "Top")]
    [InlineData(5, 0, "Bottom")]
    [InlineData(3, 3, "Top")]
    public void HigherOverlayOrderTakesTheClick(int bottomOrder, int topOrder, string winner)
    {
        using Player player = TestPlayers.Create(0.1);
        var journal = new List<string>();
        // The bottom canvas is created first: with equal orders (3, 3) the later one wins, while
        // (5, 0) shows that a higher order beats creation order.
        RectTransform bottom = Canvas("BottomCanvas", bottomOrder);
        RectTransform top = Canvas("TopCanvas", topOrder);
        Watch(Box("Bottom", bottom, 0, 0, 720, 1280), journal);
        Watch(Box("Top", top, 0, 0, 720, 1280), journal);
        Play(player, "0.1 click 300 300", 0.3);
        Assert.Equal([$"{winner}:Enter", $"{winner}:Down", $"{winner}:Up", $"{winner}:Click"], journal);

        // A nested canvas overriding the order is hit above its parent's other graphics.
        journal.Clear();
        Image lifted = Box("Lifted", bottom, 0, 0, 100, 100);
        Canvas nested = lifted.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        // 10 is above the orders in all three rows, so the lifted box must win even where its
        // parent canvas sorts below the other one.
        nested.SortingOrder = 10;
        Watch(lifted, journal);
        Play(player, "0 click 50 50", 0.3);
        // Looks for the click alone, because the element left by the pointer differs from row to
        // row.
        Assert.Contains("Lifted:Click", journal);
    }

    // Each touch is its own pointer: two fingers press two buttons at once and both click.
    [Fact]
    public void EachTouchIsItsOwnPointer()
    {
        using Player player = TestPlayers.Create(0.1);
        InputSystem.For(player).MultiTouchEnabled = true;
        Assert.True(Application.MultiTouchEnabled);
        RectTransform canvas = Canvas("Canvas", 0);
        var journal = new List<string>();
        Watch(Box("Left", canvas, 0, 0, 100, 100), journal);
        Watch(Box("Right", canvas, 200, 0, 100, 100), journal);
        bool overDuringPress = false;
        // Both fingers go down at 0.1 and are released apart, so the two presses overlap. The
        // first run ends at 0.15, while both are still held.
        Play(player, """
            0.1 touch-press 1 50 50
            0.1 touch-press 2 250 50
            0.2 touch-release 1 50 50
            0.3 touch-release 2 250 50
            """, 0.15);
        // Asks about finger 2 by its id, and has to do so before the player runs on to the
        // releases.
        overDuringPress = EventSystem.For(player).IsPointerOverUi(2);
        player.RunSeconds(0.3);
        Assert.True(overDuringPress);
        // Each touch also exits its element on release, unlike the mouse, which stays over what it
        // clicked.
        Assert.Equal(
        [
            "Left:Enter", "Left:Down", "Right:Enter", "Right:Down",
            "Left:Up", "Left:Click", "Left:Exit",
            "Right:Up", "Right:Click", "Right:Exit",
        ], journal);
        Assert.False(EventSystem.For(player).IsPointerOverUi());
    }
}
