/*
 * Supplies a built-in scene as JSON text together with the behaviour that animates it. The JSON
 * names MovingRectangle by its full type name and puts it on an object anchored and pivoted at the
 * top-left. Start centres the rectangle horizontally, and Update then moves and bounces it each
 * frame in y-down pixels. Both finish in Apply, which depends on those anchors, so change the JSON
 * and Apply together.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace Vorn.App;

/// <summary>A rectangle that bounces across the screen; the built-in sample scene.</summary>
public sealed class MovingRectangle : Behaviour
{
    public float Speed = 240f;
    public Vector2 Size = new(160f, 160f);

    private Vector2 _velocity;

    /// <summary>Top-left corner in screen pixels (y down).</summary>
    public Vector2 Position { get; private set; }

    protected override void Start()
    {
        Position = new Vector2((Screen.Width - Size.X) / 2f, (Screen.Height - Size.Y) / 3f);
        _velocity = new Vector2(Speed, Speed * 0.75f);
        Apply();
    }

    protected override void Update()
    {
        Vector2 p = Position + _velocity * Time.DeltaTime;
        if (p.X < 0 || p.X + Size.X > Screen.Width)
        {
            _velocity.X = -_velocity.X;
            // Clamping after the flip brings the rectangle back inside, so the next frame does not
            // flip it again. Math.Max stops the upper bound falling below 0, where Math.Clamp
            // would throw: width 100 and size 160 give 0, not -60.
            p.X = Math.Clamp(p.X, 0, Math.Max(0, Screen.Width - Size.X));
        }
        if (p.Y < 0 || p.Y + Size.Y > Screen.Height)
        {
            _velocity.Y = -_velocity.Y;
            p.Y = Math.Clamp(p.Y, 0, Math.Max(0, Screen.Height - Size.Y));
        }
        Position = p;
        Apply();
    }

    private void Apply()
    {
        if (Transform is RectTransform rt)
        {
            // Anchored y grows upwards from the top-left anchor, so a Position.Y of 100 becomes
            // -100.
            rt.AnchoredPosition = new Vector2(Position.X, -Position.Y);
            rt.SizeDelta = Size;
        }
    }
}

internal static class SampleScene
{
    public const string Name = "Sample";

    public const string Json = """
        {
          "objects": [
            { "name": "Main Camera", "components": [ { "type": "Camera", "fields": { "BackgroundColor": "#181C28FF" } } ] },
            { "name": "Canvas", "transform": "RectTransform", "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "Mover", "transform": "RectTransform", "components": [
                    { "type": "RectTransform", "fields": { "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1] } },
                    { "type": "Image", "fields": { "Color": "#F2733AFF" } },
                    { "type": "Vorn.App.MovingRectangle", "fields": { "Speed": 240 } } ] } ] }
          ]
        }
        """;
}
