/*
 * Checks that a window's saved position and size are restored sensibly, first as plain calculation
 * and then in running programs. The rule tests call the placement code directly with made-up
 * monitors and an in-memory store, and also measure the UI's font sizes against the minimum window
 * size. The run test needs a display and xdotool: it starts the program three times in turn on one
 * save folder, so each start reads what the previous quit stored. Its helpers find the window by
 * title and read its geometry back from the X server, which checks the program's own output lines
 * independently.
 */
using System.Diagnostics;
using Cluckworks.Desktop;
using Cluckworks.Engine;
using Cluckworks.Game;

namespace Cluckworks.Desktop.Tests;

/// <summary>The window as the player left it: saved at quit, brought back at start on a monitor that exists.</summary>
public class WindowPlacementRuleTests
{
    /// <summary>
    /// The two monitors stand side by side: x from 0 to 1919 belongs to this one, and the other
    /// starts at 1920.
    /// </summary>
    private static readonly PixelRect Left = new(0, 0, 1920, 1080);
    private static readonly PixelRect Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// In the third row the window spans x 1500 to 2100, so 420 columns lie on the first monitor
    /// and 180 on the second; the first wins and x becomes 1920 - 600 = 1320.
    /// </summary>
    [Theory]
    [InlineData(130, 90, 900, 700, 130, 90, 900, 700)]        // on the monitor: as it was
    [InlineData(2100, 50, 600, 800, 2100, 50, 600, 800)]      // on the second monitor
    [InlineData(1500, 100, 600, 800, 1920 - 600, 100, 600, 800)] // mostly on the first: moved in wholly
    [InlineData(5000, 3000, 540, 960, 0, 0, 0, 0)]              // on no monitor (one unplugged): wholly on the first
    [InlineData(0, 0, 300, 300, 0, 0, 360, 640)]              // below the minimum: the minimum
    [InlineData(-50, -20, 4000, 3000, 0, 0, 1920, 1080)]      // bigger than its monitor: the monitor
    public void TheSavedWindowComesBackWhollyOnTheMonitorItOverlapsMost(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        // The row on no monitor leaves its expected zeros uncompared: it only has to land wholly
        // on the first monitor, which holds when the overlap equals the window's full area.
        var r = WindowPlacement.Clamp(new PixelRect(x, y, w, h), [Left, Right]);
        // A window on no monitor goes to the first one.
        if (new PixelRect(x, y, w, h).OverlapArea(Left) == 0 && new PixelRect(x, y, w, h).OverlapArea(Right) == 0)
            Assert.True(Left.OverlapArea(r) == r.Width * r.Height, r.ToString());
        else Assert.Equal(new PixelRect(ex, ey, ew, eh), r);
    }

    [Fact]
    public void AMissingOrDamagedSavedWindowIsNoneAndASavedOneReadsBack()
    {
        var store = new MemoryStore();
        Assert.Null(WindowPlacement.Load(store));
        // One bad dimension is enough to reject the saved window, even beside a valid height.
        store.SetInt(SaveKeys.WindowWidth, -3);
        store.SetInt(SaveKeys.WindowHeight, 700);
        Assert.Null(WindowPlacement.Load(store));
        // Saving replaces the bad width. A negative x is kept, since a position, unlike a size,
        // may be below zero.
        WindowPlacement.Save(store, new PixelRect(-10, 20, 900, 700));
        Assert.Equal(new PixelRect(-10, 20, 900, 700), WindowPlacement.Load(store));
    }

    [Fact]
    public void AtTheMinimumSizeTheSmallestTextOfEveryWindowIsElevenPixelsTall()
    {
        var root = Runtime.DefaultContentRoot();
        int smallest = int.MaxValue;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "ui"), "*.json", SearchOption.AllDirectories))
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "\"FontSize\":\\s*(\\d+)"))
                smallest = Math.Min(smallest, int.Parse(m.Groups[1].Value));
        // If no font size matched, the value would still be int.MaxValue and the pixel check below
        // would pass without testing anything; the upper bound catches that.
        Assert.InRange(smallest, 1, 100);
        float scale = UiSystem.ScaleFor(new System.Numerics.Vector2(WindowPlacement.MinWidth, WindowPlacement.MinHeight));
        Assert.True(smallest * scale >= 11f, $"{smallest} units at {scale} = {smallest * scale} px");
    }
}

