/*
 * Provides the 4x4 matrices used for placing objects and for projection. Factory methods build
 * translation, rotation, scale and projection matrices, the * operator chains them, and the
 * Multiply methods apply them to points and directions. Vectors are columns, so translation sits
 * in the last column and the right-hand factor of a product acts first. The indexers give loops
 * access to the named fields in column-major order, and inverse, transpose, the product and Equals
 * depend on that numbering.
 */
namespace Vorn.Engine;

/// <summary>A 4x4 matrix, column vectors (m[row, column]); points transform as M * p.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared row by row, while the single-index accessor counts down the columns; code that
    /// reads the raw memory sees the row order, not the indexer's order.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };
    public static Matrix4x4 zero => default;

    /// <summary>
    /// Maps to the flat index: [1, 3] becomes 1 + 3 * 4 = 13, which is m13. Only the flat index is
    /// range-checked, so row and column must each be 0..3; [4, 0] would reach index 4, which is
    /// m01.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Element by index in column-major order.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00,
            1 => m10,
            2 => m20,
            3 => m30,
            4 => m01,
            5 => m11,
            6 => m21,
            7 => m31,
            8 => m02,
            9 => m12,
            10 => m22,
            11 => m32,
            12 => m03,
            13 => m13,
            14 => m23,
            15 => m33,
            _ => throw new IndexOutOfRangeException(),
        };
        // Must stay the exact mirror of the getter's table, or copying by index would scramble
        // elements.
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    /// <summary>
    /// The offsets go in the last column, where a point's implied w of 1 picks them up and
    /// MultiplyVector leaves them out.
    /// </summary>
    public static Matrix4x4 Translate(Vector3 v)
    {
        Matrix4x4 m = identity;
        m.m03 = v.x;
        m.m13 = v.y;
        m.m23 = v.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 v) => new() { m00 = v.x, m11 = v.y, m22 = v.z, m33 = 1f };

    /// <summary>
    /// Expects a unit quaternion; another length yields a matrix that is not a pure rotation. For
    /// 90 degrees about z, q is about (0, 0, 0.707, 0.707), so zz and wz are both 1. That gives m00
    /// = 0, m01 = -1, m10 = 1 and m11 = 0, which turns the x axis into the y axis.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        // The products in the matrix carry a factor of 2; doubling the components once here puts
        // it into all nine products below.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Matrix4x4
        {
            m00 = 1f - (yy + zz),
            m01 = xy - wz,
            m02 = xz + wy,
            m10 = xy + wz,
            m11 = 1f - (xx + zz),
            m12 = yz - wx,
            m20 = xz - wy,
            m21 = yz + wx,
            m22 = 1f - (xx + yy),
            m33 = 1f,
        };
    }

    /// <summary>Translation * rotation * scale.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Matrix4x4 m = Rotate(rotation);
        // Multiplying each rotation column by one scale factor equals Rotate * Scale without a
        // full matrix product. Scaling rows instead would apply the scale after the rotation.
        m.m00 *= scale.x; m.m10 *= scale.x; m.m20 *= scale.x;
        m.m01 *= scale.y; m.m11 *= scale.y; m.m21 *= scale.y;
        m.m02 *= scale.z; m.m12 *= scale.z; m.m22 *= scale.z;
        // Set after the scaling and not multiplied by it, so position is the exact place where the
        // local origin ends up.
        m.m03 = position.x;
        m.m13 = position.y;
        m.m23 = position.z;
        return m;
    }

    /// <summary>Orthographic projection to clip space (-1..1 on every axis, camera looking down -z).</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar) => new()
    {
        m00 = 2f / (right - left),
        m03 = -(right + left) / (right - left),
        m11 = 2f / (top - bottom),
        m13 = -(top + bottom) / (top - bottom),
        m22 = -2f / (zFar - zNear),
        m23 = -(zFar + zNear) / (zFar - zNear),
        m33 = 1f,
    };

    /// <summary>Perspective projection; <paramref name="fov"/> is the vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // Cotangent of half the angle: 90 degrees gives tan 45 = 1 and f = 1, and a narrower field
        // gives a larger f, hence more magnification. The aspect is width over height, since it
        // divides only the x scale.
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad / 2f);
        // The m32 of -1 makes w equal to -z, so the later divide shrinks distant points; m33 stays
        // 0. Depth runs from -1 at the near plane to 1 at the far plane. With zNear 1 and zFar 3,
        // m22 is -2 and m23 is -3: z = -1 gives -1 / 1 = -1, and z = -3 gives 3 / 3 = 1. The two
        // planes must differ, and aspect must not be 0.
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = -(zFar + zNear) / (zFar - zNear),
            m23 = -2f * zFar * zNear / (zFar - zNear),
            m32 = -1f,
        };
    }

    /// <summary>
    /// Computes the adjugate (the transposed cofactors) and divides it by the determinant. It works
    /// for any invertible matrix, including projections, and a singular one yields the zero matrix
    /// instead of an exception. Callers that may pass a zero scale need to check for that result.
    /// </summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            Span<float> a = stackalloc float[16];
            Span<float> inv = stackalloc float[16];
            for (int i = 0; i < 16; i++)
            {
                a[i] = this[i];
            }

            // Each entry is a signed 3x3 determinant of the elements left after removing one row
            // and one column. Both spans use the same column-major numbering, so the indices and
            // signs belong together and cannot be changed one at a time.
            inv[0] = a[5] * a[10] * a[15] - a[5] * a[11] * a[14] - a[9] * a[6] * a[15] + a[9] * a[7] * a[14] + a[13] * a[6] * a[11] - a[13] * a[7] * a[10];
            inv[4] = -a[4] * a[10] * a[15] + a[4] * a[11] * a[14] + a[8] * a[6] * a[15] - a[8] * a[7] * a[14] - a[12] * a[6] * a[11] + a[12] * a[7] * a[10];
            inv[8] = a[4] * a[9] * a[15] - a[4] * a[11] * a[13] - a[8] * a[5] * a[15] + a[8] * a[7] * a[13] + a[12] * a[5] * a[11] - a[12] * a[7] * a[9];
            inv[12] = -a[4] * a[9] * a[14] + a[4] * a[10] * a[13] + a[8] * a[5] * a[14] - a[8] * a[6] * a[13] - a[12] * a[5] * a[10] + a[12] * a[6] * a[9];
            inv[1] = -a[1] * a[10] * a[15] + a[1] * a[11] * a[14] + a[9] * a[2] * a[15] - a[9] * a[3] * a[14] - a[13] * a[2] * a[11] + a[13] * a[3] * a[10];
            inv[5] = a[0] * a[10] * a[15] - a[0] * a[11] * a[14] - a[8] * a[2] * a[15] + a[8] * a[3] * a[14] + a[12] * a[2] * a[11] - a[12] * a[3] * a[10];
            inv[9] = -a[0] * a[9] * a[15] + a[0] * a[11] * a[13] + a[8] * a[1] * a[15] - a[8] * a[3] * a[13] - a[12] * a[1] * a[11] + a[12] * a[3] * a[9];
            inv[13] = a[0] * a[9] * a[14] - a[0] * a[10] * a[13] - a[8] * a[1] * a[14] + a[8] * a[2] * a[13] + a[12] * a[1] * a[10] - a[12] * a[2] * a[9];
            inv[2] = a[1] * a[6] * a[15] - a[1] * a[7] * a[14] - a[5] * a[2] * a[15] + a[5] * a[3] * a[14] + a[13] * a[2] * a[7] - a[13] * a[3] * a[6];
            inv[6] = -a[0] * a[6] * a[15] + a[0] * a[7] * a[14] + a[4] * a[2] * a[15] - a[4] * a[3] * a[14] - a[12] * a[2] * a[7] + a[12] * a[3] * a[6];
            inv[10] = a[0] * a[5] * a[15] - a[0] * a[7] * a[13] - a[4] * a[1] * a[15] + a[4] * a[3] * a[13] + a[12] * a[1] * a[7] - a[12] * a[3] * a[5];
            inv[14] = -a[0] * a[5] * a[14] + a[0] * a[6] * a[13] + a[4] * a[1] * a[14] - a[4] * a[2] * a[13] - a[12] * a[1] * a[6] + a[12] * a[2] * a[5];
            inv[3] = -a[1] * a[6] * a[11] + a[1] * a[7] * a[10] + a[5] * a[2] * a[11] - a[5] * a[3] * a[10] - a[9] * a[2] * a[7] + a[9] * a[3] * a[6];
            inv[7] = a[0] * a[6] * a[11] - a[0] * a[7] * a[10] - a[4] * a[2] * a[11] + a[4] * a[3] * a[10] + a[8] * a[2] * a[7] - a[8] * a[3] * a[6];
            inv[11] = -a[0] * a[5] * a[11] + a[0] * a[7] * a[9] + a[4] * a[1] * a[11] - a[4] * a[3] * a[9] - a[8] * a[1] * a[7] + a[8] * a[3] * a[5];
            inv[15] = a[0] * a[5] * a[10] - a[0] * a[6] * a[9] - a[4] * a[1] * a[10] + a[4] * a[2] * a[9] + a[8] * a[1] * a[6] - a[8] * a[2] * a[5];

            // Reuses finished cofactors: the first column of the matrix times the first row of the
            // adjugate is the determinant.
            float det = a[0] * inv[0] + a[1] * inv[4] + a[2] * inv[8] + a[3] * inv[12];
            // Guards the division below. The limit is absolute, so very small scales count as
            // singular too: a uniform scale of 1e-11 has a determinant near 1e-33 and gives zero.
            if (MathF.Abs(det) < 1e-30f)
            {
                return zero;
            }
            // From here det holds the reciprocal, so the loop multiplies instead of dividing. For
            // a uniform scale of 2, the determinant is 8 and inv[0] is 4, giving 0.5.
            det = 1f / det;
            var result = new Matrix4x4();
            for (int i = 0; i < 16; i++)
            {
                result[i] = inv[i] * det;
            }
            return result;
        }
    }

    /// <summary>
    /// For a pure rotation this equals the inverse at far less cost; with scale or translation it
    /// does not.
    /// </summary>
    public readonly Matrix4x4 transpose
    {
        get
        {
            var t = new Matrix4x4();
            for (int r = 0; r < 4; r++)
            {
                for (int c = 0; c < 4; c++)
                {
                    t[r, c] = this[c, r];
                }
            }
            return t;
        }
    }

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    /// <summary>Transforms a point, dividing by w (for projections).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // A w of 1 needs no divide, which is the case for affine matrices. A w of 0 has no finite
        // image, so the undivided coordinates are returned rather than infinities.
        return w == 0f || w == 1f ? new Vector3(x, y, z) : new Vector3(x / w, y / w, z / w);
    }

    /// <summary>Transforms a point by an affine matrix (no divide).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Leaves out the last column, so directions and offsets are rotated and scaled but not moved.
    /// The length is not normalised.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// The product applies b first and then a. It is built in a separate matrix, and each element
    /// is a row of a times a column of b; swapping the operands generally changes the result.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        var r = new Matrix4x4();
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                r[row, col] = a[row, 0] * b[0, col] + a[row, 1] * b[1, col] + a[row, 2] * b[2, col] + a[row, 3] * b[3, col];
            }
        }
        return r;
    }

    /// <summary>
    /// No divide by w takes place, so a projected vector stays in clip space. An input w of 1
    /// includes the translation and a w of 0 ignores it.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison of all sixteen elements, with NaN equal to NaN. Matrices reached by
    /// different calculations may differ by rounding and then compare as unequal.
    /// </summary>
    public readonly bool Equals(Matrix4x4 other)
    {
        for (int i = 0; i < 16; i++)
        {
            if (!this[i].Equals(other[i]))
            {
                return false;
            }
        }
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    /// <summary>
    /// Covers the same sixteen elements as Equals, taken column by column.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));
}
