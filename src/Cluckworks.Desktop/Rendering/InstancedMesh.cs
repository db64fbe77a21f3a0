using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cluckworks.Desktop.Rendering;

/// <summary>Per-instance data the lit shader reads: the placement (as GL's column-major mat4) and the colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct InstanceData
{
    /// <summary>System.Numerics row-vector matrix; its memory is exactly GL's column-major form of the same transform.</summary>
    public Matrix4x4 Transform;
    public Vector4 Color;

    public const int Stride = 80;
}

/// <summary>
/// One uploaded mesh with its own instance buffer, wired into the mesh's vertex array once, so drawing N copies
/// is one buffer update and one instanced draw call.
/// </summary>
public sealed unsafe class InstancedMesh : IDisposable
{
    private const int GlFloat = 0x1406;
    private Mesh _mesh;
    private uint _instanceVbo;
    private int _capacity;
    private readonly int _transformLoc;
    private readonly int _colorLoc;

    public InstancedMesh(MeshData data, int transformLoc, int colorLoc)
    {
        _transformLoc = transformLoc;
        _colorLoc = colorLoc;
        _mesh = new Mesh { VertexCount = data.Positions.Count, TriangleCount = data.Indices.Count / 3 };
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        _mesh.AllocIndices();
        var v = _mesh.VerticesAs<Vector3>();
        var n = _mesh.NormalsAs<Vector3>();
        var i = _mesh.IndicesAs<ushort>();
        for (int k = 0; k < data.Positions.Count; k++) { v[k] = data.Positions[k]; n[k] = data.Normals[k]; }
        for (int k = 0; k < data.Indices.Count; k++) i[k] = data.Indices[k];
        Raylib.UploadMesh(ref _mesh, false);
        Grow(64);
    }

    public int TriangleCount => _mesh.TriangleCount;
    public Mesh Mesh => _mesh;

    /// <summary>Uploads the instances and draws them; the lit shader must be enabled. Returns the draw calls made.</summary>
    public int Draw(ReadOnlySpan<InstanceData> instances)
    {
        if (instances.Length == 0 || _transformLoc < 0) return 0;
        Upload(instances);
        return DrawUploaded(instances.Length);
    }

    /// <summary>Puts instances into the instance buffer (kept until the next upload).</summary>
    public void Upload(ReadOnlySpan<InstanceData> instances)
    {
        if (instances.Length > _capacity) Grow(Math.Max(instances.Length, _capacity * 2));
        fixed (InstanceData* p = instances)
            Rlgl.UpdateVertexBuffer(_instanceVbo, p, instances.Length * InstanceData.Stride, 0);
    }

    /// <summary>Draws the first <paramref name="count"/> uploaded instances in one call.</summary>
    public int DrawUploaded(int count)
    {
        if (count <= 0 || _transformLoc < 0) return 0;
        Rlgl.EnableVertexArray(_mesh.VaoId);
        Rlgl.DrawVertexArrayElementsInstanced(0, _mesh.TriangleCount * 3, null, count);
        Rlgl.DisableVertexArray();
        return 1;
    }

    private void Grow(int capacity)
    {
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _capacity = capacity;
        Rlgl.EnableVertexArray(_mesh.VaoId);
        _instanceVbo = Rlgl.LoadVertexBuffer(null, capacity * InstanceData.Stride, true);
        if (_transformLoc >= 0)
        {
            for (uint c = 0; c < 4; c++)
            {
                uint loc = (uint)_transformLoc + c;
                Rlgl.EnableVertexAttribute(loc);
                Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, InstanceData.Stride, (int)(c * 16));
                Rlgl.SetVertexAttributeDivisor(loc, 1);
            }
        }
        if (_colorLoc >= 0)
        {
            Rlgl.EnableVertexAttribute((uint)_colorLoc);
            Rlgl.SetVertexAttribute((uint)_colorLoc, 4, GlFloat, false, InstanceData.Stride, 64);
            Rlgl.SetVertexAttributeDivisor((uint)_colorLoc, 1);
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _instanceVbo = 0;
        Raylib.UnloadMesh(_mesh);
    }
}
