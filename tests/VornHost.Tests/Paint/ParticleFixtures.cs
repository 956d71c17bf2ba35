using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using VornHost.Paint;

namespace VornHost.Tests.Paint;

/// <summary>Configs and hosts of the particle tests: no variance, so every particle can be computed by hand.</summary>
internal static class ParticleFixtures
{
    /// <summary>
    /// Four particles living 2 s (an emission rate of 2 a second), 60 pixels wide, red at birth
    /// and blue at death, emitted for 1 s. Gravity: 200 units a second along +x. Radial: an orbit
    /// of radius 200 turning a quarter turn a second.
    /// </summary>
    public static Particle2DConfig Burst(Particle2D.EmitterType type) => new()
    {
        emitterType = type,
        maxParticles = 4,
        isLooop = false,
        defaultDuration = 1f,
        lifespan = 2f,
        lifespanVariance = 0f,
        startSize = 60f,
        startSizeVariance = 0f,
        endSize = 60f,
        endSizeVariance = 0f,
        emitAngle = 0f,
        emitAngleVariance = 0f,
        speed = 200f,
        speedVariance = 0f,
        maxRadius = 200f,
        minRadius = 200f,
        rotatePerSecond = MathF.PI / 2f,
        startColor = new Color(1, 0, 0, 1),
        endColor = new Color(0, 0, 1, 1),
    };

    /// <summary>A particle system at the origin scaled so that 100 particle units are one world unit.</summary>
    public static Particle2DSystem System(Particle2DConfig config, Texture texture)
    {
        var obj = new SceneObject("particles");
        obj.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Sprites/Default")!) { MainTexture = texture };
        var ps = new Particle2DSystem { configValues = config };
        obj.AddComponent(ps);
        return ps;
    }

    /// <summary>Live particles' quad centres, in the host's space.</summary>
    public static List<Vector2> Centres(Particle2D e)
    {
        var list = new List<Vector2>();
        Vector3[] v = e.vertices;
        for (int i = 0; i < e.numParticles; i++)
        {
            Vector3 a = v[i * 4], c = v[i * 4 + 2];
            list.Add(new Vector2((a.X + c.X) / 2f, (a.Y + c.Y) / 2f));
        }
        return list;
    }
}
