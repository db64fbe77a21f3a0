using System.Numerics;

namespace Cluckworks.Desktop.Rendering;

/// <summary>
/// The six planes of a camera's view volume, taken from its view-projection matrix (System.Numerics' row-vector
/// convention, depth from 0 at the near plane to w at the far one). Tests are conservative: a box or sphere that
/// straddles a corner may pass although it is just outside, never the other way round.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(in Matrix4x4 viewProj)
    {
        var m = viewProj;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalise(c4 + c1);
        _right = Normalise(c4 - c1);
        _bottom = Normalise(c4 + c2);
        _top = Normalise(c4 - c2);
        _near = Normalise(c3);
        _far = Normalise(c4 - c3);
    }

    /// <summary>True when the axis-aligned box (centre, half-sizes) may be seen.</summary>
    public bool IntersectsBox(Vector3 centre, Vector3 extents) =>
        BoxInside(_left, centre, extents) && BoxInside(_right, centre, extents) &&
        BoxInside(_bottom, centre, extents) && BoxInside(_top, centre, extents) &&
        BoxInside(_near, centre, extents) && BoxInside(_far, centre, extents);

    /// <summary>True when the sphere may be seen.</summary>
    public bool IntersectsSphere(Vector3 centre, float radius) =>
        Distance(_left, centre) >= -radius && Distance(_right, centre) >= -radius &&
        Distance(_bottom, centre) >= -radius && Distance(_top, centre) >= -radius &&
        Distance(_near, centre) >= -radius && Distance(_far, centre) >= -radius;

    private static bool BoxInside(Vector4 p, Vector3 c, Vector3 e) =>
        Distance(p, c) >= -(e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z));

    private static float Distance(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    private static Vector4 Normalise(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0f ? p / len : p;
    }
}
