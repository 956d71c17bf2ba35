using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tweens;

/// <summary>
/// A looping twinkle for decorations: the object's scale pulses, it spins, and the alpha of its
/// graphic or sprite renderer breathes, each on the scaled clock with its own phase.
/// </summary>
public sealed class Twinkle : Behaviour
{
    /// <summary>Pulses per second.</summary>
    public float Speed = 1f;

    /// <summary>Scale change at the pulse's peak, as a fraction of the resting scale.</summary>
    public float ScaleAmplitude = 0.15f;

    /// <summary>Degrees per second about the view axis.</summary>
    public float Spin;

    /// <summary>Alpha change at the pulse's peak (0 leaves the alpha alone).</summary>
    public float AlphaAmplitude;

    /// <summary>Offset into the cycle, in turns (0..1).</summary>
    public float Phase;

    private Vector3 _restScale;
    private float _restAlpha = 1f;
    private float _spun;
    private Graphic? _graphic;
    private SpriteRenderer? _sprite;

    protected internal override void Start()
    {
        _restScale = Transform.LocalScale;
        _graphic = GetComponent<Graphic>();
        _sprite = GetComponent<SpriteRenderer>();
        _restAlpha = _graphic?.Color.A ?? _sprite?.Color.A ?? 1f;
    }

    protected internal override void Update()
    {
        float t = (Time.TimeSinceStart * Speed + Phase) * 2f * MathF.PI;
        float wave = MathF.Sin(t);
        Transform.LocalScale = _restScale * (1f + ScaleAmplitude * wave);
        if (Spin != 0f)
        {
            _spun = (_spun + Spin * Time.DeltaTime) % 360f;
            Transform.LocalRotation = Quaternion.Euler(0f, 0f, _spun);
        }
        if (AlphaAmplitude != 0f)
        {
            float a = Mathf.Clamp01(_restAlpha + AlphaAmplitude * wave);
            if (_graphic != null)
            {
                Color c = _graphic.Color;
                c.A = a;
                _graphic.Color = c;
            }
            else if (_sprite != null)
            {
                Color c = _sprite.Color;
                c.A = a;
                _sprite.Color = c;
            }
        }
    }
}
