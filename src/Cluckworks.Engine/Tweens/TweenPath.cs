using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>
/// Path moves. The curve is sampled into a table of lengths once when the tween starts, so the mover travels at an
/// even speed along it; positions are then read off the exact curve, which passes through every point.
/// </summary>
internal static class TweenPath
{
    public static void Build(TweenCore c)
    {
        int segments = c.PointCount - 1;
        int perSegment = SamplesPerSegment(c);
        int samples = segments <= 0 ? 1 : segments * perSegment + 1;
        if (c.Lengths.Length < samples)
        {
            c.Lengths = new float[Math.Max(samples, c.Lengths.Length * 2)];
            c.Manager.GrowthCount++;
        }
        c.SampleCount = samples;
        c.Lengths[0] = 0f;
        if (segments <= 0) return;
        var prev = c.Points[0];
        int k = 1;
        for (int s = 0; s < segments; s++)
        {
            for (int i = 1; i <= perSegment; i++, k++)
            {
                var p = Point(c, s, (float)i / perSegment);
                c.Lengths[k] = c.Lengths[k - 1] + Vector3.Distance(prev, p);
                prev = p;
            }
        }
    }

    public static Vector3 Evaluate(TweenCore c, float e)
    {
        int segments = c.PointCount - 1;
        if (segments <= 0) return c.Points[0];
        int n = c.SampleCount;
        float total = c.Lengths[n - 1];
        if (!(total > 1e-9f)) return c.Points[segments];
        float target = Math.Clamp(e, 0f, 1f) * total;

        // Last sample boundary at or before the target length.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (c.Lengths[mid] <= target) lo = mid;
            else hi = mid;
        }
        float span = c.Lengths[lo + 1] - c.Lengths[lo];
        float frac = span > 1e-12f ? (target - c.Lengths[lo]) / span : 0f;
        int perSegment = SamplesPerSegment(c);
        int seg = lo / perSegment;
        float u = ((lo % perSegment) + frac) / perSegment;
        return Point(c, seg, u);
    }

    // Four length samples per subdivision keep the speed even to a few percent on tight bends.
    private static int SamplesPerSegment(TweenCore c) => c.PathType == PathType.Linear ? 1 : Math.Max(1, c.Resolution) * 4;

    /// <summary>Position at parameter u in [0, 1] of segment s (from point s to point s + 1).</summary>
    private static Vector3 Point(TweenCore c, int s, float u)
    {
        var pts = c.Points;
        var p1 = pts[s];
        var p2 = pts[s + 1];
        if (c.PathType == PathType.Linear) return Vector3.Lerp(p1, p2, u);
        // Missing neighbours at the ends are mirrored, so the curve leaves and arrives along its end segments.
        var p0 = s > 0 ? pts[s - 1] : 2f * p1 - p2;
        var p3 = s + 2 < c.PointCount ? pts[s + 2] : 2f * p2 - p1;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
