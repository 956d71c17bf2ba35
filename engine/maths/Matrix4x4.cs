/*
 * Represents affine transforms and projections as sixteen separate floats, with a column-major
 * integer indexer that the loops use to treat them as an array. The static builders make
 * translation, scale, rotation and projection matrices, operator * chains them, and the Multiply
 * methods apply the result to points and directions. In a product the right-hand factor acts on
 * the point first. Inverse and Transpose return new matrices and leave the source unchanged.
 */
namespace Vorn.Engine.Maths;

/// <summary>A 4x4 matrix, column vectors (m[row, column]); points transform as M * p.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// The fields are declared row by row while the integer indexer counts column by column, so
    /// declaration order is not index order: index 1 is M10, not M01.
    /// </summary>
    public float M00, M01, M02, M03;
    public float M10, M11, M12, M13;
    public float M20, M21, M22, M23;
    public float M30, M31, M32, M33;

    public static Matrix4x4 Identity => new() { M00 = 1f, M11 = 1f, M22 = 1f, M33 = 1f };
    public static Matrix4x4 Zero => default;

    /// <summary>Whether every element is a finite number.</summary>
    public readonly bool IsFinite
    {
        get
        {
            for (int i = 0; i < 16; i++)
            {
                if (!float.IsFinite(this[i]))
                {
                    return false;
                }
            }
            return true;
        }
    }

    public float this[int row, int column]
    {
        // Element [1, 3], the y translation, is 1 + 3 * 4 = index 13. The range check acts on the
        // combined index, so callers must keep row and column within 0 to 3 themselves.
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Element by index in column-major order.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => M00,
            1 => M10,
            2 => M20,
            3 => M30,
            4 => M01,
            5 => M11,
            6 => M21,
            7 => M31,
            8 => M02,
            9 => M12,
            10 => M22,
            11 => M32,
            12 => M03,
            13 => M13,
            14 => M23,
            15 => M33,
            _ => throw new IndexOutOfRangeException(),
        };
        // This mapping must match the getter's case for case, because Inverse, Transpose and
        // operator * read through one and write through the other.
        set
        {
            switch (index)
            {
                case 0: M00 = value; break;
                case 1: M10 = value; break;
                case 2: M20 = value; break;
                case 3: M30 = value; break;
                case 4: M01 = value; break;
                case 5: M11 = value; break;
                case 6: M21 = value; break;
                case 7: M31 = value; break;
                case 8: M02 = value; break;
                case 9: M12 = value; break;
                case 10: M22 = value; break;
                case 11: M32 = value; break;
                case 12: M03 = value; break;
                case 13: M13 = value; break;
                case 14: M23 = value; break;
                case 15: M33 = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public static Matrix4x4 Translate(Vector3 v)
    {
        Matrix4x4 m = Identity;
        // The offsets sit in the last column, where a point's implied w of 1 picks them up.
        m.M03 = v.X;
        m.M13 = v.Y;
        m.M23 = v.Z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 v) => new() { M00 = v.X, M11 = v.Y, M22 = v.Z, M33 = 1f };

    /// <summary>
    /// Expands a quaternion into its rotation matrix through doubled products. The formula needs a
    /// unit quaternion, as nothing is normalized here. A 90 degree turn about y is roughly (0,
    /// 0.7071, 0, 0.7071), so yy and wy are 1, which gives M00 = M22 = 0, M02 = 1 and M20 = -1:
    /// forward (0, 0, 1) maps to (1, 0, 0).
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        float x2 = q.X * 2f, y2 = q.Y * 2f, z2 = q.Z * 2f;
        float xx = q.X * x2, yy = q.Y * y2, zz = q.Z * z2;
        float xy = q.X * y2, xz = q.X * z2, yz = q.Y * z2;
        float wx = q.W * x2, wy = q.W * y2, wz = q.W * z2;
        return new Matrix4x4
        {
            M00 = 1f - (yy + zz),
            M01 = xy - wz,
            M02 = xz + wy,
            M10 = xy + wz,
            M11 = 1f - (xx + zz),
            M12 = yz - wx,
            M20 = xz - wy,
            M21 = yz + wx,
            M22 = 1f - (xx + yy),
            M33 = 1f,
        };
    }

    /// <summary>Translation * rotation * scale.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Multiplying whole columns by the scale has the effect of Rotate * Scale without a full
        // matrix product. Scale therefore acts along the object's own axes, before rotation, and
        // the position is written last, untouched by either.
        Matrix4x4 m = Rotate(rotation);
        m.M00 *= scale.X; m.M10 *= scale.X; m.M20 *= scale.X;
        m.M01 *= scale.Y; m.M11 *= scale.Y; m.M21 *= scale.Y;
        m.M02 *= scale.Z; m.M12 *= scale.Z; m.M22 *= scale.Z;
        m.M03 = position.X;
        m.M13 = position.Y;
        m.M23 = position.Z;
        return m;
    }

    /// <summary>Orthographic projection to clip space (-1..1 on every axis, camera looking down -z).</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar) => new()
    {
        M00 = 2f / (right - left),
        M03 = -(right + left) / (right - left),
        M11 = 2f / (top - bottom),
        M13 = -(top + bottom) / (top - bottom),
        M22 = -2f / (zFar - zNear),
        M23 = -(zFar + zNear) / (zFar - zNear),
        M33 = 1f,
    };

    /// <summary>Perspective projection; <paramref name="fov"/> is the vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // Cotangent of half the vertical angle. At 90 degrees it is 1, so a point with y = 5 and z
        // = -5 gets y / w = 5 / 5 = 1, the top edge of clip space.
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad / 2f);
        // M32 = -1 copies -z into w, and the later divide by w is what shrinks distant points. M33
        // stays 0. Depth maps z = -zNear to -1 and z = -zFar to 1, so the two planes must differ,
        // and aspect must not be 0.
        return new Matrix4x4
        {
            M00 = f / aspect,
            M11 = f,
            M22 = -(zFar + zNear) / (zFar - zNear),
            M23 = -2f * zFar * zNear / (zFar - zNear),
            M32 = -1f,
        };
    }

    /// <summary>
    /// Inverts through the adjugate: signed cofactors are stored already transposed, then divided
    /// by the determinant. It assumes no affine shape, so projections can be inverted as well. A
    /// singular matrix gives Zero instead of an exception, so a caller that may meet one has to
    /// check the result.
    /// </summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            Span<float> a = stackalloc float[16];
            Span<float> inv = stackalloc float[16];
            // The flat copy uses the indexer's column-major order, so in the expansions below a[1]
            // is M10 and a[12] is M03.
            for (int i = 0; i < 16; i++)
            {
                a[i] = this[i];
            }

            // Each entry is a signed 3x3 determinant of what remains after striking out one row
            // and one column. This one uses only indices 5 to 7, 9 to 11 and 13 to 15, which
            // leaves out the row and column of M00.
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

            // Expands along the first column of the source, reusing the four cofactors that form
            // the first row of inv.
            float det = a[0] * inv[0] + a[1] * inv[4] + a[2] * inv[8] + a[3] * inv[12];
            // The threshold is absolute, so very small scales count as singular too: 1e-11 on each
            // axis gives a determinant near 1e-33 and returns Zero. A NaN determinant fails this
            // comparison and carries on into the result.
            if (MathF.Abs(det) < 1e-30f)
            {
                return Zero;
            }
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
    /// For a pure rotation this equals Inverse, without the cofactor work.
    /// </summary>
    public readonly Matrix4x4 Transpose
    {
        get
        {
            // The result needs its own matrix, since writing into the source would overwrite
            // elements still to be read.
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

    /// <summary>
    /// For a matrix from TRS, column 3 is the position with w = 1, and columns 0 to 2 are the
    /// rotated axes times their scale.
    /// </summary>
    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    /// <summary>Transforms a point, dividing by w (for projections).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = M00 * p.X + M01 * p.Y + M02 * p.Z + M03;
        float y = M10 * p.X + M11 * p.Y + M12 * p.Z + M13;
        float z = M20 * p.X + M21 * p.Y + M22 * p.Z + M23;
        float w = M30 * p.X + M31 * p.Y + M32 * p.Z + M33;
        // Affine matrices give w = 1 and need no divide. With w = 0 the divide has no finite
        // answer, so the undivided coordinates are returned.
        return w == 0f || w == 1f ? new Vector3(x, y, z) : new Vector3(x / w, y / w, z / w);
    }

    /// <summary>Transforms a point by an affine matrix (no divide).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        M00 * p.X + M01 * p.Y + M02 * p.Z + M03,
        M10 * p.X + M11 * p.Y + M12 * p.Z + M13,
        M20 * p.X + M21 * p.Y + M22 * p.Z + M23);

    /// <summary>
    /// Leaves out the fourth column, so translation does not affect directions. Scale still does,
    /// so a unit vector may come back with another length.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        M00 * v.X + M01 * v.Y + M02 * v.Z,
        M10 * v.X + M11 * v.Y + M12 * v.Z,
        M20 * v.X + M21 * v.Y + M22 * v.Z);

    /// <summary>
    /// Order matters: Translate(t) * Scale(s) scales a point and then moves it, while the reverse
    /// also scales the offset. With t.X = 3 and s.X = 2, x = 1 becomes 5 in the first case and 8 in
    /// the second.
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
    /// Returns w undivided, so clip coordinates keep it for a later divide. Passing v with W = 0
    /// drops the translation, and W = 1 applies it in full.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.M00 * v.X + m.M01 * v.Y + m.M02 * v.Z + m.M03 * v.W,
        m.M10 * v.X + m.M11 * v.Y + m.M12 * v.Z + m.M13 * v.W,
        m.M20 * v.X + m.M21 * v.Y + m.M22 * v.Z + m.M23 * v.W,
        m.M30 * v.X + m.M31 * v.Y + m.M32 * v.Z + m.M33 * v.W);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// Uses float.Equals, so the match is exact but NaN equals NaN. A matrix that holds NaN
    /// therefore still equals itself, and the == and != operators follow the same rule.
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
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));
}
