using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;

// Rendering: the frame's drawing. Installed into a player, it runs at the render point of every
// frame: start the device frame, keep the player's screen size in step with the device, set the
// frame's global shader time, draw
// every enabled camera in depth order, draw overlays (screen-space UI), send visibility changes,
// and present.
namespace Vorn.Engine.Rendering;

/// <summary>Draws a player's cameras and overlays each frame on a graphics device.</summary>
public sealed class RenderPipeline : IDisposable
{
    private readonly Player _player;
    private readonly Action _step;
    private readonly List<(int Order, Action Draw)> _overlays = [];

    private RenderPipeline(Player player, IGraphicsDevice device)
    {
        _player = player;
        Device = device;
        _step = RenderFrame;
    }

    /// <summary>The device drawn on.</summary>
    public IGraphicsDevice Device { get; }

    /// <summary>
    /// Adds the drawing to the player's render point, on <paramref name="device"/> (default: the
    /// current device). The player's screen size follows the device's from then on.
    /// </summary>
    public static RenderPipeline Install(Player player, IGraphicsDevice? device = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        player.RenderPipeline?.Dispose();
        var pipeline = new RenderPipeline(player, device ?? GraphicsDevices.Current);
        player.Screen.SetSize(pipeline.Device.Width, pipeline.Device.Height);
        player.AddSystem(FramePhase.Render, pipeline._step);
        player.RenderPipeline = pipeline;
        return pipeline;
    }

    /// <summary>The pipeline installed into a player (for adding overlays), or null.</summary>
    public static RenderPipeline? For(Player player) => player.RenderPipeline;

    /// <summary>Adds drawing done after the cameras, in increasing order (screen-space UI).</summary>
    public void AddOverlay(int order, Action draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        int at = _overlays.FindLastIndex(o => o.Order <= order) + 1;
        _overlays.Insert(at, (order, draw));
    }

    /// <summary>Removes an overlay added with AddOverlay.</summary>
    public void RemoveOverlay(Action draw) => _overlays.RemoveAll(o => o.Draw == draw);

    /// <summary>Draws and presents one frame (what the render point runs).</summary>
    public void RenderFrame()
    {
        IGraphicsDevice device = Device;
        device.BeginFrame();
        try
        {
            _player.Screen.SetSize(device.Width, device.Height);
            float t = (float)_player.TimeState.Time;
            device.GlobalProperties.SetVector(Shader.TimeName, new Vector4(t, MathF.Sin(t), MathF.Cos(t), _player.TimeState.DeltaTime));
            CameraRenderer.BeginFrame();
            GL.ResetFrame();
            RenderTexture.Active = null;
            CameraRenderer.RenderAll();
            for (int i = 0; i < _overlays.Count; i++)
            {
                RenderTexture.Active = null;
                try
                {
                    _overlays[i].Draw();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
            GL.FlushPending();
            CameraRenderer.UpdateVisibility();
        }
        finally
        {
            RenderTexture.Active = null;
            device.EndFrame();
        }
    }

    /// <summary>Takes the drawing out of the player's frame.</summary>
    public void Dispose()
    {
        _player.RemoveSystem(FramePhase.Render, _step);
        if (_player.RenderPipeline == this)
        {
            _player.RenderPipeline = null;
        }
    }
}
