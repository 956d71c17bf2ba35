/*
 * Plays one scripted drag from press to drop across two canvases. The pointer events drive a small
 * drag handler, which moves the piece under the drag layer when the drag begins, keeps a fixed
 * offset to the pointer on each move, and returns the piece to its old parent at the end. The test
 * pauses once in mid-drag and once after the release to check parent, position and hit result.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

public class DragFlowTests
{
    /// <summary>Follows the pointer on its own plane while dragged, lifted under another canvas, kept on top by a canvas of its own.</summary>
    private sealed class Dragger : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public Transform? DragParent;
        public Transform? HomeParent;
        public Vector3 Offset;
        public List<string> Journal = [];

        public void OnPointerDown(PointerEventData e) => Journal.Add("down");

        public void OnBeginDrag(PointerEventData e)
        {
            HomeParent = Transform.Parent;
            // Passing true keeps the world position, so the piece does not jump when its parent
            // changes; the offset below is measured from that position.
            Transform.SetParent(DragParent, true);
            Canvas top = SceneObject.AddComponent<Canvas>();
            top.OverrideSorting = true;
            top.SortingOrder = 100;
            RectTransformUtility.ScreenPointToWorldPointInRectangle((RectTransform)Transform, e.Position, e.PressEventCamera, out Vector3 p);
            // In the test the piece is at (100, 100) and the drag begins with the pointer at (120,
            // 100), so the offset is (-20, 0). The press at x = 110 plays no part.
            Offset = Transform.Position - p;
            Journal.Add("begin");
        }

        public void OnDrag(PointerEventData e)
        {
            RectTransformUtility.ScreenPointToWorldPointInRectangle((RectTransform)Transform, e.Position, e.PressEventCamera, out Vector3 p);
            Transform.Position = p + Offset;
        }

        public void OnEndDrag(PointerEventData e)
        {
            Transform.SetParent(HomeParent, true);
            // The canvas is destroyed at once, so the piece no longer sorts above the rest when
            // the handler returns.
            EngineObject.DestroyImmediate(GetComponent<Canvas>());
            Journal.Add("end");
        }
    }

    // A dragged element moves with the pointer across canvases, stays hit-testable on top, and lands where dropped.
    [Fact]
    public void DraggedElementFollowsAcrossCanvases()
    {
        using Player player = TestPlayers.Create(0.1);
        RectTransform board = RectTransform.Create("Board");
        board.SceneObject.AddComponent<Canvas>();
        board.SceneObject.AddComponent<GraphicRaycaster>();
        RectTransform layer = RectTransform.Create("DragLayer");
        layer.SceneObject.AddComponent<Canvas>().SortingOrder = 10;
        layer.SceneObject.AddComponent<GraphicRaycaster>();
        // The offset to the pointer is taken where the drag begins (past the threshold).
        // A full-screen cover on the drag layer that ignores hits.
        RectTransform cover = RectTransform.Create("Cover", layer);
        cover.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        cover.SceneObject.AddComponent<Image>().RaycastTarget = false;

        RectTransform piece = RectTransform.Create("Piece", board);
        // Both anchors lie on the board's lower-left corner and the pivot is centred, so the piece
        // covers 60 to 140 on both axes and the press at (110, 100) hits it.
        piece.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(80, 80));
        piece.SceneObject.AddComponent<Image>();
        Dragger drag = piece.SceneObject.AddComponent<Dragger>();
        drag.DragParent = layer;

        InputScript.Parse("""
            0.1 press 110 100
            0.2 move 120 100
            0.3 move 400 300
            0.4 move 400 300
            0.5 move 500 600
            0.6 release 500 600
            """).Install(player);
        // Stops after the move at 0.3 and well before the release: pointer x 400 with the offset
        // of -20 gives 380.
        player.RunSeconds(0.35);
        Assert.Same(layer, piece.Parent);
        Assert.Equal(new Vector3(380, 300, 0), piece.Position);
        Assert.True(EventSystem.For(player).IsPointerOverUi());
        Assert.Equal("Piece", EventSystem.For(player).GetPointer(PointerEventData.MouseLeftId)!.PointerCurrentRaycast.SceneObject!.Name);
        // Runs on to 0.75, past the release at 0.6, so the final place is 500 - 20 = 480 across
        // and 600 up.
        player.RunSeconds(0.4);
        Assert.Equal(["down", "begin", "end"], drag.Journal);
        Assert.Same(board, piece.Parent);
        Assert.Null(piece.SceneObject.GetComponent<Canvas>());
        Assert.Equal(new Vector3(480, 600, 0), piece.Position);
        Assert.Equal(new Vector2(480, 600), piece.AnchoredPosition);
    }
}
