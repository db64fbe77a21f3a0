using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Desktop.Rendering;

/// <summary>
/// Particles of every running <see cref="ParticleEffect"/> as soft round sprites facing the camera, sized and tinted
/// by their age, in one run of quads on the atlas.
/// </summary>
public sealed class ParticlePass
{
    private readonly List<ParticleEffect> _effects = new();
    private readonly TextureAtlas _atlas;
    private readonly AtlasRegion _dot;

    public ParticlePass(TextureAtlas atlas)
    {
        _atlas = atlas;
        _dot = atlas.Add(SoftDot(32), 32, 32);
    }

    public int LastParticles { get; private set; }

    /// <summary>True when there is something to draw (so the caller only switches to 3D when needed).</summary>
    public bool Collect(Scene scene)
    {
        _effects.Clear();
        scene.FindAllOfType(_effects);
        int n = 0;
        for (int i = 0; i < _effects.Count; i++) n += _effects[i].ParticleCount;
        LastParticles = n;
        if (n == 0) _effects.Clear();
        return n > 0;
    }

    /// <summary>Draws the collected particles that the camera can see; the camera's matrices must be set.</summary>
    public void Draw(QuadBatch quads, in Frustum frustum, Vector3 cameraRight, Vector3 cameraUp)
    {
        quads.SetTexture(_atlas.Textures[_dot.Page].Id);
        var t0 = _dot.Uv0;
        var t1 = new Vector2(_dot.Uv0.X, _dot.Uv1.Y);
        var t2 = _dot.Uv1;
        var t3 = new Vector2(_dot.Uv1.X, _dot.Uv0.Y);
        for (int e = 0; e < _effects.Count; e++)
        {
            var fx = _effects[e];
            var particles = fx.Particles;
            var toWorld = fx.Transform.LocalToWorld;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                float life = p.Life01;
                var c = fx.ColorAt(life);
                if (c.A <= 0f) continue;
                float half = fx.SizeAt(life) * 0.5f;
                if (half <= 0f) continue;
                var centre = fx.WorldSpace ? p.Position : Vector3.Transform(p.Position, toWorld);
                // A particle moves every frame, so its bounds are its own sprite's circle, taken as it is drawn.
                if (!frustum.IntersectsSphere(centre, half * 1.42f)) continue;
                var r = cameraRight * half;
                var u = cameraUp * half;
                quads.Quad(centre - r + u, centre - r - u, centre + r - u, centre + r + u, t0, t1, t2, t3, FrameRenderer.ToRl(c));
            }
        }
        _effects.Clear();
    }

    /// <summary>A white disc whose alpha falls off smoothly to the rim.</summary>
    private static byte[] SoftDot(int size)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (c + 0.5f);
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3f - 2f * a);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        return px;
    }
}
