/*
 * Runs RollingFile and FileLogSink against real files in a temporary folder. xUnit builds a new
 * instance for each test, so the constructor and Dispose give every test its own empty folder.
 * Some tests roll by writing through the sink, others lay files out by hand and call Tidy, and all
 * judge the result by what is on disk.
 */
using System.Text;

namespace Cluckworks.Engine.Tests;

/// <summary>The log rolls over at its size and keeps a few old files; whatever was there before is brought within bounds.</summary>
public sealed class RollingFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cw-rolling-" + Guid.NewGuid().ToString("N")[..12]);

    public RollingFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string LogPath => Path.Combine(_dir, "game.log");

    /// <summary>
    /// The pattern takes in the live log and its numbered old files, so the sum can be held against
    /// the bound for the whole set.
    /// </summary>
    private long TotalBytes() => Directory.GetFiles(_dir, "game.log*").Sum(f => new FileInfo(f).Length);

    [Fact]
    public void ALogWrittenPastItsSizeRollsOverKeepsThreeOldFilesAndLosesNoRecentLine()
    {
        // A line is 83 characters before its ending (32 of time and level, 51 of message), so 4096
        // bytes hold about 48 and four files keep fewer than 200 of the 2000.
        var rolling = new RollingFile(LogPath, maxBytes: 4096, kept: 3);
        using (var sink = new FileLogSink(LogPath, rolling: rolling))
            for (int i = 0; i < 2000; i++) sink.Write(LogLevel.Info, $"line {i:D5} " + new string('x', 40));
        Assert.Equal(new[] { "game.log", "game.log.1", "game.log.2", "game.log.3" },
            Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var f in Directory.GetFiles(_dir)) Assert.InRange(new FileInfo(f).Length, 1, 4096);
        // The newest lines are in the file, the ones just before in .1: nothing recent was dropped at a roll.
        var current = File.ReadAllLines(LogPath);
        var previous = File.ReadAllLines(rolling.OldPath(1));
        Assert.EndsWith("line 01999 " + new string('x', 40), current[^1]);
        int first = int.Parse(current[0].Split("line ")[1][..5]);
        int lastBefore = int.Parse(previous[^1].Split("line ")[1][..5]);
        Assert.Equal(first - 1, lastBefore);
    }

    [Fact]
    public void AnOversizedFileAndStrayOldOnesLeftByAnOlderBuildAreBroughtWithinBoundsKeepingTheNewestLines()
    {
        var big = new StringBuilder();
        // Each line is 16 bytes, 320,000 in all, far over the 8192 limit.
        for (int i = 0; i < 20000; i++) big.Append("old line ").Append(i.ToString("D6")).Append('\n');
        File.WriteAllText(LogPath, big.ToString());
        File.WriteAllText(LogPath + ".2", big.ToString());
        File.WriteAllText(LogPath + ".7", "stray");
        var rolling = new RollingFile(LogPath, maxBytes: 8192, kept: 3);
        rolling.Tidy();
        Assert.False(File.Exists(LogPath + ".7"));
        Assert.False(File.Exists(LogPath), "the oversized file was rolled over");
        // With the live file gone, only the three old ones may count, hence three times the limit.
        Assert.True(TotalBytes() <= 3 * 8192, $"{TotalBytes()} bytes");
        var kept = File.ReadAllLines(rolling.OldPath(1));
        Assert.Equal("old line 019999", kept[^1]);
        Assert.All(kept, l => Assert.Matches("^old line [0-9]{6}$", l)); // cut at a line, not through one
    }

    [Fact]
    public void ASmallFileWithItsOldOnesIsLeftAsItIs()
    {
        File.WriteAllText(LogPath, "current\n");
        File.WriteAllText(LogPath + ".1", "older\n");
        // The suffix is not a number, so Tidy must not take it for an old log.
        File.WriteAllText(LogPath + ".bak", "not ours\n");
        new RollingFile(LogPath, maxBytes: 8192, kept: 3).Tidy();
        Assert.Equal("current\n", File.ReadAllText(LogPath));
        Assert.Equal("older\n", File.ReadAllText(LogPath + ".1"));
        Assert.True(File.Exists(LogPath + ".bak"));
    }

    [Fact]
    public void LinesWrittenToTheLogFileAllocateNothingAndKeepTheirForm()
    {
        var log = new Log();
        using var sink = new FileLogSink(LogPath, rolling: new RollingFile(LogPath));
        log.AddSink(sink);
        // First-call costs are paid here, before the allocation counter is read.
        log.Info("warm up");
        Span<char> buffer = stackalloc char[32];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            i.TryFormat(buffer, out int n);
            log.Info(buffer[..n]);
            log.Warning("kept as text");
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        var lines = File.ReadAllLines(LogPath);
        // One warm-up line plus 500 pairs. The sink is still open, so lines must reach the file
        // without waiting for Dispose.
        Assert.Equal(1001, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[INFO \] 499$", lines[^2]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[WARN \] kept as text$", lines[^1]);
    }

    [Fact]
    public void WithoutARollingFileTheSinkAppendsAsBefore()
    {
        // Larger than the limits used above, yet no second file may appear.
        File.WriteAllText(LogPath, new string('y', 10000) + "\n");
        using (var sink = new FileLogSink(LogPath)) sink.Write(LogLevel.Warning, "kept");
        Assert.Single(Directory.GetFiles(_dir));
        Assert.Contains("[WARN ] kept", File.ReadAllText(LogPath));
    }
}
