using System.Collections.Immutable;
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

    /// <summary>
    /// Segments round a round shape by its size in the world: a flower or a tuft a few pixels across needs no
    /// more than a hexagon, an egg a dozen sides; only the big shapes (trees, silos) get the full count.
    /// </summary>
    private static readonly ImmutableArray<(float maxDiameter, int segments)> Details = [(0.2f, 6), (0.8f, 12), (float.MaxValue, 24)];
    private static readonly int DetailCount = Details.Length;

    private readonly LitShader _shader;
    private readonly MaterialCache _materials;
    private readonly InstancedMesh[] _meshes;
    private readonly Bucket[] _buckets;
    private readonly List<MeshRenderer> _renderers = new();

    // Objects drawn through what hides them: after the solid scene, a silhouette of each of their solid shapes (by
    // mesh) is drawn where the depth test finds something nearer. The silhouette is pulled towards the camera by
    // SilhouettePull (scaled about the camera, so it covers exactly the same pixels): the object's own parts, which
    // lie closer together than that, never count as hiding it. Only hidden pixels are filled.
    private readonly Bucket[] _silhouettes;
    private const float SilhouettePull = 0.8f;
    private const float SilhouetteSmallest = 0.1f; // half-size in metres
    private const int SilhouetteDetail = 0;
    private bool _silhouettesOff;
    private readonly List<SeeThrough> _seeThrough = new();
    private readonly List<MeshRenderer> _parts = new();
    private readonly Dictionary<MeshRenderer, EColor> _silhouetteOf = new();

    public MeshPass(LitShader shader, MaterialCache materials)
    {
        _shader = shader;
        _materials = materials;
        _meshes = new InstancedMesh[ShapeCount * DetailCount];
        for (int s = 0; s < ShapeCount; s++)
            for (int d = 0; d < DetailCount; d++)
            {
                // Flat shapes have one look only; their coarser levels share it.
                _meshes[s * DetailCount + d] = d > 0 && !IsRound((MeshShape)s)
                    ? _meshes[s * DetailCount]
                    : new InstancedMesh(MeshGen.Build((MeshShape)s, Details[d].segments), shader.TransformLocation, shader.ColorLocation);
            }
        _buckets = new Bucket[ShapeCount * DetailCount * 4];
        for (int i = 0; i < _buckets.Length; i++) _buckets[i] = new Bucket();
        _silhouettes = new Bucket[ShapeCount * DetailCount];
        for (int i = 0; i < _silhouettes.Length; i++) _silhouettes[i] = new Bucket();
        _inScene = new int[_meshes.Length];
        _inSceneBefore = new int[_meshes.Length];
    }

    // Instances of each mesh in the scene, seen or not, this frame and the last: the buckets of a mesh hold twice
    // what the whole scene shows of it, so neither turning the camera nor more eggs in play at once makes them grow.
    private readonly int[] _inScene, _inSceneBefore;

    public int LastInstances { get; private set; }

    public int LastCulled { get; private set; }

    /// <summary>Draws the scene's meshes that the camera can see; returns the draw calls made.</summary>
    public int Draw(Scene scene, in Matrix4x4 viewProj, Vector3 cameraPos, Vector3 cameraForward, in LightSettings light, EColor fog, Vector2 fogRange)
    {
        foreach (var b in _buckets) b.Count = 0;
        foreach (var b in _silhouettes) b.Count = 0;
        Array.Copy(_inScene, _inSceneBefore, _inScene.Length);
        Array.Clear(_inScene);
        // Every bucket of a mesh gets room for all of it at once (see-through and unlit ones too, which a fading
        // egg or a glowing marker may fill for the first time in the middle of play).
        for (int mesh = 0; mesh < _inSceneBefore.Length; mesh++)
        {
            for (int k = 0; k < 4; k++) _buckets[mesh * 4 + k].Reserve(_inSceneBefore[mesh]);
            _silhouettes[mesh].Reserve(_inSceneBefore[mesh]);
        }
        FindSeeThrough(scene);
        _renderers.Clear();
        scene.FindAllOfType(_renderers);
        var frustum = new Frustum(viewProj);
        int instances = 0, culled = 0, silhouettes = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.Visible || r.Color.A <= 0f) continue;
            r.GetWorldBounds(out var centre, out var extents);
            int mesh = (int)r.Shape * DetailCount + DetailFor(r.Shape, extents);
            _inScene[mesh]++;
            // Read before the view test, so a material is loaded when its object joins the scene, not when it first
            // comes into view in the middle of play.
            var mat = _materials.Get(r.Material);
            if (!frustum.IntersectsBox(centre, extents))
            {
                culled++;
                continue;
            }
            var c = r.Color * mat.Color;
            if (c.A <= 0f) continue;
            bool seeThrough = c.A < 0.999f;
            var m = r.WorldMatrix;
            float depth = Vector3.Dot(centre - cameraPos, cameraForward);
            var data = new InstanceData { Transform = m, Color = new Vector4(c.R, c.G, c.B, c.A) };
            _buckets[(mesh * 2 + (mat.Unlit ? 1 : 0)) * 2 + (seeThrough ? 1 : 0)].Add(data, depth, _inSceneBefore[mesh]);
            // The figure's outline needs its big shapes only (no eyes, buttons or straps), each round one at one level
            // of detail: a draw call per shape kind.
            if (!seeThrough && _silhouetteOf.Count > 0 && MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z)) >= SilhouetteSmallest
                && _silhouetteOf.TryGetValue(r, out var outline))
            {
                float dist = Vector3.Distance(centre, cameraPos);
                if (dist > SilhouettePull * 2f)
                {
                    float k = (dist - SilhouettePull) / dist;
                    var pulled = m * Matrix4x4.CreateScale(k) * Matrix4x4.CreateTranslation(cameraPos * (1f - k));
                    int shapeMesh = (int)r.Shape * DetailCount + (IsRound(r.Shape) ? SilhouetteDetail : 0);
                    _silhouettes[shapeMesh].Add(new InstanceData { Transform = pulled, Color = new Vector4(outline.R, outline.G, outline.B, outline.A) },
                        depth, _inSceneBefore[mesh]);
                    silhouettes++;
                }
            }
            instances++;
        }
        _renderers.Clear();
        LastInstances = instances;
        LastCulled = culled;
        if (instances == 0) return 0;

        int calls = 0;
        _shader.Begin(viewProj, light, cameraPos, fog, fogRange);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
        calls += DrawBuckets(seeThrough: false);
        if (silhouettes > 0 && !_silhouettesOff)
        {
            // Where something nearer hides them, and only there.
            if (GlDepth.TrySet(GlDepth.Greater))
            {
                Rlgl.DisableDepthMask();
                Rlgl.EnableColorBlend();
                _shader.SetUnlit(true);
                calls += DrawAll(_silhouettes, nearestFirst: false);
                Rlgl.DisableColorBlend();
                Rlgl.EnableDepthMask();
                GlDepth.TrySet(GlDepth.LessOrEqual);
            }
            else _silhouettesOff = true;
        }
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
        for (int mesh = 0; mesh < _meshes.Length; mesh++)
            for (int unlit = 0; unlit < 2; unlit++)
            {
                var b = _buckets[(mesh * 2 + unlit) * 2 + (seeThrough ? 1 : 0)];
                if (b.Count == 0) continue;
                // Solid ones nearest first, so the depth test turns away hidden pixels before they are shaded;
                // see-through ones farthest first, so they blend over what is behind them.
                b.Sort(nearestFirst: !seeThrough);
                _shader.SetUnlit(unlit == 1);
                calls += _meshes[mesh].Draw(b.Items.AsSpan(0, b.Count));
            }
        return calls;
    }

    private int DrawAll(Bucket[] byMesh, bool nearestFirst)
    {
        int calls = 0;
        for (int mesh = 0; mesh < byMesh.Length; mesh++) calls += DrawOne(byMesh[mesh], mesh, nearestFirst);
        return calls;
    }

    private int DrawOne(Bucket b, int mesh, bool nearestFirst)
    {
        if (b.Count == 0) return 0;
        b.Sort(nearestFirst);
        return _meshes[mesh].Draw(b.Items.AsSpan(0, b.Count));
    }

    /// <summary>Which renderers belong to an object drawn through what hides it, and the colour of its silhouette.</summary>
    private void FindSeeThrough(Scene scene)
    {
        _silhouetteOf.Clear();
        _seeThrough.Clear();
        scene.FindAllOfType(_seeThrough);
        for (int i = 0; i < _seeThrough.Count; i++)
        {
            var st = _seeThrough[i];
            if (st.Color.A <= 0f) continue;
            _parts.Clear();
            st.GameObject.GetComponentsInChildren(_parts);
            for (int k = 0; k < _parts.Count; k++) _silhouetteOf[_parts[k]] = st.Color;
        }
        _parts.Clear();
        _seeThrough.Clear();
    }

    private static bool IsRound(MeshShape shape) => shape is not (MeshShape.Box or MeshShape.Plane);

    private static int DetailFor(MeshShape shape, Vector3 extents)
    {
        if (!IsRound(shape)) return 0;
        float diameter = 2f * MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z));
        int d = 0;
        while (diameter > Details[d].maxDiameter) d++;
        return d;
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
            if (i % DetailCount == 0 || IsRound((MeshShape)(i / DetailCount))) _meshes[i].Dispose();
    }

    private sealed class Bucket
    {
        public InstanceData[] Items = new InstanceData[64];
        public float[] Depths = new float[64];
        public int Count;

        public void Reserve(int room)
        {
            if (Items.Length >= room) return;
            Array.Resize(ref Items, room * 2);
            Array.Resize(ref Depths, room * 2);
        }

        public void Add(in InstanceData item, float depth, int room)
        {
            if (Count == Items.Length)
            {
                int size = Math.Max(Count, room) * 2;
                Array.Resize(ref Items, size);
                Array.Resize(ref Depths, size);
            }
            Items[Count] = item;
            Depths[Count] = depth;
            Count++;
        }

        public void Sort(bool nearestFirst)
        {
            if (!nearestFirst)
                for (int i = 0; i < Count; i++) Depths[i] = -Depths[i];
            Array.Sort(Depths, Items, 0, Count);
        }
    }
}

/// <summary>
/// The depth comparison, which raylib does not expose: the silhouettes of things drawn through what hides them pass
/// only behind something. A GL 1.1 entry point, so the system's GL library has it; where it cannot be called the
/// silhouettes are left out.
/// </summary>
internal static class GlDepth
{
    public const uint LessOrEqual = 0x0203, Greater = 0x0204;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    private static extern void DepthFuncLinux(uint func);

    [System.Runtime.InteropServices.DllImport("opengl32.dll", EntryPoint = "glDepthFunc")]
    private static extern void DepthFuncWindows(uint func);

    public static bool TrySet(uint func)
    {
        try
        {
            if (OperatingSystem.IsWindows()) DepthFuncWindows(func);
            else DepthFuncLinux(func);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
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
