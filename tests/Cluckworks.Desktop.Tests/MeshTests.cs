/*
 * Checks the generated meshes as plain data: their extent against the renderer's box, their
 * normals, indices and winding, and whether closed shapes are watertight. It also checks picking
 * through a placed and scaled renderer, and the parsing of material files. No window is opened.
 */
using System.Numerics;
using Cluckworks.Desktop.Rendering;
using Cluckworks.Engine;

namespace Cluckworks.Desktop.Tests;

public class MeshTests
{
    /// <summary>
    /// Feeds every enum value to the theories that use it, so a new shape is covered without an
    /// edit. The list for closed shapes is kept by hand.
    /// </summary>
    public static TheoryData<MeshShape> Shapes => new(Enum.GetValues<MeshShape>());

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachShapeFillsItsStatedBoxExactly(MeshShape shape)
    {
        var m = MeshGen.Build(shape);
        var (min, max) = MeshRenderer.LocalBox(shape);
        // The bounds start inside out, so the first vertex replaces both.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var p in m.Positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        // The picking box may be a hair thicker than a flat plane.
        Assert.True(Vector3.Distance(lo, min) < 0.01f, $"{shape} min {lo} vs {min}");
        Assert.True(Vector3.Distance(hi, max) < 0.01f, $"{shape} max {hi} vs {max}");
        // Normals must have length 1 to three decimals, and each index must point at an existing
        // vertex.
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Positions.Count - 1));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleIsWoundTheSameWayAgainstItsNormals(MeshShape shape)
    {
        // The renderer culls by winding: one face wound the other way would vanish on screen.
        var m = MeshGen.Build(shape);
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            var b = m.Positions[m.Indices[i + 1]];
            var c = m.Positions[m.Indices[i + 2]];
            // Only the direction matters, so the three corner normals are summed without
            // normalizing.
            var n = m.Normals[m.Indices[i]] + m.Normals[m.Indices[i + 1]] + m.Normals[m.Indices[i + 2]];
            // The cross product must point against the normals. With a (0,0,0), b (0,1,0), c
            // (1,0,0) it is (0,0,-1); normals of +Z sum to (0,0,3), giving -3, which passes.
            // Swapping b and c gives +3 and fails, and a triangle without area gives 0 and fails
            // too.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0, $"{shape} triangle {i / 3}");
        }
    }

    [Theory]
    [InlineData(MeshShape.Box)]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Cone)]
    [InlineData(MeshShape.Capsule)]
    [InlineData(MeshShape.Torus)]
    [InlineData(MeshShape.HemiSphere)]
    public void ClosedShapesHaveNoHoles(MeshShape shape)
    {
        // Welded by position, every edge of a closed surface is shared by exactly two triangles.
        var m = MeshGen.Build(shape);
        var ids = new Dictionary<(int, int, int), int>();
        // Vertices at one place but with different normals must count as one, so positions are
        // rounded to steps of 0.0001 (0.5 becomes 5000) and each new place takes the next number
        // from 0.
        int Id(Vector3 p) { var k = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f)); if (!ids.TryGetValue(k, out int v)) ids[k] = v = ids.Count; return v; }
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i < m.Indices.Count; i += 3)
            for (int e = 0; e < 3; e++)
            {
                int u = Id(m.Positions[m.Indices[i + e]]), v = Id(m.Positions[m.Indices[i + (e + 1) % 3]]);
                // Neighbouring triangles may run along an edge in opposite directions; putting the
                // smaller id first makes both count under one key.
                var key = u < v ? (u, v) : (v, u);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        // A count of 1 is an open border, and more than 2 means overlapping faces. A box of 12
        // triangles has 36 sides, which pair into 18 edges.
        Assert.All(edges, kv => Assert.Equal(2, kv.Value));
    }

    [Fact]
    public void RaycastHitsTheShapeBoxWherePlacedAndScaled()
    {
        var rt = new Runtime(new RuntimeOptions());
        var go = rt.Scene.CreateObject("Crate");
        go.Transform.Position = new Vector3(0, 0, 10);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var r = go.AddComponent<MeshRenderer>();
        r.Size = new Vector3(1, 1, 0.5f);
        r.Offset = new Vector3(0, 1, 0);
        // Box spans y 0.5..1.5 local → 1..3 world, z 10 ± 0.5 world.
        var hit = r.Raycast(new Ray(new Vector3(0, 2, 0), Vector3.UnitZ));
        Assert.NotNull(hit);
        // The ray starts at z 0 and meets the near face at 10 - 0.5.
        Assert.Equal(9.5f, hit.Value, 3);
        // At y 0.5 the ray passes under the box, whose bottom is at 1.
        Assert.Null(r.Raycast(new Ray(new Vector3(0, 0.5f, 0), Vector3.UnitZ)));
        // A box behind the ray's start is no hit.
        Assert.Null(r.Raycast(new Ray(new Vector3(0, 2, 0), -Vector3.UnitZ)));
    }

    [Theory]
    [InlineData("""{ "color": "#FF000080", "unlit": true }""", true, 1f, 0f, 0.502f, true, null)]
    [InlineData("""{ "Color": "#00FF00" }""", true, 0f, 1f, 1f, false, null)]
    [InlineData("""{ }""", true, 1f, 1f, 1f, false, null)]
    [InlineData("""{ "colour": "#00FF00" }""", false, 1f, 1f, 1f, false, "unknown setting 'colour'")]
    [InlineData("""{ "color": "green" }""", false, 1f, 1f, 1f, false, "bad colour")]
    [InlineData("""{ "unlit": 1 }""", false, 1f, 1f, 1f, false, "unlit must be true or false")]
    [InlineData("""[1, 2]""", false, 1f, 1f, 1f, false, "JSON object")]
    [InlineData("""{ "color": """, false, 1f, 1f, 1f, false, "")]
    public void MaterialFilesParseOrSayWhatIsWrong(string json, bool ok, float r, float g, float a, bool unlit, string? error)
    {
        // A rejected file still gives a usable material: the failing rows expect opaque white,
        // lit. Alpha 80 in hex is 128 / 255, or 0.502.
        Assert.Equal(ok, RenderMaterial.TryParse(json, out var m, out var why));
        Assert.Equal(r, m.Color.R, 2);
        Assert.Equal(g, m.Color.G, 2);
        Assert.Equal(a, m.Color.A, 2);
        Assert.Equal(unlit, m.Unlit);
        if (error is not null) Assert.Contains(error, why);
        if (!ok) Assert.NotEqual("", why);
    }
}
