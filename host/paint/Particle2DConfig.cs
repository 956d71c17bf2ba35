/*
 * Holds the settings that a Particle2D emitter reads and the check that brings their numbers into
 * range. SetParticle2DConfigVO calls Clamp first, which edits this object in place, and then keeps
 * the reference. Spawning and stepping read most fields live, so later edits reach the running
 * effect without passing Clamp again. Pool size, emission rate and texture coordinates are worked
 * out when the config is set, so changing maxParticles, lifespan or the image calls for setting it
 * again.
 */
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace VornHost.Paint;

/// <summary>
/// The look of a 2D particle effect: image, motion model, counts, lifetimes, sizes, angles,
/// speeds, accelerations and colours. A "variance" v turns a value x into x + v × r, r uniform in
/// [−1, 1] drawn for each use. Angles in radians, times in seconds, sizes in texture pixels.
/// Scenes and scripts set the fields directly.
/// </summary>
public sealed class Particle2DConfig
{
    /// <summary>
    /// A live sprite wins over the texture for both quad size and texture coordinates.
    /// </summary>
    public Sprite? sprite;
    public Texture? texture;
    public Particle2D.EmitterType emitterType = Particle2D.EmitterType.GRAVITY;
    /// <summary>
    /// Also drives the emission rate, pool size ÷ lifespan: 500 / 2 s gives 250 spawns per second.
    /// </summary>
    public int maxParticles = 500;
    public float emitterXVariance;
    public float emitterYVariance;
    /// <summary>
    /// Ignored while isLooop is true, since emission time is then float.MaxValue.
    /// </summary>
    public float defaultDuration = 1f;
    public bool isLooop = true;
    public float lifespan = 2f;
    /// <summary>
    /// With lifespan 2 lives run from 0.1 to 3.9 s; a drawn life of 0 or less yields no particle.
    /// </summary>
    public float lifespanVariance = 1.9f;
    /// <summary>
    /// Divided by the image width to get the quad's scale: 70 on a 140-pixel image gives 0.5.
    /// Without an image the scale stays 1.
    /// </summary>
    public float startSize = 70f;
    public float startSizeVariance = 49.53f;
    public float endSize = 10f;
    public float endSizeVariance = 5f;
    /// <summary>
    /// About −3π/2, so cosine is near 0 and sine near 1: particles leave along +y.
    /// </summary>
    public float emitAngle = -4.7123f;
    public float emitAngleVariance = -0.0349f;
    public float startRotation;
    public float startRotationVariance;
    /// <summary>
    /// When false, a particle keeps its start rotation for life.
    /// </summary>
    public bool enableEndRotation = true;
    public float endRotation;
    public float endRotationVariance;
    /// <summary>
    /// Speed, gravity and the two accelerations act in GRAVITY motion; RADIAL ignores them.
    /// </summary>
    public float speed = 100f;
    public float speedVariance = 30f;
    public float gravityX;
    public float gravityY;
    public float radialAcceleration;
    public float radialAccelerationVariance;
    public float tangentialAcceleration;
    public float tangentialAccelerationVariance;
    /// <summary>
    /// RADIAL motion starts at this radius and reaches minRadius at the end of life.
    /// </summary>
    public float maxRadius = 100f;
    public float maxRadiusVariance;
    public float minRadius;
    public float minRadiusVariance;
    /// <summary>
    /// Turns the particle around the emitter in RADIAL motion; it does not spin the quad.
    /// </summary>
    public float rotatePerSecond;
    public float rotatePerSecondVariance;
    public Color startColor = new(1f, 0.3593508f, 0f, 0.61960787f);
    public Color startColorVariance = new(0f, 0f, 0f, 0f);
    public Color endColor = new(1f, 0.3593508f, 0f, 1f);
    public Color endColorVariance = new(0f, 0f, 0f, 0f);
    /// <summary>
    /// Multiplies the gradient, read at age ÷ life, into the start-to-end colour; a null gradient
    /// is skipped.
    /// </summary>
    public bool enableLifeColor;
    public Gradient? lifeColors;

    /// <summary>Longest particle life and emission time accepted, in seconds.</summary>
    internal const float MaxSeconds = 3600f;

    /// <summary>Largest magnitude accepted for sizes, speeds, accelerations and radii.</summary>
    internal const float MaxMagnitude = 1e6f;

