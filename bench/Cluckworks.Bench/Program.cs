/*
 * Picks a benchmark from the first argument and runs it. Suites in the table share one path: the
 * remaining arguments become a BenchArgs, the suite returns a list of results, and BenchReport
 * turns that list into JSON for the console and an optional file. The render, game and idle
 * benchmarks are dispatched before the table lookup; they receive their arguments unparsed and
 * supply the exit code themselves.
 */
namespace Cluckworks.Bench;

/// <summary>
/// Benchmark runner: <c>Cluckworks.Bench SUITE [--out FILE] [suite options]</c>. Each suite writes
/// <c>{"suite": NAME, "results": [{"name", "medianMicros", "p99Micros", "allocatedBytesPerFrame"}, ...]}</c>.
/// New suites register in <see cref="Suites"/>.
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Func<BenchArgs, IReadOnlyList<BenchResult>>> Suites = new()
    {
        ["engine"] = EngineSuite.Run,
        ["startup"] = StartupBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render") return RenderBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "game") return GameBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "idle") return IdleBench.Run(args[1..]);
        // The lookup is case-sensitive, so "Engine" ends at the usage text. That text is built
        // from the table's keys, so a newly registered suite shows up in it.
        if (args.Length == 0 || !Suites.TryGetValue(args[0], out var suite))
        {
            Console.Error.WriteLine($"usage: Cluckworks.Bench {string.Join('|', Suites.Keys)} [--out FILE] [--frames N] [--warmup N] [--warmup-seconds S]");
            return 2;
        }
        BenchArgs options;
        // Only the parsing sits inside the try, so an ArgumentException thrown by a running suite
        // is not reported as a bad option.
        try { options = BenchArgs.Parse(args[1..]); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        var results = suite(options);
        var json = BenchReport.ToJson(args[0], results);
        if (options.Out is { } path) File.WriteAllText(path, json);
        Console.WriteLine(json);
        return 0;
    }
}

public sealed record BenchResult(string Name, double MedianMicros, double P99Micros, double AllocatedBytesPerFrame);

public sealed class BenchArgs
{
    public string? Out { get; private set; }
    public int Frames { get; private set; } = 3000;
    public int Warmup { get; private set; } = 600;
    public double WarmupSeconds { get; private set; } = 3;

    public static BenchArgs Parse(string[] args)
    {
        var a = new BenchArgs();
        for (int i = 0; i < args.Length; i++)
        {
            // The bounds test runs before the index moves, so the error names the option: with
            // "--frames" as the last argument, i stays put and the message is "--frames needs a
            // value". Otherwise i lands on the value and the loop's own i++ steps past it.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--out": a.Out = Next(); break;
                case "--frames": a.Frames = PositiveInt(Next()); break;
                case "--warmup": a.Warmup = PositiveInt(Next()); break;
                // The property is a double, but PositiveInt accepts whole seconds only: "2.5" is
                // refused.
                case "--warmup-seconds": a.WarmupSeconds = PositiveInt(Next()); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return a;
    }

    /// <summary>A whole number above zero written in plain digits, for every suite's count options.</summary>
    internal static int PositiveInt(string s) =>
        int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v) && v > 0
            ? v : throw new ArgumentException($"not a positive number: {s}");
}

public static class BenchReport
{
    public static string ToJson(string suite, IReadOnlyList<BenchResult> results)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so its block must close, and thereby flush, before the
        // stream is copied below.
        using (var w = new System.Text.Json.Utf8JsonWriter(stream, new System.Text.Json.JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("suite", suite);
            w.WriteStartArray("results");
            foreach (var r in results)
            {
                w.WriteStartObject();
                w.WriteString("name", r.Name);
                w.WriteNumber("medianMicros", Math.Round(r.MedianMicros, 2));
                w.WriteNumber("p99Micros", Math.Round(r.P99Micros, 2));
                w.WriteNumber("allocatedBytesPerFrame", Math.Round(r.AllocatedBytesPerFrame, 2));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Median and 99th percentile of timings in microseconds (sorts the array).</summary>
    public static (double median, double p99) Stats(double[] micros, int count)
    {
        // Only the first count entries are sorted and read, so the array may be larger than the
        // run. count must be at least 1.
        Array.Sort(micros, 0, count);
        // With 4 timings this averages indexes 1 and 2; with 5 it takes index 2.
        double median = count % 2 == 1 ? micros[count / 2] : 0.5 * (micros[count / 2 - 1] + micros[count / 2]);
        // Nearest rank: 3000 timings give 2970 - 1, index 2969, while 10 give ceil(9.9) - 1 = 9,
        // the largest.
        double p99 = micros[Math.Min(count - 1, (int)Math.Ceiling(count * 0.99) - 1)];
        return (median, p99);
    }
}
