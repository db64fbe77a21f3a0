using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Cluckworks.Desktop;
using Cluckworks.Engine;

namespace Cluckworks.Bench;

/// <summary>
/// What the game costs when nobody watches. The real program in its window on the busy farm of the game benchmark
/// (nine farmhands at work, the farmer standing by), taken through playing, paused, unfocused and hidden in
/// alternating rounds as a player's desktop would: the keyboard focus given to the window or taken away, Escape
/// pressed for the pause window and again to go on, the window unmapped and mapped again (what a window manager does
/// when it minimises one). For each state: the CPU time of the whole program (every thread, the software
/// rasteriser's included) per wall second, the frames drawn per second (the program's own count, from its log), and
/// the CPU as a ratio to playing's.
/// <c>idle [--out FILE] [--rounds N] [--seconds S] [--settle S] [--warmup S] [--size WxH]</c>; needs an X display.
/// </summary>
public static class IdleBench
{
    private static readonly string[] States = ["playing", "paused", "unfocused", "hidden"];
    private static readonly Regex Stint = new(@"pacing: (\w+),.*\(after (\w+) for ([0-9.]+) s: (\d+) frames, (\d+) drawn\)");

    public static int Run(string[] args)
    {
        string? outPath = null;
        int rounds = 3;
        double seconds = 8, settle = 1.5, warmup = 20;
        string size = "540x960";
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--out": outPath = Next(); break;
                    case "--rounds": rounds = BenchArgs.PositiveInt(Next()); break;
                    case "--seconds": seconds = BenchArgs.PositiveInt(Next()); break;
                    case "--settle": settle = BenchArgs.PositiveInt(Next()); break;
                    case "--warmup": warmup = BenchArgs.PositiveInt(Next()); break;
                    case "--size":
                        size = Next();
                        if (!CommandLine.TryParseSize(size, out _, out _)) throw new ArgumentException($"--size: expected WxH, got '{size}'");
                        break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"idle: {e.Message}");
                return 2;
            }
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            Console.Error.WriteLine("idle: needs an X display (DISPLAY is unset); run it under Xvfb");
            return 1;
        }
        var program = Path.Combine(AppContext.BaseDirectory, "cluckworks.dll");
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"idle: the game program is not beside the benchmark ({program})");
            return 1;
        }

        var folder = Path.Combine(Path.GetTempPath(), "cluckworks-idle-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var store = new SqliteStore(SqliteStore.DefaultSavePath(folder), new Log())) BusyGame.Seed(store);
            using var x = XControl.Open(display) ?? throw new InvalidOperationException($"the display {display} cannot be opened (or it has no XTEST)");
            using var game = new Child(program, ["--save-dir", folder, "--size", size, "--seconds", "100000"]);
            if (game.WaitFor("OffTime :", 0, TimeSpan.FromSeconds(90)) < 0)
                throw new InvalidOperationException("the game did not reach play:\n" + game.Output);
            ulong window = 0;
            for (int i = 0; i < 50 && window == 0; i++, Thread.Sleep(100)) window = X11Visibility.FindWindow(x.Display, game.Id);
            if (window == 0) throw new InvalidOperationException("the game's window was not found");

            // Played for a while first: the JIT settles, the pools and the renderer's lists grow to their size.
            x.Focus(window);
            Thread.Sleep(TimeSpan.FromSeconds(warmup));

            var cpu = States.ToDictionary(s => s, _ => new List<double>());
            var drawn = States.ToDictionary(s => s, _ => new List<double>());
            var stepped = States.ToDictionary(s => s, _ => new List<double>());
            int seen = game.LineCount, firstMeasured = seen;
            for (int r = 0; r < rounds; r++)
            {
                foreach (var state in States)
                {
                    // Into the state, from wherever the last one left the window.
                    switch (state)
                    {
                        case "playing":
                            x.Map(window, true);
                            Thread.Sleep(200);
                            x.Focus(window);
                            break;
                        case "paused":
                            x.PressKey(XControl.Escape);
                            break;
                        case "unfocused":
                            x.PressKey(XControl.Escape); // on again, then away
                            Thread.Sleep(300);
                            x.FocusNothing();
                            break;
                        case "hidden":
                            x.Map(window, false);
                            break;
                    }
                    // The first round starts in play already.
                    if (!(state == "playing" && r == 0))
                    {
                        int at = game.WaitFor("pacing: " + state, seen, TimeSpan.FromSeconds(15));
                        if (at < 0) throw new InvalidOperationException($"the game did not change to {state}:\n" + game.Output);
                        seen = at + 1;
                    }
                    Thread.Sleep(TimeSpan.FromSeconds(settle));
                    double t0 = Stopwatch.GetTimestamp(), c0 = game.CpuSeconds();
                    Thread.Sleep(TimeSpan.FromSeconds(seconds));
                    double wall = Stopwatch.GetElapsedTime((long)t0).TotalSeconds;
                    cpu[state].Add((game.CpuSeconds() - c0) / wall);
                }
            }
            // Back to play, so that the last state's stint is logged too; then the stints, state by state.
            x.Map(window, true);
            Thread.Sleep(200);
            x.Focus(window);
            game.WaitFor("pacing: playing", seen, TimeSpan.FromSeconds(15));
            Thread.Sleep(500);
            foreach (var line in game.Lines.Skip(firstMeasured))
            {
                var m = Stint.Match(line);
                if (!m.Success) continue;
                string left = m.Groups[2].Value;
                double s = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
                // Only the measured stints: the short pass through playing on the way out of the pause is not one.
                if (!drawn.ContainsKey(left) || s < seconds) continue;
                drawn[left].Add(long.Parse(m.Groups[5].Value) / s);
                stepped[left].Add(long.Parse(m.Groups[4].Value) / s);
            }
            game.Quit();

            double playing = Median(cpu["playing"]);
            var json = ToJson(States.Select(s => (s, cpu[s], Median(cpu[s]), Median(drawn[s]), Median(stepped[s]), Median(cpu[s]) / playing)).ToList(),
                rounds, seconds, size);
            if (outPath is not null) File.WriteAllText(outPath, json);
            Console.WriteLine(json);
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("idle: " + e.Message);
            return 1;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var a = v.Order().ToArray();
        return a.Length % 2 == 1 ? a[a.Length / 2] : 0.5 * (a[a.Length / 2 - 1] + a[a.Length / 2]);
    }

    private static string ToJson(List<(string name, List<double> rounds, double cpu, double drawn, double stepped, double ratio)> results,
        int rounds, double seconds, string size)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("suite", "idle");
            w.WriteNumber("rounds", rounds);
            w.WriteNumber("secondsPerState", seconds);
            w.WriteString("size", size);
            w.WriteStartArray("results");
            foreach (var r in results)
            {
                w.WriteStartObject();
                w.WriteString("name", "idle." + r.name);
                w.WriteNumber("cpuCoresMedian", Math.Round(r.cpu, 4));
                w.WriteStartArray("cpuCoresPerRound");
                foreach (var c in r.rounds) w.WriteNumberValue(Math.Round(c, 4));
                w.WriteEndArray();
                w.WriteNumber("framesDrawnPerSecond", Math.Round(r.drawn, 2));
                w.WriteNumber("framesSteppedPerSecond", Math.Round(r.stepped, 2));
                w.WriteNumber("ratioToPlaying", Math.Round(r.ratio, 4));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The game program running in the background, its output lines kept as they come.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process _p;
        private readonly List<string> _lines = new();

        public Child(string dll, string[] args)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["NO_COLOR"] = "1";
            _p = Process.Start(psi)!;
            _p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
            _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        public int Id => _p.Id;
        public int LineCount { get { lock (_lines) return _lines.Count; } }
        public string[] Lines { get { lock (_lines) return _lines.ToArray(); } }
        public string Output => string.Join('\n', Lines.TakeLast(40));

        /// <summary>The number of the first line from <paramref name="from"/> on that holds the text; -1 when none came in time.</summary>
        public int WaitFor(string text, int from, TimeSpan timeout)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < timeout && !_p.HasExited)
            {
                lock (_lines)
                    for (int i = from; i < _lines.Count; i++)
                        if (_lines[i].Contains(text, StringComparison.Ordinal)) return i;
                Thread.Sleep(20);
            }
            return -1;
        }

        /// <summary>User and system CPU seconds of the process, all its threads (/proc/PID/stat, in clock ticks of 1/100 s).</summary>
        public double CpuSeconds()
        {
            var stat = File.ReadAllText($"/proc/{_p.Id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // After the name: state is field 3, utime 14 and stime 15 of the whole list.
            long utime = long.Parse(fields[11], CultureInfo.InvariantCulture), stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
            return (utime + stime) / 100.0;
        }

        public void Quit()
        {
            if (_p.HasExited) return;
            kill(_p.Id, 15);
            if (!_p.WaitForExit(30000)) _p.Kill();
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.Dispose();
        }

        [DllImport("libc")] private static extern int kill(int pid, int signal);
    }

    /// <summary>The desktop's part, through Xlib and XTEST: the keyboard focus, the Escape key, mapping the window.</summary>
    private sealed class XControl : IDisposable
    {
        public const ulong Escape = 0xFF1B;

        private XControl(IntPtr display) => Display = display;

        public IntPtr Display { get; }

        public static XControl? Open(string name)
        {
            try
            {
                var d = XOpenDisplay(name);
                return d == IntPtr.Zero ? null : new XControl(d);
            }
            catch (DllNotFoundException) { return null; }
        }

        public void Focus(ulong window)
        {
            XSetInputFocus(Display, window, 2 /* RevertToParent */, 0);
            XFlush(Display);
        }

        public void FocusNothing()
        {
            XSetInputFocus(Display, 0, 1 /* RevertToPointerRoot */, 0);
            XFlush(Display);
        }

        public void Map(ulong window, bool mapped)
        {
            if (mapped) XMapWindow(Display, window);
            else XUnmapWindow(Display, window);
            XFlush(Display);
        }

        public void PressKey(ulong keysym)
        {
            uint code = XKeysymToKeycode(Display, (UIntPtr)keysym);
            XTestFakeKeyEvent(Display, code, 1, 0);
            XFlush(Display);
            Thread.Sleep(150);
            XTestFakeKeyEvent(Display, code, 0, 0);
            XFlush(Display);
        }

        public void Dispose() => XCloseDisplay(Display);

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);
        [DllImport("libX11.so.6")] private static extern int XMapWindow(IntPtr display, ulong window);
        [DllImport("libX11.so.6")] private static extern int XUnmapWindow(IntPtr display, ulong window);
        [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    }
}