    /// <summary>
    /// Brings counts, times and magnitudes into range in place (a negative count or life, a
    /// non-number, a life of years) and returns what was changed, or null when nothing was.
    /// </summary>
    internal string? Clamp()
    {
        // Stays null until the first change, so a valid config builds no list and the caller logs
        // no warning.
        List<string>? changed = null;
        void Note(string name, object from, object to) => (changed ??= []).Add($"{name} {from} -> {to}");
        if (maxParticles < 0 || maxParticles > Particle2D.MAX_NUM_PARTICLES)
        {
            int to = Math.Clamp(maxParticles, 0, Particle2D.MAX_NUM_PARTICLES);
            Note(nameof(maxParticles), maxParticles, to);
            maxParticles = to;
        }
        Range(ref defaultDuration, 0f, MaxSeconds, nameof(defaultDuration));
        Range(ref lifespan, 0f, MaxSeconds, nameof(lifespan));
        // Negative variances are allowed because the random factor is symmetric around 0.
        Range(ref lifespanVariance, -MaxSeconds, MaxSeconds, nameof(lifespanVariance));
        Magnitude(ref emitterXVariance, nameof(emitterXVariance));
        Magnitude(ref emitterYVariance, nameof(emitterYVariance));
        Magnitude(ref startSize, nameof(startSize));
        Magnitude(ref startSizeVariance, nameof(startSizeVariance));
        Magnitude(ref endSize, nameof(endSize));
        Magnitude(ref endSizeVariance, nameof(endSizeVariance));
        Magnitude(ref emitAngle, nameof(emitAngle));
        Magnitude(ref emitAngleVariance, nameof(emitAngleVariance));
        Magnitude(ref startRotation, nameof(startRotation));
        Magnitude(ref startRotationVariance, nameof(startRotationVariance));
        Magnitude(ref endRotation, nameof(endRotation));
        Magnitude(ref endRotationVariance, nameof(endRotationVariance));
        Magnitude(ref speed, nameof(speed));
        Magnitude(ref speedVariance, nameof(speedVariance));
        Magnitude(ref gravityX, nameof(gravityX));
        Magnitude(ref gravityY, nameof(gravityY));
        Magnitude(ref radialAcceleration, nameof(radialAcceleration));
        Magnitude(ref radialAccelerationVariance, nameof(radialAccelerationVariance));
        Magnitude(ref tangentialAcceleration, nameof(tangentialAcceleration));
        Magnitude(ref tangentialAccelerationVariance, nameof(tangentialAccelerationVariance));
        Magnitude(ref maxRadius, nameof(maxRadius));
        Magnitude(ref maxRadiusVariance, nameof(maxRadiusVariance));
        Magnitude(ref minRadius, nameof(minRadius));
        Magnitude(ref minRadiusVariance, nameof(minRadiusVariance));
        Magnitude(ref rotatePerSecond, nameof(rotatePerSecond));
        Magnitude(ref rotatePerSecondVariance, nameof(rotatePerSecondVariance));
        Colour(ref startColor, nameof(startColor));
        Colour(ref startColorVariance, nameof(startColorVariance));
        Colour(ref endColor, nameof(endColor));
        Colour(ref endColorVariance, nameof(endColorVariance));
        return changed == null ? null : string.Join(", ", changed);

        void Range(ref float v, float min, float max, string name)
        {
            // Math.Clamp passes NaN through, so NaN becomes 0 here; infinities land on the nearer
            // limit. A lifespan of -1 becomes 0 and is noted as "lifespan -1 -> 0".
            float to = float.IsNaN(v) ? Math.Max(min, 0f) : Math.Clamp(v, min, max);
            if (!to.Equals(v))
            {
                Note(name, v, to);
                v = to;
            }
        }

        void Magnitude(ref float v, string name) => Range(ref v, -MaxMagnitude, MaxMagnitude, name);

        // Cleans all four channels before comparing, so a colour adds at most one note.
        void Colour(ref Color c, string name)
        {
            Color before = c;
            c.R = Finite(c.R);
            c.G = Finite(c.G);
            c.B = Finite(c.B);
            c.A = Finite(c.A);
            if (c != before)
            {
                Note(name, before, c);
            }
        }

        // Unlike Range, infinity becomes 0 here; values above 1 or below 0 are kept.
        static float Finite(float f) => float.IsFinite(f) ? Math.Clamp(f, -MaxMagnitude, MaxMagnitude) : 0f;
    }
}
