using System.Diagnostics;
using System.Globalization;
using Cluckworks.Engine;
using Xunit.Abstractions;

namespace Cluckworks.Game.Tests;

/// <summary>
/// The game in a child process on the real SQLite save pays cash into nests and product coins into the worker and
/// manager areas every frame, printing its ledger after each frame's commit. It is killed with SIGKILL at moments
/// from the middle of the first area payments to well into the nest upgrades; after every kill a restart reads a
/// save in which not one coin has gone missing: wallet plus everything paid in is what the save was given.
/// </summary>
public sealed class PaymentKillTests
{
    private const double SeedCash = 1e14;
    private const double SeedCoins = 5000;
    private readonly ITestOutputHelper _output;

    public PaymentKillTests(ITestOutputHelper output) => _output = output;

    private sealed record LedgerLine(string What, double Paid, double Cash, double Coins, double CashTotal, double CoinTotal)
    {
        public static LedgerLine Parse(string line)
        {
            var parts = line.Split(' ');
            string what = parts[0] == "step" ? parts[0] + " " + parts[1] : parts[0];
            var values = new Dictionary<string, double>();
            foreach (var p in parts)
            {
                int eq = p.IndexOf('=');
                if (eq > 0) values[p[..eq]] = double.Parse(p[(eq + 1)..], CultureInfo.InvariantCulture);
            }
            return new(what, values["paid"], values["cash"], values["coins"], values["cashTotal"], values["coinTotal"]);
        }
    }

    [Fact]
    public void AKillRightAfterPaymentStepsLosesNoMoneyFromWalletOrRecord()
    {
        string hostDll = Path.Combine(AppContext.BaseDirectory, "Cluckworks.PaymentHost.dll");
        Assert.True(File.Exists(hostDll), "the payment host is built beside the tests");
        string dataDir = Path.Combine(Path.GetTempPath(), "cluckworks-paykill-" + Guid.NewGuid().ToString("N"));
        try
        {
            Seed(dataDir);
            double lastCash = SeedCash;
            // Frames before the kill: inside the first worker and manager area payments, after them, and deep into upgrades.
            foreach (int framesBeforeKill in new[] { 3, 12, 60, 400 })
            {
                var (start, printed) = RunAndKill(hostDll, dataDir, framesBeforeKill);
                AssertNothingLost(start);
                Assert.True(start.Cash <= lastCash, "the restart holds at least the last printed frame");
                Assert.All(printed, AssertNothingLost);
                Assert.Contains(printed, l => l.Paid > 0);
                lastCash = printed[^1].Cash;
                _output.WriteLine($"killed after {printed.Count} frames: {printed[^1]}");
            }

            var (final, _) = RunAndKill(hostDll, dataDir, framesBeforeKill: 0);
            AssertNothingLost(final);
            Assert.InRange(final.Cash, 0, lastCash);
            Assert.True(final.Coins < SeedCoins, "coins went into the areas");
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static void AssertNothingLost(LedgerLine line)
    {
        Assert.Equal(SeedCash, line.CashTotal);
        Assert.Equal(SeedCoins, line.CoinTotal);
    }

    private static void Seed(string dataDir)
    {
        var log = new Log();
        using var store = new SqliteStore(SqliteStore.DefaultSavePath(dataDir), log);
        Assert.True(store.IsPersistent);
        store.SetString(SaveKeys.Cash, LocalSave.FormatDouble(SeedCash));
        store.SetString(SaveKeys.ProductCoin, LocalSave.FormatDouble(SeedCoins));
        store.Commit(durable: true);
    }

    /// <summary>Starts the host, waits for its start line and <paramref name="framesBeforeKill"/> frame lines, then SIGKILL.</summary>
    private static (LedgerLine Start, List<LedgerLine> Printed) RunAndKill(string hostDll, string dataDir, int framesBeforeKill)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(hostDll);
        start.ArgumentList.Add(dataDir);
        start.ArgumentList.Add(GameFixture.ContentRoot);
        if (framesBeforeKill == 0) start.ArgumentList.Add("0");

        using var process = Process.Start(start)!;
        var lines = new List<LedgerLine>();
        using var enough = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            for (string? text; (text = process.StandardOutput.ReadLine()) is not null;)
            {
                lock (lines)
                {
                    lines.Add(LedgerLine.Parse(text));
                    if (lines.Count > framesBeforeKill) enough.Set();
                }
            }
        });
        var errors = process.StandardError.ReadToEndAsync();

        Assert.True(enough.Wait(TimeSpan.FromSeconds(20)), "the host did not play; stderr: " + (errors.IsCompleted ? errors.Result : ""));
        if (framesBeforeKill > 0)
        {
            Assert.False(process.HasExited, "the host stopped by itself");
            process.Kill(); // SIGKILL
        }
        process.WaitForExit();
        reader.Wait();
        Assert.Equal("", errors.Result.Trim());

        lock (lines)
        {
            Assert.Equal("start", lines[0].What);
            return (lines[0], lines.Skip(1).ToList());
        }
    }
}
