using System.Numerics;
using Cluckworks.Engine;
using Cluckworks.Game;
using Cluckworks.Samples;

namespace Cluckworks.Desktop.Tests;

/// <summary>
/// The samples' scenes, headless: each one still shows what its comment says, and logs nothing but information.
/// (The build keeps them compiling; this keeps them working.) A new runtime becomes <c>Runtime.Current</c>, which
/// a game booting in a test beside it would then use: these run apart from the others.
/// </summary>
[Collection(nameof(HeadlessRunTests))]
public sealed class SampleTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly Runtime _rt;
    private readonly HeadlessHost _host;

    public SampleTests()
    {
        var log = new Log();
        log.AddSink(_log);
        _rt = new Runtime(new RuntimeOptions { Log = log });
        _rt.Input.ScreenSize = new Vector2(540, 960);
        _host = new HeadlessHost(_rt);
    }

    public void Dispose()
    {
        Assert.Empty(_log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text));
        _rt.Dispose();
    }

    private Vector2 OnScreen(Vector3 world)
    {
        var p = Camera.FindMain(_rt.Scene)!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private void Click(Vector2 at)
    {
        _rt.Input.PointerDown(at);
        _host.Step();
        _rt.Input.PointerUp(at);
        _host.Step();
    }

    [Fact]
    public void AClickOnACrateReachesItsTargetAndTheCrateHopsAndLandsWhileAClickBesideThemDoesNothing()
    {
        var counter = ClickSample.Build(_rt);
        _host.Step();
        var crate = _rt.Scene.Find("Crate2")!;
        Click(OnScreen(crate.Transform.Position));
        Assert.Equal(1, counter.Count);
        Assert.Same(crate, counter.LastClicked);
        _host.Step(6);
        Assert.True(crate.Transform.Position.Y > ClickSample.CrateY + 0.3f, "the crate did not hop");

        Click(new Vector2(270, 900)); // the ground in front of the crates
        Assert.Equal(1, counter.Count);
        _host.RunSeconds(1);
        Assert.Equal(ClickSample.CrateY, crate.Transform.Position.Y, 3);
    }

    [Fact]
    public void TheEggFieldIsOneShapeWithAColourPerEgg()
    {
        EggFieldSample.Build(_rt);
        _host.Step(30);
        var eggs = new List<MeshRenderer>();
        _rt.Scene.Find("Field")!.GetComponentsInChildren(eggs, includeInactive: false);
        Assert.Equal(EggFieldSample.Side * EggFieldSample.Side, eggs.Count);
        Assert.All(eggs, e => Assert.Equal(MeshShape.Sphere, e.Shape));
        Assert.True(eggs.Select(e => e.Color).Distinct().Count() > 100, "the eggs should not all share one colour");
    }

    [Fact]
    public void TheWorldPanelStaysOverTheMovingHouseAndCountsItsEggs()
    {
        var house = WorldCanvasSample.Build(_rt);
        var panel = house.Transform.Find("Panel/Count")!.GameObject.GetComponent<UiRect>()!;
        Span<Vector2> c = stackalloc Vector2[4];
        var seen = new List<Vector2>();
        foreach (var seconds in new[] { 0.5, 2.0 })
        {
            _host.RunSeconds(seconds);
            var at = house.Transform.Position;
            Assert.True(panel.GetScreenCorners(c));
            // Centred on its place 2.2 up, and wholly above the roof (1.2 up).
            Assert.Equal(OnScreen(at + new Vector3(0, 2.2f, 0)), (c[0] + c[2]) / 2, new Vector2Near(1f));
            float roof = OnScreen(at + new Vector3(0, 1.2f, 0)).Y;
            Assert.True(c[0].Y < roof && c[3].Y < roof, $"the panel's bottom {c[0].Y} is not above the roof at {roof}");
            seen.Add(OnScreen(at));
        }
        Assert.True(Vector2.Distance(seen[0], seen[1]) > 20, "the house did not move");
        Assert.Equal("2 eggs", _rt.Scene.Find("HenHouse/Panel/Count")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void TheHenFromItsTemplateWalksItsPathAndLaysEggsThatPopToFullSizeAndGo()
    {
        var hen = TemplateTweenSample.Build(_rt)!;
        Assert.Equal(TemplateTweenSample.Hen, hen.TemplatePath);
        var start = hen.Transform.Position;
        _host.RunSeconds(2.6);
        Assert.True(Vector3.Distance(start, hen.Transform.Position) > 1f, "the hen did not walk");
        Assert.Equal(1, hen.GetComponent<Samples.Layer>()!.Laid);
        var egg = _rt.Scene.Find("Egg_1")!;
        Assert.Equal(5f, egg.Transform.LocalScale.X, 2);

        _host.RunSeconds(5.4); // 8 s: round the yard once, and the first egg is gone
        Assert.True(Vector3.Distance(start, hen.Transform.Position) < 0.1f, $"the hen is at {hen.Transform.Position}, not back at {start}");
        Assert.True(egg.IsDestroyed);
    }

    [Fact]
    public void TheGameStartsUpGoesFromLoadingToPlayAndItsPlayScreenFillsTheWindowAfterAResize()
    {
        // The game's managers are process-wide: this one starts from none and leaves none behind.
        SingletonSlots.ResetAllForTests();
        try
        {
            var watch = LifeCycleSample.Build(_rt);
            Assert.True(_host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle, 15), string.Join("\n", watch.seen));
            _host.Step();
            Assert.True(Launch.isInit);
            var play = BattleWindow.Instance!.GetComponent<UiRect>()!;
            Span<Vector2> c = stackalloc Vector2[4];
            foreach (var size in new[] { new Vector2(540, 960), new Vector2(960, 540) })
            {
                _rt.Input.ScreenSize = size;
                _host.Step();
                Assert.True(play.GetScreenCorners(c));
                Assert.Equal(size, Vector2.Abs(c[2] - c[0]), new Vector2Near(1f));
            }
            Assert.Equal(4, watch.seen.Count);
            // The first frame has the window; the start-up routine switches to Loading on its first step.
            Assert.StartsWith("window 540x960: interface 750x1333 units", watch.seen[0]);
            Assert.Equal("state Loading", watch.seen[1]);
            Assert.Equal("state Battle (start-up done: True)", watch.seen[2]);
            Assert.StartsWith("window 960x540: interface 2062x1160 units", watch.seen[3]);
        }
        finally
        {
            SingletonSlots.ResetAllForTests();
        }
    }
}

/// <summary>
/// The samples as programs. They open windows, so they run apart from the tests that type into a window (a new
/// window could take the keys meant for another).
/// </summary>
[Collection(nameof(HeadlessRunTests))]
public sealed class SampleProgramTests
{
    /// <summary>Each sample as a program in a window: it runs, draws and quits cleanly, its last frame written.</summary>
    [DisplayTheory]
    [InlineData("ClickWorldObject")]
    [InlineData("EggField")]
    [InlineData("WorldCanvas")]
    [InlineData("TemplateTween")]
    [InlineData("LifeCycle")]
    public void TheSampleProgramRunsInAWindowAndQuitsCleanly(string sample)
    {
        using var dir = new TempDir();
        var shot = dir.File("last.png");
        var run = ProgramRunner.Run(["--seconds", "1", "--screenshot", shot],
            new Dictionary<string, string?> { ["DISPLAY"] = Display.Get(), ["WAYLAND_DISPLAY"] = null },
            TimeSpan.FromSeconds(60), "Cluckworks.Samples." + sample);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}{run.Stderr}");
        Assert.DoesNotContain("[ERROR", run.Stdout);
        Assert.DoesNotContain("[WARN", run.Stdout);
        var png = PngPixels.Load(shot);
        Assert.Equal(540, png.Width);
        // The caption's dark text over the sky: something was drawn, not only the clear colour.
        var sky = png.At(5, 5);
        bool drawn = false;
        for (int x = 0; x < png.Width && !drawn; x += 3)
            for (int y = 0; y < 120 && !drawn; y += 3)
                drawn = Vector3.Distance(png.At(x, y), sky) > 60f;
        Assert.True(drawn, "the window shows nothing but its clear colour at the top");
    }
}

internal sealed class Vector2Near(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector2 v) => 0;
}
