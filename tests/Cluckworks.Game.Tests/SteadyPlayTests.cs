using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// A farm in full swing allocates nothing from frame to frame, so that play never waits for the collector, but for
/// the frames in which a pool grows.
/// </summary>
public sealed class SteadyPlayTests
{
    /// <summary>
    /// The game booted as the program boots it, on its own save file (the SQLite store writes a frame's keys
    /// without allocating; the test's memory store boxes every number it keeps), with the test's log.
    /// </summary>
    private sealed class SavedFarm : IDisposable
    {
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "cluckworks-steady-" + Guid.NewGuid().ToString("N")[..12]);

        public SavedFarm()
        {
            SingletonSlots.ResetAllForTests();
            Sink = new MemoryLogSink();
            var log = new Log();
            log.AddSink(Sink);
            var store = new SqliteStore(SqliteStore.DefaultSavePath(_folder), log);
            Busy(store);
            Runtime = new Runtime(new RuntimeOptions { Store = store, Log = log, ContentRoot = GameFixture.ContentRoot, RandomSeed = 7 });
            Host = new HeadlessHost(Runtime);
            ComponentRegistry.RegisterAll(typeof(GameEntry).Assembly);
            GameEntry.Boot(Runtime);
            if (!Host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle, 10))
                throw new InvalidOperationException("the farm did not reach play: " + string.Join(" | ", Sink.Texts(LogLevel.Error)));
        }

        public Runtime Runtime { get; }
        public HeadlessHost Host { get; }
        public MemoryLogSink Sink { get; }

        /// <summary>The first world with every nest bought at mixed levels, nine farmhands and a farmer carrying 60.</summary>
        private static void Busy(IKeyValueStore store)
        {
            const int world = 1000;
            int[] levels = { 25, 21, 15, 12, 9, 6, 4, 2, 1 };
            store.SetInt(SaveKeys.TutorialID, 6);
            store.SetString(SaveKeys.Cash, "0");
            for (int n = 1; n <= levels.Length; n++)
            {
                store.SetInt(SaveKeys.NestLv(world, n), levels[n - 1]);
                store.SetInt(SaveKeys.NestCurCount(world, n), 9);
            }
            store.SetInt(SaveKeys.ManagerAreaLv(world), 1);
            store.SetInt(SaveKeys.ManagerLv(world, 1), 10);
            store.SetInt(SaveKeys.ManagerLv(world, 2), 18);
            store.SetInt(SaveKeys.HRAreaLv(world), 1);
            store.SetInt(SaveKeys.HRLv(world, 1), 9);
            store.SetInt(SaveKeys.HRLv(world, 2), 20);
            store.SetInt(SaveKeys.HRLv(world, 3), 15);
            store.Commit(durable: true);
        }

        public void Dispose()
        {
            SingletonSlots.ResetAllForTests();
            Runtime.Dispose();
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TenMinutesOfABusyFarmAllocateNothingAndMakeNoEggAfterTheFirstFrames()
    {
        using var f = new SavedFarm();
        var pilot = Autopilot.Start(f.Runtime);
        pilot.shopping = false;
        pilot.rewards = false;
        // Long enough for the first of everything: a full basket sold, a carton packed, the truck's trip, a minute counted.
        f.Host.RunSeconds(180);
        var view = WorldCtrl.Instance.curView!;
        Assert.Equal(9, ((HRAreaView)view.hrArea!).aiList.Count);
        long sold = FarmStats.Instance.eggsSold;
        Assert.Empty(f.Sink.Texts(LogLevel.Error));

        // The test's log keeps every line as a string; the game's own sinks write a line without allocating.
        f.Runtime.Log.RemoveSink(f.Sink);
        // A frame in which more eggs of one kind are out than ever before makes one (the pool hands out by name); no
        // other frame may allocate.
        var allocating = new List<string>(20);
        int growing = 0;
        for (int i = 0; i < 10 * 60 * 60; i++)
        {
            int made = ObjectPool.Instance.Made;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            f.Host.RunFrame(1f / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (ObjectPool.Instance.Made != made) growing++;
            else if (bytes != 0 && allocating.Count < 20) allocating.Add($"{f.Runtime.Time.UnscaledTime:0.00} s: {bytes} bytes");
        }
        f.Runtime.Log.AddSink(f.Sink);

        Assert.True(allocating.Count == 0, "frames that allocated: " + string.Join(", ", allocating));
        Assert.InRange(growing, 0, 60);
        Assert.Equal(0, f.Runtime.Log.ErrorCount);
        Assert.True(FarmStats.Instance.eggsSold - sold > 1000, $"{FarmStats.Instance.eggsSold - sold} eggs sold");
    }
}
