/*
 * Runs the built program with its display variables overridden and checks the exit code and what
 * it writes to the error stream. The windowed runs must end with 1 and a message, the headless one
 * with 0.
 */
using Cluckworks.Desktop;

namespace Cluckworks.Desktop.Tests;

public class NoDisplayTests
{
    /// <summary>
    /// Both variables are overridden, so the desktop the tests run on does not decide the result.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void WithoutADisplayTheWindowedProgramSaysSoInOneLineAndExitsOne()
    {
        if (!OperatingSystem.IsLinux()) return; // other systems always have a desktop
        using var dir = new TempDir();
        var r = ProgramRunner.Run(["--demo", "--seconds", "1", "--save-dir", dir.Path], NoDisplay);
        Assert.Equal(1, r.ExitCode);
        // Comparing the whole error output, less its final newline, also proves that nothing else
        // was printed.
        Assert.Equal(DisplayProbe.NoDisplayMessage, r.Stderr.TrimEnd('\n'));
        Assert.Contains("--headless", r.Stderr);
        Assert.Contains("Xvfb", r.Stderr);
    }

    [Fact]
    public void ADisplayThatDoesNotAnswerIsReportedNotCrashedOn()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        // The test relies on no X server answering at this display number.
        var r = ProgramRunner.Run(["--demo", "--seconds", "1", "--save-dir", dir.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = ":4093", ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("cluckworks: the display :4093 cannot be opened; run with --headless, or under a virtual display such as Xvfb (xvfb-run cluckworks)",
            r.Stderr.TrimEnd('\n'));
    }

    [Fact]
    public void HeadlessNeedsNoDisplay()
    {
        using var dir = new TempDir();
        var r = ProgramRunner.Run(["--headless", "--demo", "--seconds", "0.5", "--save-dir", dir.Path], NoDisplay);
        Assert.True(r.ExitCode == 0, r.Stderr);
    }
}
