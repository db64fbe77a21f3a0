using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// A farm in full swing allocates nothing from frame to frame, so that play never waits for the collector; and the
/// egg shells that make this possible look exactly like the eggs of their templates.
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
        int most = view.MostEggsInPlay();
        int made = EggPool.Instance.Made;
        Assert.InRange(made, most, most + 9 * 9);
        long sold = FarmStats.Instance.eggsSold;
        Assert.Empty(f.Sink.Texts(LogLevel.Error));

        // The test's log keeps every line as a string; the game's own sinks write a line without allocating.
        f.Runtime.Log.RemoveSink(f.Sink);
        var allocating = new List<string>(20);
        for (int i = 0; i < 10 * 60 * 60; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            f.Host.RunFrame(1f / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (bytes != 0 && allocating.Count < 20) allocating.Add($"{f.Runtime.Time.UnscaledTime:0.00} s: {bytes} bytes");
        }
        f.Runtime.Log.AddSink(f.Sink);

        Assert.True(allocating.Count == 0, "frames that allocated: " + string.Join(", ", allocating));
        Assert.Equal(made, EggPool.Instance.Made);
        Assert.Equal(0, f.Runtime.Log.ErrorCount);
        Assert.True(FarmStats.Instance.eggsSold - sold > 1000, $"{FarmStats.Instance.eggsSold - sold} eggs sold");
    }

    /// <summary>
    /// A shell dressed as one kind after another is drawn exactly as an egg made from the kind's template: the same
    /// shapes, colours, sizes and places, and none of the earlier kind's parts.
    /// </summary>
    [Theory]
    [InlineData(9, 1)]   // thirteen parts, then one
    [InlineData(1, 9)]
    [InlineData(11, 25)]
    [InlineData(26, 13)]
    public void AShellDressedAgainDrawsAsTheTemplateOfItsNewKind(int first, int then)
    {
        using var f = new GameFixture();
        var pool = EggPool.Instance;
        var parent = f.Runtime.Scene.CreateObject("platform").Transform;
        var egg = pool.Take("Product", "Egg_" + first, parent)!;
        egg.Recycle();
        var again = pool.Take("Product", "Egg_" + then, parent)!;
        Assert.Same(egg, again);
        Assert.Equal(1, pool.Made);
        Assert.Equal("Egg_" + then + "(Clone)", again.GameObject.Name);

        var template = f.Runtime.Templates.InstantiateOrThrow("Prefab/Product/Egg_" + then);
        Assert.Equal(Drawn(template.Transform), Drawn(again.Transform));
        Assert.Empty(f.Errors);
    }

    private static List<string> Drawn(Transform root)
    {
        var shapes = new List<MeshRenderer>();
        root.GameObject.GetComponentsInChildren(shapes, false);
        var inverse = Matrix4x4.Invert(root.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        return shapes.Where(m => m.Visible && m.Color.A > 0f && m.Transform.GameObject.ActiveInHierarchy)
            .Select(m =>
            {
                var at = Vector3.Transform(m.Transform.Position, inverse);
                return $"{m.Shape} {m.Color} {m.Size} {m.Offset} {m.Material} ({at.X:0.###}, {at.Y:0.###}, {at.Z:0.###})";
            })
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    [Fact]
    public void AnEggOfAMissingTemplateIsNoneAndSaidOnce()
    {
        using var f = new GameFixture();
        f.ExpectError("Failed Load_Prefab from Prefab/Product/Egg_99");
        var parent = f.Runtime.Scene.CreateObject("platform").Transform;
        Assert.Null(EggPool.Instance.Take("Product", "Egg_99", parent));
        Assert.Null(EggPool.Instance.Take("Product", "Egg_99", parent));
        Assert.Single(f.LogSink.Texts(LogLevel.Error));
        Assert.Equal(0, EggPool.Instance.Made);
    }
}
