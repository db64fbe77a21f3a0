using System.Numerics;
using Cluckworks.Engine;
using Raylib_cs;
using EColor = Cluckworks.Engine.Color;

namespace Cluckworks.Desktop.Rendering;

/// <summary>
/// Draws every <see cref="MeshRenderer"/> of the scene: one instanced draw per (shape, lit/unlit, opaque/see-through)
/// group, so the draw calls grow with the kinds of shapes, not with the number of objects.
/// </summary>
public sealed class MeshPass : IDisposable
{
    private static readonly int ShapeCount = Enum.GetValues<MeshShape>().Length;

    private readonly LitShader _shader;
    private readonly MaterialCache _materials;
    private readonly InstancedMesh[] _meshes;
    private readonly Bucket[] _buckets;
    private readonly List<MeshRenderer> _renderers = new();

    public MeshPass(LitShader shader, MaterialCache materials)
    {
        _shader = shader;
        _materials = materials;
        _meshes = new InstancedMesh[ShapeCount];
        for (int s = 0; s < ShapeCount; s++)
            _meshes[s] = new InstancedMesh(MeshGen.Build((MeshShape)s), shader.TransformLocation, shader.ColorLocation);
        _buckets = new Bucket[ShapeCount * 4];
        for (int i = 0; i < _buckets.Length; i++) _buckets[i] = new Bucket();
    }

    public int LastInstances { get; private set; }

    /// <summary>Draws the scene's meshes with the camera's view; returns the draw calls made.</summary>
    public int Draw(Scene scene, in Matrix4x4 viewProj, Vector3 cameraPos, Vector3 cameraForward, in LightSettings light, EColor fog, Vector2 fogRange)
    {
        foreach (var b in _buckets) b.Count = 0;
        _renderers.Clear();
        scene.FindAllOfType(_renderers);
        int instances = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.Visible || r.Color.A <= 0f) continue;
            var mat = _materials.Get(r.Material);
            var c = r.Color * mat.Color;
            if (c.A <= 0f) continue;
            bool seeThrough = c.A < 0.999f;
            var bucket = _buckets[((int)r.Shape * 2 + (mat.Unlit ? 1 : 0)) * 2 + (seeThrough ? 1 : 0)];
            var m = r.WorldMatrix;
            bucket.Add(new InstanceData { Transform = m, Color = new Vector4(c.R, c.G, c.B, c.A) },
                seeThrough ? Vector3.Dot(m.Translation - cameraPos, cameraForward) : 0f);
            instances++;
        }
        _renderers.Clear();
        LastInstances = instances;
        if (instances == 0) return 0;

        int calls = 0;
        _shader.Begin(viewProj, light, cameraPos, fog, fogRange);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
        calls += DrawBuckets(seeThrough: false);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        calls += DrawBuckets(seeThrough: true);
        Rlgl.EnableDepthMask();
        _shader.End();
        return calls;
    }

    private int DrawBuckets(bool seeThrough)
    {
        int calls = 0;
        for (int shape = 0; shape < ShapeCount; shape++)
            for (int unlit = 0; unlit < 2; unlit++)
            {
                var b = _buckets[(shape * 2 + unlit) * 2 + (seeThrough ? 1 : 0)];
                if (b.Count == 0) continue;
                if (seeThrough) b.SortBackToFront();
                _shader.SetUnlit(unlit == 1);
                calls += _meshes[shape].Draw(b.Items.AsSpan(0, b.Count));
            }
        return calls;
    }

    public void Dispose()
    {
        foreach (var m in _meshes) m.Dispose();
    }

    private sealed class Bucket
    {
        public InstanceData[] Items = new InstanceData[64];
        public float[] Depths = new float[64];
        public int Count;

        public void Add(in InstanceData item, float depth)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Count * 2);
                Array.Resize(ref Depths, Count * 2);
            }
            Items[Count] = item;
            Depths[Count] = -depth; // ascending keys: farthest first
            Count++;
        }

        public void SortBackToFront() => Array.Sort(Depths, Items, 0, Count);
    }
}

/// <summary>Material files by logical path, read once through the resource store; a missing or broken one logs once and draws plain.</summary>
public sealed class MaterialCache
{
    private readonly Dictionary<string, RenderMaterial> _byPath = new(StringComparer.Ordinal);
    private readonly ResourceStore _resources;
    private readonly Log _log;

    public MaterialCache(ResourceStore resources, Log log)
    {
        _resources = resources;
        _log = log;
    }

    public RenderMaterial Get(string? path)
    {
        if (string.IsNullOrEmpty(path)) return RenderMaterial.Default;
        if (_byPath.TryGetValue(path, out var m)) return m;
        m = Load(path);
        _byPath[path] = m;
        return m;
    }

    private RenderMaterial Load(string path)
    {
        // The store refuses paths that leave the content folder and logs that itself.
        var json = _resources.ReadText(path, ResourceKind.Material);
        if (json is null)
        {
            if (_resources.ResolvePath(path, ResourceKind.Material) is null) _log.Warning($"material not found: {path}");
            return RenderMaterial.Default;
        }
        if (RenderMaterial.TryParse(json, out var m, out var error)) return m;
        _log.Error($"material {path}: {error}");
        return RenderMaterial.Default;
    }
}
