using System.Diagnostics;
using System.Globalization;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// The game in a child process on the real SQLite save, with the first farm done and the second one open: the
/// autopilot walks to the gate and rides. The process is killed with SIGKILL at every stage of the ride (jumping in,
/// rolling off in the cart, the loading window in between, rolling in at the other farm); a restart from its data
/// folder always begins on the ground at the spawn of one of the two farms, walking, followed by the camera, never in
/// a cart or in the travel mode, and plays on.
/// </summary>
public sealed class RideKillTests
{
    [Theory]
    [InlineData("jump", 1000)]
    [InlineData("cart", 1000)]
    [InlineData("loading", 1001)]
    [InlineData("arrival", 1001)]
    public void AKillDuringTheRideRestartsWithTheFarmerOnTheGroundAtTheSpawn(string phase, int worldAfter)
    {
        string hostDll = Path.Combine(AppContext.BaseDirectory, "Cluckworks.PaymentHost.dll");
        Assert.True(File.Exists(hostDll), "the host is built beside the tests");
        string dataDir = Path.Combine(Path.GetTempPath(), "cluckworks-ridekill-" + Guid.NewGuid().ToString("N"));
        try
        {
            Seed(dataDir);
            var killed = Run(hostDll, dataDir, phase);
            Assert.Equal("phase " + phase, killed["what"]);
            Assert.Equal("1", killed["change"]);

            var restart = Run(hostDll, dataDir, "none");
            var start = restart;
            Assert.Equal(worldAfter.ToString(CultureInfo.InvariantCulture), start["world"]);
            Assert.Equal("Battle", start["state"]);
            Assert.Equal("0", start["change"]);
            Assert.Equal("0", start["cart"]);
            Assert.Equal("1", start["agent"]);
            Assert.Equal("1", start["followed"]);
            Assert.True(double.Parse(start["spawn"], CultureInfo.InvariantCulture) < 0.5, "not at the spawn: " + start["spawn"]);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static void Seed(string dataDir)
    {
        var log = new Log();
        using var store = new SqliteStore(SqliteStore.DefaultSavePath(dataDir), log);
        Assert.True(store.IsPersistent);
        store.SetInt(SaveKeys.TutorialID, 6);
        for (int i = 1; i <= 9; i++) store.SetInt(SaveKeys.NestLv(1000, i), 1);
        store.SetInt(SaveKeys.WorldUnlock(1001), 1);
        store.SetInt(SaveKeys.NestLv(1001, 1), 1);
        store.Commit(durable: true);
    }

    /// <summary>
    /// Runs the host in its ride mode. With a phase it waits for the "phase" line and kills the process (SIGKILL),
    /// returning that line's fields; with "none" it lets the restarted game play and returns the "start" line.
    /// </summary>
    private static Dictionary<string, string> Run(string hostDll, string dataDir, string phase)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", hostDll, "ride", dataDir, GameFixture.ContentRoot, phase }) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var errors = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        var reader = Task.Run(() =>
        {
            for (string? text; (text = process.StandardOutput.ReadLine()) is not null;)
                lock (lines) lines.Add(text);
        });
        string wanted = phase == "none" ? "end" : "phase ";
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            lock (lines)
                if (lines.Any(l => l.StartsWith(wanted, StringComparison.Ordinal))) break;
            if (process.HasExited) break;
            Thread.Sleep(20);
        }
        if (phase != "none" && !process.HasExited) process.Kill(); // SIGKILL, while the ride is under way
        process.WaitForExit();
        reader.Wait();
        Assert.Equal("", errors.Result.Trim());
        lock (lines)
        {
            var line = lines.FirstOrDefault(l => l.StartsWith(phase == "none" ? "start" : "phase ", StringComparison.Ordinal));
            Assert.True(line is not null, "no line for " + phase + " in: " + string.Join(" | ", lines));
            if (phase == "none") Assert.Contains(lines, l => l.StartsWith("end", StringComparison.Ordinal));
            return Fields(line!);
        }
    }

    private static Dictionary<string, string> Fields(string line)
    {
        var fields = new Dictionary<string, string>();
        int firstEq = line.IndexOf('=');
        int cut = line.LastIndexOf(' ', firstEq);
        fields["what"] = line[..cut];
        foreach (var part in line[(cut + 1)..].Split(' '))
        {
            int eq = part.IndexOf('=');
            fields[part[..eq]] = part[(eq + 1)..];
        }
        return fields;
    }
}
