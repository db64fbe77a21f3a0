using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Cluckworks.Desktop;
using Cluckworks.Desktop.Rendering;
using Cluckworks.Engine;
using Cluckworks.Game;
using Raylib_cs;

namespace Cluckworks.Bench;

/// <summary>
/// A frame of the real game on a busy farm: the first world with all nine nests bought at mixed levels and their
/// platforms full, the farmer able to carry 60 eggs, kept busy by the autopilot (collecting from the fullest nest,
/// selling 60 at a time, so the carton packs, the boxes pile up and the truck loads), with no purchases so the farm
/// stays the same. Set up through the saved keys only.
/// <c>game [--out FILE] [--frames N] [--warmup-seconds S] [--window] [--rounds N] [--screenshot FILE]</c>:
/// the headless frame (median, 99th percentile, bytes allocated per frame); with <c>--window</c> (needs a display)
/// also the same farm drawn by our renderer against the plain raylib loop of the render benchmark.
/// </summary>
public static class GameBench
{
    private const float Frame = 1f / 60f;

    /// <summary>Levels of nests 1 to 9.</summary>
    public static readonly int[] NestLevels = { 25, 21, 15, 12, 9, 6, 4, 2, 1 };

    public static int Run(string[] args)
    {
        string? outPath = null, shotPath = null;
        int frames = 7200, rounds = 5, drawFrames = 240;
        double warmup = 300;
        bool window = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--out": outPath = Next(); break;
                    case "--frames": frames = BenchArgs.PositiveInt(Next()); break;
                    case "--draw-frames": drawFrames = BenchArgs.PositiveInt(Next()); break;
                    case "--rounds": rounds = BenchArgs.PositiveInt(Next()); break;
                    case "--warmup-seconds": warmup = BenchArgs.PositiveInt(Next()); break;
                    case "--window": window = true; break;
                    case "--screenshot": shotPath = Next(); window = true; break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"game: {e.Message}");
                return 2;
            }
        }

        using var farm = BusyGame.Boot();
        if (farm is null) return 1;
        farm.Warm(warmup);
        var results = new List<(string name, Dictionary<string, double> figures)>
        {
            ("game.frame", MeasureFrames(farm, frames)),
        };
        if (window)
        {
            if (!DisplayProbe.HasDisplay())
            {
                Console.Error.WriteLine("game: --window needs a display (DISPLAY is unset); run it under Xvfb");
                return 1;
            }
            results.AddRange(MeasureWindow(farm, drawFrames, rounds, shotPath));
        }
        farm.Check(Console.Error);

        var json = ToJson(results, farm);
        if (outPath is not null) File.WriteAllText(outPath, json);
        Console.WriteLine(json);
        return 0;
    }

    private static Dictionary<string, double> MeasureFrames(BusyGame farm, int frames)
    {
        var micros = new double[frames];
        var host = farm.Host;
        long sold0 = FarmStats.Instance.eggsSold;
        int trucks0 = farm.TruckTrips;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gc0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(Frame);
            micros[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            if (GC.GetAllocatedBytesForCurrentThread() != a0) allocating++;
            farm.WatchTruck();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var (median, p99) = BenchReport.Stats(micros, frames);
        return new Dictionary<string, double>
        {
            ["medianMicros"] = Math.Round(median, 2),
            ["p99Micros"] = Math.Round(p99, 2),
            ["allocatedBytesPerFrame"] = Math.Round((double)allocated / frames, 2),
            ["framesThatAllocate"] = allocating,
            ["frames"] = frames,
            ["gen0Collections"] = GC.CollectionCount(0) - gc0,
            ["eggsSold"] = FarmStats.Instance.eggsSold - sold0,
            ["truckTrips"] = farm.TruckTrips - trucks0,
        };
    }

    /// <summary>
    /// The farm frozen at one moment, drawn alternately by our renderer and by the render benchmark's plain loop
    /// (the same meshes from static instance buffers and the same interface quads); then live frames (a game step
    /// and a draw) for the cost of the whole windowed frame.
    /// </summary>
    private static IEnumerable<(string, Dictionary<string, double>)> MeasureWindow(BusyGame farm, int frames, int rounds, string? shotPath)
    {
        const int w = RenderBench.Width, h = RenderBench.Height;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(w, h, "Cluckworks game bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        try
        {
            var rt = farm.Rt;
            rt.Input.ScreenSize = new Vector2(w, h);
            farm.Host.Step(2);
            using var renderer = new FrameRenderer(rt);
            using var raw = new RenderBench.PlainLoop(rt, renderer);
            var ours = new RenderBench.Timings(frames * rounds);
            var plain = new RenderBench.Timings(frames * rounds);
            RenderBench.RunFrames(60, () => renderer.Draw(w, h), null);
            RenderBench.RunFrames(60, raw.Draw, null);
            for (int r = 0; r < rounds; r++)
            {
                RenderBench.RunFrames(frames, () => renderer.Draw(w, h), ours);
                RenderBench.RunFrames(frames, raw.Draw, plain);
            }
            var stats = renderer.LastStats;
            double oursMedian = RenderBench.Median(ours.Frame), rawMedian = RenderBench.Median(plain.Frame);

            // Live: the game goes on and every frame is stepped and drawn.
            var live = new RenderBench.Timings(frames * rounds);
            var host = farm.Host;
            RenderBench.RunFrames(frames * rounds, () =>
            {
                host.RunFrame(Frame);
                renderer.Draw(w, h);
            }, live);
            if (shotPath is not null)
            {
                Raylib.BeginDrawing();
                renderer.Draw(w, h);
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, shotPath);
                Raylib.UnloadImage(image);
                Raylib.SwapScreenBuffer();
            }
            return
            [
                ("game.render", new Dictionary<string, double>
                {
                    ["medianMillis"] = Math.Round(oursMedian, 3),
                    ["ratioToRaw"] = Math.Round(oursMedian / rawMedian, 3),
                    ["issueMillis"] = Math.Round(RenderBench.Median(ours.Issue), 3),
                    ["drawCalls"] = stats.DrawCalls,
                    ["meshes"] = stats.MeshInstances,
                    ["quads"] = stats.Quads,
                    ["allocatedBytesPerFrame"] = Math.Round(ours.Allocated / (double)Math.Max(1, ours.Frames), 1),
                }),
                ("game.raw-raylib", new Dictionary<string, double>
                {
                    ["medianMillis"] = Math.Round(rawMedian, 3),
                    ["ratioToRaw"] = 1,
                    ["drawCalls"] = raw.DrawCalls,
                    ["meshes"] = raw.Instances,
                    ["quads"] = raw.QuadCount,
                }),
                ("game.windowedFrame", new Dictionary<string, double>
                {
                    ["medianMillis"] = Math.Round(RenderBench.Median(live.Frame), 3),
                    ["allocatedBytesPerFrame"] = Math.Round(live.Allocated / (double)Math.Max(1, live.Frames), 1),
                }),
            ];
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static string ToJson(List<(string name, Dictionary<string, double> figures)> results, BusyGame farm)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("suite", "game");
            w.WriteStartObject("farm");
            w.WriteNumber("objects", farm.Rt.Scene.ObjectCount);
            w.WriteNumber("eggsOnPlatforms", farm.EggsOnPlatforms());
            w.WriteNumber("capacity", PlayerMgr.Instance.moveProxy?.capacity ?? 0);
            w.WriteEndObject();
            w.WriteStartArray("results");
            foreach (var (name, figures) in results)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                foreach (var (k, v) in figures) w.WriteNumber(k, v);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

}

/// <summary>The booted game on the busy farm, with the autopilot playing and no purchases.</summary>
internal sealed class BusyGame : IDisposable
{
    private bool _truckOut;

    private BusyGame(Runtime rt)
    {
        Rt = rt;
        Host = new HeadlessHost(rt);
    }

    public Runtime Rt { get; }
    public HeadlessHost Host { get; }
    public int TruckTrips { get; private set; }

    private string? _dataFolder;

    public static BusyGame? Boot()
    {
        // The game's own save store, in a folder of its own for the run.
        var folder = Path.Combine(Path.GetTempPath(), "cluckworks-bench-" + Guid.NewGuid().ToString("N"));
        var store = new SqliteStore(SqliteStore.DefaultSavePath(folder), new Log());
        Seed(store);
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var rt = new Runtime(new RuntimeOptions { Store = store, Log = log, ContentRoot = Runtime.DefaultContentRoot(), RandomSeed = 1 });
        rt.Input.ScreenSize = new Vector2(RenderBench.Width, RenderBench.Height);
        var game = new BusyGame(rt) { _dataFolder = folder };
        GameEntry.Boot(rt);
        if (!game.Host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle, 15) || PlayerMgr.Instance.moveProxy is null)
        {
            Console.Error.WriteLine("game: the farm did not reach play; " + string.Join(" | ", sink.Texts(LogLevel.Error)));
            return null;
        }
        var pilot = Autopilot.Start(rt);
        pilot.shopping = false;
        game._errorsAtStart = sink.Texts(LogLevel.Error).Count();
        game._sink = sink;
        return game;
    }

    private MemoryLogSink? _sink;
    private int _errorsAtStart;

    /// <summary>The saved state of a farm well into the first world.</summary>
    private static void Seed(IKeyValueStore store)
    {
        const int world = 1000;
        store.SetInt(SaveKeys.TutorialID, 6);
        store.SetString(SaveKeys.Cash, "0");
        for (int n = 1; n <= GameBench.NestLevels.Length; n++)
        {
            store.SetInt(SaveKeys.NestLv(world, n), GameBench.NestLevels[n - 1]);
            store.SetInt(SaveKeys.NestCurCount(world, n), 9);
        }
        // The manager tracks of the table: 1 Speed, 2 Capacity (level 18: 60 eggs).
        store.SetInt(SaveKeys.ManagerAreaLv(world), 1);
        store.SetInt(SaveKeys.ManagerLv(world, 1), 10);
        store.SetInt(SaveKeys.ManagerLv(world, 2), 18);
    }

    /// <summary>Plays until every pool has grown to its working size and the JIT has settled.</summary>
    public void Warm(double seconds)
    {
        var warm = Stopwatch.StartNew();
        double end = Rt.Time.UnscaledTime + seconds;
        while (Rt.Time.UnscaledTime < end || warm.Elapsed.TotalSeconds < 3)
        {
            Host.RunFrame(1f / 60f);
            WatchTruck();
        }
    }

    public void WatchTruck()
    {
        var sale = WorldCtrl.Instance.GetSaleArea();
        bool out_ = sale?.coDelay is not null;
        if (out_ && !_truckOut) TruckTrips++;
        _truckOut = out_;
    }

    public int EggsOnPlatforms()
    {
        int n = 0;
        var view = WorldCtrl.Instance.curView;
        if (view is null) return 0;
        foreach (var nest in view.nestViewList) n += nest.productList.Count;
        return n;
    }

    public void Check(TextWriter err)
    {
        if (_sink is null) return;
        var errors = _sink.Texts(LogLevel.Error).Skip(_errorsAtStart).Take(5).ToList();
        foreach (var e in errors) err.WriteLine("game: error during the run: " + e);
    }

    public void Dispose()
    {
        Rt.Dispose();
        if (_dataFolder is null) return;
        try { Directory.Delete(_dataFolder, true); } catch (IOException) { }
    }
}
