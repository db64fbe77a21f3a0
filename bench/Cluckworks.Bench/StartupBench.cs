using System.Diagnostics;
using System.Globalization;
using Cluckworks.Engine;
using Cluckworks.Game;

namespace Cluckworks.Bench;

/// <summary>
/// Start-up: a fresh process per run boots the game headless on an empty in-memory save and steps frames as fast as
/// it can until every manager is initialised (<see cref="Launch.isInit"/>). The loading window's minimum time is game
/// time and is not waited for. Reports the median over runs of process start → isInit, and of the game's own part
/// (GameEntry.Boot → isInit). "allocatedBytesPerFrame" holds the bytes the game's part allocated.
/// </summary>
public static class StartupBench
{
    private const string ChildVariable = "CLUCKWORKS_STARTUP_CHILD";
    private const string RunsVariable = "CLUCKWORKS_STARTUP_RUNS";

    public static IReadOnlyList<BenchResult> Run(BenchArgs args)
    {
        _ = args;
        if (Environment.GetEnvironmentVariable(ChildVariable) == "1") RunChild(); // does not return

        int runs = int.TryParse(Environment.GetEnvironmentVariable(RunsVariable), out int r) && r > 0 ? r : 11;
        var total = new double[runs];
        var game = new double[runs];
        var bytes = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            var (t, g, b) = RunOneChild();
            total[i] = t;
            game[i] = g;
            bytes[i] = b;
        }
        Array.Sort(bytes);
        var (totalMedian, totalP99) = BenchReport.Stats(total, runs);
        var (gameMedian, gameP99) = BenchReport.Stats(game, runs);
        return new[]
        {
            new BenchResult("startup.processToInit", totalMedian, totalP99, bytes[runs / 2]),
            new BenchResult("startup.bootToInit", gameMedian, gameP99, bytes[runs / 2]),
        };
    }

    private static (double totalMicros, double gameMicros, double bytes) RunOneChild()
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A program run through the dotnet host needs its assembly as the first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(StartupBench).Assembly.Location);
        start.ArgumentList.Add("startup");
        start.Environment[ChildVariable] = "1";
        using var p = Process.Start(start) ?? throw new InvalidOperationException("could not start the child");
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var parts = output.Trim().Split(' ');
        if (p.ExitCode != 0 || parts.Length != 3)
            throw new InvalidOperationException($"start-up child failed ({p.ExitCode}): {output} {errors}");
        return (Parse(parts[0]), Parse(parts[1]), Parse(parts[2]));
    }

    private static double Parse(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    private static void RunChild()
    {
        var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var log = new Log(); // no sinks: console output would be part of the measurement
        var rt = new Runtime(new RuntimeOptions { Store = new MemoryStore(), Log = log, RandomSeed = 1 });
        var host = new HeadlessHost(rt);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var boot = Stopwatch.StartNew();
        GameEntry.Boot(rt);
        int frames = 0;
        while (!Launch.isInit && frames < 600)
        {
            host.RunFrame(host.FrameSeconds);
            frames++;
        }
        boot.Stop();
        var now = DateTime.UtcNow;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        int code = Launch.isInit && log.ErrorCount == 0 ? 0 : 1;
        double totalMicros = (now - processStart).TotalMilliseconds * 1000;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{totalMicros:F0} {boot.Elapsed.TotalMilliseconds * 1000:F0} {allocated}"));
        Console.Out.Flush();
        Environment.Exit(code);
    }
}
