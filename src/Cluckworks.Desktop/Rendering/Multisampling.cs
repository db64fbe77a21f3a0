using System.Collections.Immutable;
using System.Runtime.InteropServices;
using Cluckworks.Engine;
using Raylib_cs;

namespace Cluckworks.Desktop.Rendering;

/// <summary>What the command line asked of edge smoothing: the game's own choice, or forced on or off.</summary>
public enum MsaaMode { Auto, On, Off }

/// <summary>
/// Chooses the edge smoothing once the window is open. A hardware driver gets 4× MSAA; a software rasteriser
/// (which multiplies its per-pixel work by the samples) draws without it, which keeps the frame at 60 a second.
/// The window itself is opened without multisampling where the game can smooth into its own framebuffer, so that
/// the choice can be made after the driver is known.
/// </summary>
public static class Multisampling
{
    public const int Samples = 4;

    private static readonly ImmutableArray<string> SoftwareRenderers =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "microsoft basic render", "lavapipe"];

    /// <summary>The flags the window is opened with, before the driver is known.</summary>
    public static ConfigFlags WindowFlags(MsaaMode mode) =>
        mode == MsaaMode.Off || MsaaTarget.Supported ? 0 : ConfigFlags.Msaa4xHint;

    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var s in SoftwareRenderers)
            if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Whether to smooth edges, for this renderer and what the command line asked.</summary>
    public static bool Wants(MsaaMode mode, string? renderer) => mode switch
    {
        MsaaMode.On => true,
        MsaaMode.Off => false,
        _ => !IsSoftware(renderer),
    };

    /// <summary>
    /// After the window is open: reads the driver's name once, decides, logs the choice in one line and returns the
    /// samples the renderer is to draw with into its own framebuffer (0 when it draws straight to the window).
    /// </summary>
    public static int Choose(MsaaMode mode, Log log)
    {
        string? renderer = MsaaTarget.Supported ? MsaaTarget.RendererName() : null;
        bool software = IsSoftware(renderer);
        bool on = Wants(mode, renderer);
        string name = renderer ?? "unknown renderer";
        string why = mode == MsaaMode.Auto
            ? (software ? "software renderer" : "hardware renderer")
            : $"--msaa {(on ? "on" : "off")}";
        if (!MsaaTarget.Supported)
        {
            // No framebuffer of our own: the window was opened with or without multisampling already.
            log.Info($"graphics: {name}, MSAA {(mode == MsaaMode.Off ? "off" : $"{Samples}x by the window")} ({why})");
            return 0;
        }
        log.Info($"graphics: {name}, MSAA {(on ? $"{Samples}x" : "off")} ({why})");
        return on ? Samples : 0;
    }
}

/// <summary>
/// A multisampled framebuffer the size of the window: the frame is drawn into it and resolved into the window's
/// buffer before the swap. Uses the GL entry points raylib has already loaded.
/// </summary>
public sealed unsafe class MsaaTarget : IDisposable
{
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const uint Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0, ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A;
    private const uint FramebufferComplete = 0x8CD5, ColorBufferBit = 0x4000, Nearest = 0x2600, GlRenderer = 0x1F01;

    private static readonly Gl? Entry = Gl.Resolve();
    private readonly int _samples;
    private uint _fbo, _color, _depth;
    private int _width, _height;
    private int _failedWidth = -1, _failedHeight = -1;

    public MsaaTarget(int samples) => _samples = samples;

    /// <summary>True where the GL entry points can be reached (raylib's shared library on Linux exports them).</summary>
    public static bool Supported => Entry is not null;

    public int Samples => _samples;

    /// <summary>Set once the driver refused a framebuffer; the frame then goes straight to the window.</summary>
    public bool Failed { get; private set; }

    /// <summary>The GL renderer string of the current context, or null.</summary>
    public static string? RendererName()
    {
        if (Entry is not { } gl || !gl.Load()) return null;
        var p = gl.GetString(GlRenderer);
        return p is null ? null : Marshal.PtrToStringUTF8((IntPtr)p);
    }

    /// <summary>Binds the framebuffer, (re)made at this size; false when it cannot be had, and the window is drawn to.</summary>
    public bool Begin(int width, int height)
    {
        if (Entry is not { } gl || width <= 0 || height <= 0) return false;
        if (_fbo == 0 || width != _width || height != _height)
        {
            // A size the driver refused is not asked for again every frame.
            if (width == _failedWidth && height == _failedHeight) return false;
            Release();
            if (!gl.Load() || !Create(gl, width, height))
            {
                Release();
                (_failedWidth, _failedHeight) = (width, height);
                Failed = true;
                return false;
            }
        }
        gl.BindFramebuffer(Framebuffer, _fbo);
        return true;
    }

