/*
 * Splits a symmetric 3x3 inertia tensor into three principal moments and the rotation that carries
 * the local axes onto the principal ones. The method works in doubles on a copy of the tensor,
 * cancelling one off-diagonal pair at a time, while a second matrix gathers the same rotations.
 * What is left on the diagonal are the moments, and the gathered columns are their axes. No state
 * is kept between calls.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Loom;

/// <summary>Principal axes of a symmetric inertia tensor.</summary>
internal static class Inertia
{
    /// <summary>
    /// Moments come out unsorted: component i of the diagonal belongs to local axis i of the
    /// rotation.
    /// </summary>
    public static (Vector3 Diagonal, Quaternion Rotation) Diagonalize(JSymmetricMatrix m)
    {
        // Cyclic Jacobi rotations; a 3x3 tensor converges in a handful of sweeps.
        double[,] a =
        {
            { m.M11, m.M12, m.M13 },
            { m.M12, m.M22, m.M23 },
            { m.M13, m.M23, m.M33 },
        };
        double[,] v = { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
        for (var sweep = 0; sweep < 32; sweep++)
        {
            var off = Math.Abs(a[0, 1]) + Math.Abs(a[0, 2]) + Math.Abs(a[1, 2]);
            // A tensor that is already diagonal leaves here on the first sweep with the identity
            // rotation.
            if (off < 1e-12)
            {
                break;
            }

            for (var p = 0; p < 2; p++)
            {
                for (var q = p + 1; q < 3; q++)
                {
                    if (Math.Abs(a[p, q]) < 1e-15)
                    {
                        continue;
                    }

                    // With both diagonal entries 2 and a[p, q] 1, theta is 0, c and s are about
                    // 0.707, and the diagonal becomes 1 and 3.
                    var theta = (a[q, q] - a[p, p]) / (2 * a[p, q]);
                    var t = Math.Sign(theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
                    // Math.Sign(0) is 0, which would mean no turn at all, so equal diagonal
                    // entries get 45 degrees here.
                    if (theta == 0)
                    {
                        t = 1;
                    }

                    var c = 1 / Math.Sqrt(t * t + 1);
                    var s = t * c;
                    // Columns p and q turn first, then the rows; the matrix is symmetric again
                    // only after both.
                    for (var k = 0; k < 3; k++)
                    {
                        var akp = a[k, p];
                        var akq = a[k, q];
                        a[k, p] = c * akp - s * akq;
                        a[k, q] = s * akp + c * akq;
                    }

                    for (var k = 0; k < 3; k++)
                    {
                        var apk = a[p, k];
                        var aqk = a[q, k];
                        a[p, k] = c * apk - s * aqk;
                        a[q, k] = s * apk + c * aqk;
                    }

                    for (var k = 0; k < 3; k++)
                    {
                        var vkp = v[k, p];
                        var vkq = v[k, q];
                        v[k, p] = c * vkp - s * vkq;
                        v[k, q] = s * vkp + c * vkq;
                    }
                }
            }
        }

        // Columns of v are the principal axes; keep them right-handed so they form a rotation.
        var det = v[0, 0] * (v[1, 1] * v[2, 2] - v[1, 2] * v[2, 1]) - v[0, 1] * (v[1, 0] * v[2, 2] - v[1, 2] * v[2, 0]) +
                  v[0, 2] * (v[1, 0] * v[2, 1] - v[1, 1] * v[2, 0]);
        if (det < 0)
        {
            for (var k = 0; k < 3; k++)
            {
                // A negated axis keeps its moment, so the diagonal stays valid.
                v[k, 2] = -v[k, 2];
            }
        }

        // System.Numerics matrices are row-vector: rows are the images of the basis vectors.
        var rot = new Matrix4x4(
            (float)v[0, 0], (float)v[1, 0], (float)v[2, 0], 0,
            (float)v[0, 1], (float)v[1, 1], (float)v[2, 1], 0,
            (float)v[0, 2], (float)v[1, 2], (float)v[2, 2], 0,
            0, 0, 0, 1);
        var rotation = Mathx.NormalizeSafe(Quaternion.CreateFromRotationMatrix(rot));
        return (new Vector3((float)a[0, 0], (float)a[1, 1], (float)a[2, 2]), rotation);
    }
}
