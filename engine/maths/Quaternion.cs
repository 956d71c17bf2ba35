/*
 * Stores rotations as four floats and composes them so that a * b applies b first and then a.
 * AngleAxis builds single turns, Euler multiplies three of them, and EulerAngles goes back by
 * reading the angles off Matrix4x4.Rotate. LookRotation builds three perpendicular axes and passes
 * them to FromBasis. Products and vector rotation do not renormalize, so callers keep values at
 * unit length, with Normalized where rounding builds up.
 */
namespace Vorn.Engine.Maths;

/// <summary>A rotation. Euler angles are in degrees, applied z, then x, then y.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public Quaternion(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    /// <summary>
    /// A default Quaternion is all zeros and differs from this; Normalized and Inverse turn such a
    /// zero value into Identity.
    /// </summary>
    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        axis = axis.Normalized;
        // A quaternion holds half the angle: 90 degrees about y gives sine and cosine of 45
        // degrees, or (0, 0.7071, 0, 0.7071).
        float half = angle * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, MathF.Cos(half));
    }

    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.Up) * AngleAxis(x, Vector3.Right) * AngleAxis(z, Vector3.Forward);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    public Vector3 EulerAngles
    {
        readonly get
        {
            // Inverse of Euler(): R = Ry * Rx * Rz.
            Matrix4x4 m = Matrix4x4.Rotate(this);
            // In Ry * Rx * Rz the element M12 is -sin(x) whatever y and z are, so x can be read
            // first.
            float sx = -m.M12;
            float ex, ey, ez;
            if (MathF.Abs(sx) < 0.99999f)
            {
                ex = MathF.Asin(Mathf.Clamp(sx, -1f, 1f));
                ey = MathF.Atan2(m.M02, m.M22);
                ez = MathF.Atan2(m.M10, m.M11);
            }
            else
            {
                // At x = 90 or -90 degrees, y and z turn about the same line and cannot be told
                // apart. The whole turn goes to y, so Euler(90, 30, 10) reads back as about (90,
                // 20, 0): other angles, same rotation.
                ex = MathF.PI / 2f * MathF.Sign(sx);
                ey = MathF.Atan2(-m.M20, m.M00);
                ez = 0f;
            }
            return new Vector3(Wrap(ex * Mathf.Rad2Deg), Wrap(ey * Mathf.Rad2Deg), Wrap(ez * Mathf.Rad2Deg));
        }
        set => this = Euler(value);
    }

    /// <summary>
    /// Brings an angle into 0 to 360. The % operator keeps the sign, so -30 needs the added turn to
    /// become 330. Values from 359.9999 up snap to 0, so a tiny negative rounding error does not
    /// read as a full turn.
    /// </summary>
    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0f)
        {
            degrees += 360f;
        }
        return degrees >= 359.9999f ? 0f : degrees;
    }

    public readonly Quaternion Normalized
    {
        get
        {
            float m = MathF.Sqrt(X * X + Y * Y + Z * Z + W * W);
            return m < 1e-8f ? Identity : new Quaternion(X / m, Y / m, Z / m, W / m);
        }
    }

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing the conjugate by the squared length gives a true inverse for non-unit input
        // too.
        float n = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        return n < 1e-12f ? Identity : new Quaternion(-q.X / n, -q.Y / n, -q.Z / n, q.W / n);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the absolute value selects the shorter turn. Min
        // stops rounding from taking Acos beyond 1, where it returns NaN.
        float dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        float dot = Dot(a, b);
        if (dot < 0f)
        {
            // Flipping all four signs keeps b's rotation but makes the blend take the short way
            // round.
            b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
            dot = -dot;
        }
        // Near-equal inputs would make sinTheta almost 0 below, so they get a normalized straight
        // blend.
        if (dot > 0.9995f)
        {
            return new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t).Normalized;
        }
        float theta = MathF.Acos(dot);
        float sinTheta = MathF.Sin(theta);
        // For rotations 90 degrees apart theta is 45 degrees, and t = 0.5 gives both weights
        // 0.3827 / 0.7071 = 0.541.
        float wa = MathF.Sin((1f - t) * theta) / sinTheta;
        float wb = MathF.Sin(t * theta) / sinTheta;
        return new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb);
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Slerp(a, b, t);

    /// <summary>Rotation whose forward is <paramref name="forward"/> and up is as near <paramref name="upwards"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.Normalized;
        if (f.SqrMagnitude < 1e-10f)
        {
            return Identity;
        }
        Vector3 r = Vector3.Cross(upwards, f).Normalized;
        // A zero cross product means upwards is parallel to forward, as when looking straight up
        // with the default Up, so Right is used to find a side axis.
        if (r.SqrMagnitude < 1e-10f)
        {
            r = Vector3.Cross(Vector3.Right, f).Normalized;
        }
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    /// <summary>
    /// Takes perpendicular unit axes as matrix columns, with r x u = f. The branches choose a
    /// component that cannot be near 0 and take its square root, which keeps the divisor s away
    /// from 0. Identity has trace 3, so s = 4 and W = 1.
    /// </summary>
    private static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.X, m01 = u.X, m02 = f.X;
        float m10 = r.Y, m11 = u.Y, m12 = f.Y;
        float m20 = r.Z, m21 = u.Z, m22 = f.Z;
        float trace = m00 + m11 + m22;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            return new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            return new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            return new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        float s2 = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
        return new Quaternion((m02 + m20) / s2, (m12 + m21) / s2, 0.25f * s2, (m10 - m01) / s2);
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y + a.Y * b.W + a.Z * b.X - a.X * b.Z,
        a.W * b.Z + a.Z * b.W + a.X * b.Y - a.Y * b.X,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>
    /// Applies the same matrix terms as Matrix4x4.Rotate, so a change to one must be made in the
    /// other.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.X * 2f, y2 = q.Y * 2f, z2 = q.Z * 2f;
        float xx = q.X * x2, yy = q.Y * y2, zz = q.Z * z2;
        float xy = q.X * y2, xz = q.X * z2, yz = q.Y * z2;
        float wx = q.W * x2, wy = q.W * y2, wz = q.W * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.X + (xy - wz) * v.Y + (xz + wy) * v.Z,
            (xy + wz) * v.X + (1f - (xx + zz)) * v.Y + (yz - wx) * v.Z,
            (xz - wy) * v.X + (yz + wx) * v.Y + (1f - (xx + yy)) * v.Z);
    }

    /// <summary>
    /// Allows for rounding between unit quaternions, while Equals is exact. Sign counts here: q and
    /// -q differ, though Angle gives 0 between them.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => FormattableString.Invariant($"({X:F5}, {Y:F5}, {Z:F5}, {W:F5})");
}
