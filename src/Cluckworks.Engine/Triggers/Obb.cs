/*
 * Places a box in the world and answers whether it overlaps a sphere or another box. TriggerVolume
 * and box-shaped MovingBody rebuild their copy through From when their transform version or shape
 * data changes. TriggerSystem.Step then compares the axis-aligned bounds first and calls
 * OverlapsSphere or OverlapsBox only for pairs that pass. The bounds are derived from the centre,
 * axes and half extents, so all of these must change together.
 */
using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>An oriented box in world space: centre, three unit axes and the half extent along each.</summary>
internal struct Obb
{
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public Vector3 AabbMin, AabbMax;

    /// <summary>The box (local centre, local half size) placed by a local-to-world matrix (row vectors).</summary>
    public static Obb From(in Matrix4x4 m, Vector3 localCenter, Vector3 localHalf)
    {
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        // With row vectors, each matrix row is the image of a local axis, so its length is the
        // scale along that axis.
        float lx = rx.Length(), ly = ry.Length(), lz = rz.Length();
        // An axis scaled to nearly zero falls back to a world unit axis instead of dividing by
        // zero, and its half extent shrinks to almost nothing. Abs lets a negative size give the
        // same box as a positive one.
        var o = new Obb
        {
            Center = Vector3.Transform(localCenter, m),
            AxisX = lx > 1e-12f ? rx / lx : Vector3.UnitX,
            AxisY = ly > 1e-12f ? ry / ly : Vector3.UnitY,
            AxisZ = lz > 1e-12f ? rz / lz : Vector3.UnitZ,
            Half = new Vector3(MathF.Abs(localHalf.X) * lx, MathF.Abs(localHalf.Y) * ly, MathF.Abs(localHalf.Z) * lz),
        };
        // World bounds: the half extent along each world axis is the sum of the projected box axes.
        var ext = Vector3.Abs(o.AxisX) * o.Half.X + Vector3.Abs(o.AxisY) * o.Half.Y + Vector3.Abs(o.AxisZ) * o.Half.Z;
        // A box with half extents of 1, turned 45° about Y, reaches 0.707 + 0.707 = 1.414 along
        // world X.
        o.AabbMin = o.Center - ext;
        o.AabbMax = o.Center + ext;
        return o;
    }

    /// <summary>Closest-point test; a sphere that just touches the box counts as inside.</summary>
    public readonly bool OverlapsSphere(Vector3 c, float r)
    {
        var d = c - Center;
        float x = Vector3.Dot(d, AxisX), y = Vector3.Dot(d, AxisY), z = Vector3.Dot(d, AxisZ);
        // Distance beyond the face on each axis, or 0 within the slab, so a centre inside the box
        // always passes. With Half.X 1, x 1.5 and r 0.5, ex is 0.5 and 0.25 <= 0.25 counts as a
        // touch.
        float ex = MathF.Max(MathF.Abs(x) - Half.X, 0f);
        float ey = MathF.Max(MathF.Abs(y) - Half.Y, 0f);
        float ez = MathF.Max(MathF.Abs(z) - Half.Z, 0f);
        return ex * ex + ey * ey + ez * ez <= r * r;
    }

    /// <summary>Separating-axis test of two oriented boxes (3 + 3 face axes, 9 edge cross products).</summary>
    public readonly bool OverlapsBox(in Obb b)
    {
        const float eps = 1e-6f;
        // Rotation of b expressed in a's frame, and its absolute value padded against parallel edges.
        float r00 = Vector3.Dot(AxisX, b.AxisX), r01 = Vector3.Dot(AxisX, b.AxisY), r02 = Vector3.Dot(AxisX, b.AxisZ);
        float r10 = Vector3.Dot(AxisY, b.AxisX), r11 = Vector3.Dot(AxisY, b.AxisY), r12 = Vector3.Dot(AxisY, b.AxisZ);
        float r20 = Vector3.Dot(AxisZ, b.AxisX), r21 = Vector3.Dot(AxisZ, b.AxisY), r22 = Vector3.Dot(AxisZ, b.AxisZ);
        float a00 = MathF.Abs(r00) + eps, a01 = MathF.Abs(r01) + eps, a02 = MathF.Abs(r02) + eps;
        float a10 = MathF.Abs(r10) + eps, a11 = MathF.Abs(r11) + eps, a12 = MathF.Abs(r12) + eps;
        float a20 = MathF.Abs(r20) + eps, a21 = MathF.Abs(r21) + eps, a22 = MathF.Abs(r22) + eps;
        var d = b.Center - Center;
        float t0 = Vector3.Dot(d, AxisX), t1 = Vector3.Dot(d, AxisY), t2 = Vector3.Dot(d, AxisZ);
        float ha0 = Half.X, ha1 = Half.Y, ha2 = Half.Z;
        float hb0 = b.Half.X, hb1 = b.Half.Y, hb2 = b.Half.Z;

        // Face axes of this box: separated when the centre distance exceeds this half extent plus
        // b's projected ones.
        if (MathF.Abs(t0) > ha0 + hb0 * a00 + hb1 * a01 + hb2 * a02) return false;
        if (MathF.Abs(t1) > ha1 + hb0 * a10 + hb1 * a11 + hb2 * a12) return false;
        if (MathF.Abs(t2) > ha2 + hb0 * a20 + hb1 * a21 + hb2 * a22) return false;

        // Face axes of b, with the centre offset turned into b's frame.
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > ha0 * a00 + ha1 * a10 + ha2 * a20 + hb0) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > ha0 * a01 + ha1 * a11 + ha2 * a21 + hb1) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > ha0 * a02 + ha1 * a12 + ha2 * a22 + hb2) return false;

        // AxisX crossed with each axis of b. For parallel edges the product is nearly zero on both
        // sides, and the eps padding stops rounding from reporting a false gap.
        if (MathF.Abs(t2 * r10 - t1 * r20) > ha1 * a20 + ha2 * a10 + hb1 * a02 + hb2 * a01) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > ha1 * a21 + ha2 * a11 + hb0 * a02 + hb2 * a00) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > ha1 * a22 + ha2 * a12 + hb0 * a01 + hb1 * a00) return false;

        // AxisY crossed with each axis of b.
        if (MathF.Abs(t0 * r20 - t2 * r00) > ha0 * a20 + ha2 * a00 + hb1 * a12 + hb2 * a11) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > ha0 * a21 + ha2 * a01 + hb0 * a12 + hb2 * a10) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > ha0 * a22 + ha2 * a02 + hb0 * a11 + hb1 * a10) return false;

        // AxisZ crossed with each axis of b; with no gap on any of the 15 axes, the boxes overlap.
        if (MathF.Abs(t1 * r00 - t0 * r10) > ha0 * a10 + ha1 * a00 + hb1 * a22 + hb2 * a21) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > ha0 * a11 + ha1 * a01 + hb0 * a22 + hb2 * a20) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > ha0 * a12 + ha1 * a02 + hb0 * a21 + hb1 * a20) return false;
        return true;
    }
}