    /// <summary>Resolves the drawn frame into the window's buffer and binds the window's buffer again.</summary>
    public void End()
    {
        if (Entry is not { } gl || _fbo == 0) return;
        Rlgl.DrawRenderBatchActive();
        gl.BindFramebuffer(ReadFramebuffer, _fbo);
        gl.BindFramebuffer(DrawFramebuffer, 0);
        gl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit, Nearest);
        gl.BindFramebuffer(Framebuffer, 0);
    }

    private bool Create(Gl gl, int width, int height)
    {
        _width = width;
        _height = height;
        uint id;
        gl.GenFramebuffers(1, &id);
        _fbo = id;
        gl.GenRenderbuffers(1, &id);
        _color = id;
        gl.GenRenderbuffers(1, &id);
        _depth = id;
        gl.BindRenderbuffer(Renderbuffer, _color);
        gl.RenderbufferStorageMultisample(Renderbuffer, _samples, Rgba8, width, height);
        gl.BindRenderbuffer(Renderbuffer, _depth);
        gl.RenderbufferStorageMultisample(Renderbuffer, _samples, Depth24Stencil8, width, height);
        gl.BindRenderbuffer(Renderbuffer, 0);
        gl.BindFramebuffer(Framebuffer, _fbo);
        gl.FramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, _color);
        gl.FramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, _depth);
        bool ok = gl.CheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        gl.BindFramebuffer(Framebuffer, 0);
        return ok;
    }

    private void Release()
    {
        if (Entry is not { } gl) return;
        uint id;
        if (_fbo != 0) { id = _fbo; gl.DeleteFramebuffers(1, &id); }
        if (_color != 0) { id = _color; gl.DeleteRenderbuffers(1, &id); }
        if (_depth != 0) { id = _depth; gl.DeleteRenderbuffers(1, &id); }
        _fbo = _color = _depth = 0;
    }

    public void Dispose() => Release();

    /// <summary>
    /// The function pointers raylib's GL loader filled in. Each export is a variable holding a function's address;
    /// the addresses are read again whenever a framebuffer is made, as a new window loads GL anew.
    /// </summary>
    private sealed class Gl
    {
        private static readonly ImmutableArray<string> Names =
        [
            "glad_glGenFramebuffers", "glad_glDeleteFramebuffers", "glad_glBindFramebuffer", "glad_glGenRenderbuffers",
            "glad_glDeleteRenderbuffers", "glad_glBindRenderbuffer", "glad_glRenderbufferStorageMultisample",
            "glad_glFramebufferRenderbuffer", "glad_glCheckFramebufferStatus", "glad_glBlitFramebuffer", "glad_glGetString",
        ];

        private readonly IntPtr[] _slots;
        private readonly IntPtr[] _fn = new IntPtr[Names.Length];

        private Gl(IntPtr[] slots) => _slots = slots;

        public delegate* unmanaged<int, uint*, void> GenFramebuffers => (delegate* unmanaged<int, uint*, void>)_fn[0];
        public delegate* unmanaged<int, uint*, void> DeleteFramebuffers => (delegate* unmanaged<int, uint*, void>)_fn[1];
        public delegate* unmanaged<uint, uint, void> BindFramebuffer => (delegate* unmanaged<uint, uint, void>)_fn[2];
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers => (delegate* unmanaged<int, uint*, void>)_fn[3];
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers => (delegate* unmanaged<int, uint*, void>)_fn[4];
        public delegate* unmanaged<uint, uint, void> BindRenderbuffer => (delegate* unmanaged<uint, uint, void>)_fn[5];
        public delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample =>
            (delegate* unmanaged<uint, int, uint, int, int, void>)_fn[6];
        public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer =>
            (delegate* unmanaged<uint, uint, uint, uint, void>)_fn[7];
        public delegate* unmanaged<uint, uint> CheckFramebufferStatus => (delegate* unmanaged<uint, uint>)_fn[8];
        public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer =>
            (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)_fn[9];
        public delegate* unmanaged<uint, byte*> GetString => (delegate* unmanaged<uint, byte*>)_fn[10];

        /// <summary>Reads the addresses; true when every one is loaded (a context of GL 3.0 or later is current).</summary>
        public bool Load()
        {
            bool all = true;
            for (int i = 0; i < _slots.Length; i++)
            {
                _fn[i] = Marshal.ReadIntPtr(_slots[i]);
                all &= _fn[i] != IntPtr.Zero;
            }
            return all;
        }

        public static Gl? Resolve()
        {
            try
            {
                if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return null;
                var slots = new IntPtr[Names.Length];
                for (int i = 0; i < Names.Length; i++)
                    if (!NativeLibrary.TryGetExport(lib, Names[i], out slots[i])) return null;
                return new Gl(slots);
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
            {
                return null;
            }
        }
    }
}
