namespace Pitstake.Platform.Physics;

/// <summary>
/// Shares a body's weight among its wheels so that the loads balance about the centre of mass: the
/// smallest loads (least squares) whose sum is the weight and whose moments about the centre cancel.
/// A car with its centre of mass forward rests more on its front wheels.
/// </summary>
internal static class WheelLoads
{
    public static void Share(List<Wheel> wheels, float weight)
    {
        int n = wheels.Count;
        if (n == 0) return;
        double sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        foreach (var w in wheels)
        {
            var p = w.MountLocal;
            sx += p.X;
            sz += p.Z;
            sxx += p.X * p.X;
            szz += p.Z * p.Z;
            sxz += p.X * p.Z;
        }
        // Normal equations of: sum w = weight, sum w·x = 0, sum w·z = 0, with w = a + b·x + c·z.
        double m11 = n, m12 = sx, m13 = sz, m22 = sxx, m23 = sxz, m33 = szz;
        double det = m11 * (m22 * m33 - m23 * m23) - m12 * (m12 * m33 - m23 * m13) + m13 * (m12 * m23 - m22 * m13);
        double scale = Math.Max(1e-9, m22 * m33);
        if (Math.Abs(det) < 1e-6 * scale)
        {
            foreach (var w in wheels) w.StaticLoad = weight / n;
            return;
        }
        // Only the first column of the inverse is needed: the right-hand side is (weight, 0, 0).
        double a = (m22 * m33 - m23 * m23) / det * weight;
        double b = -(m12 * m33 - m13 * m23) / det * weight;
        double c = (m12 * m23 - m13 * m22) / det * weight;
        double sum = 0;
        foreach (var w in wheels)
        {
            var p = w.MountLocal;
            double load = Math.Max(0, a + b * p.X + c * p.Z);
            w.StaticLoad = (float)load;
            sum += load;
        }
        if (sum <= 0)
        {
            foreach (var w in wheels) w.StaticLoad = weight / n;
            return;
        }
        float fix = (float)(weight / sum);
        foreach (var w in wheels) w.StaticLoad *= fix;
    }
}
