using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Cluckworks.Desktop.Tests;

/// <summary>
/// The window's pacing as the window system and the player change it: focused, behind another window, unmapped (as
/// minimised), paused with Escape. Each change is one line of the log, which also tells how the pacing left behind
/// went (its seconds, frames stepped and frames drawn); the run report sums them up.
/// </summary>
[Collection(nameof(HeadlessRunTests))]
public class PacingTests
{
    private static readonly Regex Stint = new(@"pacing: (\w+),.*\(after (\w+) for ([0-9.]+) s: (\d+) frames, (\d+) drawn\)");

    private sealed record Stat(string Left, double Seconds, long Frames, long Drawn);

    private readonly ITestOutputHelper _output;

    public PacingTests(ITestOutputHelper output) => _output = output;

    [DisplayFact]
    public void PlayingDrawsEveryFrameUnfocusedAtMost12ASecondHiddenNeverAndPausedOnlyOnAChangeWhileTheFarmPlaysOn()
    {
        var display = Display.Get();
        using var x = XTest.Open(display);
        Assert.True(x is not null, "the X display has no XTEST (libxtst6)");
        using var dir = new TempDir();
        var data = dir.File("data");
        var report = dir.File("report.json");
        using var program = new RunningProgram(["--seconds", "120", "--save-dir", data, "--report", report],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, dir.Path);
        Assert.True(program.WaitForLine("OffTime :", TimeSpan.FromSeconds(60)) is not null, program.Output + program.Errors);
        ulong window = x!.WindowOf(program.Id);
        Assert.NotEqual(0UL, window);

        int seen = 0;
        Stat Next(string pacing)
        {
            var line = program.WaitForLine("pacing: " + pacing, TimeSpan.FromSeconds(15), seen, out int at);
            seen = at + 1;
            Assert.True(line is not null, $"no change to {pacing}:\n" + program.Output);
            var m = Stint.Match(line!);
            Assert.True(m.Success, line);
            return new Stat(m.Groups[2].Value, double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
                long.Parse(m.Groups[4].Value), long.Parse(m.Groups[5].Value));
        }

        // Whatever the window had at the start, unfocused first, then focused: a stint of play to measure.
        x.FocusNothing();
        Thread.Sleep(500);
        x.Focus(window);
        Next("playing");
        Thread.Sleep(2000);
        x.FocusNothing();
        var playing = Next("unfocused");
        Thread.Sleep(3000);
        x.Map(window, mapped: false);
        var unfocused = Next("hidden");
        Thread.Sleep(3000);
        x.Map(window, mapped: true);
        x.Focus(window);
        var hidden = Next("playing");
        Thread.Sleep(1000);
        x.PressKey(XTest.KeysymEscape); // the pause window
        Next("paused");
        Thread.Sleep(3000);
        x.PressKey(XTest.KeysymEscape);
        var paused = Next("playing");
        Thread.Sleep(500);

        foreach (var s in new[] { playing, unfocused, hidden, paused }) _output.WriteLine(s.ToString());
        Assert.Equal("playing", playing.Left);
        Assert.Equal(playing.Frames, playing.Drawn);
        Assert.True(playing.Seconds > 1.5, $"{playing}");
        Assert.Equal("unfocused", unfocused.Left);
        Assert.True(unfocused.Drawn <= 13 * unfocused.Seconds + 2, $"{unfocused}");
        Assert.True(unfocused.Frames >= 3 * unfocused.Drawn, $"the farm keeps being stepped every frame: {unfocused}");
        Assert.Equal("hidden", hidden.Left);
        Assert.Equal(0, hidden.Drawn);
        Assert.True(hidden.Frames >= 20 * hidden.Seconds, $"the farm plays on while hidden: {hidden}");
        Assert.Equal("paused", paused.Left);
        // The pause window's opening and the presses are drawn; between them it waits for events, a few frames a second.
        Assert.True(paused.Drawn <= 10 * paused.Seconds, $"{paused}");
        Assert.True(paused.Frames <= 20 * paused.Seconds, $"{paused}");

        program.Signal(2);
        Assert.Equal(0, program.WaitForExit(TimeSpan.FromSeconds(30)));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var section = doc.RootElement.GetProperty("pacing");
        Assert.Equal(0, section.GetProperty("hidden").GetProperty("drawn").GetInt64());
        Assert.True(section.GetProperty("hidden").GetProperty("frames").GetInt64() >= hidden.Frames);
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
    }
}
