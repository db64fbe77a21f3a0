using System.Numerics;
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
        ComponentRegistry.RegisterAll(typeof(GameEntry).Assembly);
        ComponentRegistry.RegisterAll(typeof(GameFixture).Assembly);
    }

    /// <summary>Boots the whole game as the program does (the start-up runs over the next frames).</summary>
    public void Boot() => GameEntry.Boot(Runtime);

    /// <summary>Boots and runs until play has begun (the loading window's minimum time included).</summary>
    public void BootToBattle(double maxSeconds = 10)
    {
        Boot();
        if (!Host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle, maxSeconds))
            throw new InvalidOperationException("the game did not reach play; log:\n" + string.Join("\n", Lines));
    }

    public Runtime Runtime { get; }
    public MemoryStore Store { get; }
    public ManualWallClock Clock { get; }
    public MemoryLogSink LogSink { get; }
    public HeadlessHost Host { get; }

    /// <summary>The error lines so far. A test that reads them has looked at them: they no longer fail it.</summary>
    public IEnumerable<string> Errors
    {
        get
        {
            var errors = LogSink.Texts(LogLevel.Error).ToArray();
            _errorsSeen = errors.Length;
            return errors;
        }
    }

    private readonly List<string> _expectedErrors = new();
    private int _errorsSeen;

    /// <summary>
    /// An error line this test provokes on purpose (any line containing the text). Every error line the test neither
    /// expected nor looked at (through <see cref="Errors"/>) fails it when the fixture is disposed: an error nobody
    /// expected is a fault, even where the asserts pass.
    /// </summary>
    public void ExpectError(string contains) => _expectedErrors.Add(contains);
    public IEnumerable<string> Warnings => LogSink.Texts(LogLevel.Warning);
    public IReadOnlyList<string> Lines => LogSink.Lines.Select(l => l.Text).ToList();

    /// <summary>
    /// A content folder for one test: the repository's interface and tables plus extra files (logical path → text),
    /// deleted with the fixture.
    /// </summary>
    public static string MakeContent(IReadOnlyDictionary<string, string> extra)
    {
        var root = Path.Combine(Path.GetTempPath(), "cluckworks-test-" + Guid.NewGuid().ToString("N"));
        foreach (var folder in new[] { "ui", "refdata" })
        {
            var src = Path.Combine(ContentRoot, folder);
            foreach (var file in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(root, folder, Path.GetRelativePath(src, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }
        foreach (var (path, text) in extra)
        {
            var to = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.WriteAllText(to, text);
        }
        return root;
    }

    /// <summary>The repository's content folder, found from this source file (build output may live anywhere).</summary>
    public static string ContentRoot { get; } = FindContentRoot();

    public void Dispose()
    {
        SingletonSlots.ResetAllForTests();
        Runtime.Dispose();
        var root = Runtime.Resources.ContentRoot;
        if (root != Path.GetFullPath(ContentRoot) && Path.GetFileName(root).StartsWith("cluckworks-test-", StringComparison.Ordinal))
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        var unexpected = LogSink.Texts(LogLevel.Error).Skip(_errorsSeen)
            .Where(e => !_expectedErrors.Any(x => e.Contains(x, StringComparison.Ordinal))).ToList();
        if (unexpected.Count > 0)
            throw new Xunit.Sdk.XunitException("error lines the test did not expect (call ExpectError for those it provokes):\n" +
                string.Join("\n", unexpected));
    }

    private static string FindContentRoot([CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cluckworks.slnx"))) return Path.Combine(dir.FullName, "content");
        return Runtime.DefaultContentRoot();
    }
}

internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector2 v) => 0;
}
