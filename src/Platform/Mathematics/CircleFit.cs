using System.Numerics;

namespace Kerbly.Platform.Mathematics;

/// <summary>The least-squares circle through points on the ground plane (their X and Z), for measuring turns.</summary>
public static class CircleFit
{
    /// <summary>
    /// Fits x² + z² = a·x + b·z + c to <paramref name="points"/> and returns the circle's centre (y 0) and radius.
    /// </summary>
    public static (Vector3 Centre, float Radius) Fit(IReadOnlyList<Vector3> points)
    {
        double sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0, sxr = 0, szr = 0, sr = 0;
        int n = points.Count;
        for (int p = 0; p < n; p++)
        {
            double x = points[p].X, z = points[p].Z, r = x * x + z * z;
            sx += x; sz += z; sxx += x * x; szz += z * z; sxz += x * z; sxr += x * r; szr += z * r; sr += r;
        }
        // Solve [sxx sxz sx; sxz szz sz; sx sz n] [a b c] = [sxr szr sr]; the centre is (a/2, b/2).
        double[,] m = { { sxx, sxz, sx, sxr }, { sxz, szz, sz, szr }, { sx, sz, n, sr } };
        for (int i = 0; i < 3; i++)
            for (int k = i + 1; k < 3; k++)
            {
                double f = m[k, i] / m[i, i];
                for (int j = i; j < 4; j++) m[k, j] -= f * m[i, j];
            }
        var sol = new double[3];
        for (int i = 2; i >= 0; i--)
        {
            double s = m[i, 3];
            for (int j = i + 1; j < 3; j++) s -= m[i, j] * sol[j];
            sol[i] = s / m[i, i];
        }
        double cx = sol[0] / 2, cz = sol[1] / 2;
        return (new Vector3((float)cx, 0f, (float)cz), (float)Math.Sqrt(sol[2] + cx * cx + cz * cz));
    }
}
