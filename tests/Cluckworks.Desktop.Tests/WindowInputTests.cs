using System.Numerics;
using System.Text.Json;
using Cluckworks.Desktop;
using Cluckworks.Desktop.Rendering;
using Cluckworks.Engine;

namespace Cluckworks.Desktop.Tests;

/// <summary>
/// The window's input as a player gives it: a real mouse click on the demo's button and the F12 key. The program
/// is stopped with Ctrl+C as soon as the inputs are through; it quits through the normal path and writes its report.
/// It runs apart from the other tests that open windows: a window opening meanwhile could take the keys.
/// </summary>
[Collection(nameof(HeadlessRunTests))]
public class WindowInputTests
{
    [DisplayFact]
    public void AClickReachesTheButtonF12WritesAScreenshotIntoTheDataFolderAndFocusLossIsReported()
    {
        var display = Display.Get();
        using var x = XTest.Open(display);
        Assert.True(x is not null, "the X display has no XTEST (libxtst6)");
        using var dir = new TempDir();
        var data = dir.File("data");
        var cwd = dir.File("cwd");
        Directory.CreateDirectory(cwd);
        var report = dir.File("report.json");

        // Where the button is in the window, from the same layout headless.
        var rt = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        rt.Ui.TextMeasurer = FontMetrics.Load(rt.Resources.ContentRoot, rt.Log)!;
        DemoScene.Build(rt);
        rt.Input.ScreenSize = new Vector2(540, 960);
        new HeadlessHost(rt).Step(1);
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.Scene.Find("DemoScene/Screen/Collect")!.GetComponent<UiRect>()!.GetScreenCorners(corners);
        var button = (corners[0] + corners[2]) * 0.5f;

        // The seconds are only a ceiling: the test ends the run itself once its inputs are through.
        using var program = new RunningProgram(["--demo", "--seconds", "60", "--save-dir", data, "--report", report],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, cwd);
        var (wx, wy) = program.WaitForWindowAt(TimeSpan.FromSeconds(30));
        Thread.Sleep(700); // let the first frames run

        // Each step is held for many frames: a press and release that fall between two frames are no click,
        // and a loaded machine draws this software-rendered window slowly.
        x!.MoveTo(wx + (int)button.X, wy + (int)button.Y);
        Thread.Sleep(500);
        x.Button(down: true);
        Thread.Sleep(700);
        x.Button(down: false);
        Thread.Sleep(500);
        x.PressF12();
        Thread.Sleep(500);
        x.FocusNothing();
        Assert.True(program.WaitForLine("window focus lost", TimeSpan.FromSeconds(5)) is not null, "focus loss did not reach the game");

        // The frames that saw the click and F12 came before the one that saw the focus go: all is in.
        var started = System.Diagnostics.Stopwatch.StartNew();
        program.Signal(2); // Ctrl+C
        Assert.Equal(0, program.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(20), "Ctrl+C did not end the run; it ran out its seconds");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(1, doc.RootElement.GetProperty("demoClicks").GetInt32());
        var shots = Directory.GetFiles(data, "screenshot-*.png");
        Assert.Single(shots);
        Assert.Equal(540, PngPixels.Load(shots[0]).Width);
        Assert.Empty(Directory.GetFiles(cwd)); // nothing lands in the working folder
    }
}
