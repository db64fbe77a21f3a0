/*
 * Generates the unit primitives as indexed triangle lists, ready for upload by InstancedMesh.
 * Build picks a generator, which appends vertices and triangles to a fresh MeshData, either
 * directly or through the shared helpers for sphere bands, tubes and disks. The helpers append to
 * whatever the mesh already holds, so they take their base index from the current vertex count.
 * Generators need not care about winding, but each mesh must pass through Finish once complete,
 * which orients the triangles by their vertex normals and removes those without area.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Desktop.Rendering;

/// <summary>Triangle mesh data on the CPU: positions, normals, 16-bit indices.</summary>
public sealed class MeshData
{
    /// <summary>
    /// Positions and Normals run in parallel: entry k of both describes vertex k, so vertices
    /// should be added through Add.
    /// </summary>
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<ushort> Indices { get; } = new();

    /// <summary>
    /// Returns the new vertex's index for use in Triangle and Quad. The normal may have any length
    /// except zero, which would normalise to NaN.
    /// </summary>
    public int Add(Vector3 p, Vector3 n)
    {
        Positions.Add(p);
        Normals.Add(Vector3.Normalize(n));
        return Positions.Count - 1;
    }

    /// <summary>
    /// Indices are narrowed to 16 bits, so a mesh may hold at most 65,536 vertices. A sphere of
    /// detail 360 has 181 * 361 = 65,341 and only just fits.
    /// </summary>
    public void Triangle(int a, int b, int c)
    {
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    /// <summary>
    /// Corners must follow the outline in order, either way round, because the quad is split along
    /// the diagonal from a to c.
    /// </summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }
}

/// <summary>
/// The unit primitive shapes (sizes as <see cref="MeshRenderer.LocalBox"/> states). Triangles are wound so that
/// they read counter-clockwise from outside in the engine's left-handed world, which is what the GL default
/// (counter-clockwise front faces, back faces culled) needs once the view maps that world to the screen.
/// </summary>
public static class MeshGen
{
    /// <summary>
    /// Detail is the number of segments round the full circle and must be positive; at least 3 are
    /// needed to enclose a volume. Box and Plane ignore it, and an unknown shape becomes a box.
    /// </summary>
    public static MeshData Build(MeshShape shape, int detail = 24) => shape switch
    {
        MeshShape.Box => Box(),
        MeshShape.Sphere => Sphere(detail),
        MeshShape.Cylinder => Cylinder(detail),
        MeshShape.Cone => Cone(detail),
        MeshShape.Capsule => Capsule(detail),
        MeshShape.Plane => Plane(),
        MeshShape.Torus => Torus(detail),
        MeshShape.HemiSphere => HemiSphere(detail),
        _ => Box(),
    };

    public static MeshData Box()
    {
        var m = new MeshData();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // The helper axis must not be parallel to n, or the cross product would be zero and
            // the face would collapse. For n = +X, u is Y and v is Z, so the first corner is (0.5,
            // -0.5, -0.5).
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int a = m.Add(c - u * 0.5f - v * 0.5f, n);
            int b = m.Add(c + u * 0.5f - v * 0.5f, n);
            int d = m.Add(c + u * 0.5f + v * 0.5f, n);
            int e = m.Add(c - u * 0.5f + v * 0.5f, n);
            m.Quad(a, b, d, e);
        }
        return Finish(m);
    }

    public static MeshData Plane()
    {
        var m = new MeshData();
        var n = Vector3.UnitY;
        int a = m.Add(new(-0.5f, 0, -0.5f), n), b = m.Add(new(0.5f, 0, -0.5f), n);
        int c = m.Add(new(0.5f, 0, 0.5f), n), d = m.Add(new(-0.5f, 0, 0.5f), n);
        m.Quad(a, b, c, d);
        return Finish(m);
    }

    public static MeshData Sphere(int detail) => SphereBand(detail, 0f, MathF.PI);

    public static MeshData HemiSphere(int detail)
    {
        // Left unfinished because the base disk is still to be added and its triangles need
        // orienting too. The flat side lies at y = 0 and the dome reaches y = 0.5.
        var m = SphereBand(detail, 0f, MathF.PI / 2f, finish: false);
        Disk(m, detail, 0.5f, 0f, -Vector3.UnitY);
        return Finish(m);
    }

    public static MeshData Cylinder(int detail)
    {
        var m = new MeshData();
        Tube(m, detail, 0.5f, -0.5f, 0.5f);
        // The caps add their own rim vertices instead of sharing the tube's, since a shared vertex
        // could hold only one normal and the edge would shade as if rounded.
        Disk(m, detail, 0.5f, 0.5f, Vector3.UnitY);
        Disk(m, detail, 0.5f, -0.5f, -Vector3.UnitY);
        return Finish(m);
    }

    public static MeshData Cone(int detail)
    {
        var m = new MeshData();
        const float r = 0.5f, h = 1f;
        for (int i = 0; i < detail; i++)
        {
            float a0 = i * MathF.Tau / detail, a1 = (i + 1) * MathF.Tau / detail, am = (a0 + a1) * 0.5f;
            // Perpendicular to the slope: the side runs inwards by r while rising by h, and (h, r)
            // has a zero dot product with (-r, h).
            var n0 = new Vector3(MathF.Cos(a0) * h, r, MathF.Sin(a0) * h);
            var n1 = new Vector3(MathF.Cos(a1) * h, r, MathF.Sin(a1) * h);
            var nm = new Vector3(MathF.Cos(am) * h, r, MathF.Sin(am) * h);
            int b0 = m.Add(new(MathF.Cos(a0) * r, -0.5f, MathF.Sin(a0) * r), n0);
            int b1 = m.Add(new(MathF.Cos(a1) * r, -0.5f, MathF.Sin(a1) * r), n1);
            // The tip is repeated for each segment with that segment's middle normal, as no single
            // outward direction suits the whole point.
            int tip = m.Add(new(0, 0.5f, 0), nm);
            m.Triangle(b0, b1, tip);
        }
        Disk(m, detail, r, -0.5f, -Vector3.UnitY);
        return Finish(m);
    }

    /// <summary>Diameter 0.5, height 1: a tube of 0.5 between two half spheres of radius 0.25.</summary>
    public static MeshData Capsule(int detail)
    {
        var m = new MeshData();
        const float r = 0.25f;
        // Each cap spans a quarter turn, so detail / 4 rings match the segment angle: detail 24
        // gives 6 rings of 15 degrees. The minimum of 3 keeps low details round.
        int rings = Math.Max(detail / 4, 3);
        AddSphereBand(m, detail, rings, r, 0f, MathF.PI / 2f, 0.25f);
        Tube(m, detail, r, -0.25f, 0.25f);
        AddSphereBand(m, detail, rings, r, MathF.PI / 2f, MathF.PI, -0.25f);
        return Finish(m);
    }

    /// <summary>Outer diameter 1, tube thickness 0.25, lying in the x-z plane.</summary>
    public static MeshData Torus(int detail)
    {
        var m = new MeshData();
        const float major = 0.375f, minor = 0.125f;
        int sides = Math.Max(detail / 2, 6);
        int start = m.Positions.Count;
        for (int i = 0; i <= detail; i++)
        {
            float a = i * MathF.Tau / detail;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // Both loops include their end value, repeating the first ring and first side at the
            // seam. The quads below can then step to the next index without wrapping round.
            for (int j = 0; j <= sides; j++)
            {
                float b = j * MathF.Tau / sides;
                var n = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                m.Add(dir * major + n * minor, n);
            }
        }
        for (int i = 0; i < detail; i++)
            for (int j = 0; j < sides; j++)
            {
                // b is the same side on the next ring. With 12 sides a ring has 13 vertices, so i
                // = 1, j = 2 gives a = 15 and b = 28.
                int a = start + i * (sides + 1) + j, b = a + sides + 1;
                m.Quad(a, b, b + 1, a + 1);
            }
        return Finish(m);
    }

    private static MeshData SphereBand(int detail, float theta0, float theta1, bool finish = true)
    {
        var m = new MeshData();
        // Rings in proportion to the arc covered: detail 24 gives 12 for a whole sphere and 6 for
        // a half, never fewer than 3.
        int rings = Math.Max((int)MathF.Round(detail / 2f * (theta1 - theta0) / MathF.PI), 3);
        AddSphereBand(m, detail, rings, 0.5f, theta0, theta1, 0f);
        return finish ? Finish(m) : m;
    }

    /// <summary>Rings of a sphere from polar angle theta0 to theta1 (0 = top), centred at y = yShift.</summary>
    private static void AddSphereBand(MeshData m, int segments, int rings, float radius, float theta0, float theta1, float yShift)
    {
        int start = m.Positions.Count;
        for (int i = 0; i <= rings; i++)
        {
            float t = theta0 + (theta1 - theta0) * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float p = j * MathF.Tau / segments;
                // At a pole sin(t) is about zero, so the whole ring falls on one point and half of
                // each adjoining quad has no area; Finish removes those halves.
                var n = new Vector3(MathF.Sin(t) * MathF.Cos(p), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(p));
                m.Add(n * radius + new Vector3(0, yShift, 0), n);
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = start + i * (segments + 1) + j, b = a + segments + 1;
                m.Quad(a, b, b + 1, a + 1);
            }
    }

    private static void Tube(MeshData m, int segments, float radius, float y0, float y1)
    {
        int start = m.Positions.Count;
        for (int j = 0; j <= segments; j++)
        {
            float p = j * MathF.Tau / segments;
            var n = new Vector3(MathF.Cos(p), 0, MathF.Sin(p));
            m.Add(n * radius + new Vector3(0, y1, 0), n);
            m.Add(n * radius + new Vector3(0, y0, 0), n);
        }
        for (int j = 0; j < segments; j++)
        {
            // Vertices alternate top and bottom, so a and a + 1 form one edge and a + 2 and a + 3
            // the next; the last two are swapped to follow the outline.
            int a = start + j * 2;
            m.Quad(a, a + 1, a + 3, a + 2);
        }
    }

    private static void Disk(MeshData m, int segments, float radius, float y, Vector3 normal)
    {
        // The triangles fan out from this hub in the same order for either normal; Finish flips
        // those of a disk that faces down.
        int hub = m.Add(new Vector3(0, y, 0), normal);
        int first = m.Positions.Count;
        for (int j = 0; j <= segments; j++)
        {
            float p = j * MathF.Tau / segments;
            m.Add(new Vector3(MathF.Cos(p) * radius, y, MathF.Sin(p) * radius), normal);
        }
        for (int j = 0; j < segments; j++) m.Triangle(hub, first + j, first + j + 1);
    }

    /// <summary>
    /// Orients every triangle from its vertex normals, then applies the left-handed winding. Building by
    /// normals keeps each generator simple and makes a wrongly wound face impossible.
    /// </summary>
    private static MeshData Finish(MeshData m)
    {
        var idx = m.Indices;
        for (int i = 0; i < idx.Count; i += 3)
        {
            var a = m.Positions[idx[i]];
            var b = m.Positions[idx[i + 1]];
            var c = m.Positions[idx[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The summed vertex normals stand for the outward direction. The first triangle of
            // Plane has face (0, -1, 0) against a sum of (0, 3, 0): the dot product is -3, so it
            // stays as it is.
            var n = m.Normals[idx[i]] + m.Normals[idx[i + 1]] + m.Normals[idx[i + 2]];
            // Right-handed outward would be dot > 0; the left-handed world wants the opposite.
            if (Vector3.Dot(face, n) > 0) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
        // Degenerate triangles (the poles of a sphere) carry no area; drop them.
        for (int i = idx.Count - 3; i >= 0; i -= 3)
        {
            var a = m.Positions[idx[i]];
            var b = m.Positions[idx[i + 1]];
            var c = m.Positions[idx[i + 2]];
            // The cross product's length is twice the area. A tolerance is used because sin(pi) in
            // floats is not exactly zero, leaving slivers at the lower pole. Walking backwards
            // keeps the positions still to be visited valid after a removal.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) idx.RemoveRange(i, 3);
        }
        return m;
    }
}
