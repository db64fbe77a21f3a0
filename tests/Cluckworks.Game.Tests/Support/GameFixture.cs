using System.Runtime.CompilerServices;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// A fresh game process for one test: every singleton slot emptied, a runtime over an in-memory store, a wall
/// clock the test moves, the captured log, the repository's content, seeded random numbers and a headless host.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(MemoryStore? store = null, int seed = 12345, float frameSeconds = 1f / 60f, string? contentRoot = null)
    {
        SingletonSlots.ResetAllForTests();
        Store = store ?? new MemoryStore();
        Clock = new ManualWallClock();
        LogSink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(LogSink);
        Runtime = new Runtime(new RuntimeOptions
        {
            Store = Store,
            WallClock = Clock,
            Log = log,
            ContentRoot = contentRoot ?? ContentRoot,
            RandomSeed = seed,
        });
        Host = new HeadlessHost(Runtime) { FrameSeconds = frameSeconds };
    }

    public Runtime Runtime { get; }
    public MemoryStore Store { get; }
    public ManualWallClock Clock { get; }
    public MemoryLogSink LogSink { get; }
    public HeadlessHost Host { get; }

    public IEnumerable<string> Errors => LogSink.Texts(LogLevel.Error);
    public IEnumerable<string> Warnings => LogSink.Texts(LogLevel.Warning);
    public IReadOnlyList<string> Lines => LogSink.Lines.Select(l => l.Text).ToList();

    /// <summary>The repository's content folder, found from this source file (build output may live anywhere).</summary>
    public static string ContentRoot { get; } = FindContentRoot();

    public void Dispose()
    {
        SingletonSlots.ResetAllForTests();
        Runtime.Dispose();
    }

    private static string FindContentRoot([CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cluckworks.slnx"))) return Path.Combine(dir.FullName, "content");
        return Runtime.DefaultContentRoot();
    }
}
