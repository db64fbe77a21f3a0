using System.Text.Json;
using Cluckworks.Desktop;

namespace Cluckworks.Desktop.Tests;

/// <summary>
/// The two ways the display ends a window: a close request, as a window manager's close button sends, and the
/// window destroyed outright by another client (<c>xdotool windowclose</c>). Both quit through the normal quit path:
/// status 0, the report written, no X error.
/// </summary>
[Collection(nameof(HeadlessRunTests))]
public class WindowCloseTests
{
    [DisplayTheory]
    [InlineData("request")]
    [InlineData("destroy")]
    public void AWindowClosedByTheDisplayQuitsThroughTheQuitPath(string how)
    {
        var display = Display.Get();
        using var x = XTest.Open(display);
        Assert.True(x is not null, "the X display cannot be opened");
        using var dir = new TempDir();
        var data = dir.File("data");
        var report = dir.File("report.json");

        using var program = new RunningProgram(["--seconds", "90", "--save-dir", data, "--report", report],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, dir.Path);
        Assert.True(program.WaitForLine("OffTime :", TimeSpan.FromSeconds(40)) is not null, program.Output + program.Errors);
        Thread.Sleep(500);
        ulong window = x!.FindWindow(WindowHost.Title);
        Assert.NotEqual(0UL, window);

        if (how == "request") x.RequestClose(window);
        else x.DestroyWindow(window);

        Assert.Equal(0, program.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.DoesNotContain("X Error", program.Errors);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(doc.RootElement.GetProperty("gameSeconds").GetDouble() < 80, "the run went on to its end");
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
        if (how == "destroy") Assert.Contains("the window was closed by the display server; quitting", program.Output);
    }
}
