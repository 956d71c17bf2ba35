using Vorn.Engine.Maths;

namespace VornHost.Paint;

/// <summary>One particle as drawn: position, scale, rotation, colour and its place in its life.</summary>
public class ParticleVO
{
    public float x;
    public float y;
    public float scale;
    public float rotation;
    public Color color;
    public float currentTime;
    public float totalTime;
}

/// <summary>A particle with what its motion model needs: spawn point, velocity, accelerations, orbit and per-second changes.</summary>
public sealed class PDParticle : ParticleVO
{
    public Color colorArgb;
    public Color colorArgbDelta;
    public float startX;
    public float startY;
    public float velocityX;
    public float velocityY;
    public float radialAcceleration;
    public float tangentialAcceleration;
    public float emitRadius;
    public float emitRadiusDelta;
    public float emitRotation;
    public float emitRotationDelta;
    public float rotationDelta;
    public float scaleDelta;
}
