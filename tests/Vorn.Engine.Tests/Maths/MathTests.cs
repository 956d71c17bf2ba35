/*
 * Pins down the conventions the engine's maths types keep, so that code built on them can rely on
 * their edges, turning sense and rounding. The tests put values through one operation or a round
 * trip and compare with results worked out by hand. They share no state except the static random
 * generator, which its test seeds before drawing.
 */
using Vorn.Engine.Maths;

namespace Vorn.Engine.Tests.Maths;

public class MathTests
{
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.999f, 19.999f, true)]
    [InlineData(10f, 5f, false)]
    [InlineData(5f, 20f, false)]
    [InlineData(-0.001f, 5f, false)]
    // Guards half-open containment: min edges inside, max edges outside.
    public void RectContainmentIsHalfOpen(float x, float y, bool inside) =>
        Assert.Equal(inside, new Rect(0, 0, 10, 20).Contains(new Vector2(x, y)));

    // Guards the random conventions: integers exclude max, floats reach both ends, a seed repeats the sequence.
    [Fact]
    public void RandomConventions()
    {
        EngineRandom.InitState(1234);
        var ints = new HashSet<int>();
        float min = 1f, max = 0f;
        for (int i = 0; i < 200_000; i++)
        {
            ints.Add(EngineRandom.Range(0, 3));
            float f = EngineRandom.Range(0f, 1f);
            min = MathF.Min(min, f);
            max = MathF.Max(max, f);
        }
        Assert.Equal([0, 1, 2], ints.Order());
        Assert.Equal(0, EngineRandom.Range(0, 1));
        // An empty range gives its min back instead of failing.
        Assert.Equal(5, EngineRandom.Range(5, 5));
        // With 200,000 draws spread evenly over 0 to 1, the gap left at either end averages about
        // 0.000005, so a bound of 0.0001 leaves ample room.
        Assert.InRange(min, 0f, 1e-4f);
        Assert.InRange(max, 1f - 1e-4f, 1f);

        EngineRandom.InitState(42);
        int[] first = Enumerable.Range(0, 10).Select(_ => EngineRandom.Range(0, 1000)).ToArray();
        EngineRandom.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 10).Select(_ => EngineRandom.Range(0, 1000)).ToArray());
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 300f)]
    [InlineData(80f, 10f, 350f)]
    // Guards Euler angles in degrees round-tripping through quaternions (z, then x, then y).
    public void EulerRoundTrip(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        // The two rotations are compared, not the angles: several Euler triples can name one
        // rotation, so the angles may come back different.
        Quaternion back = Quaternion.Euler(q.EulerAngles);
        Assert.True(Quaternion.Angle(q, back) < 0.01f, $"{q.EulerAngles}");
        // A quarter turn about z takes right to up, and one about y takes forward to right, which
        // fixes the sense of turning.
        Vector3 rotated = Quaternion.Euler(0, 0, 90) * Vector3.Right;
        Assert.True((rotated - Vector3.Up).Magnitude < 1e-5f);
        Vector3 yawed = Quaternion.Euler(0, 90, 0) * Vector3.Forward;
        Assert.True((yawed - Vector3.Right).Magnitude < 1e-5f);
    }

    // Guards TRS, inverse and point multiplication agreeing with each other.
    [Fact]
    public void MatrixTrsInverse()
    {
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(3, -2, 5), Quaternion.Euler(20, 40, 60), new Vector3(2, 3, 0.5f));
        var p = new Vector3(1, 2, 3);
        Vector3 there = m.MultiplyPoint3x4(p);
        Vector3 back = m.Inverse.MultiplyPoint(there);
        Assert.True((back - p).Magnitude < 1e-4f);
        Matrix4x4 id = m * m.Inverse;
        for (int i = 0; i < 16; i++)
        {
            Assert.Equal(Matrix4x4.Identity[i], id[i], 4);
        }
        // The far corner of the box lands on (1, 1), and z 0, halfway between -1 and 1, stays 0.
        Vector3 ortho = Matrix4x4.Ortho(0, 100, 0, 50, -1, 1).MultiplyPoint(new Vector3(100, 50, 0));
        Assert.True((ortho - new Vector3(1, 1, 0)).Magnitude < 1e-5f);
    }

    // Guards colour conversions between floats and bytes, and hex-free equality.
    [Fact]
    public void ColourConversions()
    {
        Color32 c = new Color(1f, 0.5f, 0f, 0.25f);
        // Bytes are rounded, not cut off: 0.5 * 255 = 127.5 gives 128 and 0.25 * 255 = 63.75 gives
        // 64.
        Assert.Equal(new Color32(255, 128, 0, 64), c);
        Color back = c;
        Assert.Equal(1f, back.R);
        Assert.Equal(64 / 255f, back.A, 5);
        Assert.True(LayerMask.GetMask("UI").Equals(1 << 5));
        Assert.True(new LayerMask(1 << 5).Contains(5));
    }
}
