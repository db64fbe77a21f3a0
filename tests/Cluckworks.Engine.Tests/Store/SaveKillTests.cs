using System.Diagnostics;
using Xunit.Abstractions;

namespace Cluckworks.Engine.Tests.Store;

public class SaveKillTests
{
    private const int Runs = 18;
    private readonly ITestOutputHelper _output;

    public SaveKillTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// A child process commits frames in a loop (the counter, fifty slots with the same number, a text, a float) and
    /// prints each number once its commit returned. It is killed with SIGKILL at random moments, some during its
    /// start-up; after every kill the file must pass the integrity check and hold at least the last printed frame,
    /// whole.
    /// </summary>
    [Fact]
    public void AKilledWriterKeepsEveryCommittedFrameAndASoundFile()
    {
        string writer = System.IO.Path.Combine(AppContext.BaseDirectory, "Cluckworks.StoreWriter.dll");
        Assert.True(File.Exists(writer), "the writer program is built beside the tests");
        int seed = Environment.TickCount;
        _output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        using var folder = new StoreFolder();

        int committed = 0;
        for (int run = 0; run < Runs; run++)
        {
            bool duringStartUp = run % 6 == 5;
            var (printed, errors) = RunAndKill(writer, folder.SavePath, duringStartUp, random.Next(0, 250));
            Assert.True(errors.Length == 0, $"run {run}, seed {seed}: the writer reported: {errors}");
            if (!duringStartUp) Assert.NotEmpty(printed);

            int reported = printed.Count > 0 ? printed[^1] : committed;
            Assert.Equal("ok", SaveFile.IntegrityCheck(folder.SavePath));
            var rows = SaveFile.Read(folder.SavePath);
            long counter = rows.TryGetValue("counter", out var c) ? (long)c! : 0;
            // The last commit may have landed just before the kill stopped its line from being printed.
            Assert.InRange(counter, reported, reported + 1);
            if (counter > 0)
            {
                for (int i = 0; i < 50; i++) Assert.Equal(counter, rows["slot" + i]);
                Assert.Equal("n=" + counter, rows["text"]);
                Assert.Equal(counter / 2.0, (double)rows["half"]!);
            }
            committed = (int)counter;
            _output.WriteLine($"run {run}: killed after {printed.Count} commits, counter {counter}");
        }

        Assert.True(committed >= Runs, "the writer committed frames");
        Assert.Empty(Directory.GetFiles(folder.Root, "*corrupt*"));
        using var store = folder.Open();
        Assert.Empty(folder.Errors);
        Assert.Empty(folder.Warnings);
        Assert.Equal(committed, store.GetInt("counter"));
    }

    private static (List<int> Printed, string Errors) RunAndKill(string writer, string savePath, bool duringStartUp, int delayMs)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(savePath);

        using var process = Process.Start(start)!;
        var printed = new List<int>();
        using var first = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            for (string? line; (line = process.StandardOutput.ReadLine()) is not null;)
            {
                lock (printed) printed.Add(int.Parse(line));
                first.Set();
            }
        });
        var errors = process.StandardError.ReadToEndAsync();

        if (duringStartUp) Thread.Sleep(40 + delayMs / 2);
        else
        {
            Assert.True(first.Wait(TimeSpan.FromSeconds(30)), "the writer never committed");
            Thread.Sleep(delayMs);
        }
        Assert.False(process.HasExited, "the writer stopped by itself");
        process.Kill(); // SIGKILL
        process.WaitForExit();
        reader.Wait();
        return (printed, errors.Result.Trim());
    }
}
