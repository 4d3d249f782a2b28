/*
 * Builds, combines, applies and takes apart 4x4 float transforms for placing objects and
 * projecting a view. Matrices usually start in a factory such as TRS, Perspective or LookAt, are
 * chained with the * operator, and are then applied to points, directions or four-component
 * vectors. Affine results can use the short 3x4 path, while a perspective matrix needs
 * MultiplyPoint for its divide by w. Going the other way, ValidTRS tells whether position,
 * rotation and scale can be read back meaningfully, since those getters make no check themselves.
 * The type is a mutable struct without shared state: assigning it copies all sixteen elements, and
 * edits affect only that copy.
 */
using System.Globalization;

namespace Platform.Maths;

/// <summary>
/// A 4x4 matrix for column vectors: a point p maps to M * p, so A * B applies B first.
/// Field mRC is row R, column C; the translation sits in the last column (m03, m13, m23).
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// The fields are declared row by row, and C# keeps a struct's fields in declaration order by
    /// default, so reading the memory as sixteen floats yields rows, although the constructor takes
    /// columns. Reordering them would change that layout.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    /// <summary>Builds the matrix from its four columns.</summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        // Each vector runs down one column: x goes to row 0 and w to row 3. For an affine matrix
        // column3 is therefore the translation with w = 1, and the other three have w = 0.
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    /// <summary>
    /// Every element is 0, including m33, which is also what an uninitialised matrix holds; a
    /// default matrix is thus not the identity. It doubles as the result of a failed inversion.
    /// </summary>
    public static Matrix4x4 zero => default;

    /// <summary>
    /// Builds a fresh value on each read, so a caller such as Translate can change its copy freely.
    /// </summary>
    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>
    /// Row comes first, then column, both 0 to 3; anything else throws. GetColumn, GetRow, their
    /// setters, ApproximatelyEqual and ToString all go through here, so the getter and setter
    /// tables must keep the same mapping.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get => (row, column) switch
        {
            (0, 0) => m00,
            (0, 1) => m01,
            (0, 2) => m02,
            (0, 3) => m03,
            (1, 0) => m10,
            (1, 1) => m11,
            (1, 2) => m12,
            (1, 3) => m13,
            (2, 0) => m20,
            (2, 1) => m21,
            (2, 2) => m22,
            (2, 3) => m23,
            (3, 0) => m30,
            (3, 1) => m31,
            (3, 2) => m32,
            (3, 3) => m33,
            _ => throw new ArgumentOutOfRangeException(nameof(row), $"Matrix4x4 has no element [{row}, {column}]."),
        };
        set
        {
            switch (row, column)
            {
                case (0, 0): m00 = value; break;
                case (0, 1): m01 = value; break;
                case (0, 2): m02 = value; break;
                case (0, 3): m03 = value; break;
                case (1, 0): m10 = value; break;
                case (1, 1): m11 = value; break;
                case (1, 2): m12 = value; break;
                case (1, 3): m13 = value; break;
                case (2, 0): m20 = value; break;
                case (2, 1): m21 = value; break;
                case (2, 2): m22 = value; break;
                case (2, 3): m23 = value; break;
                case (3, 0): m30 = value; break;
                case (3, 1): m31 = value; break;
                case (3, 2): m32 = value; break;
                case (3, 3): m33 = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(row), $"Matrix4x4 has no element [{row}, {column}].");
            }
        }
    }

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);

    /// <summary>
    /// Element i of a transformed vector is the dot product of row i with that vector, whereas
    /// column i is the image of basis axis i.
    /// </summary>
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    /// <summary>
    /// A bad index throws on the first write, before any element has changed, so the matrix is
    /// never left half updated. SetRow behaves the same way.
    /// </summary>
    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>
    /// Compares exactly, so a product such as M * M.inverse may miss by a rounding step; use
    /// ApproximatelyEqual against identity for computed matrices.
    /// </summary>
    public readonly bool isIdentity => this == identity;

    /// <summary>
    /// In the initializer the left names belong to the new matrix and the right names to this one,
    /// so no element is overwritten before it is read. For a pure rotation the result equals the
    /// inverse.
    /// </summary>
    public readonly Matrix4x4 transpose => new()
    {
        m00 = m00, m01 = m10, m02 = m20, m03 = m30,
        m10 = m01, m11 = m11, m12 = m21, m13 = m31,
        m20 = m02, m21 = m12, m22 = m22, m23 = m32,
        m30 = m03, m31 = m13, m32 = m23, m33 = m33,
    };

    public readonly float determinant
    {
        get
        {
            // Expansion by 2x2 minors of the top and bottom row pairs.
            float s0 = m00 * m11 - m10 * m01;
            // The s terms pair columns 01, 02, 03, 12, 13 and 23 of rows 0 and 1, in that order;
            // the c terms do the same for rows 2 and 3. TryInvert repeats these twelve lines, so
            // any change has to be made in both places.
            float s1 = m00 * m12 - m10 * m02;
            float s2 = m00 * m13 - m10 * m03;
            float s3 = m01 * m12 - m11 * m02;
            float s4 = m01 * m13 - m11 * m03;
            float s5 = m02 * m13 - m12 * m03;
            float c5 = m22 * m33 - m32 * m23;
            float c4 = m21 * m33 - m31 * m23;
            float c3 = m21 * m32 - m31 * m22;
            float c2 = m20 * m33 - m30 * m23;
            float c1 = m20 * m32 - m30 * m22;
            float c0 = m20 * m31 - m30 * m21;
            // Each s is multiplied by the c of the two columns it leaves out, hence indices that
            // add up to 5. For Scale(2, 3, 4), s0 = 6 and c5 = 4 while the other products vanish,
            // giving 24.
            return s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        }
    }

    /// <summary>The inverse, or <see cref="zero"/> when the matrix is singular (see <see cref="TryInvert"/>).</summary>
    public readonly Matrix4x4 inverse => TryInvert(out Matrix4x4 result) ? result : zero;

    /// <summary>
    /// Follows the inverse property: a singular matrix gives zero rather than an exception.
    /// </summary>
    public static Matrix4x4 Inverse(Matrix4x4 m) => m.inverse;

    public static Matrix4x4 Transpose(Matrix4x4 m) => m.transpose;

    /// <summary>Inverts the matrix; false (and a zero result) when it is singular.</summary>
    public readonly bool TryInvert(out Matrix4x4 result)
    {
        float s0 = m00 * m11 - m10 * m01;
        float s1 = m00 * m12 - m10 * m02;
        float s2 = m00 * m13 - m10 * m03;
        float s3 = m01 * m12 - m11 * m02;
        float s4 = m01 * m13 - m11 * m03;
        float s5 = m02 * m13 - m12 * m03;
        float c5 = m22 * m33 - m32 * m23;
        float c4 = m21 * m33 - m31 * m23;
        float c3 = m21 * m32 - m31 * m22;
        float c2 = m20 * m33 - m30 * m23;
        float c1 = m20 * m32 - m30 * m22;
        float c0 = m20 * m31 - m30 * m21;
        float det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        // Must come before the division. A NaN or infinite determinant, from such input or from
        // overflow in the products, counts as singular too. There is no tolerance around zero: a
        // uniform scale of 0.001 has a determinant near 1e-9 and still inverts.
        if (det == 0f || !float.IsFinite(det))
        {
            result = zero;
            return false;
        }
        float inv = 1f / det;
        // This is the adjugate divided by the determinant, reusing the minors above. For Scale(2,
        // 4, 5), c5 = 5 and det = 40, so m00 = 4 * 5 / 40 = 0.5, the reciprocal of the x scale.
        result = new Matrix4x4
        {
            m00 = (m11 * c5 - m12 * c4 + m13 * c3) * inv,
            m01 = (-m01 * c5 + m02 * c4 - m03 * c3) * inv,
            m02 = (m31 * s5 - m32 * s4 + m33 * s3) * inv,
            m03 = (-m21 * s5 + m22 * s4 - m23 * s3) * inv,
            m10 = (-m10 * c5 + m12 * c2 - m13 * c1) * inv,
            m11 = (m00 * c5 - m02 * c2 + m03 * c1) * inv,
            m12 = (-m30 * s5 + m32 * s2 - m33 * s1) * inv,
            m13 = (m20 * s5 - m22 * s2 + m23 * s1) * inv,
            m20 = (m10 * c4 - m11 * c2 + m13 * c0) * inv,
            m21 = (-m00 * c4 + m01 * c2 - m03 * c0) * inv,
            m22 = (m30 * s4 - m31 * s2 + m33 * s0) * inv,
            m23 = (-m20 * s4 + m21 * s2 - m23 * s0) * inv,
            m30 = (-m10 * c3 + m11 * c1 - m12 * c0) * inv,
            m31 = (m00 * c3 - m01 * c1 + m02 * c0) * inv,
            m32 = (-m30 * s3 + m31 * s1 - m32 * s0) * inv,
            m33 = (m20 * s3 - m21 * s1 + m22 * s0) * inv,
        };
        return true;
    }

    /// <summary>Transforms a point with the full matrix, dividing by the resulting w (projections need this).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float rx = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float ry = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float rz = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float rw = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // For an affine matrix rw is 1 and the divide changes nothing. With Perspective rw is the
        // view depth, so a point at depth 0 has no finite image and gives infinite or NaN
        // components.
        float inv = 1f / rw;
        return new Vector3(rx * inv, ry * inv, rz * inv);
    }

    /// <summary>Transforms a point by an affine matrix (the bottom row is ignored): faster than <see cref="MultiplyPoint"/>.</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>Transforms a direction: rotation and scale only, no translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// Each element is a row of a times a column of b, so order matters. With T moving x by 1 and S
    /// doubling it, T * S takes x = 1 to 3, while S * T takes it to 4.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
        m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    /// <summary>
    /// No divide by w takes place; the caller gets clip-space w as it is. An input w of 1 picks up
    /// the translation and a w of 0 leaves it out.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>Translate * Rotate * Scale: scales first, then rotates, then moves.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Matrix4x4 m = Rotate(rotation);
        // Multiplying whole columns equals Rotate * Scale, so scaling happens along the object's
        // own axes before the turn; multiplying rows would scale after it. The position is written
        // afterwards and stays unscaled, and m33 is already 1 from Rotate.
        m.m00 *= scale.x; m.m10 *= scale.x; m.m20 *= scale.x;
        m.m01 *= scale.y; m.m11 *= scale.y; m.m21 *= scale.y;
        m.m02 *= scale.z; m.m12 *= scale.z; m.m22 *= scale.z;
        m.m03 = position.x;
        m.m13 = position.y;
        m.m23 = position.z;
        return m;
    }

    public static Matrix4x4 Translate(Vector3 v)
    {
        Matrix4x4 m = identity;
        m.m03 = v.x;
        m.m13 = v.y;
        m.m23 = v.z;
        return m;
    }

    /// <summary>
    /// A zero component flattens that axis and makes the matrix singular, so its inverse comes back
    /// as zero.
    /// </summary>
    public static Matrix4x4 Scale(Vector3 v) => new() { m00 = v.x, m11 = v.y, m22 = v.z, m33 = 1f };

    /// <summary>The rotation matrix of q (taken to be unit length).</summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        // The products hold the rotation only for unit length. A quarter turn about z has z = w =
        // 0.7071, so zz = wz = 0.5, giving m00 = 0 and m10 = 1: +x turns to +y. Four zero
        // components give the identity.
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        return new Matrix4x4
        {
            m00 = 1f - 2f * (yy + zz), m01 = 2f * (xy - wz), m02 = 2f * (xz + wy),
            m10 = 2f * (xy + wz), m11 = 1f - 2f * (xx + zz), m12 = 2f * (yz - wx),
            m20 = 2f * (xz - wy), m21 = 2f * (yz + wx), m22 = 1f - 2f * (xx + yy),
            m33 = 1f,
        };
    }

    /// <summary>
    /// Perspective projection for a view space where the camera looks along +z (left-handed, y up).
    /// View z in [near, far] maps to clip z/w in [-1, 1]; clip w is the view depth z.
    /// fieldOfView is the vertical angle in degrees; aspect is width over height.
    /// </summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        // The range tests are written as negated conditions so that NaN, which fails every
        // comparison, is rejected as well.
        if (!(fieldOfView > 0f && fieldOfView < 180f))
        {
            throw new ArgumentOutOfRangeException(nameof(fieldOfView), fieldOfView, "Field of view must be between 0 and 180 degrees.");
        }
        if (!(aspect > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(aspect), aspect, "Aspect must be positive.");
        }
        if (!(near > 0f && far > near))
        {
            throw new ArgumentOutOfRangeException(nameof(far), $"Clip planes need 0 < near < far, got near {near.ToString(CultureInfo.InvariantCulture)}, far {far.ToString(CultureInfo.InvariantCulture)}.");
        }
        // The cotangent of half the vertical angle: 90 degrees gives f = 1, so at depth 1 the view
        // reaches 1 up and down. Dividing by aspect in m00 fits the wider horizontal extent into
        // the same -1 to 1.
        float f = 1f / MathF.Tan(fieldOfView * FloatMath.Deg2Rad * 0.5f);
        float depth = far - near;
        // m32 = 1 with m33 left at 0 copies view z into w. With near 1 and far 3, m22 = 2 and m23
        // = -3: depth 1 gives -1 / 1 = -1, and depth 3 gives 3 / 3 = 1.
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (far + near) / depth,
            m23 = -2f * far * near / depth,
            m32 = 1f,
        };
    }

    /// <summary>
    /// Orthographic projection for the same view space as <see cref="Perspective"/>: the box
    /// [left, right] x [bottom, top] x [near, far] maps to [-1, 1] on each axis, w stays 1.
    /// </summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far)
    {
        // Only empty extents are refused, as they would divide by zero. Swapped bounds are
        // accepted and mirror that axis.
        if (left == right || bottom == top || near == far)
        {
            throw new ArgumentException("Orthographic box must have non-zero width, height and depth.");
        }
        // Each axis is scaled to length 2, then its centre is moved to 0. For left 0 and right 10,
        // m00 = 0.2 and m03 = -1, so x = 0 maps to -1 and x = 10 to 1.
        return new Matrix4x4
        {
            m00 = 2f / (right - left),
            m03 = -(right + left) / (right - left),
            m11 = 2f / (top - bottom),
            m13 = -(top + bottom) / (top - bottom),
            m22 = 2f / (far - near),
            m23 = -(far + near) / (far - near),
            m33 = 1f,
        };
    }

    /// <summary>
    /// Camera-to-world matrix of a camera at from looking at to: its +z points at the target, its +y
    /// as close to up as possible. Its inverse is the view (world-to-camera) matrix.
    /// </summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up) =>
        TRS(from, Quaternion.LookRotation(to - from, up), Vector3.one);

    /// <summary>
    /// True when this matrix is a translation, rotation and scale: bottom row (0, 0, 0, 1) and
    /// non-zero, mutually perpendicular basis columns.
    /// </summary>
    public readonly bool ValidTRS()
    {
        // Exact comparison is enough here, because multiplying finite affine matrices keeps the
        // bottom row at exactly 0, 0, 0, 1.
        if (m30 != 0f || m31 != 0f || m32 != 0f || m33 != 1f)
        {
            return false;
        }
        Vector3 c0 = new(m00, m10, m20);
        Vector3 c1 = new(m01, m11, m21);
        Vector3 c2 = new(m02, m12, m22);
        float l0 = c0.magnitude, l1 = c1.magnitude, l2 = c2.magnitude;
        // A column this short counts as zero, having no reliable direction. The sum is tested for
        // being finite because a NaN length would slip past the less-than checks.
        if (l0 < 1e-8f || l1 < 1e-8f || l2 < 1e-8f || !float.IsFinite(l0 + l1 + l2))
        {
            return false;
        }
        // A dot product grows with both lengths, so scaling the limit by them bounds the cosine of
        // the angle instead. Two columns of length 100 may have a dot product of up to 1. Mirrored
        // matrices pass, as no sign is checked.
        const float tolerance = 1e-4f;
        return MathF.Abs(Vector3.Dot(c0, c1)) <= tolerance * l0 * l1
            && MathF.Abs(Vector3.Dot(c0, c2)) <= tolerance * l0 * l2
            && MathF.Abs(Vector3.Dot(c1, c2)) <= tolerance * l1 * l2;
    }

    /// <summary>
    /// This is where an affine matrix sends the origin.
    /// </summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>The rotation part of a TRS matrix (taken from its z and y columns).</summary>
    public readonly Quaternion GetRotation() =>
        Quaternion.LookRotation(new Vector3(m02, m12, m22), new Vector3(m01, m11, m21));

    /// <summary>
    /// The lengths of the basis columns; a mirrored matrix (negative determinant) reports a negative x,
    /// so TRS(GetPosition(), GetRotation(), GetScale()) rebuilds any valid TRS matrix.
    /// </summary>
    public readonly Vector3 GetScale()
    {
        var s = new Vector3(
            new Vector3(m00, m10, m20).magnitude,
            new Vector3(m01, m11, m21).magnitude,
            new Vector3(m02, m12, m22).magnitude);
        // Lengths lose the sign, so the determinant of the upper 3x3 block is used to detect
        // mirroring. An odd number of negative scales makes it negative.
        float det3 = m00 * (m11 * m22 - m12 * m21) - m01 * (m10 * m22 - m12 * m20) + m02 * (m10 * m21 - m11 * m20);
        if (det3 < 0f)
        {
            // The flip goes on x because GetRotation reads only the z and y columns. A mirror made
            // on another axis therefore returns in a different but equivalent form: Scale(1, -2,
            // 1) reports (-1, 2, 1), with a half turn about z as the rotation.
            s.x = -s.x;
        }
        return s;
    }

    /// <summary>
    /// Uses float comparison per element: 0 equals -0, and a matrix containing NaN is not equal
    /// even to itself.
    /// </summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) =>
        a.m00 == b.m00 && a.m01 == b.m01 && a.m02 == b.m02 && a.m03 == b.m03 &&
        a.m10 == b.m10 && a.m11 == b.m11 && a.m12 == b.m12 && a.m13 == b.m13 &&
        a.m20 == b.m20 && a.m21 == b.m21 && a.m22 == b.m22 && a.m23 == b.m23 &&
        a.m30 == b.m30 && a.m31 == b.m31 && a.m32 == b.m32 && a.m33 == b.m33;

    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !(a == b);

    public static bool ApproximatelyEqual(Matrix4x4 a, Matrix4x4 b, float tolerance = 1e-5f)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                // The tolerance is absolute and inclusive, and the negated test makes a NaN
                // difference count as unequal; matching infinities also fail, since their
                // difference is NaN. Neighbouring floats from 128 upwards lie more than 1e-5
                // apart, so large translations need a larger tolerance than the default.
                if (!(MathF.Abs(a[r, c] - b[r, c]) <= tolerance))
                {
                    return false;
                }
            }
        }
        return true;
    }

    public readonly bool ApproximatelyEqual(Matrix4x4 other, float tolerance = 1e-5f) => ApproximatelyEqual(this, other, tolerance);

    /// <summary>
    /// Leaves the comparison to Vector4.Equals, so that type decides how special values such as NaN
    /// compare here, independently of the == operator. GetHashCode hashes the same four columns and
    /// must stay in step with it.
    /// </summary>
    public readonly bool Equals(Matrix4x4 other) =>
        GetColumn(0).Equals(other.GetColumn(0)) && GetColumn(1).Equals(other.GetColumn(1)) &&
        GetColumn(2).Equals(other.GetColumn(2)) && GetColumn(3).Equals(other.GetColumn(3));

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    /// <summary>
    /// A null format gives each float its default text form.
    /// </summary>
    public override readonly string ToString() => ToString(null);

    /// <summary>Four lines, one per row.</summary>
    public readonly string ToString(string? format)
    {
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < 4; r++)
        {
            if (r > 0)
            {
                sb.Append('\n');
            }
            for (int c = 0; c < 4; c++)
            {
                if (c > 0)
                {
                    sb.Append('\t');
                }
                // The invariant culture keeps the decimal point the same on every machine. Tabs
                // and line breaks are added only between elements, so the text has no trailing
                // separator.
                sb.Append(this[r, c].ToString(format, CultureInfo.InvariantCulture));
            }
        }
        return sb.ToString();
    }
}
