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
/// platforms full, nine farmhands at their top speed and capacity walking between the nests and the sale area,
/// the farmer able to carry 60 eggs, kept busy by the autopilot (collecting from the fullest nest,
/// selling 60 at a time, so the carton packs, the boxes pile up and the truck loads), with no purchases so the farm
/// stays the same. Set up through the saved keys only.
/// <c>game [--out FILE] [--frames N] [--warmup-seconds S] [--seed N] [--window] [--rounds N] [--draw-frames N]
/// [--live-warmup N] [--msaa MODE] [--size WxH] [--screenshot FILE] [--screenshot-at S]</c>: the headless frame (median,
/// 99th percentile, bytes allocated per frame); with
/// <c>--window</c> (needs a display) also the same farm drawn by our renderer against the plain raylib loop of the
/// render benchmark, and the live frame against the empty frame with 4× MSAA.
/// </summary>
public static class GameBench
{
    private const float Frame = 1f / 60f;

    /// <summary>Levels of nests 1 to 9.</summary>
    public static readonly int[] NestLevels = { 25, 21, 15, 12, 9, 6, 4, 2, 1 };

    public static int Run(string[] args)
    {
        string? outPath = null, shotPath = null;
        int frames = 7200, rounds = 5, drawFrames = 240, liveWarmup = 1800, seed = 1;
        double warmup = 1800, shotAt = 300;
        bool window = false;
        int width = RenderBench.Width, height = RenderBench.Height;
        var msaa = MsaaMode.Auto;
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
                    case "--seed": seed = BenchArgs.PositiveInt(Next()); break;
                    case "--warmup-seconds": warmup = BenchArgs.PositiveInt(Next()); break;
                    case "--screenshot-at": shotAt = BenchArgs.PositiveInt(Next()); break;
                    case "--live-warmup": liveWarmup = BenchArgs.PositiveInt(Next()); break;
                    case "--window": window = true; break;
                    case "--size":
                        var size = Next();
                        if (!CommandLine.TryParseSize(size, out width, out height))
                            throw new ArgumentException($"--size: expected WIDTHxHEIGHT, e.g. 1920x1080, got '{size}'");
                        break;
                    case "--msaa":
                        msaa = Next() switch
                        {
                            "auto" => MsaaMode.Auto,
                            "on" => MsaaMode.On,
                            "off" => MsaaMode.Off,
                            var v => throw new ArgumentException($"--msaa: expected auto, on or off, got '{v}'"),
                        };
                        window = true;
                        break;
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

        if (window && !DisplayProbe.HasDisplay())
        {
            Console.Error.WriteLine("game: --window needs a display (DISPLAY is unset); run it under Xvfb");
            return 1;
        }
        using var farm = BusyGame.Boot(width, height, seed);
        if (farm is null) return 1;
        // Exactly this much game time first, so that the screenshot shows the same moment in every run.
        shotAt = Math.Min(shotAt, warmup);
        farm.PlayFor(shotAt);
        using var view = window ? GameWindow.Open(farm, msaa, width, height) : null;
        if (view is not null && shotPath is not null) view.Screenshot(shotPath);
        // Then on past the first of everything (a carton packed, the truck's trip, the farmhands' first paths), so
        // that what is measured is play as it goes on for hours.
        farm.PlayFor(warmup - shotAt);
        farm.SettleJit();
        var figures = MeasureFrames(farm, frames);
        // Untimed, the same number of frames again: why the frames that allocate do.
        foreach (var (k, v) in WhyFramesAllocate(farm, frames, Console.Error)) figures[k] = v;
        var results = new List<(string name, Dictionary<string, double> figures)> { ("game.frame", figures) };
        if (view is not null) results.AddRange(view.Measure(drawFrames, rounds, liveWarmup));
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
        long byWorkers0 = FarmStats.Instance.eggsSoldByWorkers;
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
            ["eggsSoldByWorkers"] = FarmStats.Instance.eggsSoldByWorkers - byWorkers0,
            ["workers"] = (WorldCtrl.Instance.curView?.hrArea as HRAreaView)?.aiList.Count ?? 0,
            ["truckTrips"] = farm.TruckTrips - trucks0,
        };
    }

    /// <summary>
    /// Plays frames watching every text widget of the scene, the pools, the play-time minute and the truck, and
    /// sorts the frames that allocate: a shown text changed (a new number needs a new string), a pool grew to a new
    /// peak (scene objects, the pool's free lists or tween records), the once-a-minute play-time tick (its log line
    /// and analytics event), the truck setting off (its loading routine), or none of these, the ones that should
    /// not happen (the first few are described on stderr).
    /// </summary>
    private static Dictionary<string, double> WhyFramesAllocate(BusyGame farm, int frames, TextWriter err)
    {
        var texts = new List<UiText>(1024);
        var shown = Array.Empty<string>();
        int objects = -1, textChange = 0, poolGrowth = 0, minuteTick = 0, truckLeaves = 0, other = 0;
        for (int i = 0; i < frames; i++)
        {
            if (farm.Rt.Scene.ObjectCount != objects)
            {
                objects = farm.Rt.Scene.ObjectCount;
                texts.Clear();
                foreach (var root in farm.Rt.Scene.Roots) root.GetComponentsInChildren(texts, true);
                if (shown.Length < texts.Count) shown = new string[texts.Count * 2];
            }
            for (int t = 0; t < texts.Count; t++) shown[t] = texts[t].Text;
            int tweenGrowth = farm.Rt.Tweens.GrowthCount;
            int poolRoom = PoolRoom();
            int trips = farm.TruckTrips;
            int minute = TimeCountCtrl.HasInstance ? TimeCountCtrl.Instance.m_countMinute : 0;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            farm.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (bytes == 0) continue;
            bool changed = false;
            for (int t = 0; t < texts.Count && !changed; t++) changed = !ReferenceEquals(shown[t], texts[t].Text);
            if (changed) textChange++;
            else if (farm.Rt.Scene.ObjectCount > objects || farm.Rt.Tweens.GrowthCount != tweenGrowth || PoolRoom() != poolRoom) poolGrowth++;
            else if (TimeCountCtrl.HasInstance && TimeCountCtrl.Instance.m_countMinute != minute) minuteTick++;
            else if (farm.TruckTrips != trips) truckLeaves++;
            else
            {
                if (other < 5) err.WriteLine($"game: frame {i} allocated {bytes} bytes with no text changed and no pool grown");
                other++;
            }
        }
        return new Dictionary<string, double>
        {
            ["allocatingFramesTextChanged"] = textChange,
            ["allocatingFramesPoolGrew"] = poolGrowth,
            ["allocatingFramesMinuteTick"] = minuteTick,
            ["allocatingFramesTruckLeaves"] = truckLeaves,
            ["allocatingFramesOther"] = other,
        };
    }

    /// <summary>The room of the object pool's free lists (it grows when more objects than ever are put back at once).</summary>
    private static int PoolRoom()
    {
        int room = 0;
        foreach (var list in ObjectPool.Instance.poolDic.Values) room += list.Capacity;
        return room;
    }

    private static string ToJson(List<(string name, Dictionary<string, double> figures)> results, BusyGame farm)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("suite", "game");
            w.WriteString("size", $"{(int)farm.Rt.Input.ScreenSize.X}x{(int)farm.Rt.Input.ScreenSize.Y}");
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

    public static BusyGame? Boot(int width = RenderBench.Width, int height = RenderBench.Height, int seed = 1)
    {
        // The game's own save store, in a folder of its own for the run.
        var folder = Path.Combine(Path.GetTempPath(), "cluckworks-bench-" + Guid.NewGuid().ToString("N"));
        var store = new SqliteStore(SqliteStore.DefaultSavePath(folder), new Log());
        Seed(store);
        // Logged as the game logs (the file in the data folder), so that a line of play costs here what it costs
        // the player; the warnings and errors are kept apart to be told at the end.
        var log = new Log();
        var file = new FileLogSink(Path.Combine(folder, DesktopApp.LogFileName), rolling: DesktopSession.LogFile(folder));
        log.AddSink(file);
        var sink = new ProblemSink();
        log.AddSink(sink);
        var rt = new Runtime(new RuntimeOptions { Store = store, Log = log, ContentRoot = Runtime.DefaultContentRoot(), RandomSeed = seed });
        rt.Input.ScreenSize = new Vector2(width, height);
        var game = new BusyGame(rt) { _dataFolder = folder, _file = file };
        GameEntry.Boot(rt);
        if (!game.Host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle, 15) || PlayerMgr.Instance.moveProxy is null)
        {
            Console.Error.WriteLine("game: the farm did not reach play; " + string.Join(" | ", sink.Texts(LogLevel.Error)));
            return null;
        }
        var pilot = Autopilot.Start(rt);
        pilot.shopping = false;
        pilot.rewards = false;
        game._errorsAtStart = sink.Texts(LogLevel.Error).Count();
        game._sink = sink;
        return game;
    }

    private ProblemSink? _sink;
    private FileLogSink? _file;
    private int _errorsAtStart;

    /// <summary>Keeps warnings and errors only: an information line costs nothing here.</summary>
    private sealed class ProblemSink : ILogSink
    {
        private readonly MemoryLogSink _kept = new();

        public void Write(LogLevel level, string text)
        {
            if (level != LogLevel.Info) _kept.Write(level, text);
        }

        public void Write(LogLevel level, ReadOnlySpan<char> text)
        {
            if (level != LogLevel.Info) _kept.Write(level, text.ToString());
        }

        public IEnumerable<string> Texts(LogLevel level) => _kept.Texts(level);
    }

    /// <summary>The saved state of a farm well into the first world.</summary>
    internal static void Seed(IKeyValueStore store)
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
        // The farmhands' tracks: 1 Hire (9 farmhands), 2 Speed (level 20: +50 %), 3 Capacity (level 15: 20 eggs).
        store.SetInt(SaveKeys.HRAreaLv(world), 1);
        store.SetInt(SaveKeys.HRLv(world, 1), 9);
        store.SetInt(SaveKeys.HRLv(world, 2), 20);
        store.SetInt(SaveKeys.HRLv(world, 3), 15);
    }

    private readonly Stopwatch _sinceBoot = Stopwatch.StartNew();

    /// <summary>Plays this much game time, so that the pools grow to their working size.</summary>
    public void PlayFor(double seconds)
    {
        double end = Rt.Time.UnscaledTime + seconds;
        while (Rt.Time.UnscaledTime < end) Step();
    }

    /// <summary>Plays on until 3 s of wall time have passed since boot: the JIT only then settles on its optimised code.</summary>
    public void SettleJit()
    {
        while (_sinceBoot.Elapsed.TotalSeconds < 3) Step();
    }

    public void Step()
    {
        Host.RunFrame(1f / 60f);
        WatchTruck();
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
        _file?.Dispose();
        if (_dataFolder is null) return;
        try { Directory.Delete(_dataFolder, true); } catch (IOException) { }
    }
}
