/*
 * Checks a camera-space canvas from layout to input with one orthographic camera. The single test
 * first compares the canvas scale and corners with the camera's view, then plays scripted clicks
 * on a centred button, converts screen points back to world and local space, and last moves the
 * camera. The expected numbers rest on a screen of 720 by 1280 pixels.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

public class CameraCanvasTests
{
    private static Camera OrthoCamera()
    {
        var obj = new SceneObject("Main Camera");
        obj.Tag = "MainCamera";
        Camera cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        obj.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    // A camera-space canvas fills the camera's view on its plane; clicks and screen conversions go through the camera.
    [Fact]
    public void CameraCanvasFillsTheViewAndTakesClicks()
    {
        using Player player = TestPlayers.Create(0.1);
        Camera cam = OrthoCamera();
        RectTransform canvasRect = RectTransform.Create("Canvas");
        Canvas canvas = canvasRect.SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        // The camera sits at z = -10, so a distance of 10 puts the canvas plane at z = 0, which
        // the corner and world-point checks rely on.
        canvas.PlaneDistance = 10f;
        canvas.WorldCamera = cam;
        canvasRect.SceneObject.AddComponent<GraphicRaycaster>();

        // 1280 canvas units span the 10 world units of the view.
        Assert.Equal(10f / 1280f, canvasRect.LossyScale.X, 6);
        Vector3[] corners = new Vector3[4];
        canvasRect.GetWorldCorners(corners);
        Assert.True((corners[0] - new Vector3(-2.8125f, -5f, 0f)).Magnitude < 1e-3f, corners[0].ToString());

        RectTransform buttonRect = RectTransform.Create("Button", canvasRect);
        buttonRect.SizeDelta = new Vector2(200, 100);
        Button button = buttonRect.SceneObject.AddComponent<Button>();
        buttonRect.SceneObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The centred 200 by 100 button covers x 260 to 460 and y 590 to 690 on screen, so the
        // second click (y = 720) misses and the other two count.
        InputScript.Parse("0.1 click 360 640\n0.3 click 360 720\n0.5 click 455 640").Install(player);
        player.RunSeconds(0.7);
        Assert.Equal(2, clicks);

        // x = 424 is 64 pixels right of the centre at 360: 64 * 10 / 1280 = 0.5 world units, or 64
        // local units.
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(buttonRect, new Vector2(424, 640), cam, out Vector3 world));
        Assert.Equal(0.5f, world.X, 3);
        Assert.Equal(0f, world.Z, 3);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(buttonRect, new Vector2(424, 640), cam, out Vector2 local));
        Assert.Equal(64f, local.X, 2);
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(buttonRect, new Vector2(470, 640), cam));

        // The canvas follows its camera.
        cam.Transform.Position = new Vector3(3, 0, -10);
        player.Step();
        Assert.Equal(3f, canvasRect.Position.X, 3);
    }
}
