/*
 * Holds rotations as four floats and builds them from an axis and angle, from Euler angles or from
 * a look direction. In a product a * b, b acts first; Euler relies on this for its order, and the
 * eulerAngles getter undoes it by way of a matrix. Rotating a vector and comparing or blending
 * rotations expect unit length, which the builders aim to give. Since q and -q turn a vector
 * alike, Angle and Slerp allow for the sign.
 */
namespace Vorn.Engine;

/// <summary>A rotation. Euler angles are in degrees, applied z, then x, then y.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// Start from this, not from default(Quaternion), whose four zeros are no rotation.
    /// </summary>
    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        axis = axis.normalized;
        // A quaternion stores half the turn: 90 degrees about (0, 1, 0) gives (0, 0.7071, 0,
        // 0.7071).
        float half = angle * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(half));
    }

    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.up) * AngleAxis(x, Vector3.right) * AngleAxis(z, Vector3.forward);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    public Vector3 eulerAngles
    {
        readonly get
        {
            // Inverse of Euler(): R = Ry * Rx * Rz.
            Matrix4x4 m = Matrix4x4.Rotate(this);
            // In Ry * Rx * Rz, m12 is -sin x. The pairs m02, m22 and m10, m11 are the sine and
            // cosine of y and of z, each times cos x, which Atan2 cancels.
            float sx = -m.m12;
            float ex, ey, ez;
            if (MathF.Abs(sx) < 0.99999f)
            {
                ex = MathF.Asin(Mathf.Clamp(sx, -1f, 1f));
                ey = MathF.Atan2(m.m02, m.m22);
                ez = MathF.Atan2(m.m10, m.m11);
            }
            else
            {
                // Near x = ±90 degrees cos x vanishes, and y and z turn about the same axis. The
                // whole turn goes to y and z becomes 0: Euler(90, 30, 10) reads back as about (90,
                // 20, 0).
                ex = MathF.PI / 2f * MathF.Sign(sx);
                ey = MathF.Atan2(-m.m20, m.m00);
                ez = 0f;
            }
            return new Vector3(Wrap(ex * Mathf.Rad2Deg), Wrap(ey * Mathf.Rad2Deg), Wrap(ez * Mathf.Rad2Deg));
        }
        // The angles may read back differently for the same rotation: (100, 0, 0) returns as about
        // (80, 180, 180), because the getter keeps x within 90 degrees of zero.
        set => this = Euler(value);
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps its sign, so -90 stays -90 here and becomes 270 below.
        degrees %= 360f;
        if (degrees < 0f)
        {
            degrees += 360f;
        }
        // A tiny negative angle plus 360 can round to 360 itself; this turns it into 0.
        return degrees >= 359.9999f ? 0f : degrees;
    }

    public readonly Quaternion normalized
    {
        get
        {
            float m = MathF.Sqrt(x * x + y * y + z * z + w * w);
            return m < 1e-8f ? identity : new Quaternion(x / m, y / m, z / m, w / m);
        }
    }

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing the conjugate by the squared length makes the inverse hold for non-unit q too.
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        return n < 1e-12f ? identity : new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs treats q and -q as one rotation; Min stops rounding from passing Acos a value above
        // 1, which would give NaN.
        float dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        float dot = Dot(a, b);
        if (dot < 0f)
        {
            // Negating b keeps its rotation but takes the shorter way: from 0 to 350 degrees about
            // one axis the path is 10 degrees, not 350.
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }
        // Close inputs make sinTheta too small to divide by, so a straight blend, renormalized,
        // replaces the arc.
        if (dot > 0.9995f)
        {
            return new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).normalized;
        }
        float theta = MathF.Acos(dot);
        float sinTheta = MathF.Sin(theta);
        // The weights run from (1, 0) at t = 0 to (0, 1) at t = 1.
        float wa = MathF.Sin((1f - t) * theta) / sinTheta;
        float wb = MathF.Sin(t * theta) / sinTheta;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Slerp(a, b, t);

    /// <summary>Rotation whose forward is <paramref name="forward"/> and up is as near <paramref name="upwards"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude < 1e-10f)
        {
            return identity;
        }
        Vector3 r = Vector3.Cross(upwards, f).normalized;
        // When upwards is zero or lies along f, the cross product vanishes, so the right axis
        // stands in for it.
        if (r.sqrMagnitude < 1e-10f)
        {
            r = Vector3.Cross(Vector3.right, f).normalized;
        }
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>
    /// The vectors become the columns of a rotation matrix, so they must be perpendicular, of unit
    /// length and ordered so that r cross u is f.
    /// </summary>
    private static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        // The trace equals 4w² - 1. Each branch divides by four times a component known to be
        // large enough: w here, otherwise the largest of x, y and z. A half turn about y has trace
        // -1 and takes the m11 branch with s = 4.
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
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Applies the matrix form of q without building a matrix.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// Tolerant: unit quaternions up to about 0.16 degrees apart count as equal, whereas Equals
    /// compares exactly, in step with GetHashCode.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
