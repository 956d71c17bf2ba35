using Vorn.Engine.Backends;
using Vorn.Engine.Backends.Raylib;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>How the raylib device shows a frame of the logical size in a window of another shape.</summary>
[Collection(RenderCollection.Name)]
public class PresentTests(RenderFixture gpu)
{
    // Guards the letterbox: the frame is fitted and centred pixel for pixel, and the margins show its own colours (blurred), not black.
    [RenderFact]
    public void MarginsShowTheFramesColours() => gpu.Run(_ =>
    {
        var device = (RaylibGraphicsDevice)gpu.Device;
        // A portrait frame: red left half, blue right half, in a landscape window.
        var frame = new Texture2D(128, 256);
        var pixels = new Color32[128 * 256];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = i % 128 < 64 ? new Color32(230, 40, 40, 255) : new Color32(40, 40, 230, 255);
        }
        frame.SetPixels32(pixels);
        frame.Apply();
        RenderTargetHandle window = device.CreateRenderTarget(512, 256, false);
        try
        {
            device.DrawLetterboxed(frame, window.Framebuffer, 512, 256);
            device.SetRenderTarget(window);
            var read = new Color32[512 * 256];
            Assert.True(device.ReadPixels(0, 0, 512, 256, read));
            Color32 At(int x, int y) => read[y * 512 + x];
            Assert.Equal(new Color32(230, 40, 40, 255), At(200, 128));
            Assert.Equal(new Color32(40, 40, 230, 255), At(300, 128));
            foreach (int y in new[] { 5, 128, 250 })
            {
                Color32 left = At(8, y), right = At(503, y);
                Assert.True(left.R > 120 && left.R > left.B * 2, $"left margin at {y}: {left}");
                Assert.True(right.B > 120 && right.B > right.R * 2, $"right margin at {y}: {right}");
            }
        }
        finally
        {
            device.SetRenderTarget(new RenderTargetHandle(0, 0, 0, device.Width, device.Height));
            device.DestroyRenderTarget(window);
            EngineObject.DestroyImmediate(frame);
        }
    });
}
