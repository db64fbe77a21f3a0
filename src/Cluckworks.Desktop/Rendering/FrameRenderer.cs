using System.Numerics;
using Cluckworks.Engine;
using Raylib_cs;
using EColor = Cluckworks.Engine.Color;

namespace Cluckworks.Desktop.Rendering;

/// <summary>Figures of the last frame drawn, for the benchmark and the log.</summary>
public struct FrameStats
{
    public int DrawCalls;
    public int MeshDrawCalls;
    public int MeshInstances;
    public int MeshesCulled;
    public int WorldCanvasesCulled;
    public int QuadDrawCalls;
    public int Quads;
    public int Particles;
}

/// <summary>
/// Draws one frame of the runtime: the scene through its main camera (lit meshes, particles), world-space canvases
/// over their objects, then the screen interface in layer order. Needs an open window (a GL context).
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly Runtime _rt;
    private readonly LitShader? _shader;
    private readonly MeshPass? _meshes;
    private readonly UiPass _ui;
    private readonly ParticlePass _particles;
    private readonly QuadBatch _quads = new();
    private MsaaTarget? _msaa;
    private bool _msaaFailureLogged;

    public FrameRenderer(Runtime runtime)
    {
        _rt = runtime;
        var root = runtime.Resources.ContentRoot;
        _shader = LitShader.Load(root, runtime.Log);
        if (_shader is not null) _meshes = new MeshPass(_shader, new MaterialCache(runtime.Resources, runtime.Log));
        Atlas = new TextureAtlas();
        var metrics = runtime.Ui.TextMeasurer as FontMetrics ?? FontMetrics.Load(root, runtime.Log);
        if (metrics is not null)
        {
            runtime.Ui.TextMeasurer = metrics;
            Font = FontSet.Load(metrics, Atlas, runtime.Log);
        }
        Sprites = new SpriteCache(Atlas, runtime.Resources, runtime.Log);
        _ui = new UiPass(Atlas, Sprites, Font, runtime.Log);
        _particles = new ParticlePass(Atlas);
    }

    public TextureAtlas Atlas { get; }
    public FontSet? Font { get; }
    public SpriteCache Sprites { get; }
    public QuadBatch Quads => _quads;
    public FrameStats LastStats { get; private set; }

    /// <summary>
    /// Samples per pixel of the renderer's own multisampled framebuffer (see <see cref="Multisampling"/>); 0 draws
    /// straight into the window's buffer, smoothed or not as the window was opened.
    /// </summary>
    public int MsaaSamples
    {
        get => _msaa?.Samples ?? 0;
        set
        {
            if (value == MsaaSamples) return;
            _msaa?.Dispose();
            _msaa = value > 0 ? new MsaaTarget(value) : null;
        }
    }

    /// <summary>Distance range over which far things fade into the clear colour.</summary>
    public Vector2 FogRange { get; set; } = new(45f, 160f);

    /// <summary>Draws into the current back buffer (between raylib's BeginDrawing and the buffer swap).</summary>
    public void Draw(int width, int height)
    {
        var stats = new FrameStats();
        bool own = _msaa is not null && _msaa.Begin(width, height);
        if (_msaa is { Failed: true } && !_msaaFailureLogged)
        {
            _msaaFailureLogged = true;
            _rt.Log.Warning("graphics: the driver refused a multisampled framebuffer; drawing without MSAA");
        }
        _quads.ResetCount();
        var scene = _rt.Scene;
        var camera = Camera.FindMain(scene);
        var clear = camera?.ClearColor ?? new EColor(0.53f, 0.75f, 0.92f);
        Raylib.ClearBackground(ToRl(clear));
        var list = _rt.Ui.BuildDrawList();
        var size = new Vector2(width, height);

        if (camera is not null && width > 0 && height > 0)
        {
            var view = camera.ViewMatrix;
            var proj = camera.ProjectionMatrix(width / (float)height);
            var viewProj = view * proj;
            var frustum = new Frustum(viewProj);
            if (_meshes is not null)
            {
                _quads.Flush();
                var light = SceneLight.For(scene);
                stats.MeshDrawCalls = _meshes.Draw(scene, viewProj, camera.Transform.Position, camera.Transform.Forward, light, clear, FogRange);
                stats.MeshInstances = _meshes.LastInstances;
                stats.MeshesCulled = _meshes.LastCulled;
            }
            if (_particles.Collect(scene))
            {
                Begin3D(view, proj);
                // Particles hide behind solid things but do not hide each other.
                Rlgl.EnableDepthTest();
                Rlgl.DisableDepthMask();
                _particles.Draw(_quads, frustum, camera.Transform.Right, camera.Transform.Up);
                _quads.Flush();
                Rlgl.EnableDepthMask();
                End3D();
                stats.Particles = _particles.LastParticles;
            }
            stats.WorldCanvasesCulled = DrawWorldCanvases(list, camera, frustum, view, proj, size);
        }

        // The screen interface: window pixels, no depth, both windings (mirrored widgets stay visible).
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < list.Canvases.Count; i++)
        {
            var c = list.Canvases[i];
            if (c.Mode == UiCanvasMode.Screen) _ui.DrawCanvas(list, c, _quads);
        }
        _quads.Flush();
        Rlgl.EnableBackfaceCulling();

        stats.QuadDrawCalls = _quads.DrawCalls;
        stats.Quads = _quads.Quads;
        stats.DrawCalls = stats.MeshDrawCalls + stats.QuadDrawCalls;
        LastStats = stats;
        if (own) _msaa!.End();
    }

    /// <summary>
    /// World canvases face the camera over their objects, on top of the scene so they always read. Returns how many
    /// were left out as outside the view.
    /// </summary>
    private int DrawWorldCanvases(UiDrawList list, Camera camera, in Frustum frustum, in Matrix4x4 view, in Matrix4x4 proj, Vector2 size)
    {
        bool any = false;
        int culled = 0;
        for (int i = 0; i < list.Canvases.Count; i++)
        {
            var c = list.Canvases[i];
            if (c.Mode != UiCanvasMode.World || c.ItemCount == 0) continue;
            if (!CanvasMayShow(list, c, frustum))
            {
                culled++;
                continue;
            }
            if (!any)
            {
                any = true;
                Begin3D(view, proj);
                Rlgl.DisableDepthTest();
            }
            // Screen pixels per canvas unit, to pick the glyph size the text shows at.
            var o = c.WorldMatrix.Translation;
            var step = Vector3.Transform(new Vector3(10f, 0f, 0f), c.WorldMatrix);
            var a = camera.WorldToScreenPoint(o, size);
            var b = camera.WorldToScreenPoint(step, size);
            if (a.Z <= 0f) continue; // behind the camera
            _ui.WorldPixelScale = MathF.Max(new Vector2(b.X - a.X, b.Y - a.Y).Length() / 10f, 0.01f);
            _ui.DrawCanvas(list, c, _quads);
        }
        if (any)
        {
            _quads.Flush();
            End3D();
        }
        return culled;
    }

    /// <summary>
    /// A sphere round the canvas's rectangle and every item drawn on it (a badge or a long number may reach past the
    /// rectangle), with a margin for text that overflows its box.
    /// </summary>
    private static bool CanvasMayShow(UiDrawList list, in UiCanvasDraw c, in Frustum frustum)
    {
        var min = Vector2.Zero;
        var max = c.Size;
        Span<Vector2> corners = stackalloc Vector2[4];
        int end = c.ItemStart + c.ItemCount;
        for (int i = c.ItemStart; i < end; i++)
        {
            list.Items[i].GetCorners(corners);
            for (int k = 0; k < 4; k++)
            {
                min = Vector2.Min(min, corners[k]);
                max = Vector2.Max(max, corners[k]);
            }
        }
        var m = c.WorldMatrix;
        var centre = Vector3.Transform(new Vector3((min + max) * 0.5f, 0f), m);
        float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length());
        float radius = (max - min).Length() * 0.5f * scale * 1.25f;
        return frustum.IntersectsSphere(centre, radius);
    }

    /// <summary>Immediate-mode quads in world space through the camera (both windings drawn).</summary>
    private void Begin3D(in Matrix4x4 view, in Matrix4x4 proj)
    {
        _quads.Flush();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // raylib's matrices are the transpose of System.Numerics' row-vector ones.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>As raylib's own 3D mode ends: the projection comes back off the stack, the model-view is reset.</summary>
    private void End3D()
    {
        _quads.Flush();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public static Raylib_cs.Color ToRl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        _meshes?.Dispose();
        _shader?.Dispose();
        _msaa?.Dispose();
        Atlas.Dispose();
    }
}