/// <summary>In the real window: moved and resized with xdotool, quit, started again.</summary>
[Collection(nameof(HeadlessRunTests))]
public class WindowPlacementRunTests
{
    private static string Xdotool(string display, params string[] args)
    {
        // The exit status is not checked, so a search that finds nothing simply returns empty
        // text, which WindowId takes as a reason to try again.
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    private static string WindowId(string display)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            // The anchors demand the exact title. The first id is taken when several windows
            // match, so only one run may be open at a time.
            var id = Xdotool(display, "search", "--name", "^Cluckworks$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id is not null) return id;
            Thread.Sleep(200);
        }
        throw new TimeoutException("no Cluckworks window");
    }

    private static (int x, int y, int w, int h) Geometry(string display, string id)
    {
        // "Window N\n  Position: X,Y (screen: 0)\n  Geometry: WxH"
        var text = Xdotool(display, "getwindowgeometry", id);
        var pos = System.Text.RegularExpressions.Regex.Match(text, @"Position: (-?\d+),(-?\d+)");
        var size = System.Text.RegularExpressions.Regex.Match(text, @"Geometry: (\d+)x(\d+)");
        Assert.True(pos.Success && size.Success, text);
        return (int.Parse(pos.Groups[1].Value), int.Parse(pos.Groups[2].Value), int.Parse(size.Groups[1].Value), int.Parse(size.Groups[2].Value));
    }

    [DisplayFact]
    public void AWindowQuitAt900x700WhereItWasMovedComesBackThereAndShrinksNoFurtherThanTheMinimum()
    {
        var display = Display.Get();
        using var dir = new TempDir();
        var data = dir.File("data");
        // A null value removes the variable from the program's environment, leaving it the X
        // display that xdotool also uses.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };

        using (var first = new RunningProgram(["--seconds", "60", "--save-dir", data], env, dir.Path))
        {
            Assert.NotNull(first.WaitForLine("window 540x960 at ", TimeSpan.FromSeconds(30)));
            var id = WindowId(display);
            Xdotool(display, "windowsize", id, "900", "700");
            Xdotool(display, "windowmove", id, "130", "90");
            // Gives the resize and move time to take effect and reach the program before it is
            // told to quit.
            Thread.Sleep(1500);
            Assert.Equal((130, 90, 900, 700), Geometry(display, id));
            // SIGINT ends the run long before its 60 seconds and takes the quit path that saves
            // the window.
            first.Signal(2);
            Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.Contains("window 900x700 at 130,90 saved for the next start", first.Output);
        }

        using (var second = new RunningProgram(["--seconds", "60", "--save-dir", data], env, dir.Path))
        {
            Assert.NotNull(second.WaitForLine("window 900x700 at 130,90", TimeSpan.FromSeconds(30)));
            var id = WindowId(display);
            Thread.Sleep(1000);
            // The output line tells what the program reports; this asks the X server where the
            // window really is.
            Assert.Equal((130, 90, 900, 700), Geometry(display, id));
            // Shrunk below a usable size, it grows back to the smallest readable one.
            Xdotool(display, "windowsize", id, "300", "300");
            Thread.Sleep(1500);
            var (_, _, w, h) = Geometry(display, id);
            Assert.Equal((WindowPlacement.MinWidth, WindowPlacement.MinHeight), (w, h));
            second.Signal(2);
            Assert.Equal(0, second.WaitForExit(TimeSpan.FromSeconds(30)));
        }

        // --size wins over the saved window.
        using var third = new RunningProgram(["--seconds", "60", "--save-dir", data, "--size", "600x800"], env, dir.Path);
        // Neither 900x700 nor the minimum size left by the second run may appear here; the
        // position is left open.
        Assert.NotNull(third.WaitForLine("window 600x800 at ", TimeSpan.FromSeconds(30)));
        third.Signal(2);
        Assert.Equal(0, third.WaitForExit(TimeSpan.FromSeconds(30)));
    }
}
