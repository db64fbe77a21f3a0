using System.Numerics;
using Cluckworks.Desktop.Rendering;
using Raylib_cs;

namespace Cluckworks.Bench;

/// <summary>
/// The busy farm in a window of the game's size, drawn by the game's renderer. Measures, in one run:
/// the farm frozen at one moment drawn by our renderer and by the render benchmark's plain loop (alternating rounds);
/// then the empty frame with 4× MSAA (the floor: clear and present) and the live frame (the game stepped and drawn,
/// as the player sees it), in alternating rounds, the live one reported as a ratio to the floor.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly int W, H;
    private readonly BusyGame _farm;
    private readonly FrameRenderer _renderer;
    private readonly MsaaMode _mode;

    private GameWindow(BusyGame farm, MsaaMode mode, int width, int height)
    {
        W = width;
        H = height;
        _farm = farm;
        _mode = mode;
        _renderer = new FrameRenderer(farm.Rt);
        // The game's own choice, logged as the game logs it.
        var log = new Cluckworks.Engine.Log();
        var sink = new Cluckworks.Engine.MemoryLogSink();
        log.AddSink(sink);
        _renderer.MsaaSamples = Multisampling.Choose(mode, log);
        foreach (var line in sink.Texts(Cluckworks.Engine.LogLevel.Info)) Console.Error.WriteLine("game: " + line);
    }

    /// <summary>Opens the window as the game does, without vsync or a frame cap so that frames run back to back.</summary>
    public static GameWindow Open(BusyGame farm, MsaaMode mode, int W, int H)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Multisampling.WindowFlags(mode));
        Raylib.InitWindow(W, H, "Cluckworks game bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        try
        {
            farm.Rt.Input.ScreenSize = new Vector2(W, H);
            farm.Host.Step(2);
            return new GameWindow(farm, mode, W, H);
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
    }

    /// <summary>Writes the current frame of the farm, as the game draws it, as a PNG.</summary>
    public void Screenshot(string path)
    {
        Raylib.BeginDrawing();
        _renderer.Draw(W, H);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.SwapScreenBuffer();
    }

    public List<(string, Dictionary<string, double>)> Measure(int frames, int rounds, int liveWarmup)
    {
        var rt = _farm.Rt;
        using var raw = new RenderBench.PlainLoop(rt, _renderer, W, H);
        var ours = new RenderBench.Timings(frames * rounds);
        var plain = new RenderBench.Timings(frames * rounds);
        Action drawOurs = () => _renderer.Draw(W, H);
        // The plain loop smooths edges as the renderer does, through a framebuffer like the renderer's.
        using var rawTarget = new MsaaTarget(Math.Max(_renderer.MsaaSamples, 1));
        bool rawOwn = _renderer.MsaaSamples > 0;
        Action drawRaw = () =>
        {
            bool bound = rawOwn && rawTarget.Begin(W, H);
            raw.Draw();
            if (bound) rawTarget.End();
        };
        Alternate(frames, rounds, drawOurs, ours, drawRaw, plain);
        var frozenStats = _renderer.LastStats;
        double oursMedian = RenderBench.Median(ours.Frame), rawMedian = RenderBench.Median(plain.Frame);

        // The floor and the live frame, alternating so that both see the same load of the machine.
        var clear = FrameRenderer.ToRl(Cluckworks.Engine.Camera.FindMain(rt.Scene)?.ClearColor ?? Cluckworks.Engine.Color.White);
        // The floor is the empty frame with 4x MSAA whatever the game chose: cleared and resolved through a
        // multisampled framebuffer like the game's own, or in the window's (then multisampled) buffer.
        using var floorTarget = new MsaaTarget(Multisampling.Samples);
        bool floorOwn = MsaaTarget.Supported;
        Action drawFloor = () =>
        {
            bool bound = floorOwn && floorTarget.Begin(W, H);
            Raylib.ClearBackground(clear);
            if (bound) floorTarget.End();
        };
        // Which half of a live frame allocated: the game's step (and whether it made new scene objects, a pool's new
        // peak) or the drawing.
        bool counting = false;
        int stepGrew = 0, stepOther = 0, drawn = 0;
        Action drawLive = () =>
        {
            int objects = rt.Scene.ObjectCount;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            _farm.Step();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            _renderer.Draw(W, H);
            if (!counting) return;
            if (a1 != a0)
            {
                if (rt.Scene.ObjectCount > objects) stepGrew++;
                else stepOther++;
            }
            if (GC.GetAllocatedBytesForCurrentThread() != a1) drawn++;
        };
        var floor = new RenderBench.Timings(frames * rounds);
        var live = new RenderBench.Timings(frames * rounds);
        // Play in the window first until the renderer's lists have grown to what the farmer's round shows.
        RenderBench.RunFrames(60, drawFloor, null);
        RenderBench.RunFrames(liveWarmup, drawLive, null);
        counting = true;
        Alternate(frames, rounds, drawFloor, floor, drawLive, live, warm: 0);
        var liveStats = _renderer.LastStats;
        double floorMedian = RenderBench.Median(floor.Frame), liveMedian = RenderBench.Median(live.Frame);
        return
        [
            ("game.render", new Dictionary<string, double>
            {
                ["medianMillis"] = Math.Round(oursMedian, 3),
                ["ratioToRaw"] = Math.Round(oursMedian / rawMedian, 3),
                ["issueMillis"] = Math.Round(RenderBench.Median(ours.Issue), 3),
                ["drawCalls"] = frozenStats.DrawCalls,
                ["meshes"] = frozenStats.MeshInstances,
                ["quads"] = frozenStats.Quads,
                ["allocatedBytesPerFrame"] = PerFrame(ours),
            }),
            ("game.raw-raylib", new Dictionary<string, double>
            {
                ["medianMillis"] = Math.Round(rawMedian, 3),
                ["ratioToRaw"] = 1,
                ["drawCalls"] = raw.DrawCalls,
                ["meshes"] = raw.Instances,
                ["quads"] = raw.QuadCount,
            }),
            ("game.floor", new Dictionary<string, double>
            {
                ["medianMillis"] = Math.Round(floorMedian, 3),
                ["msaaSamples"] = floorOwn && !floorTarget.Failed || !floorOwn && _mode != MsaaMode.Off ? Multisampling.Samples : 0,
            }),
            ("game.liveFrame", new Dictionary<string, double>
            {
                ["medianMillis"] = Math.Round(liveMedian, 3),
                ["p99Millis"] = Math.Round(Percentile(live.Frame, 0.99), 3),
                ["ratioToFloor"] = Math.Round(liveMedian / floorMedian, 3),
                ["msaaSamples"] = MsaaTarget.Supported ? _renderer.MsaaSamples : _mode == MsaaMode.Off ? 0 : Multisampling.Samples,
                ["drawCalls"] = liveStats.DrawCalls,
                ["meshes"] = liveStats.MeshInstances,
                ["quads"] = liveStats.Quads,
                ["particles"] = liveStats.Particles,
                ["allocatedBytesPerFrame"] = PerFrame(live),
                ["framesThatAllocate"] = live.AllocatingFrames,
                ["allocatingStepsNewObjects"] = stepGrew,
                ["allocatingStepsOther"] = stepOther,
                ["allocatingDraws"] = drawn,
            }),
        ];
    }

    /// <summary>Both warmed, then rounds of each in turn, so that both see the same load of the machine.</summary>
    private static void Alternate(int frames, int rounds, Action a, RenderBench.Timings intoA, Action b, RenderBench.Timings intoB, int warm = 60)
    {
        RenderBench.RunFrames(warm, a, null);
        RenderBench.RunFrames(warm, b, null);
        for (int r = 0; r < rounds; r++)
        {
            RenderBench.RunFrames(frames, a, intoA);
            RenderBench.RunFrames(frames, b, intoB);
        }
    }

    private static double PerFrame(RenderBench.Timings t) => Math.Round(t.Allocated / (double)Math.Max(1, t.Frames), 1);

    private static double Percentile(List<double> values, double q)
    {
        var a = values.ToArray();
        if (a.Length == 0) return 0;
        Array.Sort(a);
        return a[Math.Min(a.Length - 1, (int)(q * a.Length))];
    }

    public void Dispose()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
