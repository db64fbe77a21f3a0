using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>A half-line in world space; <see cref="Direction"/> is normalised by the camera that makes it.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>
    /// Parameter t ≥ 0 where origin + t·direction first meets the axis-aligned box, or null (slab test).
    /// A ray starting inside the box hits at 0.
    /// </summary>
    public static float? IntersectBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max)
    {
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            float d = axis == 0 ? direction.X : axis == 1 ? direction.Y : direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return null;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        return tMin;
    }

    /// <summary>Parameter where the ray crosses the horizontal plane y = height, or null when it runs parallel or away.</summary>
    public float? IntersectHorizontalPlane(float height)
    {
        if (MathF.Abs(Direction.Y) < 1e-9f) return null;
        float t = (height - Origin.Y) / Direction.Y;
        return t >= 0f ? t : null;
    }
}
